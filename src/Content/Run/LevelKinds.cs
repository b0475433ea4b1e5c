namespace VoxelRunner.Content;

/// <summary>Kinds of level objects; the field names of <see cref="LevelObject"/> each kind reads are listed here.</summary>
public static class LevelKinds
{
    public const string Wall = "wall";          // z, x, width, height, depth, brick | rows (sketch), brick
    public const string Saw = "saw";            // z, x, range, speed, height, radius, phase
    public const string Pickup = "pickup";      // z, x, y, count
    public const string Tutorial = "tutorial";  // z
    public const string Fever = "fever";        // z, x, y

    public static readonly string[] All = [Wall, Saw, Pickup, Tutorial, Fever];
}

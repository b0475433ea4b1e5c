namespace VoxelRunner.Content;

/// <summary>The names of the standard level object kinds, for code that writes levels; each kind's definition is in Run/Kinds.</summary>
public static class LevelKinds
{
    public const string Wall = "wall";
    public const string Saw = "saw";
    public const string Pickup = "pickup";
    public const string Tutorial = "tutorial";
    public const string Fever = "fever";
}

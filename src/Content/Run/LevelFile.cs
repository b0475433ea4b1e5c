namespace VoxelRunner.Content;

/// <summary>
/// One authored level as stored under Data/Levels ("Level N.json"). Units are scene units; z runs along the road
/// from the start line (0); x is across it (the road spans -<see cref="LevelFile.RoadHalfWidth"/> to +).
/// </summary>
public sealed class LevelFile
{
    public const int CurrentVersion = 1;
    public const float RoadHalfWidth = 2.5f;
    public const float MinLength = 20f, MaxLength = 400f;
    /// <summary>Bricks in one wall at most; more stalls the physics when it falls.</summary>
    public const int MaxBricks = 1000;
    /// <summary>Bricks in a whole level at most (the shipped ones hold up to about 1,200): each is a body with its own memory.</summary>
    public const int MaxLevelBricks = 4000;
    /// <summary>Objects in a level at most (the shipped ones hold up to about 25).</summary>
    public const int MaxObjects = 150;

    public int version { get; set; }
    /// <summary>Shown to designers only.</summary>
    public string name { get; set; } = "";
    /// <summary>Distance of the finish line from the start.</summary>
    public float length { get; set; }
    public List<LevelObject> objects { get; set; } = [];
}

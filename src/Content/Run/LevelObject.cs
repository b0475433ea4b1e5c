namespace VoxelRunner.Content;

public sealed class LevelObject
{
    public string kind { get; set; } = "";
    public float z { get; set; }
    public float x { get; set; }
    public float y { get; set; }
    /// <summary>Wall: number of bricks across.</summary>
    public float width { get; set; }
    /// <summary>Wall: number of brick rows.</summary>
    public float height { get; set; }
    /// <summary>Wall: number of brick layers.</summary>
    public float depth { get; set; } = 1;
    /// <summary>Wall: brick edge length.</summary>
    public float brick { get; set; } = 0.25f;
    /// <summary>Wall sketch, top row first: '.' or ' ' is empty, any other character a brick of that palette colour.</summary>
    public List<string>? rows { get; set; }
    /// <summary>Saw: how far it slides either side of x.</summary>
    public float range { get; set; } = 1.5f;
    /// <summary>Saw: slide cycles per second.</summary>
    public float speed { get; set; } = 0.5f;
    public float radius { get; set; } = 0.6f;
    public float phase { get; set; }
    /// <summary>Pickup: cubes in the cluster.</summary>
    public int count { get; set; } = 8;
}

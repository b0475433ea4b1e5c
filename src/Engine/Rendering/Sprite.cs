namespace VoxelEngine;

/// <summary>A picture for the interface: a texture (or none: plain colour).</summary>
public sealed class Sprite : Asset
{
    public Texture2D? Texture { get; }
    public Sprite(Texture2D? texture, string name = "") { Texture = texture; Name = name; }
}

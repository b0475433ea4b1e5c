using VoxelEngine;

namespace VoxelRunner;

/// <summary>Removes its object <see cref="Timer"/> seconds (scaled time) after its first frame; for effects.</summary>
public sealed class AutoDestroy : Component
{
    public float Timer = 1f;

    protected override void Start() => GameObject.Destroy(GameObject, Timer);
}

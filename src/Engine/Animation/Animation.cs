namespace VoxelEngine;

/// <summary>Advances the animators of one host once per frame. (Evaluation to be filled in.)</summary>
public sealed class AnimationSystem
{
    readonly EngineHost host;
    internal AnimationSystem(EngineHost host) { this.host = host; }
    internal void Update(float dt) { _ = host; _ = dt; }
}

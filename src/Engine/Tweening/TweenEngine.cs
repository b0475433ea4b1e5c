namespace VoxelEngine;

/// <summary>Runs the tweens of one host. (To be filled in.)</summary>
public sealed class TweenEngine
{
    readonly EngineHost host;
    internal TweenEngine(EngineHost host) { this.host = host; }
    internal void Update(float scaledDelta, float unscaledDelta) { _ = host; _ = scaledDelta; _ = unscaledDelta; }
    public void SetCapacity(int tweens, int sequences) { _ = tweens; _ = sequences; }
}

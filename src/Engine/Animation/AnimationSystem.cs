namespace VoxelEngine;

/// <summary>Advances the animators and clip players of one host once per frame, after the tweens.</summary>
public sealed class AnimationSystem
{
    readonly EngineHost host;
    readonly List<IAnimated> players = [];

    internal AnimationSystem(EngineHost host) { this.host = host; }

    /// <summary>Animators and clip players on active objects.</summary>
    public int Count => players.Count;

    internal void Add(IAnimated p)
    {
        if (!players.Contains(p)) players.Add(p);
    }

    internal void Remove(IAnimated p) => players.Remove(p);

    internal void Update(float dt)
    {
        _ = host;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsActiveAndEnabled) continue;
            try { p.Advance(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

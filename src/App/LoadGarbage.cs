using System.Diagnostics;
using VoxelEngine;

namespace VoxelRunner.App;

/// <summary>
/// Loading a scene leaves garbage behind (the level before, the level's template, at start-up the sounds' and the
/// build's work) that would otherwise make a full collection fall into the play. It is collected a few frames after
/// each load, while the new scene's start screen shows and nothing moves fast.
/// </summary>
public sealed class LoadGarbage
{
    /// <summary>Frames after a load before the collection: the load's own frame and the first picture are let be.</summary>
    public const int Delay = 2;

    Scene? seen;
    int framesSince;

    /// <summary>Called once a frame; the collection's length in ms in the frame that collected, otherwise null.</summary>
    public double? AfterFrame(Scene? active)
    {
        if (!ReferenceEquals(active, seen))
        {
            seen = active;
            framesSince = 0;
            return null;
        }
        if (++framesSince != Delay) return null;
        long t = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}

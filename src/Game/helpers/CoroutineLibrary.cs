using System.Collections;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>Delayed calls as timed sequences; the caller starts them on one of its components.</summary>
public static class CoroutineLibrary
{
    /// <summary>Wait <paramref name="time"/> seconds of scaled time, then call <paramref name="callback"/>.</summary>
    public static IEnumerator InvokeAfterTime(float time, Action? callback)
    {
        yield return new WaitSeconds(time);
        callback?.Invoke();
    }

    /// <summary>Wait <paramref name="time"/> seconds of real time, whatever the time scale, then call <paramref name="callback"/>.</summary>
    public static IEnumerator InvokeAfterTimeUnscaled(float time, Action? callback)
    {
        yield return new WaitRealSeconds(time);
        callback?.Invoke();
    }
}

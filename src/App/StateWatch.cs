using Tobrin;
using VoxelEngine;

namespace VoxelRunner.App;

/// <summary>Follows the game state from frame to frame: how long the current one has lasted, how many levels were played.</summary>
public sealed class StateWatch
{
    bool afterResult;

    public EGamestate? State { get; private set; }
    /// <summary>Frames that ended in the current state, this one included.</summary>
    public int FramesInState { get; private set; }
    /// <summary>Real seconds since the current state was first seen.</summary>
    public double SecondsInState => now - since;
    double now, since;
    /// <summary>Times the start screen came back after a result screen.</summary>
    public int LevelsPlayed { get; private set; }

    public static EGamestate? Current() => Bootstrap.fsm?.State is null ? null : Bootstrap.GetCurrentGamestate();

    /// <summary>The state at the end of a frame.</summary>
    public void Observe(EGamestate? state, double realSeconds)
    {
        now = realSeconds;
        if (state == State) { FramesInState++; return; }
        State = state;
        FramesInState = 1;
        since = realSeconds;
        if (state == EGamestate.Result) afterResult = true;
        else if (state == EGamestate.Start && afterResult) { afterResult = false; LevelsPlayed++; }
    }
}

/// <summary>One picture of each game state, shortly after it is first entered so that its screen is drawn.</summary>
public sealed class StateShots(string directory)
{
    public const int DelayFrames = 3;
    public const double DelaySeconds = 0.25;
    /// <summary>The result screen fades in over its first 1.3 s: its picture shows it whole.</summary>
    public const double ResultDelaySeconds = 1.4;

    public static double DelayOf(EGamestate state) => state == EGamestate.Result ? ResultDelaySeconds : DelaySeconds;
    readonly HashSet<EGamestate> done = [];
    bool folderMade;

    /// <summary>The file to capture this frame into, or null.</summary>
    public string? Due(StateWatch watch)
    {
        if (watch.State is not { } state || watch.FramesInState < DelayFrames || watch.SecondsInState < DelayOf(state) || done.Contains(state)) return null;
        done.Add(state);
        if (!folderMade)
        {
            try { Directory.CreateDirectory(directory); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"The folder for state pictures could not be made ({e.GetType().Name})"); }
            folderMade = true;
        }
        return Path.Combine(directory, state + ".png");
    }

    public void Taken(EGamestate state, bool ok)
    {
        if (ok) Log.Info($"Picture of {state} saved as {state}.png");
        else Log.Error($"Picture of {state} could not be saved");
    }
}

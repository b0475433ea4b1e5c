using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>What a level looked like when it ended, read the same way in the run and in its replay.</summary>
public static class ReplayEnding
{
    /// <summary>A digest of the game at the start of a frame: the figure's place, the clocks and the physics.</summary>
    public static int Check(EngineHost host)
    {
        // the same in every process (HashCode is seeded per process)
        ulong h = 14695981039346656037UL;
        void Add(long v) { h = (h ^ (ulong)v) * 1099511628211UL; }
        Add(host.PhysicsStepCount);
        Add(host.Physics.BodyCount);
        Add(BitConverter.DoubleToInt64Bits(host.Time.TimeSeconds));
        Add(Bootstrap.fsm?.State is null ? -1 : (int)Bootstrap.GetCurrentGamestate());
        if (Bootstrap.systems.Values.FirstOrDefault()?.game?.player is { } figure && figure.IsAlive())
        {
            var p = figure.Position;
            Add(BitConverter.SingleToInt32Bits(p.X));
            Add(BitConverter.SingleToInt32Bits(p.Y));
            Add(BitConverter.SingleToInt32Bits(p.Z));
        }
        return (int)(h ^ (h >> 32));
    }

    public static ReplayEnd Capture(EngineHost host, IReadOnlyList<RecordedEvent> events)
    {
        string state = Bootstrap.fsm?.State is null ? "none" : Bootstrap.GetCurrentGamestate().ToString();
        string record = Bootstrap.playerData is { } p ? SaveExtension.ToJson(p) : "";
        return new ReplayEnd(state, record, host.Platform.DataFiles.ReadText(SkinStore.FileName), [.. events]);
    }

    /// <summary>The first difference between two endings, or null when they are the same.</summary>
    public static string? Difference(ReplayEnd run, ReplayEnd replay)
    {
        if (run.State != replay.State) return $"the run ended in {run.State}, the replay in {replay.State}";
        if (run.Record != replay.Record) return $"the player record differs: the run ended with {run.Record}, the replay with {replay.Record}";
        if (run.Skins != replay.Skins) return "the skins file differs";
        for (int i = 0; i < Math.Max(run.Events.Count, replay.Events.Count); i++)
        {
            if (i >= run.Events.Count) return $"the replay reported an extra event {replay.Events[i].Name}";
            if (i >= replay.Events.Count) return $"the replay did not report {run.Events[i].Name}";
            if (run.Events[i] != replay.Events[i])
                return $"event {i + 1} differs: the run reported {run.Events[i].Name} {run.Events[i].Parameters}, the replay {replay.Events[i].Name} {replay.Events[i].Parameters}";
        }
        return null;
    }
}

/*
 * Plays one level in a headless engine with the demo player and measures the run. Play writes a
 * save that points at the wanted level, starts the game and then lets the engine run while a
 * callback watches the game state, the player's z and the cubes still active. What the callback
 * gathers becomes a PlayResult. The order is fixed: the host is made current first, then the save
 * is written, then the game is started, and only after that is GameScene.Last read.
 */
using System.Diagnostics;
using System.Globalization;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>How one headless demo run of a level went.</summary>
public sealed record PlayResult(int Level, EGamestate End, bool Finished, float Z, float VoxelsLeft, int Jumps, double Seconds, int Errors, string? FirstError, IReadOnlyList<(float z, int lost)> Hits, IReadOnlyList<(float z, EGamestate state)> States)
{
    /// <summary>Share of the figure's cubes still on it along z, from the start of the run: a sample where it changed.</summary>
    public IReadOnlyList<(float z, float share)> Trace { get; init; } = [];
}

/// <summary>Plays levels headless with the demo player, to see that each can be finished and how hard it hits.</summary>
public static class Playtest
{
    /// <summary>
    /// The run is cut off after maxSeconds * 60 steps, 12000 by default. The Seconds of the result
    /// are measured by a stopwatch and are not game time.
    /// </summary>
    public static PlayResult Play(string levelFolder, int number, int seed, int maxSeconds = 200)
    {
        // Each run has a data folder of its own, so its save does not mix with that of another
        // run.
        var data = Directory.CreateTempSubdirectory("voxel-runner-play-");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it was given.
            using var host = new EngineHost(new EngineOptions
            {
                Seed = seed, Deterministic = true, Headless = true, DataDirectory = data.FullName,
                PhysicsThreads = EngineOptions.PhysicsThreadsFor(Environment.ProcessorCount, window: false),
            }).MakeCurrent();
            // the first level plays with its tutorial; later ones as a player who has seen it
            Preferences.SetString(Bootstrap.saveKey, $"{{\"level\":{(number - 1).ToString(CultureInfo.InvariantCulture)},\"Tutorialed\":{(number > 1 ? "true" : "false")}}}");
            var clock = Stopwatch.StartNew();
            GameEntry.Start(host, new GameOptions { Autoplay = true, LevelFolder = levelFolder });
            var refs = GameScene.Last!;
            float length = LevelLength(levelFolder, number);
            int jumps = 0;
            bool finish = false;
            var last = EGamestate.Start;
            bool running = false;
            var hits = new List<(float z, int lost)>();
            var states = new List<(float z, EGamestate state)>();
            var trace = new List<(float z, float share)>();
            int before = Active(refs);
            host.RunUntil(() =>
            {
                if (Bootstrap.fsm?.State is null) return false;
                var s = Bootstrap.GetCurrentGamestate();
                // Counts the change into Fly, not the steps spent there, so a long flight is one
                // jump.
                if (s != last && s == EGamestate.Fly) jumps++;
                // Stands before running is set, so the first entry into Game is not listed as a
                // change.
                if (s != last && running) states.Add((refs.Player.Transform.Position.Z, s));
                if (s == EGamestate.Game) running = true;
                if (!running) return false;
                last = s;
                // Stays true once set: a player who crosses the finish alive and falls afterwards
                // has still finished.
                if (refs.Player.IsAlive() && refs.Player.Transform.Position.Z >= length) finish = true;
                int now = Active(refs);
                float z0 = refs.Player.Transform.Position.Z, share = Share(refs);
                // A sample is added only when the share differs from the last one, which keeps the
                // trace short on roads without hits.
                if (trace.Count == 0 || trace[^1].share != share) trace.Add((z0, share));
                if (now < before)
                {
                    // one entry per stretch of road where cubes came off
                    float z = refs.Player.Transform.Position.Z;
                    // The entry keeps the z of its first loss: 3 cubes at z 10 and 2 at z 11.5
                    // become one hit of 5 at z 10, while a loss at z 12.1 opens a new one.
                    if (hits.Count > 0 && z - hits[^1].z < 2f) hits[^1] = (hits[^1].z, hits[^1].lost + before - now);
                    else hits.Add((z, before - now));
                }
                // Updated on gains as well, so the next loss is measured from the count just
                // before it.
                before = now;
                return s is EGamestate.Boss or EGamestate.Result;
            }, maxSeconds * 60);
            // When the step limit ends the run, this is simply the state it was in at that moment.
            var end = Bootstrap.fsm?.State is null ? EGamestate.Start : Bootstrap.GetCurrentGamestate();
            int total = refs.Figure.Groups.Values.Sum(g => g.Transform.Children.Count(v => v.GameObject.Tag == FigureWiring.VoxelTag)), on = Active(refs);
            // Ending in Boss counts as finished even if no step saw the player past the length.
            // Trace gets a closing sample at the last z, so the chart's curve reaches the place
            // where the run ended although the share did not change there.
            return new PlayResult(number, end, finish || end == EGamestate.Boss, refs.Player.Transform.Position.Z, total == 0 ? 0 : on / (float)total, jumps, clock.Elapsed.TotalSeconds, host.Exceptions.Count,
                host.Exceptions.Count > 0 ? $"{host.Exceptions[0].GetType().Name}: {host.Exceptions[0].Message}" : null, hits, states)
            {
                Trace = [.. trace, (refs.Player.Transform.Position.Z, total == 0 ? 0 : on / (float)total)],
            };
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so the result or the exception of
            // the run is not replaced by an IOException.
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Looks only at direct children of the figure's groups and skips those without the voxel tag.
    /// </summary>
    static int Active(GameScene.Refs refs)
    {
        int on = 0;
        foreach (var g in refs.Figure.Groups.Values)
            foreach (var v in g.Transform.Children)
                if (v.GameObject.ActiveSelf && v.GameObject.Tag == FigureWiring.VoxelTag) on++;
        return on;
    }

    static float Share(GameScene.Refs refs)
    {
        int on = 0, all = 0;
        foreach (var g in refs.Figure.Groups.Values)
            foreach (var v in g.Transform.Children)
                if (v.GameObject.Tag == FigureWiring.VoxelTag)
                {
                    all++;
                    if (v.GameObject.ActiveSelf) on++;
                }
        // A figure without cubes gives 0 instead of a division by zero, the same rule as in the
        // final result.
        return all == 0 ? 0 : on / (float)all;
    }

    /// <summary>
    /// Reads the level file apart from the game, for the z at which the finish counts as reached.
    /// </summary>
    static float LevelLength(string folder, int number)
    {
        var name = $"Level {number}.json";
        return LevelFiles.Parse(name, File.ReadAllText(Path.Combine(folder, name))).length;
    }
}

using System.Diagnostics;
using System.Globalization;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>How one headless demo run of a level went.</summary>
public sealed record PlayResult(int Level, EGamestate End, bool Finished, float Z, float VoxelsLeft, int Jumps, double Seconds, int Errors, string? FirstError);

/// <summary>Plays levels headless with the demo player, to see that each can be finished and how hard it hits.</summary>
public static class Playtest
{
    public static PlayResult Play(string levelFolder, int number, int seed, int maxSeconds = 200)
    {
        var data = Directory.CreateTempSubdirectory("voxel-runner-play-");
        try
        {
            LevelLibrary.Folder = levelFolder;
            using var host = new EngineHost(new EngineOptions { Seed = seed, Deterministic = true, Headless = true, Autoplay = true, DataDirectory = data.FullName }).MakeCurrent();
            // the first level plays with its tutorial; later ones as a player who has seen it
            Preferences.SetString(Bootstrap.saveKey, $"{{\"level\":{(number - 1).ToString(CultureInfo.InvariantCulture)},\"Tutorialed\":{(number > 1 ? "true" : "false")}}}");
            var clock = Stopwatch.StartNew();
            GameEntry.Start(host);
            var refs = GameScene.Last!;
            float length = LevelLength(levelFolder, number);
            int jumps = 0;
            bool finish = false;
            var last = EGamestate.Start;
            bool running = false;
            host.RunUntil(() =>
            {
                if (Bootstrap.fsm?.State is null) return false;
                var s = Bootstrap.GetCurrentGamestate();
                if (s != last && s == EGamestate.Fly) jumps++;
                if (s == EGamestate.Game) running = true;
                if (!running) return false;
                last = s;
                if (refs.Player.IsAlive() && refs.Player.Transform.Position.Z >= length) finish = true;
                return s is EGamestate.Boss or EGamestate.Result;
            }, maxSeconds * 60);
            var end = Bootstrap.fsm?.State is null ? EGamestate.Start : Bootstrap.GetCurrentGamestate();
            int total = 0, on = 0;
            foreach (var g in refs.Figure.Groups.Values)
                foreach (var v in g.Transform.Children)
                {
                    total++;
                    if (v.GameObject.ActiveSelf) on++;
                }
            return new PlayResult(number, end, finish || end == EGamestate.Boss, refs.Player.Transform.Position.Z, total == 0 ? 0 : on / (float)total, jumps, clock.Elapsed.TotalSeconds, host.Exceptions.Count,
                host.Exceptions.Count > 0 ? $"{host.Exceptions[0].GetType().Name}: {host.Exceptions[0].Message}" : null);
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    static float LevelLength(string folder, int number)
    {
        var name = $"Level {number}.json";
        return LevelFiles.Parse(name, File.ReadAllText(Path.Combine(folder, name))).length;
    }
}

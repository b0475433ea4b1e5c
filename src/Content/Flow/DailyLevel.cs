using System.Globalization;
using System.Text.Json;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The level of the day: made by the level generator from the date (the same for everyone on that date), at
/// <see cref="Difficulty"/>, and offered only once the demo player has won it; a level it loses is made again from
/// the next seed. The seed that passed is kept in "daily.json" of the data folder. Played as a practice, with its
/// own best and a day streak.
/// </summary>
public sealed record DailyLevel(string Day, int Seed)
{
    public const string FileName = "daily.json";
    public const string ResourcePath = "Levels/Day";
    public const LevelDifficulty Difficulty = LevelDifficulty.Normal;
    /// <summary>Seeds tried after the date's own before giving up for the day.</summary>
    public const int MaxRetries = 20;

    /// <summary>The practice of this level: in the colours of the player's own level count.</summary>
    public PracticePlan PlanFor(int playerLevel) => new(Math.Max(0, playerLevel), Seed, BestsStore.DayKey(Day), ResourcePath, Day);

    public LevelFile Level => LevelGenerator.Generate(Seed, Difficulty);

    /// <summary>
    /// Finds the seed of a date whose level the demo player wins, trying the date's seed and the ones after it.
    /// Plays each headless on a host of its own, so it must not run beside a live game scene (the app runs it in a
    /// process of its own).
    /// </summary>
    public static DailyLevel? Find(DateOnly date, Func<LevelFile, bool>? demoWins = null)
    {
        demoWins ??= l => DemoPlay.Wins(l);
        int first = LevelGenerator.SeedOf(date);
        for (int seed = first; seed <= first + MaxRetries; seed++)
            if (demoWins(LevelGenerator.Generate(seed, Difficulty))) return new DailyLevel(LevelGenerator.DayOf(date), seed);
        return null;
    }

    /// <summary>Where the game asks for today's level to be found; set by the app (a process of its own), else none is made.</summary>
    public static Func<DateOnly, DailyLevel?>? Finder { get; set; }

    static readonly object Gate = new();
    static Task? finding;

    /// <summary>
    /// Today's level by the host's clock when it has been found, else null (and the finding starts in the background,
    /// once per process). The kept seed is read from the data folder.
    /// </summary>
    public static DailyLevel? Today(EngineHost host)
    {
        var date = DateOnly.FromDateTime(host.Time.Clock.GetLocalNow().DateTime);
        var day = LevelGenerator.DayOf(date);
        if (Read(host.Platform.DataFiles) is { } kept && kept.Day == day) return kept;
        var finder = Finder;
        if (finder is null) return null;
        var files = host.Platform.DataFiles;
        lock (Gate)
        {
            if (finding is null || finding.IsCompleted)
                finding = Task.Run(() =>
                {
                    if (finder(date) is { } found) files.WriteText(FileName, ToJson(found));
                });
        }
        return null;
    }

    /// <summary>True while today's level is being made.</summary>
    public static bool Finding { get { lock (Gate) return finding is { IsCompleted: false }; } }

    static DailyLevel? Read(IDataFiles files)
    {
        if (files.ReadText(FileName) is not { } text) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            var r = doc.RootElement;
            var day = r.GetProperty("day").GetString() ?? "";
            int seed = r.GetProperty("seed").GetInt32();
            // only a seed the date could have given: a hostile file cannot pick another level
            if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return null;
            int first = LevelGenerator.SeedOf(date);
            return seed >= first && seed <= first + MaxRetries ? new DailyLevel(day, seed) : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException) { return null; }
    }

    static string ToJson(DailyLevel d) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"version\":1,\"day\":\"{d.Day}\",\"seed\":{d.Seed}}}\n");
}

/// <summary>The demo player on one level, headless, on a host and a data folder of its own.</summary>
public static class DemoPlay
{
    /// <summary>True when the demo player wins the level's duel.</summary>
    public static bool Wins(LevelFile level, int seed = 7, int maxSeconds = 240)
    {
        var folder = Directory.CreateTempSubdirectory("voxel-runner-level-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "Level 1.json"), LevelFiles.Write(level));
            using var host = new EngineHost(new EngineOptions { Seed = seed, Deterministic = true, Headless = true, DataDirectory = null }).MakeCurrent();
            host.Platform.Preferences.SetString(Bootstrap.saveKey, "{\"level\":0,\"Tutorialed\":true}");
            GameEntry.Start(host, new GameOptions { Autoplay = true, LevelFolder = folder.FullName });
            bool done = host.RunUntil(() => Bootstrap.fsm?.State is not null && Bootstrap.GetCurrentGamestate() == EGamestate.Result, maxSeconds * 60);
            // a won result raises the level count from 0 to 1 at once
            return done && host.Exceptions.Count == 0 && Bootstrap.playerData.level == 1;
        }
        finally
        {
            try { folder.Delete(true); } catch (IOException) { }
        }
    }
}

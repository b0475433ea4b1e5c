/*
 * Checks levels made from a seed, and the level of the day that is built on them. The first class
 * needs no running game: it compares generated levels as text, puts 300 seeds per difficulty
 * through the level check, and drives the search for a day's level with a callback that decides
 * win or loss. The second class plays that level in the game scene under a fixed clock, then reads
 * back the best, the streak and the saved record. It belongs to the "Global" collection because it
 * works through static game state such as Bootstrap, which tests in parallel would disturb.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

public sealed class LevelGeneratorTests
{
    [Fact]
    public void A_date_always_gives_the_same_level_and_another_date_another()
    {
        var day = new DateOnly(2027, 1, 4);
        // Levels are compared as written text, so a difference in any written field counts. The
        // date reaches the generator only through SeedOf, so the same day must give the same seed
        // and the same file.
        string a = LevelFiles.Write(LevelGenerator.Generate(LevelGenerator.SeedOf(day), LevelDifficulty.Normal));
        string b = LevelFiles.Write(LevelGenerator.Generate(LevelGenerator.SeedOf(day), LevelDifficulty.Normal));
        string next = LevelFiles.Write(LevelGenerator.Generate(LevelGenerator.SeedOf(day.AddDays(1)), LevelDifficulty.Normal));
        Assert.Equal(a, b);
        Assert.NotEqual(a, next);
        // the seeds a date may retry with never reach the next date's
        Assert.True(LevelGenerator.SeedOf(day) + DailyLevel.MaxRetries < LevelGenerator.SeedOf(day.AddDays(1)));
    }

    [Theory]
    [InlineData(LevelDifficulty.Easy)]
    [InlineData(LevelDifficulty.Normal)]
    [InlineData(LevelDifficulty.Hard)]
    public void Every_level_it_makes_passes_the_level_check_within_the_budget_and_uses_the_games_kinds(LevelDifficulty difficulty)
    {
        // Kinds are gathered over all 300 levels, so the asserts after the loop ask that walls and
        // saws turn up somewhere in the set, not in each level.
        var kinds = new HashSet<string>();
        for (int seed = 0; seed < 300; seed++)
        {
            // The seeds run from 0 to 299 * 7919 = 2,367,781 in even steps, well inside the range
            // of an int.
            var level = LevelGenerator.Generate(seed * 7919, difficulty);
            Assert.Empty(LevelFiles.Check("generated", level));
            // the file as written reads back the same
            Assert.Equal(LevelFiles.Write(level), LevelFiles.Write(LevelFiles.Parse("generated", LevelFiles.Write(level))));
            // Only walls count towards the brick budget. A level without walls sums to 0 and
            // passes, but a level without objects fails the next check.
            Assert.InRange(level.objects.Where(o => o.kind == LevelKinds.Wall).Sum(LevelShapes.Bricks), 0, LevelFile.MaxLevelBricks);
            Assert.InRange(level.objects.Count, 1, LevelFile.MaxObjects);
            kinds.UnionWith(level.objects.Select(o => o.kind));
        }
        // The first argument is the permitted superset: a generated kind that the standard list
        // doesn't know fails here.
        Assert.Subset(LevelObjectKinds.Standard.Names.ToHashSet(), kinds);
        Assert.Contains(LevelKinds.Wall, kinds);
        Assert.Contains(LevelKinds.Saw, kinds);
    }

    [Fact]
    public void A_level_the_demo_player_loses_is_made_again_from_the_next_seed()
    {
        var day = new DateOnly(2027, 3, 1);
        int first = LevelGenerator.SeedOf(day);
        var tried = new List<string>();
        // The callback plays the demo player: it notes each level's name and accepts the third.
        // The seeds tried are first, first + 1 and first + 2, so the result must carry first + 2,
        // and three distinct names show that each try was a new level.
        var found = DailyLevel.Find(day, l => { tried.Add(l.name); return tried.Count == 3; });
        Assert.Equal(new DailyLevel("2027-03-01", first + 2), found);
        Assert.Equal(3, tried.Distinct().Count());
        // When no level is ever won, the search has to end and give null rather than go on into
        // later seeds.
        Assert.Null(DailyLevel.Find(day, _ => false));
    }
}

/// <summary>The level of the day with the real demo player, and played as a practice in the game scene.</summary>
[Collection("Global")]
public sealed class DailyLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own folder. The host
    /// inside a test is disposed when the method ends, before Dispose removes the folder.
    /// </summary>
    readonly TempFolder dataDir = new("vr-daily-");

    public void Dispose()
    {
        dataDir.Dispose();
    }

    /// <summary>
    /// Pins both the moment and the local time zone, so the local date is the same on every
    /// machine, whatever its own zone.
    /// </summary>
    sealed class FixedClock(DateTimeOffset at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void The_days_level_is_won_by_the_demo_player_offered_on_the_map_and_played_as_a_practice_with_its_own_best_and_streak()
    {
        var day = new DateOnly(2027, 1, 4);
        // The search runs with its default judge here, and DemoPlay.Wins then confirms the result
        // independently.
        var found = DailyLevel.Find(day);
        Assert.NotNull(found);
        Assert.True(DemoPlay.Wins(found.Level));

        var clock = new FixedClock(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        using var host = new EngineHost(new EngineOptions { Seed = 4, Deterministic = true, Headless = true, DataDirectory = dataDir, Clock = clock }).MakeCurrent();
        // what the game keeps once the day's level was found
        host.Platform.DataFiles.WriteText(DailyLevel.FileName, $"{{\"version\":1,\"day\":\"2027-01-04\",\"seed\":{found.Seed}}}");
        // This exact text is compared again at the end: playing the day's level as a practice must
        // leave the player's saved level and tutorial flag as they were.
        host.Platform.Preferences.SetString(Bootstrap.saveKey, "{\"level\":5,\"Tutorialed\":true}");
        Assert.Equal(found, DailyLevel.Today(host));
        // The plan has to be set before the game starts, as the first scene load already reads it.
        // The level name checked below shows that it was taken.
        PracticeSession.Of(host).Plan = found.PlanFor(5);
        GameEntry.Start(host, new GameOptions { Autoplay = true });
        host.RunFrames(2);
        Assert.Contains("Level of the day", host.FindObjectOfType<LevelLoaderSystem>()!.levelInstance!.Name, StringComparison.Ordinal);
        // The limit is 7200 frames, two minutes at 60 frames a second; a run that never reaches
        // the result fails instead of hanging.
        Assert.True(host.RunUntil(() => Bootstrap.fsm?.State is not null && Bootstrap.GetCurrentGamestate() == EGamestate.Result, 60 * 120));
        host.RunFrames(3);
        Assert.Contains("Level of the day", GameObject.Find("LevelCompleteText")!.GetComponent<TextLabel>()!.Text);
        var bests = BestsStore.Of(host);
        Assert.Equal(1, bests.Get(BestsStore.DayKey("2027-01-04")).Tries);
        Assert.Equal(new DayStreak("2027-01-04", 1), bests.Streak);
        Assert.Equal("{\"level\":5,\"Tutorialed\":true}", host.Platform.Preferences.GetString(Bootstrap.saveKey));
        Assert.Empty(host.Exceptions);
    }

    [Theory]
    [InlineData("", "2027-01-04", 1)]
    [InlineData("2027-01-03", "2027-01-04", 4)]
    [InlineData("2027-01-04", "2027-01-04", 3)]
    [InlineData("2027-01-01", "2027-01-04", 1)]
    [InlineData("2026-12-31", "2027-01-01", 4)]
    public void A_day_streak_grows_on_the_next_day_and_starts_again_after_a_gap(string last, string day, int days)
    {
        // The streak before is 3 days, or 0 when no day was played. The next day makes it 3 + 1 =
        // 4, also across a year's end; the same day again leaves 3; a gap, such as 1 to 4 January,
        // starts again at 1.
        var before = new DayStreak(last, last == "" ? 0 : 3);
        Assert.Equal(new DayStreak(day, days), before.PlayedOn(day));
        // on the map, a streak stands until a day is missed
        Assert.Equal(last == day || days == 4 ? 3 : 0, before.On(day));
    }
}

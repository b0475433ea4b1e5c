/*
 * Feeds damaged text to the two loaders of stored data, the player record and the level files.
 * Damaged turns one good text into a generator of bad ones, and CsCheck's Sample runs a property
 * over 3000 of them. The record property needs a current host for its preferences, clock and log,
 * while the level property calls the parser alone. A last theory puts hand-written broken files
 * through the installed library, to see what the player would get.
 */
using System.Text;
using CsCheck;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>Cut-off, bit-flipped and random player records and level files: the loaders never throw and say what is wrong in one line.</summary>
public sealed class LoaderFuzzTests
{
    const string Secret = "Zq7secret";
    static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Mixes four kinds of damage: a prefix that is at least one character short, one to eight
    /// flipped bits, arbitrary characters, and characters drawn from JSON's own alphabet, which get
    /// further into a parser. Two flips can hit the same bit and cancel out, so a property must
    /// also accept the good text.
    /// </summary>
    static Gen<string> Damaged(string good)
    {
        var bytes = Encoding.UTF8.GetBytes(good);
        return Gen.OneOf(
            Gen.Int[0, good.Length - 1].Select(n => good[..n]),
            Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Int[0, 7]).Array[1, 8].Select(flips =>
            {
                // The clone keeps flips from piling up in the shared array from one sample to the
                // next. GetString replaces invalid UTF-8 sequences instead of throwing, so a
                // flipped byte still gives a text.
                var copy = (byte[])bytes.Clone();
                foreach (var (at, bit) in flips) copy[at] ^= (byte)(1 << bit);
                return Encoding.UTF8.GetString(copy);
            }),
            Gen.Char.Array[0, 200].Select(c => new string(c)),
            Gen.Char["{}[]\":,0123456789.-eEtruefalsn \n"].Array[0, 120].Select(c => new string(c)));
    }

    [Fact]
    public void A_damaged_record_is_read_as_far_as_it_goes_reported_in_one_line_and_kept_whole()
    {
        // Dropping the closing brace lets an extra field be appended before the object is closed
        // again. Its value is a marker that would show up if a log line quoted the stored text.
        var good = SaveExtension.ToJson(new PlayerData { level = 6, Money = 340, Tutorialed = true, JumperCounter = 9 })[..^1]
            + $",\"note\":\"{Secret}\"}}";
        // The suffix is Noon, written down to the millisecond, so the name is predictable only
        // because the host gets a fixed clock.
        const string aside = "saveKey.corrupt-20260301T120000000Z";

        // Kept to one thread because each sample makes its own host current and then works through
        // the static Preferences.
        Damaged(good).Sample(text =>
        {
            using var host = new EngineHost(new EngineOptions { Clock = new SetClock(Noon) }).MakeCurrent();
            Preferences.SetString(Bootstrap.saveKey, text);

            var record = SaveExtension.Override(Bootstrap.saveKey, new PlayerData());

            Assert.NotNull(record);
            var lines = host.LogEntries.Select(e => e.Message).ToList();
            Assert.True(lines.Count <= 1, string.Join(" | ", lines));
            // the stored text is never altered, and an unreadable one is also copied aside
            Assert.Equal(text, Preferences.GetString(Bootstrap.saveKey));
            // Silence is a valid outcome, since a flip inside a number can leave readable JSON;
            // the copy aside is demanded only when something was reported.
            if (lines.Count == 0) return;
            Assert.DoesNotContain('\n', lines[0]);
            Assert.DoesNotContain(Secret, lines[0]);
            Assert.Equal(text, Preferences.GetString(aside));
        }, iter: 3000, threads: 1);
    }

    public static TheoryData<int> Levels => [1, 2, 3];

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_damaged_level_file_parses_cleanly_or_is_refused_in_one_line_naming_the_file(int number)
    {
        var good = File.ReadAllText(LevelLibrary.FileOf(number));
        var name = $"Level {number}.json";

        Damaged(good).Sample(text =>
        {
            LevelFile level;
            try { level = LevelFiles.Parse(name, text); }
            catch (LevelFiles.LevelFileException e)
            {
                Assert.StartsWith(name + ": ", e.Message);
                Assert.DoesNotContain('\n', e.Message);
                Assert.DoesNotContain('\r', e.Message);
                return;
            }
            // Text that parses must also pass the content check, so damage cannot slip through as
            // a level that Check would object to.
            Assert.Empty(LevelFiles.Check(name, level));
        }, iter: 3000);
    }

    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "cut off", "{ \"version\": 1, \"length\": 40, \"objects\": [ { \"kind\": \"wa" },
        { "a field of the wrong type", "{ \"version\": 1, \"length\": \"long\", \"objects\": [] }" },
        { "an unknown kind", "{ \"version\": 1, \"length\": 40, \"objects\": [ { \"kind\": \"dragon\", \"z\": 10 } ] }" },
        { "no text", "" },
    };

    /// <summary>
    /// The first value only labels the case in the test list, hence the discarded parameter.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_in_the_game_gives_one_line_and_the_fallback_level(string _, string text)
    {
        var folder = Directory.CreateTempSubdirectory("vr-levels-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "Level 1.json"), text);
            using var host = new EngineHost().MakeCurrent();
            LevelLibrary.Install(host, folder.FullName);
            GameObject? built = null;
            host.LoadScene(_ => built = LevelTemplates.Load(LevelTemplates.PathOf(1)));

            Assert.Equal("Fallback", built!.Name);
            var line = Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error).Message;
            Assert.Contains("Level 1.json", line);
            Assert.DoesNotContain('\n', line);
            // The line may name the file but not the folder it lies in.
            Assert.DoesNotContain(folder.FullName, line);
        }
        finally { folder.Delete(recursive: true); }
    }
}

/*
 * Checks how the player record travels to and from its text in Preferences:
 * PlayerDataInstaller.InstallData reads it and SaveExtension.Save writes it. Install runs the read
 * on a detached object, and Fields turns a record into a value that can be compared. The hosts
 * share a fixed clock, so the name under which unreadable text is kept can be predicted. The test
 * of data on disk opens hosts of its own and hands control back to the shared one at the end.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

public sealed class PlayerRecordTests : IDisposable
{
    const string Key = Bootstrap.saveKey;
    /// <summary>
    /// The suffix is Noon in UTC down to the millisecond, so the two must be changed together.
    /// </summary>
    const string Aside = Key + ".corrupt-20260301T120000000Z";
    static readonly SetClock Noon = new(new DateTime(2026, 3, 1, 12, 0, 0));
    readonly EngineHost host = new EngineHost(new EngineOptions { Clock = Noon }).MakeCurrent();

    public void Dispose() => host.Dispose();

    static PlayerData Install() => GameObject.Detached("installer").AddComponent<PlayerDataInstaller>().InstallData(Key);

    /// <summary>
    /// Boxed tuples compare element by element. A field added to PlayerData goes unchecked until it
    /// is listed here.
    /// </summary>
    static object Fields(PlayerData p) => (p.level, p.Tutorialed, p.Money, p.JumperCounter, p.Vibro, p.Sounds);

    [Fact]
    public void A_fresh_player_is_stored_as_compact_text_in_field_order_and_reads_back_the_same()
    {
        var fresh = Install();
        Assert.Equal((0, false, 0, 0, true, true), Fields(fresh));
        // Reading with no stored text yields defaults but writes nothing.
        Assert.False(Preferences.HasKey(Key));

        SaveExtension.Save(fresh, Key);
        Assert.Equal("{\"level\":0,\"Tutorialed\":false,\"Money\":0,\"JumperCounter\":0,\"Vibro\":true,\"Sounds\":true}",
            Preferences.GetString(Key));

        var played = new PlayerData { level = 41, Tutorialed = true, Money = -15, JumperCounter = 7, Vibro = false, Sounds = false };
        SaveExtension.Save(played, Key);
        Assert.Equal("{\"level\":41,\"Tutorialed\":true,\"Money\":-15,\"JumperCounter\":7,\"Vibro\":false,\"Sounds\":false}",
            Preferences.GetString(Key));
        Assert.Equal(Fields(played), Fields(Install()));
        Assert.Empty(host.LogEntries);
    }

    /// <summary>
    /// Damage costs only the field it hits when the text parses as an object: 4294967296 does not
    /// fit an int, so level falls back to 0 while Money stays 3. A negative level also becomes 0,
    /// and an unknown field is skipped, but neither counts as damage. Broken JSON or an array loses
    /// the whole record.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> StoredTexts => new()
    {
        // text, level, Money, Sounds, kept aside
        { "{\"level\":2}", 2, 0, true, false },
        { "{\"level\":-4,\"Money\":9}", 0, 9, true, false },
        { "{\"Sounds\":false,\"level\":5,\"Unknown\":[1,{\"a\":2}],\"Money\":9}", 5, 9, false, false },
        { "{\"level\":", 0, 0, true, true },
        { "not a record", 0, 0, true, true },
        { "[1,2,3]", 0, 0, true, true },
        { "{\"level\":\"three\",\"Money\":9}", 0, 9, true, true },
        { "{\"level\":1.5,\"Sounds\":false}", 0, 0, false, true },
        { "{\"level\":4294967296,\"Money\":3}", 0, 3, true, true },
        { "{\"Sounds\":null,\"level\":4}", 4, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Stored_text_is_read_field_by_field_and_unreadable_text_is_kept_aside(
        string text, int level, int money, bool sounds, bool keptAside)
    {
        Preferences.SetString(Key, text);

        var record = Install();

        // No text sets Vibro, so it must keep its default of true.
        Assert.Equal((level, money, sounds, true), (record.level, record.Money, record.Sounds, record.Vibro));
        Assert.Equal(text, Preferences.GetString(Key)); // nothing is written until the next save
        if (!keptAside)
        {
            Assert.Empty(host.LogEntries);
            Assert.False(Preferences.HasKey(Aside));
            return;
        }
        Assert.Equal(text, Preferences.GetString(Aside));
        var line = Assert.Single(host.LogEntries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(Aside, line.Message);
        // The log says where the text was put without repeating its content.
        Assert.DoesNotContain(text, line.Message);

        // A second bad text the same moment is kept under a name of its own.
        Preferences.SetString(Key, "{broken again");
        Install();
        Assert.Equal(text, Preferences.GetString(Aside));
        Assert.Equal("{broken again", Preferences.GetString(Aside + "-2"));
    }

    [Fact]
    public void A_corrupt_record_on_disk_survives_a_game_start_and_the_game_saves_over_it()
    {
        using var dir = new TempFolder("record-");
        // This host is disposed before the next opens the same folder, so the second start can
        // only get the text from disk.
        using (var first = new EngineHost(new EngineOptions { DataDirectory = dir.Path, Clock = Noon }).MakeCurrent())
            Preferences.SetString(Key, "{\"level\":7,\"Money\":\"lots\"");
        using (var second = new EngineHost(new EngineOptions { DataDirectory = dir.Path, Clock = Noon }).MakeCurrent())
        {
            var record = Install();
            // The closing brace is missing, so even the readable level 7 is given up.
            Assert.Equal(0, record.level);
            record.level = 1;
            SaveExtension.Save(record, Key);
        }
        // A fresh store shows what reached the disk, independent of either host's memory.
        var store = new FilePreferenceStore(dir.Path);
        Assert.Equal("{\"level\":7,\"Money\":\"lots\"", store.GetString(Aside));
        Assert.StartsWith("{\"level\":1,", store.GetString(Key));
        // The inner hosts replaced the shared one as current, so it is put back before Dispose.
        host.MakeCurrent();
    }
}

/*
 * Tests SkinStore, which sells and equips skins and keeps them in a file apart from the player's
 * coins. Since two files cannot be written in one go, Buy first writes the skin's pending mark to
 * the skins file, then saves the player record, then clears the mark; CompletePending settles a
 * mark left over at the next start. The tests play a restart by building a new SkinStore over the
 * same files. SavedRecord stands for the coins on disk, and MemoryDataFiles, FailingFiles or a
 * temporary folder holds the skins file.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

public sealed class SkinsTests
{
    /// <summary>
    /// Tests pick skins by index, and their balances are worked out from these prices, so a change
    /// of order or price breaks the expected sums. The first skin counts as owned without being
    /// bought and is the fallback when the equipped one is unusable.
    /// </summary>
    static readonly Skin[] Catalog =
    [
        new() { Id = "plain", Name = "Plain", Price = 0, Lit = [Color.Blue], Shadow = [Color.Blue], DefaultColor = Color.Blue },
        new() { Id = "cheap", Name = "Cheap", Price = 300, Lit = [Color.Green], Shadow = [Color.Green], DefaultColor = Color.Green },
        new() { Id = "dear", Name = "Dear", Price = 2000, Lit = [Color.Yellow], Shadow = [Color.Yellow], DefaultColor = Color.Yellow },
    ];

    /// <summary>
    /// A type of its own, so that the catch around Buy swallows only the planned interruption and
    /// any other exception still fails the test.
    /// </summary>
    sealed class Crash : Exception;

    /// <summary>The player record as the disk holds it: what the last successful save wrote.</summary>
    sealed class SavedRecord(int money)
    {
        public int Money = money;
        public bool Fails;
        /// <summary>
        /// The returned function reads p.Money when it is called, not when it is made, so it stores
        /// the balance after the price was taken. On failure it returns false and leaves Money at
        /// the last saved value.
        /// </summary>
        public Func<bool> SaverFor(PlayerData p) => () => { if (Fails) return false; Money = p.Money; return true; };
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("skins file marked", false)]
    [InlineData("player record written", false)]
    [InlineData("mark cleared", false)]
    [InlineData(null, true)]
    public void A_purchase_cut_off_at_any_step_ends_with_both_the_skin_and_the_coins_spent_after_the_next_start(string? crashAt, bool recordFails)
    {
        var files = new MemoryDataFiles();
        var disk = new SavedRecord(500) { Fails = recordFails };
        var player = new PlayerData { Money = 500 };
        var store = new SkinStore(files, Catalog);
        // Throwing from the step hook ends Buy right after the named step. A null crashAt matches
        // no step name, so those rows run Buy to its end, once with a record save that fails.
        store.Step = step => { if (step == crashAt) throw new Crash(); };
        try { store.Buy(Catalog[1], player, disk.SaverFor(player)); }
        catch (Crash) { }

        // the next start reads both files afresh
        disk.Fails = false;
        // The balance comes from disk, not from the old player object, whose changes in memory are
        // lost in a crash. It is 500 if the record was not yet saved and 200 if it was; both must
        // end at 500 - 300 = 200.
        var again = new PlayerData { Money = disk.Money };
        var restarted = new SkinStore(files, Catalog);
        restarted.CompletePending(again, disk.SaverFor(again));

        Assert.True(restarted.Owns(Catalog[1]));
        Assert.Equal(200, again.Money);
        Assert.Equal(200, disk.Money);
        Assert.Null(restarted.Record.Pending);
        Assert.Equal("cheap", restarted.Equipped.Id);
        // and a third start changes nothing more
        var third = new SkinStore(files, Catalog);
        // With the mark gone there is nothing left to complete, so the price is not taken a second
        // time.
        third.CompletePending(again, disk.SaverFor(again));
        Assert.Equal(200, again.Money);
    }

    [Fact]
    public void A_skin_the_player_cannot_afford_is_not_bought_and_an_owned_one_is_worn_without_paying()
    {
        var files = new MemoryDataFiles();
        var player = new PlayerData { Money = 1999 };
        var disk = new SavedRecord(1999);
        var store = new SkinStore(files, Catalog);

        Assert.Equal(SkinStore.Outcome.NotEnoughCoins, store.Buy(Catalog[2], player, disk.SaverFor(player)));
        Assert.Equal(1999, player.Money);
        // A refused purchase writes nothing at all, not even a pending mark.
        Assert.Null(files.Read(SkinStore.FileName));

        Assert.Equal(SkinStore.Outcome.Bought, store.Buy(Catalog[1], player, disk.SaverFor(player)));
        Assert.Equal(SkinStore.Outcome.AlreadyOwned, store.Buy(Catalog[1], player, disk.SaverFor(player)));
        // The free skin can be worn although it was never bought, while the unowned one below is
        // refused and leaves the equipped skin as it was.
        Assert.True(store.Equip(Catalog[0]));
        Assert.True(store.Equip(Catalog[1]));
        Assert.False(store.Equip(Catalog[2]));
        // Only the one purchase was paid for: 1999 - 300 = 1699, with nothing taken for the
        // repeated Buy or for equipping.
        Assert.Equal(1699, player.Money);
        Assert.Equal("cheap", new SkinStore(files, Catalog).Equipped.Id);
    }

    [Theory]
    [InlineData("{not json", "plain", "plain")]
    [InlineData("[1,2]", "plain", "plain")]
    [InlineData("""{"equipped":"cheap","owned":["cheap","ghost",7]}""", "cheap", "plain,cheap")]
    [InlineData("""{"equipped":"dear","owned":["cheap"]}""", "plain", "plain,cheap")]
    [InlineData("""{"equipped":"ghost","owned":[]}""", "plain", "plain")]
    [InlineData("""{"equipped":"cheap","owned":"cheap"}""", "plain", "plain")]
    [InlineData("""{"equipped":"cheap","owned":["cheap"],"pending":{"skin":"cheap","price":1,"balanceBefore":500}}""", "cheap", "plain,cheap")]
    public void Broken_or_unknown_entries_are_dropped_with_a_log_line_and_the_default_skin_is_used(string text, string equipped, string owned)
    {
        // The store's warnings go to the current host's log, so the host must be current before
        // the store reads the file.
        using var host = new EngineHost().MakeCurrent();
        var files = new MemoryDataFiles();
        files.WriteText(SkinStore.FileName, text);
        var store = new SkinStore(files, Catalog);
        Assert.Equal(equipped, store.Equipped.Id);
        Assert.Equal(owned, string.Join(",", store.Record.Owned));
        Assert.Null(store.Record.Pending);
        var warnings = host.LogEntries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.NotEmpty(warnings);
        // A log entry has to stay on one line even when the file's text is malformed.
        Assert.All(warnings, w => Assert.DoesNotContain('\n', w.Message));
        // Holds only for the row whose owned value is a string instead of a list, which has a
        // warning of its own.
        if (text.Contains("\"owned\":\"", StringComparison.Ordinal)) Assert.Contains(warnings, w => w.Message.Contains("\"owned\" is not a list", StringComparison.Ordinal));
    }

    /// <summary>Files in memory whose writes can be made to fail, as a full disk would.</summary>
    sealed class FailingFiles : IDataFiles
    {
        readonly MemoryDataFiles inner = new();
        public bool Fail;
        public byte[]? Read(string name) => inner.Read(name);
        /// <summary>
        /// While Fail is set the inner store is not touched, so a failed write leaves the previous
        /// content readable. Reading and the other operations go on working.
        /// </summary>
        public bool Write(string name, ReadOnlySpan<byte> bytes) => !Fail && inner.Write(name, bytes);
        public bool Delete(string name) => inner.Delete(name);
        public IReadOnlyList<string> List(string folder) => inner.List(folder);
        public string? Unusable(string name, bool folder = false) => inner.Unusable(name, folder);
        public string? KeepAside(string name, string label) => inner.KeepAside(name, label);
    }

    [Fact]
    public void A_purchase_whose_skins_file_cannot_be_written_takes_no_coins_and_exactly_the_price_is_enough()
    {
        var files = new FailingFiles { Fail = true };
        var player = new PlayerData { Money = 300 };
        var disk = new SavedRecord(300);
        var store = new SkinStore(files, Catalog);
        // The skins file is written before any coins are taken, so a failure there ends the
        // purchase with both balances untouched and the skin not owned.
        Assert.Equal(SkinStore.Outcome.NotSaved, store.Buy(Catalog[1], player, disk.SaverFor(player)));
        Assert.Equal(300, player.Money);
        Assert.Equal(300, disk.Money);
        Assert.False(store.Owns(Catalog[1]));

        files.Fail = false;
        // The same store can try again once writing works. The balance equals the price, 300 - 300
        // = 0, so the affordability check must let equality through.
        Assert.Equal(SkinStore.Outcome.Bought, store.Buy(Catalog[1], player, disk.SaverFor(player)));
        Assert.Equal(0, disk.Money);
    }

    [Fact]
    public void Equipping_another_owned_skin_is_stored()
    {
        var files = new MemoryDataFiles();
        files.WriteText(SkinStore.FileName, """{"equipped":"cheap","owned":["cheap","dear"]}""");
        var store = new SkinStore(files, Catalog);
        Assert.True(store.Equip(Catalog[2]));
        Assert.Equal("dear", new SkinStore(files, Catalog).Equipped.Id);
        // The default skin is missing from the stored list, yet it can be equipped and is found
        // again by a new store.
        Assert.True(store.Equip(Catalog[0]));
        Assert.Equal("plain", new SkinStore(files, Catalog).Equipped.Id);
    }

    [Theory]
    // the record still holds the balance from before: a purchase, checked as one, with the skin added
    [InlineData("""{"equipped":"plain","owned":[],"pending":{"skin":"dear","price":2000,"balanceBefore":2500}}""", 2500, 500, true)]
    // the record already paid: the skin and the mark's clearing are what is missing
    [InlineData("""{"equipped":"plain","owned":[],"pending":{"skin":"dear","price":2000,"balanceBefore":2500}}""", 500, 500, true)]
    // a balance that fits neither: no coins, no skin
    [InlineData("""{"equipped":"plain","owned":[],"pending":{"skin":"dear","price":2000,"balanceBefore":9000}}""", 2500, 2500, false)]
    // a price that is not the skin's
    [InlineData("""{"equipped":"plain","owned":[],"pending":{"skin":"dear","price":1,"balanceBefore":2500}}""", 2500, 2500, false)]
    public void A_pending_mark_is_completed_as_a_purchase_or_dropped(string text, int money, int after, bool owns)
    {
        // A mark is judged by comparing the record's coins with balanceBefore. Equal means unpaid:
        // 2500 becomes 500. Equal to balanceBefore minus price means paid: 2500 - 2000 = 500, so
        // only the skin is added. With balanceBefore 9000 the fitting balances would be 9000 and
        // 7000, so 2500 drops the mark. The price must also match the catalog, or an edited file
        // could sell the skin for 1.
        using var host = new EngineHost().MakeCurrent();
        var files = new MemoryDataFiles();
        files.WriteText(SkinStore.FileName, text);
        var player = new PlayerData { Money = money };
        var disk = new SavedRecord(money);
        var store = new SkinStore(files, Catalog);
        store.CompletePending(player, disk.SaverFor(player));
        Assert.Equal(after, player.Money);
        Assert.Equal(after, disk.Money);
        // Reading through a new store proves that the outcome reached the file, and that the mark
        // is gone whether it was completed or dropped.
        var again = new SkinStore(files, Catalog);
        Assert.Equal(owns, again.Owns(Catalog[2]));
        Assert.Null(again.Record.Pending);
        if (!owns) Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_skins_file_with_a_byte_order_mark_is_read_and_a_purchase_keeps_its_skins()
    {
        using var dir = new TempFolder("vr-skins-");
        var path = Path.Combine(dir, SkinStore.FileName);
        // The three leading bytes are the UTF-8 byte order mark, which a JSON parser may reject.
        // If the file were taken as broken, the purchase would write a list without "cheap", which
        // the last check would catch.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("""{"version":1,"equipped":"cheap","owned":["plain","cheap"]}""")]);
        var files = new FolderDataFiles(dir);
        var store = new SkinStore(files, Catalog);
        Assert.Equal("cheap", store.Equipped.Id);
        var player = new PlayerData { Money = 2000 };
        Assert.Equal(SkinStore.Outcome.Bought, store.Buy(Catalog[2], player, new SavedRecord(2000).SaverFor(player)));
        Assert.Equal(["plain", "cheap", "dear"], new SkinStore(new FolderDataFiles(dir), Catalog).Record.Owned);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'x' })]
    [InlineData(new byte[] { (byte)'[', (byte)'1', (byte)']' })]
    [InlineData(new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' })]
    public void A_skins_file_that_cannot_be_used_is_kept_aside_before_a_purchase_writes_the_name(byte[] bytes)
    {
        using var host = new EngineHost().MakeCurrent();
        using var dir = new TempFolder("vr-skins-");
        File.WriteAllBytes(Path.Combine(dir, SkinStore.FileName), bytes);
        var store = new SkinStore(new FolderDataFiles(dir), Catalog);
        var player = new PlayerData { Money = 300 };
        Assert.Equal(SkinStore.Outcome.Bought, store.Buy(Catalog[1], player, new SavedRecord(300).SaverFor(player)));
        // The purchase goes through under the normal name, while the unusable file lives on beside
        // it, byte for byte, under a name that the log line gives.
        var aside = Assert.Single(Directory.GetFiles(dir, SkinStore.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Single(host.LogEntries, e => e.Message.Contains("moved it to " + Path.GetFileName(aside), StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_at_the_skins_file_switches_saving_skins_off_with_one_line()
    {
        using var host = new EngineHost().MakeCurrent();
        using var dir = new TempFolder("vr-skins-");
        var outside = Path.Combine(dir, "outside.json");
        File.WriteAllText(outside, """{"equipped":"cheap","owned":["cheap"]}""");
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        // The link sits inside the data folder and its target outside it, so following it would
        // read or overwrite a file the game does not own. Creating a link can need extra rights on
        // Windows.
        File.CreateSymbolicLink(Path.Combine(data, SkinStore.FileName), outside);
        var store = new SkinStore(new FolderDataFiles(data), Catalog);
        var player = new PlayerData { Money = 300 };
        // The target says "cheap", so wearing plain shows that the link was not followed for
        // reading.
        Assert.Equal("plain", store.Equipped.Id);
        Assert.Equal(SkinStore.Outcome.NotSaved, store.Buy(Catalog[1], player, new SavedRecord(300).SaverFor(player)));
        Assert.Equal(300, player.Money);
        // One line covers both the refused read and the refused purchase, so the player's log is
        // not filled by repeated attempts.
        Assert.Single(host.LogEntries, e => e.Level >= LogLevel.Warning);
        Assert.Equal("""{"equipped":"cheap","owned":["cheap"]}""", File.ReadAllText(outside));
    }

    [Theory]
    // stripes by voxel row from the feet up, on any part
    [InlineData(SkinPattern.Stripes, GroupType.Spine2, 0, false)]
    [InlineData(SkinPattern.Stripes, GroupType.Spine2, 1, true)]
    [InlineData(SkinPattern.Stripes, GroupType.Head, 2, false)]
    // two tones: the legs, the pelvis and the lowest spine part against the rest
    [InlineData(SkinPattern.TwoTone, GroupType.LeftLeg, 3, true)]
    [InlineData(SkinPattern.TwoTone, GroupType.Spine1, 0, true)]
    [InlineData(SkinPattern.TwoTone, GroupType.Spine2, 0, false)]
    // the limbs: the four leg parts and the four arm parts
    [InlineData(SkinPattern.Limbs, GroupType.RightForeleg, 1, true)]
    [InlineData(SkinPattern.Limbs, GroupType.LeftArm, 0, true)]
    [InlineData(SkinPattern.Limbs, GroupType.RightForearm, 0, true)]
    [InlineData(SkinPattern.Limbs, GroupType.Pevlis, 1, false)]
    [InlineData(SkinPattern.Limbs, GroupType.Neck, 0, false)]
    [InlineData(SkinPattern.Plain, GroupType.LeftLeg, 1, false)]
    public void A_pattern_tints_the_voxels_it_names_with_the_accent(SkinPattern pattern, GroupType part, int row, bool accent)
    {
        var skin = new Skin { Id = "s", Name = "S", Price = 1, Lit = [Color.Blue], Shadow = [Color.Blue], DefaultColor = Color.Blue, Pattern = pattern, Accent = Color.Red };
        // Stripes put the accent on odd rows, so row 1 has it and rows 0 and 2 do not. A voxel
        // without the accent gets white, not the skin's own blue.
        Assert.Equal(accent ? Color.Red : Color.White, skin.TintOf(part, row));
    }
}

using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

public sealed class SkinsTests
{
    static readonly Skin[] Catalog =
    [
        new() { Id = "plain", Name = "Plain", Price = 0, Lit = [Color.Blue], Shadow = [Color.Blue], DefaultColor = Color.Blue },
        new() { Id = "cheap", Name = "Cheap", Price = 300, Lit = [Color.Green], Shadow = [Color.Green], DefaultColor = Color.Green },
        new() { Id = "dear", Name = "Dear", Price = 2000, Lit = [Color.Yellow], Shadow = [Color.Yellow], DefaultColor = Color.Yellow },
    ];

    sealed class Crash : Exception;

    /// <summary>The player record as the disk holds it: what the last successful save wrote.</summary>
    sealed class SavedRecord(int money)
    {
        public int Money = money;
        public bool Fails;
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
        store.Step = step => { if (step == crashAt) throw new Crash(); };
        try { store.Buy(Catalog[1], player, disk.SaverFor(player)); }
        catch (Crash) { }

        // the next start reads both files afresh
        disk.Fails = false;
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
        Assert.Null(files.Read(SkinStore.FileName));

        Assert.Equal(SkinStore.Outcome.Bought, store.Buy(Catalog[1], player, disk.SaverFor(player)));
        Assert.Equal(SkinStore.Outcome.AlreadyOwned, store.Buy(Catalog[1], player, disk.SaverFor(player)));
        Assert.True(store.Equip(Catalog[0]));
        Assert.True(store.Equip(Catalog[1]));
        Assert.False(store.Equip(Catalog[2]));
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
        using var host = new EngineHost().MakeCurrent();
        var files = new MemoryDataFiles();
        files.WriteText(SkinStore.FileName, text);
        var store = new SkinStore(files, Catalog);
        Assert.Equal(equipped, store.Equipped.Id);
        Assert.Equal(owned, string.Join(",", store.Record.Owned));
        Assert.Null(store.Record.Pending);
        var warnings = host.LogEntries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.NotEmpty(warnings);
        Assert.All(warnings, w => Assert.DoesNotContain('\n', w.Message));
        if (text.Contains("\"owned\":\"", StringComparison.Ordinal)) Assert.Contains(warnings, w => w.Message.Contains("\"owned\" is not a list", StringComparison.Ordinal));
    }
}

/*
 * Tests the skin shop from storage to screen. SkinStore is checked on in-memory files: a purchase
 * marks the skins file, writes the player record and clears the mark, and CompletePending finishes
 * at the next start whatever was cut off. The catalogue is checked for its prices and for colours
 * too close to the fever orb. The last class taps through the shop in the real scene, with the
 * skins file in a temporary folder and the player record in the preferences.
 */
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

public sealed class SkinStoreTests
{
    /// <summary>
    /// The first entry is free and serves as the default. The prices 300 and 2000 sit on either
    /// side of the balances used in the tests.
    /// </summary>
    static readonly Skin[] Catalog =
    [
        new() { Id = "plain", Name = "Plain", Price = 0, Lit = [Color.Blue], Shadow = [Color.Blue], DefaultColor = Color.Blue },
        new() { Id = "cheap", Name = "Cheap", Price = 300, Lit = [Color.Green], Shadow = [Color.Green], DefaultColor = Color.Green },
        new() { Id = "dear", Name = "Dear", Price = 2000, Lit = [Color.Yellow], Shadow = [Color.Yellow], DefaultColor = Color.Yellow },
    ];

    /// <summary>
    /// A type of its own, so the catch block swallows only the simulated cut-off and lets real
    /// errors fail the test.
    /// </summary>
    sealed class Crash : Exception;

    /// <summary>The player record as the disk holds it: what the last successful save wrote.</summary>
    sealed class SavedRecord(int money)
    {
        public int Money = money;
        public bool Fails;
        /// <summary>
        /// Stands for writing the record to disk. A failed save returns false and leaves Money as
        /// it was, so the next start sees the old balance.
        /// </summary>
        public Func<bool> SaverFor(PlayerData p) => () => { if (Fails) return false; Money = p.Money; return true; };
    }

    /// <summary>
    /// The names are the points where the purchase is cut off; null lets it run through. In the
    /// last case nothing is thrown, but the save reports failure.
    /// </summary>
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
        // Throwing here leaves the files exactly as they are after the named step.
        store.Step = step => { if (step == crashAt) throw new Crash(); };
        try { store.Buy(Catalog[1], player, disk.SaverFor(player)); }
        catch (Crash) { }

        // the next start reads both files afresh
        disk.Fails = false;
        // Takes the balance from disk, not from the old player object. It is 500 if the cut came
        // before the record was written and 200 if it came after, and both must end at 200, so the
        // price may not be taken twice.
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
        // Nothing is pending any more, so completing again must not charge another 300.
        third.CompletePending(again, disk.SaverFor(again));
        Assert.Equal(200, again.Money);
    }

    [Fact]
    public void A_skin_the_player_cannot_afford_is_not_bought_and_an_owned_one_is_worn_without_paying()
    {
        var files = new MemoryDataFiles();
        // One coin short of the dearest skin, which tests the limit exactly.
        var player = new PlayerData { Money = 1999 };
        var disk = new SavedRecord(1999);
        var store = new SkinStore(files, Catalog);

        Assert.Equal(SkinStore.Outcome.NotEnoughCoins, store.Buy(Catalog[2], player, disk.SaverFor(player)));
        Assert.Equal(1999, player.Money);
        // A refused purchase must not even create the skins file.
        Assert.Null(files.Read(SkinStore.FileName));

        Assert.Equal(SkinStore.Outcome.Bought, store.Buy(Catalog[1], player, disk.SaverFor(player)));
        Assert.Equal(SkinStore.Outcome.AlreadyOwned, store.Buy(Catalog[1], player, disk.SaverFor(player)));
        Assert.True(store.Equip(Catalog[0]));
        Assert.True(store.Equip(Catalog[1]));
        Assert.False(store.Equip(Catalog[2]));
        // Only the one purchase was paid for: 1999 - 300 = 1699. Buying the skin again and
        // changing skins cost nothing.
        Assert.Equal(1699, player.Money);
        // A new store reads the file afresh, so this shows that the last successful Equip was
        // saved and the refused one changed nothing.
        Assert.Equal("cheap", new SkinStore(files, Catalog).Equipped.Id);
    }

    /// <summary>
    /// The default skin is put first in the owned list even when the text leaves it out, and a worn
    /// skin that is not owned falls back to it. The last case has a pending purchase at price 1
    /// where the catalogue says 300, and it is dropped.
    /// </summary>
    [Theory]
    [InlineData("{not json", "plain", "plain")]
    [InlineData("[1,2]", "plain", "plain")]
    [InlineData("""{"equipped":"cheap","owned":["cheap","ghost",7]}""", "cheap", "plain,cheap")]
    [InlineData("""{"equipped":"dear","owned":["cheap"]}""", "plain", "plain,cheap")]
    [InlineData("""{"equipped":"ghost","owned":[]}""", "plain", "plain")]
    [InlineData("""{"equipped":"cheap","owned":["cheap"],"pending":{"skin":"cheap","price":1,"balanceBefore":500}}""", "cheap", "plain,cheap")]
    public void Broken_or_unknown_entries_are_dropped_with_a_log_line_and_the_default_skin_is_used(string text, string equipped, string owned)
    {
        // The store logs to the current host, so one is needed here to collect the warnings.
        using var host = new EngineHost().MakeCurrent();
        var files = new MemoryDataFiles();
        files.WriteText(SkinStore.FileName, text);
        var store = new SkinStore(files, Catalog);
        Assert.Equal(equipped, store.Equipped.Id);
        Assert.Equal(owned, string.Join(",", store.Record.Owned));
        Assert.Null(store.Record.Pending);
        var warnings = host.LogEntries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.NotEmpty(warnings);
        // Keeps each warning on one line of the log.
        Assert.All(warnings, w => Assert.DoesNotContain('\n', w.Message));
    }
}

public sealed class SkinCatalogTests
{
    [Fact]
    public void Eight_skins_are_for_sale_at_the_set_prices_with_gold_dearest_and_none_in_the_fever_orbs_colours()
    {
        // The first entry is the free default skin and is not for sale.
        var forSale = SkinCatalog.All.Skip(1).ToList();
        Assert.Equal(0, SkinCatalog.All[0].Price);
        Assert.Equal([300, 450, 600, 800, 1000, 1300, 1600, 2000], forSale.Select(s => s.Price));
        Assert.Equal("gold", forSale[^1].Id);
        // The store saves and looks up skins by id, so two skins may not share one.
        Assert.Equal(SkinCatalog.All.Count, SkinCatalog.All.Select(s => s.Id).Distinct().Count());

        Color[] orb = [Color.Hex("#FFF3B0"), Color.Hex("#FF6A13"), new Color(1f, 0.45f, 0.1f)];
        foreach (var skin in SkinCatalog.All)
        {
            // The figure's colours change in cycles, so each skin needs one lit and one shadow
            // colour per cycle.
            Assert.Equal(Palettes.CycleCount, skin.Lit.Length);
            Assert.Equal(Palettes.CycleCount, skin.Shadow.Length);
            // every colour the figure can show: each cycle's lit and shadow colour under each tint, and the fever's reset
            var shown = new List<Color> { skin.DefaultColor };
            // A tint multiplies each channel, so white gives the plain colour and the accent gives
            // the striped voxels.
            foreach (var tint in new[] { Color.White, skin.Accent })
                foreach (var c in skin.Lit.Concat(skin.Shadow))
                    shown.Add(new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b));
            foreach (var c in shown)
                foreach (var o in orb)
                {
                    // Straight-line distance in RGB. Two colours that differ by 0.1 in every
                    // channel are 0.173 apart and would count as too close.
                    float d = MathF.Sqrt((c.r - o.r) * (c.r - o.r) + (c.g - o.g) * (c.g - o.g) + (c.b - o.b) * (c.b - o.b));
                    Assert.True(d > 0.2f, $"{skin.Name}: {c} is too close to the fever orb's {o}");
                }
        }
    }
}

/// <summary>The shop in the game scene, driven by pointer taps on its buttons.</summary>
[Collection("Global")]
public sealed class ShopSceneTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("vr-shop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    (EngineHost host, ScriptedInput input) Start(int money)
    {
        // The record must be in the preferences before GameEntry.Start loads it. A second call
        // writes a new record but uses the same folder, so the skins file from the first session
        // is still there. The caller disposes the host.
        var input = new ScriptedInput();
        var host = new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, Input = input, DataDirectory = dataDir }).MakeCurrent();
        host.Platform.Preferences.SetString("saveKey", SaveExtension.ToJson(new PlayerData { Money = money, Tutorialed = true }));
        GameEntry.Start(host);
        host.RunFrames(3);
        return (host, input);
    }

    /// <summary>
    /// The press, pause and release are scripted first and then played by the frames that follow,
    /// so the button sees a full tap and has time to react. An object that cannot be found fails
    /// the test by name.
    /// </summary>
    static void Tap(EngineHost host, ScriptedInput input, string name)
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException($"no {name} on screen");
        var at = host.Ui.ScreenRectOf(UIRect.Of(go)).Center;
        input.PressAt(at);
        input.Idle();
        input.Release();
        host.RunFrames(4);
    }

    static Color FigureColour() => GameScene.Last!.Figure.VoxelMaterial.Color;

    [Fact]
    public void Buying_takes_the_coins_dresses_the_figure_at_once_and_the_next_start_wears_it()
    {
        var zebra = SkinCatalog.All.First(s => s.Id == "zebra");
        var (host, input) = Start(money: 700);
        using (host)
        {
            Tap(host, input, "ShopButton");
            Assert.True(GameObject.Find("ShopPanel")!.ActiveSelf);
            // the open shop covers the start button: a tap there starts nothing
            Tap(host, input, "ShopBalancePanel");
            Assert.Equal(EGamestate.Start, Bootstrap.GetCurrentGamestate());

            Tap(host, input, "Card_zebra");
            // One tap buys and wears the skin: 700 - 600 = 100.
            Assert.Equal(100, Bootstrap.playerData.Money);
            Assert.Equal(zebra.Lit[0], FigureColour());
            // the stripes: both plain and accented voxels on the figure
            var tints = GameScene.Last!.Figure.Groups.Values.SelectMany(g => Enumerable.Range(0, g.Transform.ChildCount)
                .Select(i => g.Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>()!.Tint)).Distinct().ToList();
            // Exactly two tints, so there is no voxel with a third one.
            Assert.Equal(2, tints.Count);
            Assert.Contains(zebra.Accent, tints);
            // Both the balance and the worn skin are checked in storage while the game still runs,
            // so saving may not wait until it quits.
            Assert.Contains("\"Money\":100", host.Platform.Preferences.GetString("saveKey"));
            Assert.Contains("\"equipped\":\"zebra\"", File.ReadAllText(Path.Combine(dataDir, SkinStore.FileName)));

            // too dear: nothing changes
            Tap(host, input, "Card_gold");
            Assert.Equal(100, Bootstrap.playerData.Money);
            // an owned skin is worn with one tap, and back again
            Tap(host, input, "Card_mint");
            // The figure still wears zebra after the tap on mint: 100 coins are left and the
            // cheapest skin for sale costs 300.
            Assert.Equal(zebra.Lit[0], FigureColour());
            Tap(host, input, "ShopClose");
            // A closed panel may be either inactive or not found at all; both count as closed.
            Assert.False(GameObject.Find("ShopPanel")?.ActiveSelf ?? false);
            Assert.Equal("ZEBRA", GameObject.Find("SkinText")!.GetComponent<UIText>()!.Text);
            Assert.Equal("100", GameObject.Find("WalletText")!.GetComponent<UIText>()!.Text);
            Assert.Empty(host.Exceptions);
            host.Quit();
        }

        // Stands for the next launch. The balance is passed in again because Start writes the
        // record anew; the worn skin has to come from the skins file.
        var (next, _) = Start(money: 100);
        using (next)
        {
            Assert.Equal(zebra.Lit[0], FigureColour());
            // The fever system returns the figure to this colour, so it must match the worn skin
            // or the figure would lose its look after a fever.
            Assert.Equal(zebra.Lit[0], ((FeverMovementSystem)Bootstrap.systems[typeof(FeverMovementSystem)]).defaultColor);
        }
    }
}

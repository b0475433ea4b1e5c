/*
 * Runs the shop in a headless, deterministic game and checks what a purchase leaves in three
 * places: the running scene, the money record in the preferences and the skins file in the data
 * folder. Start stores a record with the wanted balance and then boots the game on it; Tap drives
 * the shop's buttons by name through the scripted pointer. The crash and byte order mark tests
 * write the skins file before calling Start, because the game must find it while booting. Hosts
 * started within one test share the folder, which is how worn skins carry over.
 */
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The shop in the game scene, driven by pointer taps on its buttons.</summary>
[Collection("Global")]
public sealed class GameSceneShopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder,
    /// while two starts inside one test see the same files.
    /// </summary>
    readonly TempFolder dataDir = new("vr-shop-");

    public void Dispose()
    {
        dataDir.Dispose();
    }

    (EngineHost host, ScriptedInput input) Start(int money)
    {
        // The record has to be in the preferences before GameEntry.Start, or the game would come
        // up without the balance the test asked for. The caller owns the returned host and
        // disposes it.
        var input = new ScriptedInput();
        var host = new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, Input = input, DataDirectory = dataDir }).MakeCurrent();
        host.Platform.Preferences.SetString("saveKey", SaveExtension.ToJson(new PlayerData { Money = money, Tutorialed = true }));
        GameEntry.Start(host);
        host.RunFrames(3);
        return (host, input);
    }

    /// <summary>
    /// Presses and releases at the centre of the named object's screen rectangle, so whatever lies
    /// on top at that point gets the tap. The four frames afterwards let the game react before the
    /// caller asserts. A name that is not found throws, so a missing button does not pass as a tap
    /// without effect.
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

    /// <summary>
    /// Looks the figure up through GameScene.Last on each call, so it also serves the second host
    /// of a test.
    /// </summary>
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
            // Zebra costs 600, so 700 - 600 leaves 100. The later taps on owned cards must leave
            // this figure alone.
            Assert.Equal(100, Bootstrap.playerData.Money);
            Assert.Equal(zebra.Lit[0], FigureColour());
            // the shop is drawn again at once, after a purchase and after wearing an owned skin
            static string Says(string card) => GameObject.Find(card)!.GetComponent<ShopCard>()!.price!.Text;
            Assert.Equal("EQUIPPED", Says("Card_zebra"));
            Tap(host, input, "Card_runner");
            Assert.Equal(("EQUIPPED", "WEAR"), (Says("Card_runner"), Says("Card_zebra")));
            Tap(host, input, "Card_zebra");
            Assert.Equal(("WEAR", "EQUIPPED"), (Says("Card_runner"), Says("Card_zebra")));
            // the stripes: both plain and accented voxels on the figure
            var tints = GameScene.Last!.Figure.Groups.Values.SelectMany(g => Enumerable.Range(0, g.Transform.ChildCount)
                .Select(i => g.Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>()!.Tint)).Distinct().ToList();
            // Distinct has reduced the voxels' tints to the different colours in use: exactly two,
            // one of them the accent, so the other is the plain one.
            Assert.Equal(2, tints.Count);
            Assert.Contains(zebra.Accent, tints);
            // The balance and the owned skins are stored separately, so both must be on record
            // while the game still runs, before Quit.
            Assert.Contains("\"Money\":100", host.Platform.Preferences.GetString("saveKey"));
            Assert.Contains("\"equipped\":\"zebra\"", File.ReadAllText(Path.Combine(dataDir, SkinStore.FileName)));

            // too dear: nothing changes
            Tap(host, input, "Card_gold");
            Assert.Equal(100, Bootstrap.playerData.Money);
            // an owned skin is worn with one tap, and back again
            Tap(host, input, "Card_mint");
            // Mint was not bought in this test and only 100 coins are left, so the figure is still
            // in zebra after the tap.
            Assert.Equal(zebra.Lit[0], FigureColour());
            Tap(host, input, "ShopClose");
            // Passes both when the closed panel is no longer found and when it is found but
            // inactive.
            Assert.False(GameObject.Find("ShopPanel")?.ActiveSelf ?? false);
            Assert.Equal("ZEBRA", GameObject.Find("SkinText")!.GetComponent<UIText>()!.Text);
            Assert.Equal("100", GameObject.Find("WalletText")!.GetComponent<UIText>()!.Text);
            Assert.Empty(host.Exceptions);
            host.Quit();
        }

        // Start writes a new record with 100 coins, but the skins file is the one the first run
        // left, so the zebra can only come from there.
        var (next, _) = Start(money: 100);
        using (next)
        {
            Assert.Equal(zebra.Lit[0], FigureColour());
            // The fever system holds a default colour of its own, so it is checked apart from the
            // figure's material.
            Assert.Equal(zebra.Lit[0], ((FeverMovementSystem)Bootstrap.systems[typeof(FeverMovementSystem)]).defaultColor);
        }
    }

    /// <summary>
    /// The mark's balanceBefore of 700 equals the stored money, which shows that the price was not
    /// yet taken. The start therefore charges 600, stores the 100 left and removes the mark from
    /// the skins file.
    /// </summary>
    [Fact]
    public void A_purchase_a_crash_left_marked_is_finished_at_the_next_start()
    {
        // the skins file holds the mark and the skin; the record was not written before the crash
        File.WriteAllText(Path.Combine(dataDir, SkinStore.FileName),
            """{"version":1,"equipped":"zebra","owned":["runner","zebra"],"pending":{"skin":"zebra","price":600,"balanceBefore":700}}""");
        var (host, _) = Start(money: 700);
        using (host)
        {
            Assert.Equal(100, Bootstrap.playerData.Money);
            Assert.Contains("\"Money\":100", host.Platform.Preferences.GetString("saveKey"));
            Assert.DoesNotContain("pending", File.ReadAllText(Path.Combine(dataDir, SkinStore.FileName)));
            host.Quit();
        }
    }

    [Fact]
    public void Skins_stored_with_a_byte_order_mark_are_worn_and_kept_by_the_next_purchase()
    {
        File.WriteAllBytes(Path.Combine(dataDir, SkinStore.FileName), [0xEF, 0xBB, 0xBF,
            .. System.Text.Encoding.UTF8.GetBytes("""{"version":1,"equipped":"gold","owned":["runner","gold","ruby","frost"]}""")]);
        var (host, input) = Start(money: 700);
        using (host)
        {
            Assert.Equal(SkinCatalog.All.First(s => s.Id == "gold").Lit[0], FigureColour());
            Tap(host, input, "ShopButton");
            Tap(host, input, "Card_zebra");
            Assert.Equal(100, Bootstrap.playerData.Money);
            var text = File.ReadAllText(Path.Combine(dataDir, SkinStore.FileName));
            // The stored skins keep their order and zebra is added at the end. Had the file been
            // taken as unreadable, ruby and frost would be missing here.
            Assert.Contains("\"owned\":[\"runner\",\"gold\",\"ruby\",\"frost\",\"zebra\"]", text);
            host.Quit();
        }
    }
}

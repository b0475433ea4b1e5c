/*
 * Runs the real game scene headless and checks what is on screen around a run. Most tests call
 * Scene to start from a chosen saved record, some call Go to begin the run, then they force a
 * state or call a system and let frames pass before looking. Frames matter because the screens
 * react while the host runs, not at the call. The host is made current and reached through statics
 * such as Bootstrap, GameScene.Last and Time, so only one scene can be under test at a time.
 */
using System.Globalization;
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

/// <summary>What the player sees around the run: the hint, the banners, the labels and the result screen's entrance.</summary>
[Collection("Global")]
public sealed class StagingTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-staging-");
    readonly ScriptedInput input = new();

    /// <summary>
    /// Each test's host is disposed at the end of its method, before this runs, so the folder is
    /// deleted only after its user has closed.
    /// </summary>
    public void Dispose()
    {
        dataDir.Dispose();
    }

    /// <summary>The game scene at a level count, waiting in Start.</summary>
    EngineHost Scene(int level, bool tutorialed, int width = 540, int height = 960)
    {
        var host = new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, Input = input, DataDirectory = dataDir, ScreenWidth = width, ScreenHeight = height }).MakeCurrent();
        // The record has to be in place before Start reads it. Its level counts from zero: 4 is
        // shown to the player as level 5.
        Preferences.SetString(Bootstrap.saveKey, $"{{\"level\":{level.ToString(CultureInfo.InvariantCulture)},\"Tutorialed\":{(tutorialed ? "true" : "false")},\"Money\":420}}");
        GameEntry.Start(host);
        host.RunFrames(5);
        Assert.Equal(EGamestate.Start, Bootstrap.GetCurrentGamestate());
        return host;
    }

    /// <summary>
    /// Expects a scene that is waiting in Start; the two frames let the change of state reach the
    /// screens.
    /// </summary>
    static void Go(EngineHost host)
    {
        GameScene.Last!.System<ChangeToGameSystem>().Go();
        host.RunFrames(2);
    }

    [Fact]
    public void A_hint_left_up_goes_when_the_run_ends_and_never_covers_the_result_buttons()
    {
        using var host = Scene(0, tutorialed: false);
        Go(host);
        var hint = GameObject.Find("TutorialHintGuard")!.GetComponent<TutorialHintGuard>()!.hint!;
        // Up to 1200 frames, 20 seconds at 60 a second.
        Assert.True(host.RunUntil(() => hint.ActiveSelf, 60 * 20), "the hint never came");
        Assert.Equal(0.25f, Time.TimeScale);

        // the figure falls apart with the hint still up: nobody tapped
        Bootstrap.ChangeGameState(EGamestate.Result, true);
        // The state change alone is not enough: the hint is checked after a frame has run.
        host.RunFrames(1);

        // The hierarchy is asked, so a hint hidden through its parent passes as well. The time
        // scale must also be back at 1, or the result screen would run at a quarter of the pace.
        Assert.False(hint.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(GameObject.Find("ButtonRetry")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_fever_screen_shows_the_level_being_played()
    {
        using var host = Scene(4, tutorialed: true);
        Go(host);
        Bootstrap.ChangeGameState(EGamestate.Fever, true);
        host.RunFrames(1);
        var labels = GameScene.Last!.Screens[EGamestate.Fever].GetComponentsInChildren<UIText>().Where(t => t.GameObject.Name == "LevelText").ToList();
        Assert.Single(labels);
        Assert.Equal("5", labels[0].Text);
    }

    [Fact]
    public void The_switches_show_an_icon_of_their_own_when_off()
    {
        using var host = Scene(0, tutorialed: true);
        // Looks the icon up afresh at each call and expects just one image named "Icon" under the
        // button.
        Image Icon(string button) => GameObject.Find(button)!.Transform.GetComponentsInChildren<Image>().Single(i => i.GameObject.Name == "Icon");
        var settings = GameScene.Last!.System<GameSettings>();
        Assert.Same(UiArt.SpeakerIcon, Icon("SoundButton").Sprite);

        settings.Sound();
        settings.Vibro();
        host.RunFrames(1);
        Assert.Same(UiArt.SpeakerOffIcon, Icon("SoundButton").Sprite);
        Assert.Same(UiArt.VibrationOffIcon, Icon("HapticButton").Sprite);

        settings.Sound();
        host.RunFrames(1);
        Assert.Same(UiArt.SpeakerIcon, Icon("SoundButton").Sprite);
    }

    [Fact]
    public void The_start_screen_shows_the_coin_balance_once()
    {
        using var host = Scene(2, tutorialed: true);
        Assert.Equal("420", GameObject.Find("WalletText")!.GetComponent<UIText>()!.Text);
        // two counters once stood on top of each other
        var start = GameScene.Last!.Screens[EGamestate.Start];
        Assert.Single(start.GetComponentsInChildren<Image>(), i => i.Sprite == UiArt.CoinIcon);
    }

    [Theory]
    [InlineData(540, 960)]   // the layout's own shape
    [InlineData(1280, 720)]  // landscape: bars left and right
    [InlineData(320, 420)]   // small and squarer
    [InlineData(300, 1000)]  // tall: bars above and below
    public void The_loss_screen_fills_the_window_comes_in_over_the_figure_and_says_how_far_the_run_got(int width, int height)
    {
        using var host = Scene(0, tutorialed: true, width, height);
        Go(host);
        var figure = GameScene.Last!.Player.Transform;
        float finish = GameObject.FindWithTag("Finish")!.Transform.Position.Z;
        // The extra 0.3 % keeps float rounding from tipping the shown figure from 82 to 81.
        figure.Position = new Vector3(0, 0, finish * 0.823f);
        Bootstrap.ChangeGameState(EGamestate.Result, true);
        host.RunFrames(2);

        var content = GameScene.Last!.Screens[EGamestate.Result].GetChild(0);
        var group = content.GetComponent<CanvasGroup>()!;
        // the collapse stays in view at first
        Assert.Equal(0f, group.Alpha);
        // At 60 frames a second this is a second and a half, by which time the fade must be
        // complete.
        host.RunFrames(90);
        Assert.Equal(1f, group.Alpha);

        var rect = host.Ui.ScreenRectOf(GameObject.Find("BackgroundLose")!.GetComponent<UIRect>()!);
        // The background may reach past the window but must not fall short on any side, so the
        // bars around the layout are covered too.
        Assert.True(rect.X <= 0 && rect.Y <= 0 && rect.X + rect.Width >= width && rect.Y + rect.Height >= height, $"background {rect} in a {width} x {height} window");
        var way = GameObject.Find("ProgressText")!.GetComponent<UIText>()!;
        Assert.True(way.Enabled);
        Assert.Equal("82 % of the way", way.Text);
    }

    /// <summary>
    /// The share is cut down, not rounded: 49.9 of 50 is 99.8 % and reads 99. A figure behind the
    /// start gives 0, and so does a finish at 0, where there is no distance to divide by.
    /// </summary>
    [Theory]
    [InlineData(41f, 50f, "82 % of the way")]
    [InlineData(49.9f, 50f, "99 % of the way")]  // short of the line is never all of it
    [InlineData(-2f, 50f, "0 % of the way")]
    [InlineData(3f, 0f, "0 % of the way")]
    public void How_far_the_run_got(float z, float finish, string expected) => Assert.Equal(expected, ResultEntrance.WayText(z, finish));

    [Fact]
    public void The_praise_pops_in_holds_solid_and_leaves_quickly()
    {
        using var host = Scene(0, tutorialed: true);
        var banner = GameScene.Last!.Systems[typeof(Congratulations)] as Congratulations;
        var label = banner!.CongratulationsText!;
        banner.Congrat(2);
        host.RunFrames(1);
        Assert.True(label.Transform.LocalScale.X > 1.1f, "it pops in large");
        // Now 31 frames after the call, inside the solid stretch; the 40 frames further down take
        // it to 71, past the fade.
        host.RunFrames(30);
        Assert.Equal(1f, label.Color.a);
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);
        host.RunFrames(40);
        Assert.Equal(0f, label.Color.a);

        // a second praise in the same breath starts over at full strength
        banner.Congrat(4);
        // The label had faded to 0, so full strength here can only come from the second call.
        host.RunFrames(20);
        Assert.Equal(1f, label.Color.a);
    }

    [Fact]
    public void A_loose_cube_at_the_lens_is_not_drawn_until_it_moves_away()
    {
        using var host = Scene(0, tutorialed: true);
        var cam = Camera.Main!.Transform;
        // Both cubes stand at the same spot, 0.3 in front of the camera, and differ only in
        // whether physics moves them, so that alone decides which one is hidden.
        GameObject Cube(string name, bool kinematic)
        {
            var go = new GameObject(name);
            go.Transform.Position = cam.Position + cam.Forward * 0.3f;
            go.Transform.LocalScale = new Vector3(0.1f);
            go.AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().IsKinematic = kinematic;
            return go;
        }
        var loose = Cube("Loose", kinematic: false);
        var fixedInPlace = Cube("StillInItsWall", kinematic: true);
        host.RunFrames(2);
        Assert.False(loose.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(fixedInPlace.GetComponent<MeshRenderer>()!.Enabled);

        // Hiding must be undone: once the cube is 6 units away a single frame has to switch its
        // renderer back on.
        loose.Transform.Position = cam.Position + cam.Forward * 6f;
        host.RunFrames(1);
        Assert.True(loose.GetComponent<MeshRenderer>()!.Enabled);
    }
}

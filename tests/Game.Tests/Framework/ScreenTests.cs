/*
 * Checks how UIManager switches between screens and sets up the shared background. One scene is
 * built with a plain screen for Game and a timer screen for Result, each with an element to hide
 * or show. The test then opens Result, Game and finally Boss, which has no screen. Each step
 * starts from what the one before left behind, so their order matters.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

/// <summary>
/// UIManager is used through static calls, so this class must not run beside others that use it.
/// </summary>
[Collection("Global")]
public sealed class ScreenTests
{
    [Fact]
    public void Opening_a_state_screen_closes_the_others_and_dresses_the_background_from_it()
    {
        using var host = new EngineHost().MakeCurrent();
        var sprite = new Sprite(null, "sky");
        UIScreen plain = null!, timer = null!;
        GameObject badge = null!, hint = null!;
        Image background = null!;
        // The variables above are filled in by this callback, and are null until the scene has
        // loaded.
        host.LoadScene(scene =>
        {
            var ui = new GameObject("UI");
            background = new GameObject("background", ui.Transform).AddComponent<Image>();
            var manager = ui.AddComponent<UIManager>();
            manager.backgroundScreen = background;

            var a = new GameObject("game screen", ui.Transform);
            _ = new GameObject("content", a.Transform);
            plain = a.AddComponent<UIScreen>();
            plain.type = EGamestate.Game;
            badge = new GameObject("badge", ui.Transform);
            plain.elementsToHideOnOpen = [badge]; // applied although hideElementsOnOpen is false

            var b = new GameObject("timer screen", ui.Transform);
            _ = new GameObject("content", b.Transform);
            timer = b.AddComponent<TimerUIScreen>();
            timer.type = EGamestate.Result; // found by its class whatever its state
            timer.useBackground = true;
            timer.backgroundSprite = sprite;
            timer.backgroundColor = new Color(1, 0, 0, 0.5f);
            hint = new GameObject("hint", ui.Transform);
            // Starts switched off, so finding it on later proves that the timer screen was closed.
            hint.SetActive(false);
            timer.elementsToShowOnHide = [hint];
        });

        UIManager.OpenScreen(EGamestate.Result);
        Assert.True(timer.screen!.ActiveSelf);
        Assert.False(plain.screen!.ActiveSelf);
        Assert.True(hint.ActiveSelf, "every screen is closed first, the timer screen too");
        Assert.True(background.GameObject.ActiveSelf);
        Assert.Same(sprite, background.Sprite);
        Assert.Equal(new Color(1, 0, 0, 0.5f), background.Color);

        // Switched off again, so that the next opening has to show it anew.
        hint.SetActive(false);
        UIManager.OpenScreen(EGamestate.Game);
        Assert.True(plain.screen.ActiveSelf);
        Assert.False(timer.screen.ActiveSelf);
        Assert.True(hint.ActiveSelf);
        Assert.False(badge.ActiveSelf);
        // The plain screen does not ask for a background, so opening it switches the shared one
        // off.
        Assert.False(background.GameObject.ActiveSelf);

        Assert.Same(timer, UIManager.GetUIScreen<TimerUIScreen>());
        // The lookup by class does not offer the plain screen under the base class, so UIScreen
        // itself throws. Such a screen is reached by its state, as below.
        Assert.Throws<KeyNotFoundException>(() => UIManager.GetUIScreen<UIScreen>());
        Assert.Same(plain, UIManager.GetUIScreen(EGamestate.Game));

        // A state without a screen: everything closes, the background stays as it was.
        UIManager.OpenScreen(EGamestate.Boss);
        Assert.False(plain.screen.ActiveSelf);
        // OpenScreen accepts a state without a screen, but OpenScreenAdditionaly throws for it.
        Assert.Throws<KeyNotFoundException>(() => UIManager.OpenScreenAdditionaly(EGamestate.Boss));
    }
}

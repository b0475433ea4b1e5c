using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The demo player's part in the duel and on the result screen: it taps whenever the duel takes a tap, and
/// presses whichever result button shows after a short look.
/// </summary>
public static class DuelAutoplay
{
    /// <summary>Real seconds the result screen shows before the button is pressed.</summary>
    public const double ResultDelay = 1.6;

    public static void Register()
    {
        AutoPlayer.StateHooks[EGamestate.Boss] = Duel;
        AutoPlayer.StateHooks[EGamestate.Result] = Result;
    }

    /// <summary>A pointer press whenever a tap would be taken, released in the frame after.</summary>
    public static void Duel(AutoPlayer a)
    {
        if (!Bootstrap.systems.TryGetValue(typeof(BossAttack), out var s) || s is not BossAttack duel) return;
        a.input.Hold = duel.AcceptsTap && !a.input.Hold;
    }

    public static void Result(AutoPlayer a)
    {
        if (a.SecondsInState < ResultDelay) return;
        var button = Visible(SceneNames.ButtonClaim) ?? Visible(SceneNames.ButtonRetry);
        if (button is not null) a.Press(button.GameObject.Name);
    }

    static Button? Visible(string name) => GameObject.Find(name)?.GetComponent<Button>();
}

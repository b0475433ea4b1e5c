using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The demo player's part in the duel and on the result screen (only when the host runs with autoplay):
/// it taps whenever the duel takes a tap, and presses whichever result button shows after a short look.
/// </summary>
public sealed class DuelAutoplay : Component
{
    /// <summary>Real seconds the result screen shows before the button is pressed.</summary>
    public float resultDelay = 1.2f;

    [NonCopied] float resultSince = -1f;
    [NonCopied] bool pressed;

    protected override void Update()
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        if (host is null || !host.Options.Autoplay) return;
        var state = Bootstrap.fsm?.State;
        if (state is not { IsInited: true }) return;

        switch (state.Type)
        {
            case EGamestate.Boss:
                if (Bootstrap.systems.TryGetValue(typeof(BossAttack), out var s) && s is BossAttack duel && duel.AcceptsTap)
                    duel.HandleTap();
                break;
            case EGamestate.Result:
                if (resultSince < 0f) resultSince = Time.UnscaledTime;
                if (pressed || Time.UnscaledTime - resultSince < resultDelay) break;
                var button = Visible("ButtonClaim") ?? Visible("ButtonRetry");
                if (button is null) break;
                pressed = true;
                button.Click();
                break;
        }
    }

    static Button? Visible(string name) => GameObject.Find(name)?.GetComponent<Button>();
}

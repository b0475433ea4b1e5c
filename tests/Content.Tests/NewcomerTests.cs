using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

/// <summary>
/// A first-time player, as a script: taps the start button, holds only once the tutorial hint shows (a quarter
/// of a second after it appears), keeps holding at least its own while and then until the landing mark has been
/// green for a reaction time, as the hint says, never aims on purpose otherwise, and taps five times a second in
/// the duel once it opens. Every tap is a press and release within one frame, as a quick click or a touchpad tap
/// arrives; a hold of 0 is such a tap.
/// </summary>
sealed class Newcomer(EngineHost host, double holdSeconds) : IInputSource
{
    const double Reaction = 0.25, TapEvery = 0.2;
    double? hintSeen, duelSeen, lastTap;
    double holdFrom = double.NaN, greenSince = double.NaN;
    bool startTapped;
    public bool Held { get; private set; }
    public bool Aimed { get; private set; }
    public bool HintShownOutsideRun { get; private set; }
    public float HintZ { get; private set; } = float.NaN;
    Vector2 position;

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        double now = host.Time.UnscaledTimeSeconds;
        // the state machine of an earlier scene lingers until this one's first frame
        var state = Bootstrap.fsm?.State is null || host.Time.FrameCount < 3 ? (EGamestate?)null : Bootstrap.GetCurrentGamestate();
        var hint = GameObject.Find("TutorialScreen");
        bool hintUp = hint is not null && hint.ActiveInHierarchy;
        // (the hint is active for a moment at start-up, until the tutorial hides it)
        if (hintUp && startTapped && state is not (EGamestate.Game or EGamestate.Fly or EGamestate.BeforeGame)) HintShownOutsideRun = true;
        if (Environment.GetEnvironmentVariable("NEWCOMER_TRACE") is not null && (hintUp || Aimed) && host.Time.FrameCount % 10 == 0)
            Console.Error.WriteLine($"t {now:0.00} state {state} hint {hintUp} aimed {Aimed} held {Held} z {GameScene.Last!.Player.Transform.Position.Z:0.00} ts {Time.TimeScale:0.00}");
        switch (state)
        {
            case EGamestate.Start when !startTapped && now > 0.5:
                if (GameObject.Find("StartButton")?.GetComponent<UIRect>() is { } start)
                {
                    var r = host.Ui.ScreenRectOf(start);
                    position = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
                    Tap(frame);
                    startTapped = true;
                }
                break;
            case EGamestate.Game or EGamestate.Fly or EGamestate.BeforeGame:
                if (hintUp && hintSeen is null)
                {
                    hintSeen = now;
                    HintZ = GameScene.Last!.Player.Transform.Position.Z;
                }
                if (!Aimed && hintSeen is { } seen && now - seen >= Reaction)
                {
                    Aimed = true;
                    holdFrom = now;
                    position = new Vector2(host.Screen.Width / 2f, host.Screen.Height * 0.6f);
                    if (holdSeconds <= 0) Tap(frame);
                    else { frame.PointerDown = true; Held = true; }
                }
                else if (Held)
                {
                    // the mark as the screen shows it
                    bool green = host.FindObjectOfType<AimStaging>() is { } staging && staging.verdict.Clear && staging.marker!.GameObject.ActiveInHierarchy;
                    if (!green) greenSince = double.NaN;
                    else if (double.IsNaN(greenSince)) greenSince = now;
                    if (now - holdFrom >= holdSeconds && !double.IsNaN(greenSince) && now - greenSince >= Reaction)
                    {
                        frame.PointerUp = true;
                        Held = false;
                    }
                }
                break;
            case EGamestate.Boss:
                if (Held) { frame.PointerUp = true; Held = false; }
                var prompt = GameObject.Find("TapFasterText");
                if (prompt is not null && prompt.ActiveInHierarchy) duelSeen ??= now;
                if (duelSeen is { } d && now - d >= Reaction && (lastTap is null || now - lastTap >= TapEvery - 1e-6))
                {
                    lastTap = now;
                    if (Environment.GetEnvironmentVariable("NEWCOMER_TRACE") is not null)
                        Console.Error.WriteLine($"tap t {now:0.00} score {GameScene.Last!.System<BossAttack>().PlayerSize} idle {GameScene.Last!.System<BossAttack>().Idle} hp {GameScene.Last!.System<BossAttack>().playerhealth}");
                    position = new Vector2(host.Screen.Width / 2f, host.Screen.Height / 2f);
                    Tap(frame);
                }
                break;
        }
        frame.PointerHeld = Held;
        frame.PointerPosition = position;
        frame.KeysHeld.Clear();
    }

    static void Tap(InputFrame frame) { frame.PointerDown = true; frame.PointerUp = true; }
}

[Collection("Global")]
public sealed class NewcomerTests
{
    /// <summary>One attempt at level 1 from a fresh record; the outcome and what the newcomer met on the way.</summary>
    static (bool won, bool reachedResult, float hintZ, bool hintOutside, float firstHazardZ, string why) PlayLevelOne(int seed, double hold)
    {
        using var data = new TempFolder("vr-newcomer-");
        using var host = new EngineHost(new EngineOptions { Seed = seed, Deterministic = true, Headless = true, DataDirectory = data.Path }).MakeCurrent();
        var player = new Newcomer(host, hold);
        host.InputSource = player;
        GameEntry.Start(host);
        float firstHazard = float.NaN;
        int cubes = -1;
        string gait = "";
        bool reached = host.RunUntil(() =>
        {
            if (Bootstrap.fsm?.State is null || host.Time.FrameCount < 3) return false;
            var refs = GameScene.Last!;
            if (Bootstrap.GetCurrentGamestate() == EGamestate.Boss && gait == "") gait = $"{refs.System<DestructionSystem>().current}, {cubes} cubes";
            int on = refs.Figure.Groups.Values.Sum(g => g.Transform.Children.Count(v => v.GameObject.ActiveSelf && v.GameObject.Tag == FigureWiring.VoxelTag));
            if (cubes >= 0 && on < cubes && float.IsNaN(firstHazard)) firstHazard = refs.Player.Transform.Position.Z;
            cubes = on;
            return Bootstrap.GetCurrentGamestate() == EGamestate.Result;
        }, 60 * 120);
        // a win raises the fresh record's level count to 1 at once; a loss leaves it at 0
        bool won = reached && Bootstrap.playerData.level == 1;
        string why = $"seed {seed}, hold {hold:0.00} s: {(reached ? won ? "won" : "lost" : "no result")}, hint at z {player.HintZ:0.0}, first cube lost at z {firstHazard:0.0}, at the boss {gait}, errors {host.Exceptions.Count}";
        Assert.Empty(host.Exceptions);
        return (won, reached, player.HintZ, player.HintShownOutsideRun, firstHazard, why);
    }

    [Fact]
    public void A_newcomer_who_follows_the_hint_wins_level_one_on_every_seed()
    {
        var lines = new List<string>();
        int wins = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            // a quick tap (the longest arc) up to a press held well past the hint's own
            double hold = (seed - 1) % 5 * 0.4;
            var (won, reached, hintZ, hintOutside, firstHazardZ, why) = PlayLevelOne(seed, hold);
            lines.Add(why);
            if (Environment.GetEnvironmentVariable("NEWCOMER_REPORT") is not null) Console.Error.WriteLine(why);
            Assert.True(reached, why);
            Assert.False(hintOutside, "the hint was up outside the run: " + why);
            // the hint comes before anything takes a cube off
            Assert.True(float.IsNaN(firstHazardZ) || firstHazardZ > hintZ, why);
            if (won) wins++;
        }
        Assert.True(wins == 20, string.Join('\n', lines));
    }
}

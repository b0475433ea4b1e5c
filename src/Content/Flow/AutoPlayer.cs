using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Pointer input of the demo player, laid over the real device so a person can still take over.</summary>
public sealed class AutoPilotInput(IInputSource? inner) : IInputSource
{
    public IInputSource? Inner { get; } = inner;
    public bool Hold;
    bool wasHeld;

    /// <summary>
    /// A tap at this screen point: down in the next frame, up in the one after, as a person's (buttons are pressed
    /// through the pointer, so a replay sees them).
    /// </summary>
    public System.Numerics.Vector2? TapAt;
    System.Numerics.Vector2? releaseAt;

    public void Poll(InputFrame frame)
    {
        if (Inner is not null) Inner.Poll(frame); else frame.Clear();
        // the demo player stands still with the paused game: its press is kept for the frame after the pause
        if (EngineHost.Current?.Paused == true) return;
        if (releaseAt is { } up)
        {
            frame.PointerUp = true;
            frame.PointerPosition = up;
            releaseAt = null;
            return;
        }
        if (TapAt is { } at && !Hold && !wasHeld)
        {
            frame.PointerDown = frame.PointerHeld = true;
            frame.PointerPosition = at;
            releaseAt = at;
            TapAt = null;
            return;
        }
        if (Hold && !wasHeld) frame.PointerDown = true;
        if (!Hold && wasHeld) frame.PointerUp = true;
        frame.PointerHeld |= Hold;
        wasHeld = Hold;
    }
}

/// <summary>
/// The demo player of --autoplay: starts the level, aims and releases jumps over walls and saws, and hands the
/// remaining states to their own autoplay hooks.
/// </summary>
public sealed class AutoPlayer : Component
{
    public GameScene.Refs refs = null!;
    [NonCopied] public AutoPilotInput input = null!;
    [NonCopied] double stateSince;
    [NonCopied] EGamestate lastState;
    [NonCopied] double holdSince;

    /// <summary>Extra per-state behaviour that later features plug in (duel taps, result button).</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<EGamestate, Action<AutoPlayer>> StateHooks = [];

    public static void Attach(GameScene.Refs r)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        if (host.InputSource is not AutoPilotInput pilot)
        {
            pilot = new AutoPilotInput(host.InputSource);
            host.InputSource = pilot;
        }
        var go = new GameObject("AutoPlayer");
        var a = go.AddComponent<AutoPlayer>();
        a.refs = r;
        a.input = pilot;
        pilot.Hold = false;
    }

    public double SecondsInState => Time.RealtimeSinceStartup - stateSince;

    /// <summary>Taps the named button where it shows on screen.</summary>
    public void Press(string buttonName)
    {
        if (GameObject.Find(buttonName) is not { } go || EngineHost.Current is not { } host) return;
        input.TapAt = host.Ui.ScreenRectOf(UIRect.Of(go)).Center;
    }

    protected override void Update()
    {
        if (Bootstrap.fsm?.State is null) return;
        var state = Bootstrap.GetCurrentGamestate();
        if (state != lastState) { lastState = state; stateSince = Time.RealtimeSinceStartup; input.Hold = false; aimingFor = null; }
        switch (state)
        {
            case EGamestate.Start:
                if (SecondsInState > 0.6) Press("StartButton");
                break;
            case EGamestate.Game:
                Run();
                break;
            default:
                if (StateHooks.TryGetValue(state, out var hook)) hook(this);
                break;
        }
    }

    /// <summary>The kinds whose objects the demo player looks out for.</summary>
    public LevelObjectKinds kinds = LevelObjectKinds.Standard;

    [NonCopied] DemoTarget? aimingFor;

    void Run()
    {
        var aim = refs.System<TrajectorySystem>();
        var z = refs.Player.Transform.Position.Z;
        if (!Bootstrap.playerData.Tutorialed)
        {
            // the hint waits for a tap
            var hint = GameObject.Find(SceneNames.TutorialScreen);
            if (hint is not null && hint.ActiveInHierarchy) input.Hold = !input.Hold;
            return;
        }
        if (!input.Hold)
        {
            if (NextTarget(z) is not { } t) return;
            float gap = t.Near - z;
            bool inWindow = gap is > 0.4f and < 3.4f;
            if (!inWindow || WantedSweep(aim, t, z) is null) return;
            aimingFor = t;
            input.Hold = true;
            holdSince = Time.RealtimeSinceStartup;
            return;
        }
        bool timeUp = Time.RealtimeSinceStartup - holdSince > 4.0;
        var wanted = aimingFor is { } target ? WantedSweep(aim, target, z) : null;
        // the sweep starts at full reach and falls: release as it passes the wanted value
        if (timeUp || wanted is null || (aim.currentTime < 1f && MathF.Abs(aim.currentTime - wanted.Value) < 0.03f))
        {
            input.Hold = false;
            aimingFor = null;
        }
    }

    /// <summary>The arc's sweep value (0..1) that serves the target from here, or null when none does.</summary>
    static float? WantedSweep(TrajectorySystem aim, DemoTarget t, float z)
    {
        float best = float.MaxValue;
        float? choice = null;
        for (float c = 0f; c <= 1.0001f; c += 0.02f)
        {
            float d = Mathf.Lerp(aim.distanceRange.X, aim.distanceRange.Y, c);
            float h = Mathf.Lerp(aim.heightRange.X, aim.heightRange.Y, c);
            float score;
            if (t.Hazard)
            {
                // land a little past the far side, and be high enough over the near side
                float land = z + d;
                if (land < t.Far + 0.6f) continue;
                float u0 = Math.Clamp((t.Near - z) / d, 0f, 1f), u1 = Math.Clamp((t.Far - z) / d, 0f, 1f);
                float clear = t.Height + 0.2f;
                if (2f * u0 * (1f - u0) * h < clear || 2f * u1 * (1f - u1) * h < clear) continue;
                score = land - t.Far;
            }
            else
            {
                float u = (t.Near - z) / d;
                if (u <= 0f || u >= 1f) continue;
                score = MathF.Abs(2f * u * (1f - u) * h - t.Height);
                if (score > 0.8f) continue;
            }
            if (score < best) { best = score; choice = c; }
        }
        return choice;
    }

    /// <summary>Longest stretch of hazards cleared in one jump, and the widest gap between two that still join it.</summary>
    const float MaxStretch = 4.5f, JoinGap = 1.6f;

    // kept from frame to frame, so looking ahead makes no garbage
    readonly List<DemoTarget> hazards = [], found = [];
    static readonly Comparison<DemoTarget> ByNear = (a, b) => a.Near.CompareTo(b.Near);

    DemoTarget? NextTarget(float z)
    {
        DemoTarget? best = null;
        hazards.Clear();
        var host = EngineHost.Current!;
        var all = kinds.All;
        for (int k = 0; k < all.Count; k++)
        {
            found.Clear();
            all[k].DemoTargets(host, found);
            for (int i = 0; i < found.Count; i++) Consider(found[i]);
        }
        // hazards close behind each other (a saw pair, a wall with a saw) are one stretch: landing between them lands on the second
        if (best is { Hazard: true } first)
        {
            hazards.Sort(ByNear);
            var stretch = first;
            for (int k = 0; k < hazards.Count; k++)
            {
                var h = hazards[k];
                if (h.Near <= stretch.Near) continue;
                if (h.Near - stretch.Far > JoinGap || h.Far - stretch.Near > MaxStretch) break;
                stretch = stretch with { Far = MathF.Max(stretch.Far, h.Far), Height = MathF.Max(stretch.Height, h.Height) };
            }
            best = stretch;
        }
        return best;

        void Consider(DemoTarget t)
        {
            if (t.Far < z) return;
            if (t.Hazard) hazards.Add(t);
            if (best is null || t.Near < best.Value.Near) best = t;
        }
    }
}

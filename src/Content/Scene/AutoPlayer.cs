using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Pointer input of the demo player, laid over the real device so a person can still take over.</summary>
public sealed class AutoPilotInput(IInputSource? inner) : IInputSource
{
    public IInputSource? Inner { get; } = inner;
    public bool Hold;
    bool wasHeld;

    public void Poll(InputFrame frame)
    {
        if (Inner is not null) Inner.Poll(frame); else frame.Clear();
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
    [NonCopied] float wantedReach = -1f;
    [NonCopied] double holdSince;

    /// <summary>Extra per-state behaviour that later features plug in (duel taps, result button).</summary>
    public static readonly Dictionary<EGamestate, Action<AutoPlayer>> StateHooks = [];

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

    protected override void Update()
    {
        if (Bootstrap.fsm?.State is null) return;
        var state = Bootstrap.GetCurrentGamestate();
        if (state != lastState) { lastState = state; stateSince = Time.RealtimeSinceStartup; input.Hold = false; wantedReach = -1f; }
        switch (state)
        {
            case EGamestate.Start:
                if (SecondsInState > 0.6) refs.System<ChangeToGameSystem>().Go();
                break;
            case EGamestate.Game:
                Run();
                break;
            default:
                if (StateHooks.TryGetValue(state, out var hook)) hook(this);
                break;
        }
    }

    void Run()
    {
        var aim = refs.System<TrajectorySystem>();
        var player = refs.Player.Transform.Position;
        if (!Bootstrap.playerData.Tutorialed)
        {
            // the hint waits for a tap
            var hint = GameObject.Find("TutorialScreen");
            if (hint is not null && hint.ActiveInHierarchy) { input.Hold = !input.Hold; }
            return;
        }
        if (!input.Hold)
        {
            var hazard = NextHazard(player.Z);
            if (hazard is not { } h) return;
            float gap = h.near - player.Z;
            if (gap > 2.2f || gap < 0.4f) return;
            // land a little past the far side, within the arc's reach
            wantedReach = Math.Clamp(h.far - player.Z + 1.2f, aim.distanceRange.X, aim.distanceRange.Y);
            input.Hold = true;
            holdSince = Time.RealtimeSinceStartup;
            return;
        }
        float reach = Mathf.Lerp(aim.distanceRange.X, aim.distanceRange.Y, aim.currentTime);
        bool timeUp = Time.RealtimeSinceStartup - holdSince > 4.0;
        if (timeUp || (aim.currentTime < 1f && MathF.Abs(reach - wantedReach) < 0.25f)) input.Hold = false;
    }

    /// <summary>Longest stretch of hazards taken in one jump: the arc's reach less the landing room.</summary>
    const float MaxSpan = 4.5f;

    /// <summary>The next hazard ahead; hazards close behind each other (a saw pair) count as one stretch to clear.</summary>
    (float near, float far)? NextHazard(float z)
    {
        var spans = new List<(float near, float far)>();
        var host = EngineHost.Current!;
        foreach (var wall in host.FindObjectsOfType<BrickWallComponent>())
        {
            if (wall.activated) continue;
            var b = wall.Transform.Position.Z;
            float depth = wall.depth * wall.offsetZ;
            if (b + depth + 0.2f >= z) spans.Add((b - 0.2f, b + depth + 0.2f));
        }
        foreach (var saw in host.FindObjectsOfType<SawComponent>())
        {
            var b = saw.Transform.Position.Z;
            if (b + 0.8f >= z) spans.Add((b - 0.8f, b + 0.8f));
        }
        if (spans.Count == 0) return null;
        spans.Sort((a, b) => a.near.CompareTo(b.near));
        var best = spans[0];
        for (int i = 1; i < spans.Count; i++)
        {
            var next = spans[i];
            if (next.near - best.far > 1.6f || next.far - best.near > MaxSpan) break;
            best = (best.near, MathF.Max(best.far, next.far));
        }
        return best;
    }
}

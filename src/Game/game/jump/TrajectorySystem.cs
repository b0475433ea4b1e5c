/*
 * Turns a press and release into a jump path, with one value, currentTime, setting both the
 * distance and the height of the arc. ControlPoints converts it into three world points, which the
 * drawing, the forecast and the stored path each compute afresh. OnInit must run first, since it
 * fetches the line renderer. After that OnUpdate handles input, swings the value and redraws. On
 * release it leaves the path in game.pathData, where TrajectoryFlySystem picks it up.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Aiming the jump: holding slows time and shows a pulsing arc; releasing stores the arc as the flight path
/// and changes to Fly. The drawn arc and the flown path use the same curve.
/// </summary>
public sealed class TrajectorySystem : GameSystem, IIniting, IUpdating
{
    public Vector2 distanceRange = new(3f, 7f);
    public Vector2 heightRange = new(0.5f, 2.5f);
    public float width = 0.5f;
    public int resolution = 16;
    public float speed = 1f;
    public float uvScale = 1f;
    public float appearSpeed = 1f;
    public Color dissabledColor = new(1, 1, 1, 0);
    public Color enabledColor = Color.White;
    /// <summary>
    /// While set, the aim stops swinging, so a held press stays at the longest jump.
    /// </summary>
    public bool debug;
    /// <summary>
    /// Position within both ranges, kept in 0..1: 0 is the shortest and lowest jump, 1 the longest
    /// and highest.
    /// </summary>
    [NonCopied] public float currentTime;
    [NonCopied] public bool increasing = true;
    [NonCopied] public bool isPressed;
    [NonCopied] public LineRenderer? lineRenderer;
    [NonCopied] public float visibility;
    [NonCopied] public bool isEnabled = true;
    [NonCopied] readonly JumpForecast forecast = new();

    public float Visibility
    {
        get => visibility;
        set
        {
            visibility = Mathf.Clamp01(value);
            lineRenderer?.Material?.SetColor("_TintColor", Color.Lerp(dissabledColor, enabledColor, visibility));
        }
    }

    public void OnInit()
    {
        game.trajectorySystem = this;
        GeneratePoints();
    }

    public void GeneratePoints()
    {
        lineRenderer = game.trajectoryLineRenderer;
        Visibility = 0f;
        UpdatePoints();
    }

    public void Toggle(bool value)
    {
        isEnabled = value;
        if (!value) Visibility = 0f;
    }

    /// <summary>
    /// Halfway the weights are 0.25, 0.5 and 0.25, so raising mid by 1 lifts the curve there by
    /// only 0.5.
    /// </summary>
    public static Vector3 QuadraticBezier(Vector3 start, Vector3 mid, Vector3 end, float time) =>
        VMath.Lerp(VMath.Lerp(start, mid, time), VMath.Lerp(mid, end, time), time);

    /// <summary>
    /// With currentTime 0.5 and the default ranges, d is 5 and h is 1.5; an origin at (0, 0, 10)
    /// gives mid (0, 1.5, 12.5) and end (0, 0, 15). The end is on the road's centre line at height
    /// 0 wherever the origin stands.
    /// </summary>
    void ControlPoints(out Vector3 s, out Vector3 m, out Vector3 e)
    {
        var o = game.trajectoryOrigin.Position;
        float d = Mathf.Lerp(distanceRange.X, distanceRange.Y, currentTime);
        float h = Mathf.Lerp(heightRange.X, heightRange.Y, currentTime);
        s = o;
        e = new Vector3(0, 0, o.Z + d);
        m = o + new Vector3(0, 0, d / 2f) + new Vector3(0, o.Y + h, 0);
    }

    /// <summary>
    /// The verdict on the arc as it is aimed now: flown with the lift of the jump animation the release will play
    /// and the figure's growth, against the walls and saws around it.
    /// </summary>
    public JumpVerdict Forecast()
    {
        ControlPoints(out var s, out var m, out var e);
        // Hazards are gathered anew on each call; without a host the list is emptied, so old ones
        // can't affect the verdict.
        if (EngineHost.Current is { } host) forecast.Gather(host, s.Z, e.Z);
        else forecast.Clear();
        var lift = Bootstrap.systems.TryGetValue(typeof(TrajectoryFlySystem), out var fly) ? ((TrajectoryFlySystem)fly).NextLift() : Vector3.Zero;
        return forecast.Judge(s, m, e, lift, game?.Scale ?? 1f);
    }

    public void UpdatePoints()
    {
        if (lineRenderer is null) return;
        var lt = lineRenderer.Transform;
        // Move the line before reading WorldToLocal, or the points would be converted with the old
        // position.
        lt.Position = game.trajectoryOrigin.Position;
        ControlPoints(out var s, out var m, out var e);
        var inv = lt.WorldToLocal;
        var sl = Vector3.Transform(s, inv);
        var ml = Vector3.Transform(m, inv);
        var el = Vector3.Transform(e, inv);
        int n = lineRenderer.PositionCount;
        float length = 0f;
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 puts the last point exactly on the end; the check avoids 0 / 0 for
            // a single point.
            lineRenderer.SetPosition(i, QuadraticBezier(sl, ml, el, n > 1 ? i / (float)(n - 1) : 0f));
            if (i >= 1) length += Vector3.Distance(lineRenderer.GetPosition(i), lineRenderer.GetPosition(i - 1));
        }
        lineRenderer.Material?.SetTextureScale("_MainTex", new Vector2(length * uvScale, 1f));
    }

    public PathData GetPathData()
    {
        ControlPoints(out var s, out var m, out var e);
        float length = 0f;
        if (lineRenderer is not null)
            for (int i = 1; i < lineRenderer.PositionCount; i++)
                length += Vector3.Distance(lineRenderer.GetPosition(i), lineRenderer.GetPosition(i - 1));
        return new PathData(s, m, e, length);
    }

    public void OnUpdate()
    {
        if (!isEnabled || !player.Tutorialed) return;
        // Unscaled time keeps the swing and fade at full speed during the slow motion.
        float dt = Time.UnscaledDeltaTime;

        if (Input.GetPointerDown())
        {
            currentTime = 1f;
            increasing = false;
            isPressed = true;
            game.slowmotionSystem.Toggle(true, 1.5f);
        }

        if (isPressed && Input.GetPointerUp())
        {
            isPressed = false;
            // Store the path before changing to Fly, because the flight reads it and throws
            // without one.
            game.pathData = GetPathData();
            Visibility = 0f;
            game.slowmotionSystem.Toggle(false, 1.5f);
            Bootstrap.ChangeGameState(EGamestate.Fly, true);
            if (player.Sounds) GameObject.Find(SceneNames.SoundJump)?.GetComponent<AudioSource>()?.Play();
        }

        // The setter's clamp stops the fade at 0 and 1.
        Visibility = isPressed && Input.GetPointer() ? visibility + dt * appearSpeed : visibility - dt * appearSpeed;

        if (lineRenderer is not null)
        {
            lineRenderer.PositionCount = resolution;
            lineRenderer.WidthMultiplier = width;
        }

        if (!debug && isPressed)
        {
            float s = increasing ? 1f : -1f;
            currentTime = Mathf.Clamp01(currentTime + s * dt * speed);
            // The clamp lands exactly on 0 or 1, which turns the swing round; at speed 1 one sweep
            // takes a second.
            if (increasing ? currentTime >= 1f : currentTime <= 0f) increasing = !increasing;
        }

        UpdatePoints();
    }
}

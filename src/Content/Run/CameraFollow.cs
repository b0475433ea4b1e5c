using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// Keeps the camera rig behind and above the figure. Only the forward axis is followed tightly; height follows
/// softly so the view does not bob when the figure sinks on lost legs. Disable it to hand the camera to a cut.
/// Near the finish line it leaves the centre line for the duel-approach pose beside the boss, so the duel's
/// swing to the mirrored side ends in a side view with both fighters in frame. The blend follows the figure's
/// distance along the road, so a run, a flight or a fever that crosses the line all arrive in the same pose.
/// </summary>
public sealed class CameraFollow : Component, ICameraDirector
{
    public Transform? target;
    public Vector3 offset = new(0f, 5.2f, -7.0f);
    public float pitchDegrees = 25f;
    public float heightSmoothing = 3f;

    /// <summary>The boss of the level; the approach is laid out from it. Without one the rig only follows.</summary>
    public Transform? boss;
    /// <summary>Where the finish line lies before the boss.</summary>
    public float finishDistance = LevelBuilder.BossDistance;
    /// <summary>The approach pose, relative to the boss. The duel swings x to −x and z on by 5 from here.</summary>
    public Vector3 approachOffset = new(30f, 15f, -6f);
    /// <summary>
    /// The blend begins this far before the finish line and is complete this far past it (before it, when
    /// negative): a flight may land just past the line and go straight into the duel, so the pose must be
    /// reached by the time the line is crossed.
    /// </summary>
    public float approachBefore = 4.5f, approachAfter = -0.5f;
    /// <summary>The point the approach looks at, like the duel's: between figure and boss, at this height.</summary>
    public float lookHeight = 0.5f;
    /// <summary>Scenery props this close to the duel's line of sight are lowered out of the way during the approach.</summary>
    public Vector2 clearingHalfSize = new(33f, 9f);
    public List<GameObject> scenery = [];

    /// <summary>Extra offset of the rig while the figure is in a fever (higher and further back).</summary>
    public Vector3 feverOffset = Vector3.Zero;
    public float feverPitchDegrees;
    [NonCopied] public float feverBlend;
    /// <summary>Extra offset and pitch while time is slowed for an aim: up and over, so the landing shows past the figure.</summary>
    public Vector3 aimOffset = Vector3.Zero;
    public float aimPitchDegrees;
    [NonCopied] bool cleared;

    /// <summary>0 on the run, 1 in the duel-approach pose.</summary>
    public float ApproachBlend
    {
        get
        {
            if (target.IsMissing() || boss.IsMissing()) return 0f;
            float finish = boss.Position.Z - finishDistance;
            float from = finish - approachBefore, to = finish + approachAfter;
            float t = Mathf.Clamp01((target.Position.Z - from) / MathF.Max(to - from, 1e-3f));
            return t * t * (3f - 2f * t);
        }
    }

    protected override void LateUpdate()
    {
        if (target.IsMissing()) return;
        var state = Tobrin.Bootstrap.fsm?.State?.Type;
        bool fever = state == Tobrin.EGamestate.Fever;
        feverBlend = Mathf.MoveTowards(feverBlend, fever ? 1f : 0f, Time.UnscaledDeltaTime * 1.5f);
        float f = feverBlend * feverBlend * (3f - 2f * feverBlend);
        // the run's slow motion is the aim; it fades on real time, so the view follows it smoothly
        float a = state is Tobrin.EGamestate.Game or Tobrin.EGamestate.Fly ? Mathf.Clamp01((1f - Time.TimeScale) / 0.85f) : 0f;
        var goal = target.Position + offset + feverOffset * f + aimOffset * a;
        var p = Transform.Position;
        float k = MathF.Min(1f, Time.UnscaledDeltaTime * heightSmoothing);
        var run = new Vector3(goal.X, p.Y + (goal.Y - p.Y) * k, goal.Z);
        var runRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (pitchDegrees + feverPitchDegrees * f + aimPitchDegrees * a) * Mathf.Deg2Rad);

        float s = ApproachBlend;
        if (s <= 0f)
        {
            Transform.Position = run;
            Transform.Rotation = runRotation;
            return;
        }
        if (!cleared) ClearArena();
        var b = boss!.Position;
        var pose = b + approachOffset;
        // the rig swings out late and turns early (below), so the figure never slides out of the view
        var position = Vector3.Lerp(run, pose, s * s);
        var look = new Vector3((b.X + target.Position.X) / 2f, lookHeight, (b.Z + target.Position.Z) / 2f);
        // the view turns quickly from the run's aim onto the figure, then on to the duel's look point, so the
        // figure stays in view while the rig swings out to the side
        var chest = target.Position + new Vector3(0f, 1.1f, 0f);
        var runAim = position + Vector3.Transform(VMath.Forward, runRotation) * Vector3.Distance(chest, position);
        var aim = Vector3.Lerp(runAim, Vector3.Lerp(chest, look, s), MathF.Min(1f, 3f * s));
        Transform.Position = position;
        Transform.Rotation = VMath.LookRotation(aim - position, VMath.Up);
    }

    /// <summary>
    /// Puts the rig in the duel-approach pose at once, looking where the duel will look. The duel starts its
    /// swing from wherever the camera is, so this runs as the duel is entered, on whichever path it was reached.
    /// </summary>
    public void SnapToApproach()
    {
        if (target.IsMissing() || boss.IsMissing()) return;
        if (!cleared) ClearArena();
        var b = boss.Position;
        Transform.Position = b + approachOffset;
        var look = new Vector3((b.X + target.Position.X) / 2f, lookHeight, (b.Z + target.Position.Z) / 2f);
        Transform.Rotation = VMath.LookRotation(look - Transform.Position, VMath.Up);
    }

    /// <summary>Jump straight to the follow pose (after the figure is placed).</summary>
    public void Snap()
    {
        if (target.IsMissing()) return;
        Transform.Position = target.Position + offset;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * Mathf.Deg2Rad);
        cleared = false;
        feverBlend = 0f;
    }

    /// <summary>Lowers the props that would stand between the duel camera and the fighters.</summary>
    void ClearArena()
    {
        cleared = true;
        if (boss.IsMissing()) return;
        var centre = boss.Position;
        foreach (var set in scenery)
        {
            if (set.IsMissing() || !set.ActiveSelf) continue;
            for (int i = 0; i < set.Transform.ChildCount; i++)
            {
                var prop = set.Transform.GetChild(i);
                if (prop.GameObject.Name is not ("Prop" or "Backdrop")) continue;
                var at = prop.Position;
                if (MathF.Abs(at.X - centre.X) > clearingHalfSize.X || MathF.Abs(at.Z - centre.Z) > clearingHalfSize.Y) continue;
                prop.TweenLocalScale(new Vector3(1f, 0f, 1f), 0.4f);
            }
        }
    }
}

/// <summary>Boss, before the duel: the follow rig takes its approach pose, however the duel was reached.</summary>
public sealed class DuelApproachSystem : GameSystem, IIniting
{
    public CameraFollow? follow;

    public void OnInit()
    {
        if (follow.IsAlive() && follow.Enabled) follow.SnapToApproach();
    }
}

/// <summary>Start: snaps the camera behind the freshly placed figure.</summary>
public sealed class CameraStartSystem : GameSystem, IIniting
{
    public CameraFollow? follow;

    public void OnInit()
    {
        if (!follow.IsAlive()) return;
        follow.Enabled = true;
        // the level is loaded by now: the approach to the duel is laid out from its boss
        follow.boss = EngineHost.Current?.FindObjectOfType<BossScript>()?.Transform;
        follow.Snap();
    }
}

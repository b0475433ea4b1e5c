using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// One way of staging the scene for a family of window shapes: the reference shape the cameras are fitted from,
/// the main camera's field of view on that shape, and where the follow rig puts the camera on the run, in the
/// aim, in a fever and on the approach to the duel (the duel's own swing starts from that approach).
/// </summary>
public sealed record CameraStage(
    string Name, Vector2 Reference, float FieldOfView,
    Vector3 Offset, float Pitch, Vector3 AimOffset, float AimPitch, Vector3 FeverOffset, float FeverPitch,
    Vector3 ApproachOffset)
{
    /// <summary>A phone held upright: close behind the figure, the road's width filling the view.</summary>
    public static readonly CameraStage Portrait = new("portrait", new Vector2(1080, 1920), 60f,
        new Vector3(0f, 5.2f, -7.0f), 25f, new Vector3(0f, 2.4f, -0.6f), 11f, new Vector3(0f, 1.6f, -1.2f), 6f,
        new Vector3(30f, 15f, -6f));

    /// <summary>
    /// A window wider than tall: higher and further back, looking further down, so the figure stands in the lower
    /// part of the view, small enough that the road ahead shows over and beside it; the duel is framed closer, as
    /// its fighters stand side by side across the wide view.
    /// </summary>
    public static readonly CameraStage Landscape = new("landscape", new Vector2(1920, 1080), 50f,
        new Vector3(0f, 7.6f, -8.6f), 36f, new Vector3(0f, 1.6f, -0.4f), 6f, new Vector3(0f, 1.4f, -1.0f), 4f,
        new Vector3(23f, 11.5f, -6f));

    /// <summary>
    /// A phone taller than 9:18: as upright, but the duel's side view further back, as its narrow view would cut
    /// the boss's swinging arms at the duel's field of view.
    /// </summary>
    public static readonly CameraStage TallPortrait = Portrait with { Name = "tall portrait", ApproachOffset = new Vector3(38f, 19f, -6f) };

    /// <summary>The staging the scene uses on a screen of this size.</summary>
    public static CameraStage For(int width, int height) =>
        width > height ? Landscape : width * 2 < height ? TallPortrait : Portrait;

    /// <summary>Gives the follow rig this staging's placement.</summary>
    public void Place(CameraFollow follow)
    {
        follow.offset = Offset;
        follow.pitchDegrees = Pitch;
        follow.aimOffset = AimOffset;
        follow.aimPitchDegrees = AimPitch;
        follow.feverOffset = FeverOffset;
        follow.feverPitchDegrees = FeverPitch;
        follow.approachOffset = ApproachOffset;
    }
}

/// <summary>
/// Stages the scene for the window's shape: at start-up, and again whenever the engine's screen changes shape
/// (a resize, fullscreen, another monitor). The follow rig takes the staging's placement and the cameras are
/// fitted again from the staging's first values, so changing back and forth never accumulates. While the duel
/// drives the camera (its follow rig off), the duel keeps its own field of view and the camera only moves to
/// the new staging's duel pose.
/// </summary>
[ExecutionOrder(-50)]
public sealed class ShapeStaging : Component
{
    public CameraInstaller? installer;
    public Camera? camera;
    public CameraFollow? follow;

    [NonCopied] int width, height;
    /// <summary>The staging in use.</summary>
    [NonCopied] public CameraStage? Current;

    static CameraStage For(int w, int h) => CameraStage.For(w, h);

    // before the Bootstrap's start-up, which fits the cameras once from what is set here
    protected override void Start()
    {
        width = Screen.Width;
        height = Screen.Height;
        Current = For(width, height);
        Place(Current);
        if (installer is not null) installer.targetResolution = Current.Reference;
        if (camera is not null) camera.FieldOfView = Current.FieldOfView;
    }

    protected override void Update()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w;
        height = h;
        Restage(For(w, h));
    }

    void Restage(CameraStage stage)
    {
        bool switched = stage != Current;
        Current = stage;
        Place(stage);
        if (follow is not null && follow.IsAlive() && !follow.Enabled)
        {
            if (switched) ToDuelPose(stage);
            return;
        }
        if (installer is null) return;
        installer.targetResolution = stage.Reference;
        if (switched && camera is not null)
        {
            // the new staging's first value becomes the one the fitting starts from
            camera.FieldOfView = stage.FieldOfView;
            installer.Process();
        }
        else installer.Resize();
    }

    void Place(CameraStage stage)
    {
        if (follow is not null && follow.IsAlive()) stage.Place(follow);
    }

    // where the duel's swing ends from this staging's approach: x mirrored, z on by 5
    void ToDuelPose(CameraStage stage)
    {
        if (camera is null || follow?.boss is not { } boss || boss.IsMissing()) return;
        var t = camera.Transform;
        Tweens.Kill(t, complete: true);
        Tweens.Kill(camera, complete: true);
        var approach = boss.Position + stage.ApproachOffset;
        t.Position = new Vector3(-approach.X, approach.Y, approach.Z + 5f);
    }
}

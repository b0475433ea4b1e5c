using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// What makes a landed hit read, all of it in what is drawn: for a moment the fighters' poses and the camera
/// are held (a hit-stop), then the camera shakes, the boss flashes white and chips of it fly. Nothing here
/// touches the time scale, the animators' clocks or the duel's timers: the animators go on underneath and the
/// held pose is only written back after they have posed, so the duel's deadlines are those of an unstaged one.
/// A hit is announced by the puff that the duel spawns where it lands.
/// </summary>
public sealed class DuelStage : Component
{
    public float holdSeconds = 0.06f;
    public float shakeSeconds = 0.28f;
    /// <summary>World units of the shake at its start; it fades out over <see cref="shakeSeconds"/>.</summary>
    public float shakeDistance = 0.3f;
    public float flashSeconds = 0.09f;
    public Material? flashMaterial;
    /// <summary>Share of the hit-stop kept with reduced motion.</summary>
    public const float ReducedHold = 0.5f;

    [NonCopied] float hold, shake, flash;
    [NonCopied] readonly List<(Transform t, Vector3 p, Quaternion r)> heldPoses = [];
    [NonCopied] Vector3 heldCameraPosition;
    [NonCopied] Quaternion heldCameraRotation;
    [NonCopied] readonly List<(MeshRenderer r, Material[] m)> flashed = [];
    [NonCopied] readonly Random random = new(11);
    [NonCopied] Vector3 lastShake;

    /// <summary>Hits announced so far (for the tests and the demo's pictures).</summary>
    [NonCopied] public int Hits;
    public bool Holding => hold > 0f;
    /// <summary>The camera is nudged off its place this frame.</summary>
    public bool Shaking => lastShake != Vector3.Zero;

    /// <summary>A hit has landed: hold, then shake; flash the boss that is still standing.</summary>
    public void Hit(Transform? figure, Transform? boss)
    {
        Hits++;
        heldPoses.Clear();
        Snapshot(figure);
        Snapshot(boss);
        if (Camera.Main is { } cam)
        {
            // without the nudge that is on it now
            heldCameraPosition = cam.Transform.Position - lastShake;
            heldCameraRotation = cam.Transform.Rotation;
        }
        // reduced motion: a shorter hold and no shake (the boss's own white flash is not a full-screen one and stays)
        bool reduced = PlayerSettings.ReducedMotionOn;
        hold = reduced ? holdSeconds * ReducedHold : holdSeconds;
        shake = reduced ? 0f : shakeSeconds;
        Flash(boss);
    }

    // the bones: every transform below the model that has children of its own (voxels are leaves)
    void Snapshot(Transform? root)
    {
        if (root.IsMissing()) return;
        foreach (var t in root.DepthFirst())
            if (t != root && t.ChildCount > 0) heldPoses.Add((t, t.LocalPosition, t.LocalRotation));
    }

    void Flash(Transform? boss)
    {
        EndFlash();
        if (boss.IsMissing() || flashMaterial is null) return;
        foreach (var t in boss.DepthFirst())
        {
            var r = t.GameObject.GetComponent<MeshRenderer>();
            if (r is null) continue;
            flashed.Add((r, r.Materials));
            r.Materials = [flashMaterial];
        }
        flash = flashSeconds;
    }

    void EndFlash()
    {
        foreach (var (r, m) in flashed)
            if (r.IsAlive()) r.Materials = m;
        flashed.Clear();
        flash = 0f;
    }

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        var cam = Camera.Main;
        // last frame's nudge comes off first, so the shake never drifts the view; it moves the camera, not its
        // aim, since the duel's look-at that would pull an aim back runs on scaled time, which the victory all but stops
        if (cam is not null && lastShake != Vector3.Zero) cam.Transform.Position -= lastShake;
        lastShake = Vector3.Zero;
        if (hold > 0f)
        {
            hold -= dt;
            foreach (var (t, p, r) in heldPoses)
                if (t.IsAlive()) { t.LocalPosition = p; t.LocalRotation = r; }
            if (cam is not null)
            {
                cam.Transform.Position = heldCameraPosition;
                cam.Transform.Rotation = heldCameraRotation;
            }
        }
        else if (shake > 0f && cam is not null)
        {
            // a nudge of the view that fades out
            float a = shakeDistance * shake / shakeSeconds;
            var t = cam.Transform;
            lastShake = (t.Right * Jitter() + t.Up * Jitter()) * a;
            t.Position += lastShake;
            shake -= dt;
        }
        if (flash > 0f)
        {
            flash -= dt;
            if (flash <= 0f) EndFlash();
        }
    }

    float Jitter() => (float)(random.NextDouble() * 2.0 - 1.0);

    protected override void OnDestroy() => EndFlash();
}

/// <summary>On the duel's hit puff: tells the stage that a hit has landed, where the puff appears.</summary>
public sealed class DuelHitCue : Component
{
    protected override void Start()
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        var stage = host?.FindObjectOfType<DuelStage>();
        if (stage is null) return;
        var duel = host!.FindObjectOfType<BossAttack>();
        var figure = duel?.Anim?.Transform;
        stage.Hit(figure, duel?.Boss);
    }
}

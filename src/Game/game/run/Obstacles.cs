/*
 * Runs the road's obstacles: brick walls that fall once touched, and traps, of which the sliding
 * saw is one. A wall gathers its bricks in Start; ActivateWall releases them and starts DestroyIt,
 * which empties the same two lists as it freezes, so AddForce reaches only bricks not yet frozen.
 * The saw's Toggle starts or stops HandleMotion, which moves currentTime between 0 and 1 and lets
 * UpdateTransform turn it into a position.
 */
using System.Collections;
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// A stack of loose bricks (the direct children) that stands until touched, then collapses, and a second
/// later freezes brick by brick where they lie.
/// </summary>
public sealed class BrickWallComponent : Component
{
    // How the wall was laid out by the layout tool; nothing at run time reads these.
    public GameObject? brick;
    public bool textureMode = true;
    public Texture2D? sketch;
    public List<Vector2> dimensions = [];
    public int depth;
    public float offsetX = 0.1f, offsetY = 0.1f, offsetZ = 0.1f;

    [NonCopied] public List<Rigidbody> rigidbodies = [];
    [NonCopied] public List<SphereCollider> SphereColliders = [];
    [NonCopied] public bool activated;

    /// <summary>Real seconds of freezing work per physics step.</summary>
    const float FreezeBudget = 0.005f;

    protected override void Start()
    {
        rigidbodies.Clear();
        SphereColliders.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            var rb = child.GetComponent<Rigidbody>();
            if (rb is null) continue;
            rigidbodies.Add(rb);
            // Added even when null, so that index i in both lists means the same brick; DestroyIt
            // relies on this when it removes the two heads together.
            SphereColliders.Add(child.GetComponent<SphereCollider>()!);
        }
    }

    public void ActivateWall()
    {
        // Later touches stop here, so the sound, the release and the DestroyIt sequence happen
        // once.
        if (activated) return;
        if (Bootstrap.playerData.Sounds) GetComponent<AudioSource>()?.Play();
        if (Bootstrap.playerData.Vibro) My.Vibro(HapticKind.HeavyImpact);
        activated = true;
        foreach (var rb in rigidbodies) rb.IsKinematic = false;
        StartSequence(DestroyIt());
    }

    public void AddForce(Vector3 pos, float force, float radius)
    {
        foreach (var rb in rigidbodies)
            rb.AddExplosionForce(force, pos, radius, 1f, ForceMode.Impulse);
    }

    public IEnumerator DestroyIt()
    {
        yield return new WaitSeconds(1f);
        var budgets = EngineHost.Current!.Budgets;
        var slice = budgets.Begin(WorkDrains.WallFreezing, FreezeBudget);
        while (rigidbodies.Count > 0)
        {
            var rb = rigidbodies[0];
            if (rb.IsAlive())
            {
                rb.DetectCollisions = false;
                rb.IsKinematic = true;
            }
            rigidbodies.RemoveAt(0);
            if (SphereColliders.Count > 0)
            {
                var sc = SphereColliders[0];
                if (sc.IsAlive()) sc.Enabled = false;
                SphereColliders.RemoveAt(0);
            }
            // Checked after a brick is done, so each physics step freezes at least one, however
            // small the budget.
            if (slice.Spent())
            {
                yield return WaitPhysicsStep.Instance;
                slice = budgets.Begin(WorkDrains.WallFreezing, FreezeBudget);
            }
        }
    }
}

/// <summary>Base of the traps.</summary>
public class TrapComponent : Component
{
    public bool active;

    /// <summary>
    /// Set this rather than the field: only the setter calls Toggle, and it does so even when the
    /// value is unchanged.
    /// </summary>
    public bool Active
    {
        get => active;
        set { active = value; Toggle(value); }
    }

    public virtual void Toggle(bool value) { }
}

/// <summary>A spinning blade that slides back and forth across the road.</summary>
public sealed class SawComponent : TrapComponent
{
    public Transform? motionTarget;
    public float movementSpeed = 0.5f;
    public float rotationSpeed = 1.5f;
    public float length = 4f;
    public bool customStartTime;
    public float startTime;
    public bool randomHeight;
    public float height = 0.5f;
    public Vector2 heightRange = new(0.3f, 0.8f);
    public bool customMoveDirection;
    public bool moveDirection;

    [NonCopied] public float currentTime;
    [NonCopied] public float currentHeight;
    [NonCopied] public bool currentMoveDirection;
    [NonCopied] public Sequence? motionSequence;

    /// <summary>
    /// Time, direction and height must be set before Toggle(true), because the motion starts from
    /// them.
    /// </summary>
    protected override void Start()
    {
        currentTime = customStartTime ? startTime : Rng.Range(0f, 1f);
        currentMoveDirection = customMoveDirection ? moveDirection : Rng.Range(0f, 1f) > 0.5f;
        currentHeight = randomHeight ? Rng.Range(heightRange.X, heightRange.Y) : height;
        UpdateTransform();
        Toggle(true);
    }

    public override void Toggle(bool value)
    {
        // The old sequence is stopped first, or two would advance currentTime together. Time and
        // direction stay in fields, so switching on again resumes where the blade stopped.
        motionSequence?.Stop();
        motionSequence = null;
        if (value) motionSequence = StartSequence(HandleMotion());
    }

    public void UpdateTransform()
    {
        if (motionTarget is null) return;
        // Centres the path on the parent's origin: with length 4, a currentTime of 0.25 gives z =
        // -2 + 0.25 * 4 = -1.
        var z = Mathf.LerpUnclamped(-0.5f * length, 0.5f * length, Mathf.Clamp01(currentTime));
        motionTarget.LocalPosition = new Vector3(0, currentHeight, z);
        // Adds one frame's turn to the present rotation, so each call spins the blade further; at
        // 1.5 turns per second that is 540 degrees a second.
        motionTarget.LocalRotation = motionTarget.LocalRotation *
            Quaternion.CreateFromAxisAngle(VMath.Up, rotationSpeed * 360f * Time.DeltaTime * Mathf.Deg2Rad);
    }

    public IEnumerator HandleMotion()
    {
        while (GameObject.ActiveSelf)
        {
            // Clamp01 lands exactly on 0 or 1, which ends the pass. At movementSpeed 0.5 a full
            // pass takes two seconds.
            while (currentMoveDirection ? currentTime < 1f : currentTime > 0f)
            {
                float d = currentMoveDirection ? 1f : -1f;
                currentTime = Mathf.Clamp01(currentTime + d * movementSpeed * Time.DeltaTime);
                UpdateTransform();
                yield return null;
            }
            // No yield here, so the return pass begins in the same frame; ActiveSelf is read only
            // between passes.
            currentMoveDirection = !currentMoveDirection;
        }
    }
}

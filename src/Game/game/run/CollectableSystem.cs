using System.Numerics;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Pickups: the cubes of a collectable fly into the figure's missing places, lower body first; an intact
/// figure grows instead (10 % a step, up to 120 %), and a pickup that heals shrinks it back by a step.
/// </summary>
public sealed class CollectableSystem : GameSystem, IIniting
{
    public string collectableTag = Tags.Collectable;
    public GameObject? voxelFill;
    public List<GameObject> VoxelFXs = [];

    public const float MinScale = 1f;
    public const float MaxScale = 1.2f;
    public const float ScaleStep = 0.1f;
    const float GrowTime = 0.5f;

    public void OnInit()
    {
        var relay = game.player.GameObject.GetComponentInChildren<TriggerListenerComponent>()
            ?? throw new InvalidOperationException("the figure has no trigger relay");
        relay.TriggerStay += HandleCollectable;
        // a pickup starts up to two position tweens per restored cube: keep the tween storage from growing mid-run
        Tweens.SetCapacity(500, 50);
    }

    public void HandleCollectable(Transform self, Transform other)
    {
        if (!other.CompareTag(collectableTag)) return;
        var state = Bootstrap.GetCurrentGamestate();
        if (state == EGamestate.Fever) return;

        if (player.Vibro) My.Vibro(HapticKind.Success);
        if (player.Sounds) GameObject.Find(SceneNames.SoundBonusPoint)?.GetComponent<AudioSource>()?.Play();

        bool healed = Restore(other);

        game.Scale = NextScale(game.Scale, healed);
        game.player.TweenLocalScale(game.Scale, GrowTime);

        if (healed || state == EGamestate.Game) other.GameObject.Tag = GameObject.Untagged;

        Bootstrap.GetSystem<Congratulations>().Congrat(PraiseKind(game.Scale));

        if (VoxelFXs.Count > 0)
        {
            GameObject.Instantiate(EffectTemplate, other.Position + new Vector3(0, 0.4f, 0), other.Rotation);
        }

        var box = other.GameObject.GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        other.TweenLocalScale(Vector3.Zero, GrowTime);

        StartSequence(CoroutineLibrary.InvokeAfterTime(config.invincibilityTime, UpdateLater(game.destructionSystem)));
    }

    // the closure is made here, not at the top of the handler, which every touching trigger calls each step
    static Action UpdateLater(DestructionSystem? destruction) => () => destruction?.UpdateState();

    /// <summary>Growth factor after a pickup: down a step when it healed, up a step otherwise, within 1..1.2.</summary>
    public static float NextScale(float scale, bool healed) =>
        Mathf.Clamp(healed ? scale - ScaleStep : scale + ScaleStep, MinScale, MaxScale);

    /// <summary>
    /// Praise banner kind by size: a modest one (0..2) at normal size, a warmer one (3, 4) at 110 %, the
    /// loudest (5) at 120 %. Compared with margins so float steps never fall between the bands.
    /// </summary>
    public static int PraiseKind(float scale) =>
        scale < 1.05f ? Rng.Range(0, 3) : scale < 1.15f ? Rng.Range(3, 5) : 5;

    /// <summary>The burst of the level's colour cycle; the list holds one per cycle.</summary>
    public GameObject EffectTemplate => VoxelFXs[ColourCycle.OfLevel(player.level)];

    /// <summary>Spends up to the tuning amount of cubes on the missing voxels, part by part in body order.</summary>
    bool Restore(Transform collectable)
    {
        int units = config.collectableRestoreAmount;
        bool healed = false;
        int cubes = collectable.ChildCount;
        for (var g = GroupType.LeftLeg; g <= GroupType.Head; g++)
        {
            if (!game.voxelGroups.TryGetValue(g, out var group)) continue;
            // only a whole part is passed over: an empty one reads NaN and, with nothing to restore, counts as healed
            if (group.Percentage <= 0f) continue;
            if (units < 1) return true;
            int i = 0;
            while (group.Percentage > 0f)
            {
                var target = group.GetVoxel(false);
                if (target.sceneObject is null) break;
                var cube = cubes > 0 ? collectable.GetChild(i % cubes) : collectable;
                FlyIn(collectable, cube, group, target);
                units--;
                i++;
                if (units == 0) return true;
            }
            healed = true;
        }
        return healed;
    }

    /// <summary>
    /// One cube: it leaves the collectable, bursts out around the figure, then settles into the target's place.
    /// The voxel counts as present from now on and becomes visible when the cube lands.
    /// </summary>
    void FlyIn(Transform collectable, Transform cube, VoxelGroup group, Voxel target)
    {
        Transform? fill = null;
        if (voxelFill is not null)
        {
            fill = PoolingSystem.GetObject(voxelFill).Transform;
            fill.Position = cube.Position;
            fill.GameObject.SetActive(true);
        }
        if (cube != collectable) cube.GameObject.SetActive(false);

        target.active = true;
        group.SetVoxel(target);
        int hash = target.hash;

        if (fill is null)
        {
            group.ToggleVoxel(hash, true);
            return;
        }

        float half = config.invincibilityTime * 0.5f;
        var figure = game.player;
        var slot = target.sceneObject!.Transform;
        fill.SetParent(figure, true);
        fill.TweenLocalPosition(Rng.InsideUnitSphere * config.collectableForceImpact, half).OnComplete(() =>
        {
            fill.SetParent(slot.Parent, true);
            fill.TweenLocalPosition(slot.LocalPosition, half).OnComplete(() =>
            {
                fill.SetParent(null, true);
                PoolingSystem.Pool(fill.GameObject);
                group.ToggleVoxel(hash, true);
            });
        });
    }
}

/// <summary>Keeps a collectable turning and bobbing on the road, so it reads as something to grab.</summary>
public sealed class CollectableComponent : Component
{
    /// <summary>Turns per second about the vertical axis.</summary>
    public float spinSpeed = 0.35f;
    public float bobHeight = 0.08f;
    public float bobSpeed = 1.2f;

    [NonCopied] Vector3 basePosition;
    [NonCopied] float phase;

    protected override void Start()
    {
        basePosition = Transform.LocalPosition;
        // neighbours should not bob in step
        phase = Rng.Range(0f, MathF.PI * 2f);
    }

    protected override void Update()
    {
        Transform.RotateLocal(new Vector3(0f, spinSpeed * 360f * Time.DeltaTime, 0f));
        float y = MathF.Sin(Time.TimeSinceStart * bobSpeed * MathF.PI * 2f + phase) * bobHeight;
        Transform.LocalPosition = basePosition + new Vector3(0f, y, 0f);
    }
}

using System.Numerics;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Content.Pickups;

/// <summary>
/// Hooks the pickups, the fever, the praise banner and the tutorial hint into the game scene being built.
/// Call once from the scene builder after the Bootstrap, its installers and the state descriptions exist.
/// </summary>
public static class PickupScene
{
    /// <summary>
    /// Radius (figure units) of the burst the restoring cubes fly through before settling; the tuning asset's
    /// stock value is sized for a far larger model.
    /// </summary>
    public const float BurstRadius = 1.1f;

    static GameObject? fillTemplate;
    static List<GameObject>? effects;

    /// <summary>The flying cube, built once per process (pools are keyed by its name).</summary>
    public static GameObject FillTemplate => fillTemplate ??= PickupContent.VoxelFillTemplate(FigureWiring.VoxelMaterial, FigureBuilder.Cell);

    /// <summary>One burst per figure colour pair, in the order of the colour cycles.</summary>
    public static List<GameObject> Effects => effects ??= PickupContent.PickupEffects(
        [.. Palettes.FigureColors.Zip(Palettes.FigureShadows, (c, s) => (c, s))]);

    public static void Wire(GameScene.Refs r)
    {
        RegisterLevelKinds();

        var bootstrap = r.Bootstrap.GetComponent<Bootstrap>();
        if (bootstrap?.config is { } config) config.collectableForceImpact = BurstRadius;

        var pools = r.Bootstrap.GetComponentInChildren<PoolInstaller>();
        if (pools?.config is { } pc && !pc.pools.Any(p => p.template == FillTemplate))
            pc.pools = [.. pc.pools, PickupContent.VoxelFillPool(FillTemplate)];

        // after DestructionSystem in the run's order: the pickups call it
        var run = r.States[EGamestate.Game];
        TutorialBeforeAim(r, run);
        var collect = GameScene.Sys<CollectableSystem>(r, run);
        collect.collectableTag = Tags.Collectable;
        collect.voxelFill = FillTemplate;
        collect.VoxelFXs = [.. Effects];
        GameScene.Sys<FeverTriggerSystem>(r, run).feverTag = PickupContent.FeverTag;

        var fever = GameScene.Sys<FeverMovementSystem>(r, r.States[EGamestate.Fever]);
        fever.defaultColor = Palettes.Get(0).FigureLit;
        // after PlayerMaterialSetSystem: the fever hands the figure back in this level's colour
        var feverColour = GameScene.Sys<FeverColourSystem>(r, r.States[EGamestate.Start]);
        if (r.Systems.TryGetValue(typeof(SkinSystem), out var skins)) ((SkinSystem)skins).recolour.Add(feverColour);

        // the banner takes part in no state: it sits outside the state descriptions
        var bannerHost = new GameObject("Congratulations");
        var banner = bannerHost.AddComponent<Congratulations>();
        r.Systems[typeof(Congratulations)] = banner;
        var canvas = r.Canvas.Transform;
        var praise = PickupContent.PraiseBanner(canvas);
        PickupContent.ConfigurePraise(banner, praise);
        praise.GameObject.AddComponent<PraiseLook>().label = praise;

        PickupContent.FeverIndicator(canvas);
        // active at start-up so the tutorial finds it by name; it hides it itself
        var hint = PickupContent.TutorialScreen(canvas);
        var guard = new GameObject("TutorialHintGuard").AddComponent<TutorialHintGuard>();
        guard.hint = hint;
        if (r.Systems.TryGetValue(typeof(TutorialSystem), out var tutorial)) guard.tutorialTimeScale = ((TutorialSystem)tutorial).TimeScaleForTutporial;
    }

    /// <summary>
    /// The tap that hides the hint may also release a jump; the change to Fly ends the run's frame for every
    /// system after the aim, so the tutorial must come before it or the hint stays up after a quick tap.
    /// </summary>
    static void TutorialBeforeAim(GameScene.Refs r, GameObject run)
    {
        if (!r.Systems.TryGetValue(typeof(TutorialSystem), out var tutorial)) return;
        if (!r.Systems.TryGetValue(typeof(TrajectorySystem), out var aim)) return;
        var t = tutorial.Transform;
        var a = aim.Transform;
        if (t.Parent != run.Transform || a.Parent != run.Transform || t.SiblingIndex < a.SiblingIndex) return;
        t.SetSiblingIndex(a.SiblingIndex);
    }

    /// <summary>Level-file kinds "pickup" (z, x, y, count) and "fever" (z, x, y).</summary>
    public static void RegisterLevelKinds()
    {
        LevelBuilder.Extra[LevelKinds.Pickup] = (root, o, _) =>
            PickupContent.Collectable(root, new Vector3(o.x, MathF.Max(o.y, 0f) + 0.45f, o.z), FigureWiring.VoxelMaterial,
                Math.Clamp(o.count, 1, 40), FigureBuilder.Cell * 1.4f, Tags.Collectable);
        LevelBuilder.Extra[LevelKinds.Fever] = (root, o, _) =>
            PickupContent.FeverOrb(root, new Vector3(o.x, MathF.Max(o.y, 0.6f), o.z));
    }
}

/// <summary>Start: the fever resets the figure to this level's colour rather than a fixed one.</summary>
public sealed class FeverColourSystem : GameSystem, IIniting
{
    public void OnInit()
    {
        if (!Bootstrap.systems.TryGetValue(typeof(FeverMovementSystem), out var f)) return;
        if (!Bootstrap.systems.TryGetValue(typeof(PlayerMaterialSetSystem), out var m)) return;
        var colours = (PlayerMaterialSetSystem)m;
        if (colours.num >= 0 && colours.num < colours.PlayerMaterials.Count)
            ((FeverMovementSystem)f).defaultColor = colours.PlayerMaterials[colours.num];
    }
}

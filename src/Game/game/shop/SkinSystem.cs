using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Start, after the figure's set-up and before its colouring: reads the skins file, finishes a purchase a crash
/// interrupted, and dresses the figure in the equipped skin. The shop buys and equips through it, and the figure
/// on the start screen changes at once.
/// </summary>
public sealed class SkinSystem : GameSystem, IIniting
{
    /// <summary>The catalogue; the first entry is the default skin everybody owns.</summary>
    public List<Skin> catalog = [];
    /// <summary>Voxel size, to count the rows of the stripes.</summary>
    public float cell = 0.1f;

    /// <summary>The level's colouring, run again when the skin changes on the start screen (in this order).</summary>
    public List<GameSystem> recolour = [];

    [NonCopied] public SkinStore? Store;

    /// <summary>After a purchase or a change of skin (the shop redraws itself).</summary>
    public event Action? Changed;

    static PlatformServices Platform => (EngineHost.Current ?? throw new InvalidOperationException("no engine host is running")).Platform;

    /// <summary>The player record written to disk now; false when it could not be.</summary>
    static bool SaveRecordNow()
    {
        Bootstrap.SaveGame();
        return Platform.SavePreferencesNow();
    }

    public void OnInit()
    {
        Store = new SkinStore(Platform.DataFiles, catalog);
        Store.CompletePending(player, SaveRecordNow);
        Dress(Store.Equipped);
    }

    public Skin Equipped => Store?.Equipped ?? catalog[0];

    /// <summary>A tap on a skin in the shop: buys it when it is not owned, else equips it.</summary>
    public SkinStore.Outcome? Choose(Skin skin)
    {
        if (Store is null) return null;
        SkinStore.Outcome? outcome = null;
        if (Store.Owns(skin)) Store.Equip(skin);
        else
        {
            outcome = Store.Buy(skin, player, SaveRecordNow);
            if (outcome != SkinStore.Outcome.Bought) return outcome;
        }
        Dress(Store.Equipped);
        Changed?.Invoke();
        return outcome;
    }

    /// <summary>Hands the skin's colours to the colour set-up and the fever, lays its pattern, and recolours now.</summary>
    void Dress(Skin skin)
    {
        Bootstrap.systems.TryGetValue(typeof(PlayerMaterialSetSystem), out var c);
        Bootstrap.systems.TryGetValue(typeof(FeverMovementSystem), out var f);
        if (c is PlayerMaterialSetSystem colours)
        {
            colours.PlayerMaterials = [.. skin.Lit];
            colours.PlayerMaterialsShadows = [.. skin.Shadow];
        }
        if (f is FeverMovementSystem fever) fever.defaultColor = skin.DefaultColor;
        LayPattern(skin);
        // at start-up the colouring runs after this system; later the start screen shows the choice at once
        if (colouredOnce && game.voxelGroups.ContainsKey(GroupType.LeftLeg))
            foreach (var s in recolour)
                if (s is IIniting again) again.OnInit();
        colouredOnce = true;
    }

    [NonCopied] bool colouredOnce;

    // rows are counted once, in the pose of the set-up, so a later change of skin lays the same stripes
    [NonCopied] readonly Dictionary<int, int> rows = [];

    void LayPattern(Skin skin)
    {
        if (game.player is not { } root) return;
        if (rows.Count == 0)
        {
            float baseY = float.MaxValue;
            foreach (var group in game.voxelGroups.Values)
                foreach (var v in group.voxels)
                    if (v.sceneObject is { } go) baseY = MathF.Min(baseY, root.InverseTransformPoint(go.Transform.Position).Y);
            foreach (var group in game.voxelGroups.Values)
                foreach (var v in group.voxels)
                    if (v.sceneObject is { } go)
                        rows[v.hash] = (int)MathF.Floor((root.InverseTransformPoint(go.Transform.Position).Y - baseY) / cell + 0.5f);
        }
        foreach (var (part, group) in game.voxelGroups)
            foreach (var v in group.voxels)
                if (v.meshRenderer is { } r && rows.TryGetValue(v.hash, out int row)) r.Tint = skin.TintOf(part, row);
    }
}

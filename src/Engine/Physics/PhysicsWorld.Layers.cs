using Jitter2;
using Jitter2.Collision;

namespace VoxelEngine;

// Which layers ignore each other, and the pairs that can never meet kept out of the broad phase.
public sealed partial class PhysicsWorld
{
    readonly uint[] ignoredLayers = new uint[32];

    /// <summary>Pairs of colliders on these two layers neither touch nor report each other.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "layers run from 0 to 31");
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        if (ignore)
        {
            ignoredLayers[layerA] |= 1u << layerB;
            ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            ignoredLayers[layerA] &= ~(1u << layerB);
            ignoredLayers[layerB] &= ~(1u << layerA);
        }
        pairListStale = true;
        foreach (var b in bodies) Reconfigured(b);
    }

    // Pairs that can never touch or report are kept out of the tree's list of possible pairs, which every step
    // walks: pairs on layers that ignore each other (a figure's thousand voxels against each other), and pairs of
    // two solid colliders with no dynamic body between them (a standing wall's bricks and their neighbours). The
    // list holds a pair from when its boxes first overlap, so a change of layer, trigger or rules rebuilds it
    // before the next step; a body that turns dynamic is moved by its pose setter, which asks the tree again.
    bool pairListStale;

    bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b) && (a is not ColliderShape sa || b is not ColliderShape sb || MayMeet(sa.State, sb.State));

    void RebuildPairList()
    {
        if (!pairListStale) return;
        pairListStale = false;
        // setting the filter makes the tree rebuild its list of possible pairs
        world.DynamicTree.Filter = TreeFilter;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (ignoredLayers[layerA] & (1u << layerB)) != 0;

    bool LayersIgnored(int a, int b) => (ignoredLayers[a & 31] & (1u << (b & 31))) != 0;
}

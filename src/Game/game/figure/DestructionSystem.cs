/*
 * Derives the gait, the model's height and the end of the run from the share of voxels each body
 * part has lost. UpdateState does this on demand and must run after voxels change, because the
 * per-frame update only eases the model towards the height last chosen. OnInit caches the animator
 * and publishes the system on the shared game data, where BossAttack reads the gait.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The gait.</summary>
public enum MovementState
{
    Full = 0,
    Right = 1,
    Left = 2,
    NoLegs = 3,
}

/// <summary>
/// Lost leg voxels change the gait and lower the model; a figure that has lost three quarters of every part
/// ends the run.
/// </summary>
public sealed class DestructionSystem : GameSystem, IIniting, IUpdating
{
    /// <summary>Share of a part's voxels lost at which it counts as gone; every part gone ends the run.</summary>
    public const float LossShare = 0.75f;

    /// <summary>
    /// BossAttack turns this into its difficulty, which picks the number of boss strikes.
    /// </summary>
    public MovementState current = MovementState.Full;
    public float halfHeightOffset = 0.5f;
    public float noLegsHeightOffset = 1.0f;
    public Animator? animator;
    public float currentHeightOffset;

    public void OnInit()
    {
        animator = game.player.GameObject.GetComponentInChildren<Animator>();
        currentHeightOffset = 0f;
        game.destructionSystem = this;
    }

    public void OnUpdate() => SetAnimatorHeightOffset();

    /// <summary>
    /// An empty group yields NaN and counts as absent; a loss equal to the limit still counts as
    /// present.
    /// </summary>
    bool Present(GroupType g)
    {
        var p = game.voxelGroups[g].Percentage;
        return !float.IsNaN(p) && p <= config.deactivatePercentage;
    }

    /// <summary>
    /// Gives 2 for a whole leg, 1 for an upper part alone and 0 without the upper part, whatever is
    /// left below it.
    /// </summary>
    int Level(GroupType upper, GroupType lower)
    {
        if (!Present(upper)) return 0;
        return Present(lower) ? 2 : 1;
    }

    public void UpdateState()
    {
        int a = Level(GroupType.LeftLeg, GroupType.LeftForeleg);
        int b = Level(GroupType.RightLeg, GroupType.RightForeleg);

        // Left and Right name the better leg: levels 2 and 1 give Left. Equal levels of 1 still
        // give Full, with only the height changing.
        current = a == b ? (a == 0 ? MovementState.NoLegs : MovementState.Full)
            : a > b ? MovementState.Left : MovementState.Right;

        // The better leg sets the height, so levels 2 and 0 leave the model at full height.
        int m = Math.Max(a, b);
        currentHeightOffset = m == 0 ? noLegsHeightOffset : m == 1 ? halfHeightOffset : 0f;

        // Dropping follows the level calculation and precedes the end check, so voxels switched
        // off here count as lost there.
        Drop(a, GroupType.LeftLeg, GroupType.LeftForeleg);
        Drop(b, GroupType.RightLeg, GroupType.RightForeleg);

        if (Bootstrap.GetCurrentGamestate() != EGamestate.Result)
        {
            // One part below LossShare keeps the run going. Three of four voxels lost is 0.75 and
            // counts as gone, as does an empty part, because NaN fails the comparison.
            bool anyStanding = false;
            for (var g = GroupType.LeftLeg; g <= GroupType.Head; g++)
            {
                var p = game.voxelGroups[g].Percentage;
                if (p < LossShare) { anyStanding = true; break; }
            }
            if (!anyStanding) Bootstrap.ChangeGameState(EGamestate.Result, true);
        }

        SetAnimatorState();
    }

    void Drop(int level, GroupType upper, GroupType lower)
    {
        if (level == 1) game.voxelGroups[lower].ToggleGroup(false);
        else if (level == 0)
        {
            game.voxelGroups[upper].ToggleGroup(false);
            game.voxelGroups[lower].ToggleGroup(false);
        }
    }

    public void SetAnimatorState()
    {
        if (animator.IsMissing()) return;
        animator.SetBool("Left", current == MovementState.Left);
        animator.SetBool("Right", current == MovementState.Right);
        animator.SetBool("NoLegs", current == MovementState.NoLegs);
    }

    public void SetAnimatorHeightOffset()
    {
        if (animator.IsMissing()) return;
        var t = animator.Transform;
        var p = t.LocalPosition;
        var q = new Vector3(p.X, -currentHeightOffset, p.Z);
        // The step is a fraction of the remaining distance: 0.02 s gives 0.3, moving 0 to -0.15
        // for a target of -0.5. The cap at 1 stops long frames overshooting.
        var k = MathF.Min(Time.DeltaTime * 15f, 1f);
        t.LocalPosition = p + (q - p) * k;
    }
}

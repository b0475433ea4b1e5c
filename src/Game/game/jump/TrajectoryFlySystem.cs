using System.Collections;
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The Fly state: plays a jump animation and carries the figure along the aimed curve, then lands in BeforeGame.</summary>
public sealed class TrajectoryFlySystem : GameSystem, IIniting, IUpdating
{
    public float movementSpeed = 10f;
    public List<AnimationClip> jumpVariants = [];
    public Animator? animator;
    [NonCopied] public LevelTextSystem? LTS;

    public void OnInit()
    {
        if (animator.IsMissing()) animator = game.player.GameObject.GetComponentInChildren<Animator>();
        LTS = EngineHost.Current!.FindObjectOfType<LevelTextSystem>();
        StartSequence(MoveAlongPath());
    }

    public void OnUpdate() => LTS?.OnUpdate();

    /// <summary>The jump animation a flight with this counter plays; a stored counter is untrusted (it may be negative).</summary>
    public static int VariantOf(int jumperCounter, int variants) =>
        variants > 0 ? ((jumperCounter % variants) + variants) % variants : 0;

    /// <summary>How much higher than the aimed arc's middle point a variant flies.</summary>
    public static Vector3 LiftOf(int variant) => variant >= 2 ? new Vector3(0, 1, 0) : Vector3.Zero;

    /// <summary>The lift of the next flight, as it will be flown: the counter goes up by one first.</summary>
    public Vector3 NextLift() => LiftOf(VariantOf(PlayerData.Plus(player.JumperCounter, 1), jumpVariants.Count));

    public IEnumerator MoveAlongPath()
    {
        float p = 0f;
        player.JumperCounter = PlayerData.Plus(player.JumperCounter, 1);
        int k = jumpVariants.Count;
        int v = VariantOf(player.JumperCounter, k);
        if (animator.IsAlive())
        {
            animator.SetFloat("Jump Speed", k > 0 ? jumpVariants[v].Length : 1f);
            animator.SetFloat("Jump Variant", v);
            animator.SetTrigger("Jump");
        }
        var lift = LiftOf(v);
        if (player.Vibro) My.Vibro(HapticKind.Success);
        if (game.pathData is not { } path)
        {
            // a flight needs the aim's path: back to the run, then the failure is reported
            Bootstrap.ChangeGameState(EGamestate.BeforeGame, true);
            throw new InvalidOperationException("the flight started without a jump path");
        }
        while (true)
        {
            // a figure broken in the air has already gone to Result: the flight ends there
            if (Bootstrap.GetCurrentGamestate() != EGamestate.Fly) yield break;
            if (p >= 1f)
            {
                Bootstrap.ChangeGameState(EGamestate.BeforeGame, true);
                yield break;
            }
            p = Mathf.Clamp01(p + Time.DeltaTime * movementSpeed);
            game.player.Position = TrajectorySystem.QuadraticBezier(path.startPos, path.midPos + lift, path.endPos, p);
            yield return null;
        }
    }
}

using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The finish line: in the run it ends aiming and leads to the duel a second later.</summary>
public sealed class FinishCollisionSystem : GameSystem, IIniting
{
    public string finishTag = Tags.Finish;

    public void OnInit()
    {
        var relay = game.player.GameObject.GetComponentInChildren<TriggerListenerComponent>()
            ?? throw new InvalidOperationException("the figure has no trigger relay");
        relay.TriggerEnter += HandleFinishCollision;
    }

    public void HandleFinishCollision(Transform self, Transform other)
    {
        if (!other.CompareTag(finishTag)) return;
        if (Bootstrap.GetCurrentGamestate() == EGamestate.Game)
        {
            // a fade still under way (a finger held at the line) would drag the duel back into slow motion
            game.slowmotionSystem?.StopFade();
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = Time.TimeScale * Time.PhysicsStep;
            game.trajectorySystem.Toggle(false);
            StartSequence(CoroutineLibrary.InvokeAfterTime(1f, () => Bootstrap.ChangeGameState(EGamestate.Boss, true)));
            return;
        }
        game.playerCrossFinish = true;
    }
}

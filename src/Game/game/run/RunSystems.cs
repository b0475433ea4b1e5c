using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The figure runs straight ahead along its own forward at the tuning speed, on scaled time.</summary>
public sealed class PlayerMovementSystem : GameSystem, IUpdating
{
    public void OnUpdate()
    {
        var t = game.player;
        t.Position += t.Forward * (config.movementSpeed * Time.DeltaTime);
    }
}

/// <summary>On every entry of BeforeGame: back to the run, or on to the duel if the finish was crossed meanwhile.</summary>
public sealed class FinishCheckSystem : GameSystem, IIniting
{
    public void OnInit() =>
        Bootstrap.ChangeGameState(game.playerCrossFinish ? EGamestate.Boss : EGamestate.Game, true);
}

/// <summary>The finish line: in the run it ends aiming and leads to the duel a second later.</summary>
public sealed class FinishCollisionSystem : GameSystem, IIniting
{
    public string finishTag = "Finish";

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

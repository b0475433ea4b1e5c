using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The Timer state: sets the figure running and goes straight on to Game.</summary>
public sealed class TimerStartSystem : GameSystemWithScreen<TimerUIScreen>, IIniting
{
    public void OnInit()
    {
        game.player.GameObject.GetComponentInChildren<Animator>()?.SetTrigger("Run");
        Bootstrap.ChangeGameState(EGamestate.Game, true);
    }
}

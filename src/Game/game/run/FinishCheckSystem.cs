using Tobrin;

namespace VoxelRunner;

/// <summary>On every entry of BeforeGame: back to the run, or on to the duel if the finish was crossed meanwhile.</summary>
public sealed class FinishCheckSystem : GameSystem, IIniting
{
    public void OnInit() =>
        Bootstrap.ChangeGameState(game.playerCrossFinish ? EGamestate.Boss : EGamestate.Game, true);
}

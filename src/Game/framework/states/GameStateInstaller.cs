using VoxelEngine;

namespace Tobrin;

/// <summary>Builds the state machine from the scene's state descriptions and gives the start-up order.</summary>
public sealed class GameStateInstaller : Component
{
    public bool useArray;
    public bool getFromScene;
    public EGamestate[] gameStatesOrder = [];
    public EGamestate firstGameState;
    public GameStateSetuper[] gameStateSetupers = [];

    public void InstallGameStates(out FSMProcessor<GameState> machine, out string[] order)
    {
        // an unset (0) entry after the first has an empty name: start-up's change to it is refused and logged
        order = useArray ? [.. gameStatesOrder.Select((s, i) => i == 0 ? NameOf(s) : s.GetName() ?? "")] : [NameOf(firstGameState)];
        machine = new FSMProcessor<GameState>();
        var descriptions = getFromScene
            ? (GameObject.Scene?.Host ?? EngineHost.Current)?.FindObjectsOfType<GameStateSetuper>() ?? []
            : [.. gameStateSetupers];
        foreach (var d in descriptions)
        {
            var parent = d.Transform;
            var list = new List<Component?>();
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i).GameObject;
                // only the child's own flag counts; its parents are not consulted
                if (child.ActiveSelf) list.Add(child.GetComponent<GameSystem>());
            }
            var state = new GameState(d.type, d.isRestarting, d.openAdditionalScreens ? [.. d.additionalScreens] : [], list) { Traits = d.traits };
            // an unset (0) allowed transition names no state and so never matches
            machine.AddState(NameOf(d.type), state, [.. d.allowedTransitions.Select(t => t.GetName()).OfType<string>()]);
        }
        if (order.Length == 0) throw new InvalidOperationException("the start-up order of game states is empty");
        machine.SetState(order[0]);
    }

    static string NameOf(EGamestate s) => s.GetName() ?? throw new ArgumentException($"{(int)s} is not a game state");
}

using VoxelEngine;

namespace Tobrin;

/// <summary>Describes one game state in the scene: its active children carry the state's systems, in child order.</summary>
public sealed class GameStateSetuper : Component
{
    public EGamestate type;
    public bool isRestarting;
    public bool openAdditionalScreens;
    public EGamestate[] additionalScreens = [];
    public EGamestate[] allowedTransitions = [];
    /// <summary>What the state is to the pause, the gamepad and the slow-motion tint.</summary>
    public StateTraits traits;

    public EGamestate Type => type;
    public bool IsRestarting => isRestarting;
    public bool OpenAdditionalScreens => openAdditionalScreens;
    public EGamestate[] AdditionalScreens => additionalScreens;
    public EGamestate[] AllowedTransitions => allowedTransitions;
}

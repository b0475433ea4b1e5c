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

    public EGamestate Type => type;
    public bool IsRestarting => isRestarting;
    public bool OpenAdditionalScreens => openAdditionalScreens;
    public EGamestate[] AdditionalScreens => additionalScreens;
    public EGamestate[] AllowedTransitions => allowedTransitions;
}

using Tobrin;

namespace VoxelRunner;

/// <summary>The Timer state's screen; its class is how the level-start system finds it.</summary>

/// <summary>The result screen, found by class by the result system.</summary>
public sealed class ResultUIScreen : UIScreen;

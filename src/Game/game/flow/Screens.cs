using Tobrin;

namespace VoxelRunner;

/// <summary>The result screen, found by class by the result system.</summary>
public sealed class ResultUIScreen : UIScreen;

using Tobrin;

namespace VoxelRunner;

/// <summary>The Timer state's screen type.</summary>
public sealed class TimerUIScreen : UIScreen;

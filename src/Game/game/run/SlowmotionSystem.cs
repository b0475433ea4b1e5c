using Tobrin;

namespace VoxelRunner;

public sealed class SlowmotionSystem : GameSystem;

using Tobrin;

namespace VoxelRunner;

public sealed class TrajectorySystem : GameSystem;

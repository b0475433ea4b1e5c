using Tobrin;

namespace VoxelRunner;

public sealed class DestructionSystem : GameSystem;

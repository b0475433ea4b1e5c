namespace VoxelRunner;

/// <summary>The voxels of one body part.</summary>
public sealed class VoxelGroup;

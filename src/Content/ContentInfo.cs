namespace VoxelRunner.Content;
/// <summary>The game scene and its content.</summary>
public static class ContentInfo { public const string Name = "Voxel Runner"; }

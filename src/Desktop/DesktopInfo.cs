namespace VoxelDesktop;
/// <summary>The desktop backend.</summary>
public static class DesktopInfo { public const string Name = "desktop"; }

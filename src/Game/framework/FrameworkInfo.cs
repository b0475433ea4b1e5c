namespace Tobrin;
/// <summary>The game framework.</summary>
public static class FrameworkInfo { public const string Name = "Tobrin"; }

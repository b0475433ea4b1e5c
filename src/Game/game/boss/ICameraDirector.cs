namespace VoxelRunner;

/// <summary>
/// A component on the main camera that drives it by itself (a follow rig). The duel switches every such
/// component off so that it can move the camera by hand.
/// </summary>
public interface ICameraDirector;

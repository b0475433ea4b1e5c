namespace VoxelRunner;

/// <summary>
/// A component that drives the main camera by itself (a follow rig), on the camera or on an object above it.
/// The duel switches every such component off so that it can move the camera by hand.
/// </summary>
public interface ICameraDirector;

using VoxelEngine;

namespace Tobrin;

/// <summary>Puts the scene's fixed objects into the per-run record; its state must be initialised before their readers.</summary>
public sealed class DataSetupSystem : GameSystem, IIniting
{
    public Transform playerTransform = null!;
    public Transform trajectoryOrigin = null!;
    public Transform playerFever = null!;
    public LineRenderer trajectoryLineRenderer = null!;

    public void OnInit()
    {
        game.player = playerTransform;
        game.playerFever = playerFever;
        game.trajectoryOrigin = trajectoryOrigin;
        game.trajectoryLineRenderer = trajectoryLineRenderer;
    }
}

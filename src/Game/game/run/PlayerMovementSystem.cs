using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The figure runs straight ahead along its own forward at the tuning speed, on scaled time.</summary>
public sealed class PlayerMovementSystem : GameSystem, IUpdating
{
    public void OnUpdate()
    {
        var t = game.player;
        t.Position += t.Forward * (config.movementSpeed * Time.DeltaTime);
    }
}

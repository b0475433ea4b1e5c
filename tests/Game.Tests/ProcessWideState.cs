namespace VoxelRunner.Game.Tests;

/// <summary>
/// Tests that touch the framework's process-wide state (Bootstrap's records and state machine, the pools, the
/// screen registries, the number-format flag) run one after another in this collection; everything else keeps
/// its state on its own engine host and runs in parallel.
/// </summary>
[CollectionDefinition("Global")]
public sealed class ProcessWideState;

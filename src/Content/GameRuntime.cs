using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// What the game keeps for one engine host across scene loads: its options, the figure template that every
/// load copies, and what the last build made.
/// </summary>
public sealed class GameRuntime
{
    public GameOptions Options { get; private set; } = new();
    bool levelsInstalled;

    /// <summary>Built on the first load, so a reload does not rebuild the figure's meshes and clips.</summary>
    internal GameObject? FigureTemplate { get; set; }

    /// <summary>A level template built ahead of its load (see <see cref="LevelLibrary.Prepare"/>).</summary>
    internal sealed record Prepared(string Folder, int Number, int Cycle, GameObject Template);

    internal Prepared? PreparedLevel { get; set; }

    /// <summary>The level built ahead for exactly this load, if any; what was built ahead is used once either way.</summary>
    internal GameObject? TakePreparedLevel(string folder, int number, int cycle)
    {
        var p = PreparedLevel;
        PreparedLevel = null;
        return p is not null && p.Folder == folder && p.Number == number && p.Cycle == cycle ? p.Template : null;
    }

    /// <summary>Everything the last build made, for the autoplay and tests.</summary>
    public GameScene.Refs? Last { get; internal set; }

    /// <summary>Takes the options and registers their level folder's levels with the host.</summary>
    public void Configure(EngineHost host, GameOptions options)
    {
        Options = options;
        LevelLibrary.Install(host, options.LevelFolder);
        levelsInstalled = true;
    }

    /// <summary>A scene built without <see cref="GameEntry.Start"/> (tests) still finds its levels.</summary>
    internal void EnsureLevels(EngineHost host)
    {
        if (!levelsInstalled) Configure(host, Options);
    }

    /// <summary>The runtime of the current host (made on first use, with the default options).</summary>
    public static GameRuntime Current => Of(EngineHost.Require(nameof(GameRuntime)));

    public static GameRuntime Of(EngineHost host) => host.Runtime(static _ => new GameRuntime());
}

using System.Globalization;
using VoxelEngine;

namespace VoxelRunner.App;

/// <summary>The process exit codes of the game (the README lists them).</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>A mistake on the command line.</summary>
    public const int BadArguments = 2;
    /// <summary>No display to open a window on (and no --headless).</summary>
    public const int NoDisplay = 3;
    /// <summary>The display cannot draw the game.</summary>
    public const int NoDrawing = 4;
    /// <summary>Another copy of the game is using the data folder.</summary>
    public const int DataFolderInUse = 5;
    /// <summary>The saved progress cannot be read right now (permissions, a failing disk); nothing was changed.</summary>
    public const int SaveUnreadable = 6;
    /// <summary>The data folder named is a file.</summary>
    public const int DataFolderIsFile = 7;
    /// <summary>The --screenshot picture could not be written.</summary>
    public const int ScreenshotFailed = 8;
    /// <summary>A replay played back did not end in the run's state, record and events.</summary>
    public const int ReplayDiffers = 9;
    /// <summary>A replay file that is damaged or from another game version.</summary>
    public const int ReplayRefused = 10;
}

/// <summary>
/// The data folder as the game takes it at start-up: the folder lock first (one game per folder), then stale side
/// files cleared, then the preferences read. Refuses to start, touching nothing of the player's, when another copy
/// holds the folder, when the folder is a file, or when the saved progress cannot be read right now.
/// </summary>
public sealed class DataFolderStart : IDisposable
{
    readonly DataFolderLock? held;

    /// <summary>Null when the machine has no per-user folder: progress is kept in memory.</summary>
    public string? Directory { get; }
    public FilePreferenceStore? Preferences { get; }

    DataFolderStart(string? directory, DataFolderLock? held, FilePreferenceStore? preferences)
    {
        Directory = directory;
        this.held = held;
        Preferences = preferences;
    }

    /// <summary>The folder ready to use, or null with the exit code in <paramref name="refused"/> and one line written to <paramref name="errors"/>.</summary>
    public static DataFolderStart? Open(string? directory, TextWriter errors, out int refused) => Open(directory, errors, out refused, out _);

    /// <summary>As above, with the refusal's text for a player who has no terminal (the refusal window).</summary>
    public static DataFolderStart? Open(string? directory, TextWriter errors, out int refused, out string? reason)
    {
        refused = ExitCodes.Ok;
        reason = null;
        if (directory is null) return new DataFolderStart(null, null, null);
        directory = Path.GetFullPath(directory);
        var shown = DataFolder.Shown(directory);
        if (File.Exists(directory))
        {
            reason = $"the data folder {shown} is a file, not a folder";
            errors.WriteLine($"VoxelRunner: {reason}");
            refused = ExitCodes.DataFolderIsFile;
            return null;
        }
        var held = DataFolderLock.TryAcquire(directory, out bool busy, out var problem);
        if (busy)
        {
            reason = $"another Voxel Runner is using {shown}";
            errors.WriteLine($"VoxelRunner: {reason}");
            refused = ExitCodes.DataFolderInUse;
            return null;
        }
        if (held is null)
            // a folder that cannot even hold a lock file cannot take a save either; the store says so when it tries
            Log.Warning($"The data folder {shown} could not be locked ({problem}); another copy of the game could use it too");
        else
        {
            int removed = new DataFolder(directory).RemoveStaleSideFiles(held);
            if (removed > 0) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Removed {removed} side files left by an interrupted save"));
        }

        var preferences = new FilePreferenceStore(directory);
        if (preferences.ReadFailure is not null)
        {
            // the store has said which file and why; playing on would save older progress over it
            held?.Dispose();
            reason = preferences.ReadFailure;
            refused = ExitCodes.SaveUnreadable;
            return null;
        }
        return new DataFolderStart(directory, held, preferences);
    }

    public void Dispose() => held?.Dispose();
}

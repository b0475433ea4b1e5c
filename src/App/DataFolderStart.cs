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
    /// <summary>A replay file that is damaged, hostile or from another game version.</summary>
    public const int ReplayRefused = 10;
    /// <summary>Nothing can be saved in the data folder (read-only, disk full), and the player did not ask to play without saving.</summary>
    public const int DataFolderUnwritable = 11;
}

/// <summary>
/// The data folder as the game takes it at start-up: the folder lock first (one game per folder), then stale side
/// files cleared, then the preferences read, then a trial write. Refuses to start, touching nothing of the player's,
/// when another copy holds the folder or its lock cannot be taken safely, when the folder is a file, when the saved
/// progress cannot be read right now, or when nothing can be saved there (unless the player asked to play without
/// saving: the window then says so).
/// </summary>
public sealed class DataFolderStart : IDisposable
{
    /// <summary>The subfolders of the data folder whose crash leftovers are cleared at start.</summary>
    static readonly string[] Subfolders = ["replays"];

    /// <summary>The lock this copy holds, null without a data folder (or when it could not be taken and the player plays without saving).</summary>
    public DataFolderLock? Lock { get; }

    /// <summary>Null when the machine has no per-user folder: progress is kept in memory.</summary>
    public string? Directory { get; }
    public FilePreferenceStore? Preferences { get; }

    DataFolderStart(string? directory, DataFolderLock? held, FilePreferenceStore? preferences)
    {
        Directory = directory;
        Lock = held;
        Preferences = preferences;
    }

    /// <summary>The folder ready to use, or null with the exit code in <paramref name="refused"/> and one line written to <paramref name="errors"/>.</summary>
    public static DataFolderStart? Open(string? directory, TextWriter errors, out int refused) => Open(directory, errors, out refused, out _);

    /// <summary>As above, with the refusal's text for a player who has no terminal (the refusal window).</summary>
    public static DataFolderStart? Open(string? directory, TextWriter errors, out int refused, out string? reason, bool playWithoutSaving = false)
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
        var held = DataFolderLock.Acquire(directory, out var outcome, out var problem);
        string? unwritable = null;
        switch (outcome)
        {
            case LockOutcome.Busy:
                reason = $"another Voxel Runner is using {shown}";
                errors.WriteLine($"VoxelRunner: {reason}");
                refused = ExitCodes.DataFolderInUse;
                return null;
            case LockOutcome.Unsafe:
                // a lock on a link, a folder or a pipe keeps no second copy out: both would overwrite each other's progress
                reason = $"the data folder {shown} cannot be locked safely ({DataFolderLock.FileName} is {Article(problem)}); nothing was changed";
                errors.WriteLine($"VoxelRunner: {reason}");
                refused = ExitCodes.DataFolderInUse;
                return null;
            case LockOutcome.CannotWrite:
                unwritable = problem;
                break;
            default:
                int removed = new DataFolder(directory).RemoveStaleSideFiles(held!, Subfolders);
                if (removed > 0) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Removed {removed} side files left by an interrupted save"));
                break;
        }

        var preferences = new FilePreferenceStore(directory, held);
        if (preferences.ReadFailure is not null)
        {
            // the store has said which file and why; playing on would save older progress over it
            held?.Dispose();
            reason = preferences.ReadFailure;
            refused = ExitCodes.SaveUnreadable;
            return null;
        }
        unwritable ??= preferences.CheckWritable();
        if (unwritable is not null)
        {
            if (!playWithoutSaving)
            {
                held?.Dispose();
                reason = $"progress cannot be saved in {shown} ({unwritable}); nothing was changed. Make the folder writable, or start with --play-without-saving";
                errors.WriteLine($"VoxelRunner: {reason}");
                refused = ExitCodes.DataFolderUnwritable;
                return null;
            }
            preferences.CheckWritable();
            Log.Warning($"Progress cannot be saved in {shown} ({unwritable}); playing without saving, and trying again at each save");
        }
        return new DataFolderStart(directory, held, preferences);
    }

    static string Article(string? problem) => problem switch
    {
        null => "not a file",
        "a link, not a file" => "a link",
        _ => problem,
    };

    public void Dispose() => Lock?.Dispose();
}

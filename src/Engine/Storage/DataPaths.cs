namespace VoxelEngine;

/// <summary>Where the game keeps the player's files.</summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "VOXEL_RUNNER_DATA_DIR";
    public const string FolderName = "voxel-runner";
    public const string CommandLineOption = "--data-dir";

    /// <summary>
    /// The data folder: an explicit folder, else <c>VOXEL_RUNNER_DATA_DIR</c>, else <c>$XDG_DATA_HOME/voxel-runner</c>,
    /// else <c>$HOME/.local/share/voxel-runner</c>, else a folder under the temp folder. Relative XDG values are
    /// ignored (the XDG rules say so); empty values count as unset.
    /// </summary>
    public static string Resolve(string? explicitDirectory = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitDirectory)) return Path.GetFullPath(explicitDirectory);

        var own = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, FolderName);

        var home = environment("HOME");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathFullyQualified(home))
            return Path.Combine(home, ".local", "share", FolderName);

        return Path.Combine(Path.GetTempPath(), FolderName);
    }

    /// <summary>The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c>, or null when absent.</summary>
    public static string? FromCommandLine(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == CommandLineOption && i + 1 < args.Count) found = args[++i];
            else if (a.StartsWith(CommandLineOption + "=", StringComparison.Ordinal)) found = a[(CommandLineOption.Length + 1)..];
        }
        return string.IsNullOrWhiteSpace(found) ? null : found;
    }
}

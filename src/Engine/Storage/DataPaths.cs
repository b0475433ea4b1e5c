namespace VoxelEngine;

/// <summary>Where a program keeps the player's files; the program names its folder and its environment variable.</summary>
public static class DataPaths
{
    /// <summary>
    /// The data folder: an explicit folder, else the program's environment variable, else <paramref name="folderName"/>
    /// in the platform's per-user application data folder (on Linux that follows <c>XDG_DATA_HOME</c>, else
    /// <c>~/.local/share</c>). Null when none of these is known (no home folder): the caller then keeps preferences
    /// in memory. Empty values count as unset.
    /// </summary>
    public static string? Resolve(string folderName, string environmentVariable, string? explicitDirectory = null,
        Func<string, string?>? environment = null, Func<string?>? appDataFolder = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        appDataFolder ??= static () => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrWhiteSpace(explicitDirectory)) return Path.GetFullPath(explicitDirectory);

        var own = environment(environmentVariable);
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);

        var appData = appDataFolder();
        if (!string.IsNullOrWhiteSpace(appData) && Path.IsPathFullyQualified(appData)) return Path.Combine(appData, folderName);
        return null;
    }
}

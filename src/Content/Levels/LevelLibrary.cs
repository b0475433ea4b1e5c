using System.Globalization;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Finds the level files shipped with the game and serves them to the level loader as templates.</summary>
public static class LevelLibrary
{
    const string Prefix = "Levels/Level ";

    /// <summary>Folder holding "Level N.json"; the copy next to the executable unless a test points elsewhere.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");

    /// <summary>Authored levels: files numbered 1, 2, … without a hole.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            while (File.Exists(FileOf(n + 1))) n++;
            return Math.Max(1, n);
        }
    }

    public static string FileOf(int number) => Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"Level {number}.json"));

    /// <summary>Says once, in one line, when a hole in the numbering hides level files from the game.</summary>
    public static void ReportNumbering()
    {
        if (LevelFiles.NumberingProblem(Folder) is { } problem) Log.Error("Level files: " + problem);
    }

    public static void Register()
    {
        LevelTemplates.Loader = Load;
        LevelTemplates.Fallback = () => LevelBuilder.Build(FallbackLevel(), "Fallback");
    }

    /// <summary>"Levels/Level 3" → the built template of Level 3.json.</summary>
    public static GameObject Load(string resourcePath)
    {
        if (!resourcePath.StartsWith(Prefix, StringComparison.Ordinal)
            || !int.TryParse(resourcePath.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            || number < 1)
            throw new FileNotFoundException($"no level file for '{resourcePath}'");
        var file = FileOf(number);
        var shown = $"Level {number}.json";
        var info = new FileInfo(file);
        if (!info.Exists) throw new FileNotFoundException($"{shown}: file: missing");
        // the size first: a huge file is never read into memory
        if (info.Length > LevelFiles.MaxFileBytes) throw new LevelFiles.LevelFileException($"{shown}: file: larger than {LevelFiles.MaxFileBytes / 1024} KB, not read");
        string text;
        try { text = File.ReadAllText(file); }
        // the system's message names the full path, which may be under the player's home
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LevelFiles.LevelFileException($"{shown}: file: cannot be read ({DataFolder.Reason(e)})"); }
        var level = LevelFiles.Parse(shown, text);
        return LevelBuilder.Build(level, $"Level {number}");
    }

    /// <summary>A short, gentle level built into the game, played when a file is missing or broken.</summary>
    public static LevelFile FallbackLevel() => new()
    {
        version = LevelFile.CurrentVersion,
        name = "Fallback",
        length = 36,
        objects =
        [
            new() { kind = LevelKinds.Wall, z = 12, width = 8, height = 5 },
            new() { kind = LevelKinds.Saw, z = 24, range = 1.5f, speed = 0.4f, height = 0.4f },
        ],
    };
}

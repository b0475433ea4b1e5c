using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Finds the level files of a folder and registers them with the host as level templates.</summary>
public static class LevelLibrary
{
    /// <summary>The level files shipped next to the executable.</summary>
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");

    /// <summary>Shipped levels: files numbered 1, 2, … without a hole.</summary>
    public static int Count => CountIn(Folder);

    /// <summary>Levels of a folder: files numbered 1, 2, … without a hole (at least 1, so a random level can be drawn).</summary>
    public static int CountIn(string folder)
    {
        int n = 0;
        while (File.Exists(FileOf(folder, n + 1))) n++;
        return Math.Max(1, n);
    }

    public static string FileOf(int number) => FileOf(Folder, number);

    public static string FileOf(string folder, int number) => Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"Level {number}.json"));

    /// <summary>
    /// Registers "Levels/Level N" for every level file of the folder (each read when the level is loaded, so a
    /// broken file fails that load only, unless <see cref="Prepare"/> built it just before) and the built-in
    /// fallback level.
    /// </summary>
    public static void Install(EngineHost host, string folder)
    {
        int count = CountIn(folder);
        var runtime = GameRuntime.Of(host);
        for (int n = 1; n <= count; n++)
        {
            int number = n;
            host.Resources.Register(LevelTemplates.PathOf(number), () => runtime.TakePreparedLevel(folder, number, CycleNow) ?? Load(folder, number, CycleNow));
        }
        host.Resources.Register(LevelTemplates.FallbackPath, () => LevelBuilder.Build(FallbackLevel(), "Fallback", CycleNow));
        // the level of the day, made from the seed its practice carries
        host.Resources.Register(DailyLevel.ResourcePath, () => PracticeSession.Of(host).Plan is { Path: DailyLevel.ResourcePath } day
            ? LevelBuilder.Build(LevelGenerator.Generate(day.Template, DailyLevel.Difficulty), "Level of the day", CycleNow)
            : throw new InvalidOperationException("no level of the day is being practised"));
    }

    // the boss wears the colours of the player's level count
    static int CycleOf(int playerLevel) => ColourCycle.OfLevel(playerLevel);
    static int CycleNow => CycleOf(Bootstrap.playerData.level);

    /// <summary>
    /// Builds level <paramref name="number"/> of the folder now, for a record of <paramref name="playerLevel"/>
    /// levels, and keeps it for the host's next load of that level in the same colours (once). A level that fails to
    /// build is left to that load, which reports it.
    /// </summary>
    public static void Prepare(EngineHost host, string folder, int number, int playerLevel)
    {
        int cycle = CycleOf(playerLevel);
        GameObject template;
        // whatever fails here fails again in that load, which logs it and plays the fallback level
        try { template = Load(folder, number, cycle); }
        catch (Exception) { return; }
        GameRuntime.Of(host).PreparedLevel = new(folder, number, cycle, template);
    }

    /// <summary>Says once, in one line, when a hole in the numbering hides level files of the folder from the game.</summary>
    public static void ReportNumbering(string folder)
    {
        if (LevelFiles.NumberingProblem(folder) is { } problem) Log.Error("Level files: " + problem);
    }

    /// <summary>The built template of "Level N.json" in the folder, its boss in the colours of <paramref name="cycle"/>.</summary>
    public static GameObject Load(string folder, int number, int cycle)
    {
        var file = FileOf(folder, number);
        var shown = string.Create(CultureInfo.InvariantCulture, $"Level {number}.json");
        var info = new FileInfo(file);
        if (!info.Exists) throw new FileNotFoundException($"{shown}: file: missing");
        // the size first: a huge file is never read into memory
        if (info.Length > LevelFiles.MaxFileBytes) throw new LevelFiles.LevelFileException($"{shown}: file: larger than {LevelFiles.MaxFileBytes / 1024} KB, not read");
        string text;
        try { text = File.ReadAllText(file); }
        // the system's message names the full path, which may be under the player's home
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LevelFiles.LevelFileException($"{shown}: file: cannot be read ({DataFolder.Reason(e)})"); }
        var level = LevelFiles.Parse(shown, text);
        return LevelBuilder.Build(level, string.Create(CultureInfo.InvariantCulture, $"Level {number}"), cycle);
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

using System.Globalization;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Level templates are the host's resources at "Levels/Level {0}", numbered from 1, which the content registers;
/// it may register a level that always builds at <see cref="FallbackPath"/>, played when a level cannot be loaded.
/// </summary>
public static class LevelTemplates
{
    public const string PathFormat = "Levels/Level {0}";
    public const string FallbackPath = "Levels/Fallback";

    public static string PathOf(int number) => string.Format(CultureInfo.InvariantCulture, PathFormat, number);

    public static GameObject Load(string path)
    {
        var resources = EngineHost.Require(nameof(LevelTemplates)).Resources;
        try
        {
            return resources.Load<GameObject>(path);
        }
        catch (Exception e) when (path != FallbackPath && resources.Contains(FallbackPath))
        {
            Log.Error($"Level '{Log.Clean(path)}' could not be loaded ({Log.Clean(e.Message)}); playing a fallback level");
            return resources.Load<GameObject>(FallbackPath);
        }
    }
}

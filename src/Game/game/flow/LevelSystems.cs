using System.Globalization;
using System.Numerics;
using Tobrin;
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

/// <summary>Chooses the level template, creates it and dresses it with the colour cycle's sky and road.</summary>
public sealed class LevelLoaderSystem : GameSystem, IIniting
{
    public int maxLevel = 15;
    public int randomStartLevel = 8;
    public int StartLevel = -1;
    public List<Material> SkyBoxes = [];
    public List<Material> RoadMaterials = [];

    /// <summary>The instance created for this run.</summary>
    [NonCopied] public GameObject? levelInstance;

    /// <summary>
    /// The number of the level a record with this level count plays, or null when a random level is drawn for it.
    /// </summary>
    public int? FixedLevelNumber(int playerLevel) =>
        StartLevel >= 0 ? StartLevel : Math.Max(0, playerLevel) < maxLevel ? Math.Max(0, playerLevel) + 1 : null;

    public void OnInit()
    {
        // a stored level count is untrusted: never build a path from a negative one
        int level = Math.Max(0, player.level);
        if (level >= maxLevel)
        {
            game.RandomLevel = true;
            int lo = Math.Clamp(randomStartLevel, 0, maxLevel);
            level = lo >= maxLevel ? maxLevel : Rng.Range(lo, maxLevel);
        }
        game.LevelIndex = FixedLevelNumber(player.level) is { } number ? number - 1 : level;
        // a practice plays the template it was given, in the colours of the level it is played as
        var practice = PracticeSession.Running;
        if (practice is not null) game.LevelIndex = practice.Template - 1;

        if (SkyBoxes.Count > 0) RenderSettings.Skybox = SkyBoxes[Mod(player.level, 3)];
        int road = Mod((int)(player.level / 3.0f), 3);

        var template = LevelTemplates.Load(practice?.LevelPath ?? LevelTemplates.PathOf(game.LevelIndex + 1));
        levelInstance = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        if (RoadMaterials.Count > road)
        {
            foreach (var mesh in My.FindChildrenByName(levelInstance.Transform, "Mesh"))
            {
                var r = mesh.GameObject.GetComponent<MeshRenderer>();
                if (r is null) continue;
                var mats = r.Materials;
                if (mats.Length < 2) Array.Resize(ref mats, 2);
                mats[0] = RoadMaterials[road];
                mats[1] = RoadMaterials[road];
                r.Materials = mats;
            }
        }

        Bootstrap.SaveGame();
    }

    // A saved level count is untrusted: keep indices non-negative.
    static int Mod(int a, int m) => ((a % m) + m) % m;
}

/// <summary>Switches on one of the scenery sets.</summary>
public sealed class EnvironmentSystem : GameSystem, IIniting
{
    public List<GameObject> environments = [];

    public void OnInit()
    {
        int n = environments.Count;
        if (n == 0) return;
        int active = ((player.level % n) + n) % n;
        for (int i = 0; i < n; i++) environments[i].SetActive(i == active);
    }
}

/// <summary>The level number in three places, and three progress bars that follow the figure to the boss.</summary>
public sealed class LevelTextSystem : GameSystem, IIniting, IUpdating
{
    public UIText? text, text2, text3;
    public Slider? ProgressBar, ProgressBar1, ProgressBar2;
    public float Finish;

    public void OnInit()
    {
        var label = ((long)player.level + 1).ToString(CultureInfo.InvariantCulture);
        if (text is not null) text.Text = label;
        if (text2 is not null) text2.Text = label;
        if (text3 is not null) text3.Text = label;
    }

    public void OnUpdate()
    {
        float value = game.player.Position.Z / Finish;
        if (ProgressBar is not null) ProgressBar.Value = value;
        if (ProgressBar1 is not null) ProgressBar1.Value = value;
        if (ProgressBar2 is not null) ProgressBar2.Value = value;
    }
}

/// <summary>The Timer state's screen type.</summary>
public sealed class TimerUIScreen : UIScreen;

/// <summary>The start button: reports the level start, stamps the start time and goes through Timer into the run.</summary>
public sealed class ChangeToGameSystem : GameSystem
{
    public void Go()
    {
        var parameters = new Dictionary<string, object>
        {
            ["level_count"] = player.level,
            ["level_number"] = game.LevelIndex,
            ["level_random"] = game.RandomLevel,
        };
        var analytics = EngineHost.Current!.Platform.Analytics;
        analytics.Report("level_start", parameters);
        analytics.Flush();
        game.LevelTime = Time.Now;
        Bootstrap.ChangeGameState(EGamestate.Timer, true);
    }
}

/// <summary>The Timer state: sets the figure running and goes straight on to Game.</summary>
public sealed class TimerStartSystem : GameSystemWithScreen<TimerUIScreen>, IIniting
{
    public void OnInit()
    {
        game.player.GameObject.GetComponentInChildren<Animator>()?.SetTrigger("Run");
        Bootstrap.ChangeGameState(EGamestate.Game, true);
    }
}

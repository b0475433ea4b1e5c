using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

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
        if (practice is { Path: null }) game.LevelIndex = practice.Template - 1;

        if (SkyBoxes.Count > 0) RenderSettings.Skybox = SkyBoxes[Mod(player.level, 3)];
        int road = ColourCycle.OfLevel(player.level);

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

/*
 * Checks what a player level brings up: the level template, sky, road material, scenery set,
 * progress display and the report sent when a run starts. Most tests take a headless engine from
 * Host(), which registers the ten templates and opens an empty scene, then create the system under
 * test and call OnInit by hand, because no game scene does it for them. The loader tests share the
 * requested list, whose last entry is the path the latest OnInit loaded. The last test uses a
 * RunFixture with its own host instead, so it registers the templates there itself.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

/// <summary>Level choice, dressing, scenery, the level number and progress, and the level start.</summary>
[Collection("Global")]
public sealed class RunLevelTests
{
    /// <summary>
    /// Paths in load order, filled by the callbacks from RegisterLevels. xUnit makes a new instance
    /// of the class for each case, so the list starts empty.
    /// </summary>
    readonly List<string> requested = [];
    /// <summary>
    /// Shared instances, so that Assert.Same can tell by reference which one the loader picked.
    /// </summary>
    static readonly Material[] Skies = [new("Sky", "sky0"), new("Sky", "sky1"), new("Sky", "sky2")];
    static readonly Material[] Roads = [new("Road", "road0"), new("Road", "road1"), new("Road", "road2")];
    /// <summary>
    /// What every slot holds before dressing; a slot that still has it was left alone by the
    /// loader.
    /// </summary>
    static readonly Material Own = new("Road", "own");

    /// <summary>Level templates 0 to 9 on the host, each load noted; no fallback, so a wrong path fails.</summary>
    void RegisterLevels(EngineHost host)
    {
        for (int n = 0; n < 10; n++)
        {
            var path = LevelTemplates.PathOf(n);
            // The path is noted inside the factory, not at registration, so the list shows real
            // loads only.
            host.Resources.Register(path, () => { requested.Add(path); return Template(); });
        }
    }

    /// <summary>A level whose road pieces are "Mesh" objects at several depths; "Side" is not a road piece.</summary>
    static GameObject Template()
    {
        // The root has the road pieces' name but no renderer, which shows whether the search
        // wrongly includes the root itself.
        var root = GameObject.Detached("Mesh");
        MeshRenderer Piece(string name, Transform parent, int slots)
        {
            var r = GameObject.Detached(name, parent).AddComponent<MeshRenderer>();
            r.Materials = [.. Enumerable.Repeat(Own, slots)];
            return r;
        }
        // Child order matters: the test takes child 1 as "Side" and expects the three-slot piece
        // to be found first. The nested "Mesh" below "Side" proves the search goes deeper than
        // direct children.
        Piece("Mesh", root.Transform, 3);
        var side = Piece("Side", root.Transform, 2);
        Piece("Mesh", side.Transform, 2);
        // Has the right name but no renderer, so dressing must pass over it without failing.
        GameObject.Detached("Mesh", root.Transform);
        return root;
    }

    /// <summary>
    /// The caller disposes the host. It has to exist before Loader() is called, since new objects
    /// go into the current host's scene.
    /// </summary>
    EngineHost Host()
    {
        var host = new EngineHost(new EngineOptions { Seed = 9, Deterministic = true, Headless = true }).MakeCurrent();
        RegisterLevels(host);
        host.LoadScene(_ => { });
        return host;
    }

    /// <summary>
    /// A startLevel of -1 means no override, while 0 is a real override that loads template 0.
    /// OnInit is left to the caller.
    /// </summary>
    static LevelLoaderSystem Loader(int level, int maxLevel, int randomStart, int startLevel = -1)
    {
        var s = new GameObject("Loader").AddComponent<LevelLoaderSystem>();
        s.player = new PlayerData { level = level };
        s.game = new GameData();
        s.maxLevel = maxLevel;
        s.randomStartLevel = randomStart;
        s.StartLevel = startLevel;
        s.SkyBoxes = [.. Skies];
        s.RoadMaterials = [.. Roads];
        return s;
    }

    // player level, authored levels, random start, override → the template numbers that can come up, random flag
    [Theory]
    [InlineData(0, 5, 2, -1, new[] { 1 }, false)]
    [InlineData(4, 5, 2, -1, new[] { 5 }, false)]
    [InlineData(5, 5, 2, -1, new[] { 3, 4, 5 }, true)]
    [InlineData(12, 5, -3, -1, new[] { 1, 2, 3, 4, 5 }, true)]
    [InlineData(9, 5, 5, -1, new[] { 6 }, true)]
    [InlineData(5, 5, 8, -1, new[] { 6 }, true)]
    [InlineData(0, 5, 2, 4, new[] { 4 }, false)]
    [InlineData(9, 5, 2, 4, new[] { 4 }, true)]
    [InlineData(1, 5, 2, 0, new[] { 0 }, false)]
    public void The_template_follows_the_level_count_then_a_random_tail_and_the_override_wins(
        int level, int maxLevel, int randomStart, int startLevel, int[] templates, bool random)
    {
        using var host = Host();
        var seen = new SortedSet<int>();
        // Up to five numbers can come up, so sixty draws make a missing one very unlikely, and the
        // fixed seed keeps the outcome the same from run to run.
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var s = Loader(level, maxLevel, randomStart, startLevel);
            s.OnInit();
            // The flag depends on the level count alone: level 9 of 5 with override 4 loads
            // template 4 and still counts as random.
            Assert.Equal(random, s.game.RandomLevel);
            // Ties the stored index to the template really loaded. The index is one less than the
            // template number, so override 0 gives index -1 and "Levels/Level 0".
            Assert.Equal($"Levels/Level {s.game.LevelIndex + 1}", requested[^1]);
            seen.Add(s.game.LevelIndex + 1);
        }
        // The set is sorted, so the expected numbers must be listed in ascending order. A number
        // that never came up fails as surely as one that should not have.
        Assert.Equal(templates, seen);
        Assert.Empty(host.Exceptions);
    }

    /// <summary>
    /// The cases fit sky = level % 3 and road = level / 3 % 3: level 10 gives sky 1 and road 3 % 3
    /// = 0.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1)]
    [InlineData(10, 1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(8, 2, 2)]
    public void Sky_and_road_follow_the_level_count_on_every_road_piece_named_Mesh(int level, int sky, int road)
    {
        using var host = Host();
        // The override fixes the template, so levels beyond the three authored ones still load
        // template 1.
        var s = Loader(level, 3, 0, startLevel: 1);
        s.OnInit();

        Assert.Same(Skies[sky], RenderSettings.Skybox);
        var instance = s.levelInstance!;
        Assert.False(instance.IsTemplate);
        Assert.Equal(Vector3.Zero, instance.Transform.Position);
        // OfType drops the null that GetComponent gives for the object without a renderer, which
        // leaves the direct child and the one nested in "Side".
        var pieces = My.FindChildrenByName(instance.Transform, "Mesh").Select(t => t.GameObject.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, r =>
        {
            Assert.Same(Roads[road], r.GetMaterial(0));
            Assert.Same(Roads[road], r.GetMaterial(1));
        });
        // Only the first two slots are repainted; the third slot of the first piece keeps its
        // material.
        Assert.Same(Own, pieces[0].GetMaterial(2));
        var side = instance.Transform.GetChild(1).GameObject.GetComponent<MeshRenderer>()!;
        Assert.All(side.Materials, m => Assert.Same(Own, m));
        // the root is not a road piece even though it is named like one
        Assert.Null(instance.GetComponent<MeshRenderer>());
    }

    /// <summary>
    /// OnInit is the only call between the two checks, so the loader itself must write the record.
    /// </summary>
    [Fact]
    public void The_player_record_is_stored_once_the_level_is_loaded()
    {
        using var host = Host();
        Assert.False(Preferences.HasKey(Bootstrap.saveKey));
        Loader(0, 3, 0).OnInit();
        Assert.True(Preferences.HasKey(Bootstrap.saveKey));
    }

    /// <summary>
    /// The active set is level % sets: 7 % 3 = 1. With no sets the loop checks nothing, and the
    /// case only proves that OnInit survives an empty list.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1)]
    [InlineData(5, 3, 2)]
    [InlineData(4, 1, 0)]
    [InlineData(3, 0, -1)]
    public void One_scenery_set_is_on_chosen_by_the_level_count(int level, int sets, int active)
    {
        using var host = Host();
        var objects = Enumerable.Range(0, sets).Select(i => new GameObject("Set " + i)).ToList();
        var s = new GameObject("Environment").AddComponent<EnvironmentSystem>();
        s.player = new PlayerData { level = level };
        s.environments = objects;

        s.OnInit();

        for (int i = 0; i < sets; i++) Assert.Equal(i == active, objects[i].ActiveSelf);
        Assert.Empty(host.Exceptions);
    }

    [Theory]
    [InlineData(0f, 100f, 0f)]
    [InlineData(100f, 100f, 1f)]
    [InlineData(150f, 100f, 1.5f)]
    [InlineData(-20f, 100f, -0.2f)]
    [InlineData(0f, 0f, float.NaN)]
    [InlineData(5f, 0f, float.PositiveInfinity)]
    public void Progress_is_the_figure_s_z_over_the_finish_unclamped_and_a_zero_finish_raises_nothing(float z, float finish, float quotient)
    {
        using var host = Host();
        var player = new GameObject("Player");
        // X and y are not zero, so a progress figure that used the distance instead of z would
        // come out wrong.
        player.Transform.Position = new Vector3(0.5f, 1f, z);
        var s = new GameObject("Progress").AddComponent<LevelTextSystem>();
        s.player = new PlayerData { level = 6 };
        s.game = new GameData { player = player.Transform };
        s.Finish = finish;
        var ui = new GameObject("UI");
        s.text = ui.AddComponent<TextLabel>();
        s.text2 = new GameObject("b", ui.Transform).AddComponent<TextLabel>();
        s.text3 = new GameObject("c", ui.Transform).AddComponent<TextLabel>();
        // The range is far wider than 0 to 1, so 1.5 and -0.2 reach the assertion unchanged; a
        // narrow bar would hide whether the system clamps. Infinity shows as 10.
        Slider Bar(string name)
        {
            var bar = new GameObject(name, ui.Transform).AddComponent<Slider>();
            bar.MinValue = -10f;
            bar.MaxValue = 10f;
            return bar;
        }
        s.ProgressBar = Bar("p0");
        s.ProgressBar1 = Bar("p1");
        s.ProgressBar2 = Bar("p2");

        s.OnInit();
        s.OnUpdate();

        // The label counts from one, so level 6 reads "7".
        Assert.All(new[] { s.text, s.text2, s.text3 }, t => Assert.Equal("7", t.Text));
        // the slider applies its own range; not a number reads as its minimum
        float shown = float.IsNaN(quotient) ? -10f : Math.Clamp(quotient, -10f, 10f);
        Assert.All(new[] { s.ProgressBar, s.ProgressBar1, s.ProgressBar2 }, b => Assert.Equal(shown, b.Value, 1e-6f));
        Assert.Empty(host.Exceptions);
    }

    // player level, authored levels, random start, override → reported count, template index range, random
    [Theory]
    [InlineData(0, 5, 2, -1, 0, 0, false)]
    [InlineData(7, 5, 3, -1, 3, 4, true)]
    [InlineData(2, 5, 2, 4, 3, 3, false)]
    public void Start_reports_the_level_then_passes_through_Timer_into_the_run(
        int level, int maxLevel, int randomStart, int startLevel, int indexFrom, int indexTo, bool random)
    {
        // waitInStart keeps the fixture in the Start state, so the test can prepare the loader
        // before it lets the run begin.
        using var f = new RunFixture(voxelsPerPart: 2, waitInStart: true);
        RegisterLevels(f.Host);
        Assert.Equal(EGamestate.Start, f.Current);
        Bootstrap.playerData.level = level;
        var s = Loader(level, maxLevel, randomStart, startLevel);
        // The loader and the start report must read the same player and game objects, or the
        // reported count and index would not match what was loaded.
        s.player = Bootstrap.playerData;
        s.game = f.Game;
        // Must run before Go(), because it sets the LevelIndex and RandomLevel that the report
        // sends.
        s.OnInit();
        var before = DateTime.Now;

        f.Sys<ChangeToGameSystem>().Go();

        var analytics = (MemoryAnalytics)f.Host.Platform.Analytics;
        var (name, values) = Assert.Single(analytics.Events);
        Assert.Equal("level_start", name);
        // The order of the keys is checked as well as their names.
        Assert.Equal(["level_count", "level_number", "level_random"], values.Keys);
        Assert.Equal(level, Assert.IsType<int>(values["level_count"]));
        // The reported number is the zero-based index: override 4 is reported as 3.
        Assert.InRange(Assert.IsType<int>(values["level_number"]), indexFrom, indexTo);
        Assert.Equal(f.Game.LevelIndex, values["level_number"]);
        Assert.Equal(random, Assert.IsType<bool>(values["level_random"]));
        Assert.Equal(1, analytics.Flushes);
        Assert.InRange(f.Game.LevelTime, before, DateTime.Now);

        Assert.Equal(EGamestate.Game, f.Current);
        var states = f.Host.LogEntries.Select(e => e.Message).Where(m => m.StartsWith("State changed to ", StringComparison.Ordinal)).ToList();
        // Only the last two entries count, as the log may hold earlier state changes.
        Assert.Equal(["State changed to Timer!", "State changed to Game!"], states.TakeLast(2));
        Assert.True(f.Animator.GetBool("Run"));
    }
}

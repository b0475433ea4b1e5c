/*
 * Runs the real game headless and measures, in window pixels, whether things are visible and not
 * covered by the figure. Two tests check a single moment, the start screen and the opened duel,
 * once per window size. The level test goes through Play, which runs a level once per staging and,
 * at each look, projects the same world through a separate camera matrix for each window shape,
 * adding up how long each thing ahead stays in clear view. BoundsOf gives world boxes, Project
 * turns them into window rectangles, and Rect's overlap areas decide the verdicts.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;
using VoxelRunner;
using VoxelRunner.Content;

namespace VoxelDesktop.Tests;

/// <summary>
/// What a player sees of the shipped levels in each window shape: every level is played headless with the screen
/// of that shape by a figure that runs it through without a jump, and each frame the walls, saws and pickups
/// ahead and the figure are projected through the game's camera as the renderer projects them.
/// </summary>
[Collection(nameof(FramingTests))]
public sealed class FramingTests
{
    /// <summary>
    /// Counted in run time before the figure meets the thing; less than this is reported.
    /// </summary>
    const double NeededSeconds = 2.0;
    /// <summary>
    /// An upper limit on the figure's drawn height as a part of the window's height; reaching it
    /// already counts as a problem.
    /// </summary>
    const float FigureShare = 0.4f;

    // the shapes a staging serves are played together: the follow rig's path depends only on the staging, and
    // each shape's camera is that path seen through the field of view the fitting gives that shape
    public static TheoryData<string> Stagings => new(Windows.Select(s => CameraStage.For(s.w, s.h).Name).Distinct());

    /// <summary>
    /// Order matters within a staging: the first shape listed for it sets the screen size the level
    /// is really played at, and the others are only computed from that run.
    /// </summary>
    static readonly (int w, int h)[] Windows =
    [
        (540, 960), (360, 640), (540, 1260), (960, 540), (1280, 800), (1920, 1080), (2560, 1080), (1280, 1080),
    ];

    [Theory]
    [MemberData(nameof(Stagings))]
    public void Every_hazard_and_pickup_shows_clear_of_the_figure_for_two_seconds_and_the_figure_stays_small(string staging)
    {
        var shapes = Windows.Where(s => CameraStage.For(s.w, s.h).Name == staging).ToArray();
        Assert.NotEmpty(shapes);
        var problems = new List<string>();
        int levels = LevelLibrary.CountIn(LevelLibrary.Folder);
        Assert.True(levels > 0);
        // Problems are gathered over all levels before the assert, so one failing run lists
        // everything that needs attention.
        for (int level = 1; level <= levels; level++) problems.AddRange(Play(level, shapes));
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    public static TheoryData<int, int> AllWindows()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Windows) data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllWindows))]
    public void The_start_screens_title_and_buttons_are_in_the_window_and_clear_of_the_figure(int width, int height)
    {
        // Declared before the host so that it is disposed after it: using declarations are
        // released in reverse order, and the host works in this folder.
        using var data = new TempFolder("vr-framing-start-");
        using var host = new EngineHost(new EngineOptions
        {
            Seed = 1, Deterministic = true, Headless = true, DataDirectory = data.Path, ScreenWidth = width, ScreenHeight = height,
        }).MakeCurrent();
        GameEntry.Start(host);
        host.RunFrames(10);
        var refs = GameScene.Last!;
        // The figure must have a visible mesh and lie wholly in front of the camera here,
        // otherwise taking Value throws and the test fails.
        var figure = Project(Projection.ForCamera(refs.Camera!, width / (float)height), BoundsOf(refs.Player.Transform)!.Value, width, height)!.Value;
        var window = new Rect(0, 0, width, height);
        var start = refs.Screens[EGamestate.Start].GetChild(0);
        string[] names = ["Title", "LevelCaption", "LevelText", "StartButton", "ShopButton", "MapButton", "SettingsButton"];
        foreach (var name in names)
        {
            // A name that is absent or inactive is passed over, so this checks the placing of what
            // is shown, not that each item exists.
            if (start.Find(name)?.GetComponent<UIRect>() is not { } rect || !rect.GameObject.ActiveInHierarchy) continue;
            var r = host.Ui.ScreenRectOf(rect);
            var shown = new Rect(r.X, r.Y, r.Width, r.Height);
            // Areas are compared with a small tolerance: 1% may lie outside the window, and 2% may
            // overlap the figure's box.
            Assert.True(shown.Intersect(window).Area >= 0.99f * shown.Area, $"{width}x{height}: {name} at {shown}");
            Assert.True(shown.Intersect(figure).Area <= 0.02f * shown.Area, $"{width}x{height}: {name} at {shown} is over the figure at {figure}");
        }
        Assert.Empty(host.Exceptions);
    }

    [Theory]
    [MemberData(nameof(AllWindows))]
    public void The_duel_shows_both_fighters_whole_and_both_bars_clear_of_them(int width, int height)
    {
        using var data = new TempFolder("vr-framing-duel-");
        using var host = new EngineHost(new EngineOptions
        {
            Seed = 1, Deterministic = true, Headless = true, DataDirectory = data.Path, ScreenWidth = width, ScreenHeight = height,
        }).MakeCurrent();
        GameEntry.Start(host);
        host.RunFrames(3);
        var refs = GameScene.Last!;
        refs.System<ChangeToGameSystem>().Go();
        var boss = host.FindObjectOfType<BossScript>()!.Transform;
        var p = refs.Player.Transform.Position;
        // Puts the figure one unit short of the line at BossDistance before the boss, keeping X
        // and Y, so the ordinary run carries it over and starts the duel without playing the
        // level.
        refs.Player.Transform.Position = new Vector3(p.X, p.Y, boss.Position.Z - LevelBuilder.BossDistance - 1f);
        Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Boss, 60 * 10));
        // the swing is over and the duel open
        host.RunFrames(120);
        var camera = refs.Camera!;
        var vp = Projection.ForCamera(camera, width / (float)height);
        var window = new Rect(0, 0, width, height);
        foreach (var (name, root) in new[] { ("figure", refs.Player.Transform), ("boss", boss) })
        {
            var box = Project(vp, BoundsOf(root)!.Value, width, height);
            // A null box, meaning a corner behind the camera, fails here too, which is what makes
            // box!.Value below valid.
            Assert.True(box is { } b && b.Intersect(window).Area >= 0.98f * b.Area, $"{width}x{height}: the {name} is drawn at {box}");
            foreach (var bar in new[] { "BossHealthBarFrame", "PlayerHealthBarFrame" })
            {
                var frame = GameObject.Find(bar)!.GetComponent<UIRect>()!;
                var label = frame.Transform.Find("Label")!.GetComponent<UIRect>()!;
                // The label is measured apart from its frame, since its rectangle may reach beyond
                // the frame's.
                foreach (var part in new[] { frame, label })
                {
                    var r = host.Ui.ScreenRectOf(part);
                    var shown = new Rect(r.X, r.Y, r.Width, r.Height);
                    Assert.True(shown.Intersect(window).Area >= 0.99f * shown.Area, $"{width}x{height}: {bar} at {shown}");
                    Assert.True(shown.Intersect(box!.Value).Area <= 0.02f * shown.Area, $"{width}x{height}: {bar} over the {name}");
                }
            }
        }
        Assert.Empty(host.Exceptions);
    }

    /// <summary>
    /// One thing the figure will run into, with what is known of it during a play.
    /// </summary>
    sealed class Watched(string name, Transform root, bool moves)
    {
        public readonly string Name = name;
        public readonly Transform Root = root;
        /// <summary>
        /// True for saws, whose box is measured again at each look; the others keep the box taken
        /// at the start.
        /// </summary>
        public readonly bool Moves = moves;
        public Bounds? Fixed;
        /// <summary>
        /// Set once and not cleared: from then on the thing gathers no more time, and only reached
        /// things are judged at the end.
        /// </summary>
        public bool Reached;
    }

    /// <summary>
    /// An iterator, so nothing is played until the result is enumerated; AddRange in the caller
    /// does that to the end, which also disposes the host and the folder.
    /// </summary>
    static IEnumerable<string> Play(int level, (int w, int h)[] shapes)
    {
        using var data = new TempFolder("vr-framing-");
        // Must be written before the game starts and reads it. The stored level counts from zero,
        // so level 1 is saved as 0, and the save is itself JSON inside a JSON string, hence the
        // doubled escaping.
        File.WriteAllText(Path.Combine(data.Path, "preferences.json"),
            "{\"version\":1,\"strings\":{\"saveKey\":\"{\\\"level\\\":" + (level - 1) +
            ",\\\"Tutorialed\\\":true,\\\"Money\\\":0,\\\"JumperCounter\\\":0,\\\"Vibro\\\":false,\\\"Sounds\\\":false}\"},\"ints\":{},\"floats\":{}}");
        using var host = new EngineHost(new EngineOptions
        {
            Seed = level, Deterministic = true, Headless = true, DataDirectory = data.Path, ScreenWidth = shapes[0].w, ScreenHeight = shapes[0].h,
        }).MakeCurrent();
        GameEntry.Start(host);
        host.RunFrames(3);
        var refs = GameScene.Last!;
        // the figure runs the whole level without a jump and without losing a cube, so it meets everything
        // (and, intact, grows at every pickup)
        var hits = refs.System<VoxelCollisionSetupSystem>();
        hits.obstacleTag = hits.trapTag = "(nothing)";
        var camera = refs.Camera!;
        var stage = host.FindObjectOfType<ShapeStaging>()!.Current!;
        // The Z at which the duel's stretch begins; things whose near side lies beyond it are not
        // watched.
        float finish = host.FindObjectOfType<BossScript>()!.Transform.Position.Z - LevelBuilder.BossDistance;

        var watched = new List<Watched>();
        foreach (var wall in host.FindObjectsOfType<BrickWallComponent>()) watched.Add(new($"wall at z {wall.Transform.Position.Z:0.0}", wall.Transform, false));
        foreach (var saw in host.FindObjectsOfType<SawComponent>()) watched.Add(new($"saw at z {saw.Transform.Position.Z:0.0}", saw.Transform, true));
        foreach (var pickup in host.FindObjectsOfType<CollectableComponent>()) watched.Add(new($"pickup at z {pickup.Transform.Position.Z:0.0}", pickup.Transform, false));
        foreach (var w in watched) w.Fixed = BoundsOf(w.Root);
        // Also drops things without a visible mesh, whose bounds are null.
        watched.RemoveAll(w => w.Fixed is not { } b || b.Min.Z > finish);

        // Run seconds in clear view, by shape and by watched thing; the indexes follow shapes and
        // watched, so neither list may change after this.
        var seconds = new double[shapes.Length, watched.Count];
        var tallest = new float[shapes.Length];
        var tallestAt = new string[shapes.Length];
        // Starts at 1, the whole figure, so that only a smaller share replaces it.
        var leastShown = Enumerable.Repeat(1f, shapes.Length).ToArray();
        var leastAt = new string[shapes.Length];
        float runSpeed = host.FindObjectOfType<Bootstrap>()!.config.movementSpeed;
        float lastZ = refs.Player.Transform.Position.Z;
        var voxels = new List<MeshRenderer>();
        host.RunFrames(30);
        refs.System<ChangeToGameSystem>().Go();
        // The condition doubles as the measuring step: it returns true only to end the run, and
        // the result is false if the limit comes first.
        bool ended = host.RunUntil(() =>
        {
            var state = Bootstrap.GetCurrentGamestate();
            if (state is EGamestate.Boss or EGamestate.Result) return true;
            // looked at every third frame; run time: the way the figure has come since, at the speed it runs
            if (host.Time.FrameCount % 3 != 0) return false;
            // Time is taken from distance, so a standstill adds nothing: 0.5 units at speed 10
            // count as 0.05 s. A step backwards is clamped to zero.
            float z = refs.Player.Transform.Position.Z, ran = MathF.Max(0f, z - lastZ) / runSpeed;
            lastZ = z;
            voxels.Clear();
            refs.Player.GetComponentsInChildren(voxels);
            // Hidden voxels would stretch the figure's box and move its front, so only drawn ones
            // count.
            voxels.RemoveAll(r => !r.Enabled || !r.GameObject.ActiveInHierarchy);
            if (voxels.Count == 0) return false;
            // The foremost face of the figure, as the run goes towards greater Z.
            float front = voxels.Max(r => r.Bounds.Max.Z);
            // World boxes are worked out once per look and shared by all shapes; null means there
            // is nothing to measure for that thing.
            var near = new Bounds?[watched.Count];
            for (int i = 0; i < watched.Count; i++)
            {
                var w = watched[i];
                if (w.Reached) continue;
                near[i] = w.Moves ? BoundsOf(w.Root) : w.Fixed;
                // Met when the figure's front comes level with the near side, or when a moving
                // thing has no visible mesh left.
                if (near[i] is not { } b || front >= b.Min.Z) { w.Reached = true; near[i] = null; }
            }
            for (int s = 0; s < shapes.Length; s++)
            {
                var (width, height) = shapes[s];
                float aspect = width / (float)height;
                // the field of view the fitting gives this shape; the duel's own is not fitted
                float fov = CameraInstaller.FitAngle(stage.FieldOfView, stage.Reference.X / stage.Reference.Y, aspect);
                var t = camera.Transform;
                // Position and rotation come from the one played camera; only the field of view
                // and aspect differ between shapes.
                var vp = Projection.View(t.Position, t.Rotation) * Projection.Perspective(fov, aspect, camera.NearClip, camera.FarClip);
                var window = new Rect(0, 0, width, height);
                // the figure's drawn box: its voxels' centres on screen, and half a voxel more around them
                Rect? figure = null;
                // Starts as zero-sized rectangles at the voxel centres; a centre that cannot be
                // projected is left out.
                foreach (var v in voxels)
                    if (Projection.WorldToScreen(vp, v.Transform.Position, width, height) is { } c)
                        figure = figure is { } f ? f.Union(new Rect(c.X, c.Y, 0f, 0f)) : new Rect(c.X, c.Y, 0f, 0f);
                // The first voxel's drawn size stands for all: centres spanning 100 pixels with a
                // 10-pixel voxel give 110, starting 5 further left.
                if (figure is { } bare && Project(vp, voxels[0].Bounds, width, height) is { } one)
                    figure = bare with { X = bare.X - one.Width / 2f, Y = bare.Y - one.Height / 2f, Width = bare.Width + one.Width, Height = bare.Height + one.Height };
                // Only the part inside the window counts: 400 pixels of a 960-pixel window are
                // 0.42, over the limit.
                if (figure?.Intersect(window) is { } drawn && drawn.Height / height > tallest[s])
                    (tallest[s], tallestAt[s]) = (drawn.Height / height, $"{state} at z {z:0.0}");
                // The area test keeps the division from having a zero below it.
                if (figure is { Area: > 0f } whole && whole.Intersect(window).Area / whole.Area < leastShown[s])
                    (leastShown[s], leastAt[s]) = (whole.Intersect(window).Area / whole.Area, $"{state} at z {z:0.0}");
                for (int i = 0; i < watched.Count; i++)
                {
                    // Things still too small to make out earn no time: in a 960-pixel-high window,
                    // anything under 4.8 pixels.
                    if (near[i] is not { } b || Project(vp, b, width, height) is not { } box || box.Height < 0.005f * height) continue;
                    var on = box.Intersect(window);
                    // The overlap is subtracted whichever of the two is nearer the camera. For a
                    // 100 × 100 box wholly in the window, a figure covering 40 columns leaves 6000
                    // of 10000, which counts; covering 60 leaves 4000, which does not.
                    float clear = on.Area - (figure is { } fig ? on.Intersect(fig).Area : 0f);
                    // half of it in the window and clear of the figure, or a good part of the window (a wide wall close up)
                    if (clear >= 0.5f * box.Area || clear >= 0.15f * window.Area) seconds[s, i] += ran;
                }
            }
            return false;
        }, 60 * 150);

        Assert.Empty(host.Exceptions);
        // A run cut short is reported along with whatever was measured up to then.
        if (!ended) yield return $"level {level}: the run did not end";
        for (int s = 0; s < shapes.Length; s++)
        {
            string where = $"{shapes[s].w}x{shapes[s].h}, level {level}";
            if (tallest[s] >= FigureShare) yield return $"{where}: the figure is drawn {tallest[s]:P0} of the window's height ({tallestAt[s]})";
            if (leastShown[s] < 0.95f) yield return $"{where}: only {leastShown[s]:P0} of the figure is in the window ({leastAt[s]})";
            for (int i = 0; i < watched.Count; i++)
                if (watched[i].Reached && seconds[s, i] < NeededSeconds)
                    yield return $"{where}: the {watched[i].Name} shows for only {seconds[s, i]:0.00} s of run before the figure meets it";
        }
    }

    /// <summary>
    /// The world box round all active, enabled meshes under a transform, itself included; null when
    /// there are none.
    /// </summary>
    static Bounds? BoundsOf(Transform root)
    {
        Bounds? all = null;
        foreach (var t in root.DepthFirst())
        {
            if (!t.GameObject.ActiveInHierarchy || t.GameObject.GetComponent<MeshRenderer>() is not { Enabled: true } r) continue;
            var b = r.Bounds;
            // The pattern variable is a copy of the nullable's value, so the grown box has to be
            // stored back.
            if (all is { } a) { a.Encapsulate(b.Min); a.Encapsulate(b.Max); all = a; }
            else all = b;
        }
        return all;
    }

    // the window rect of a box's eight corners; null when any of them is behind the camera
    static Rect? Project(Matrix4x4 vp, Bounds b, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick the sides: i = 5 is binary 101, giving Max.X, Min.Y, Max.Z.
            var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            if (Projection.WorldToScreen(vp, c, width, height) is not { } s) return null;
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// A window rectangle in pixels, given by its least corner and its size.
    /// </summary>
    readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        public float Area => MathF.Max(0f, Width) * MathF.Max(0f, Height);

        /// <summary>
        /// Zero-sized rectangles count as points: (2, 3) and (7, 5) give a rectangle at (2, 3), 5
        /// wide and 2 high.
        /// </summary>
        public Rect Union(Rect o)
        {
            float x0 = MathF.Min(X, o.X), y0 = MathF.Min(Y, o.Y);
            return new Rect(x0, y0, MathF.Max(X + Width, o.X + o.Width) - x0, MathF.Max(Y + Height, o.Y + o.Height) - y0);
        }

        /// <summary>
        /// Rectangles that do not meet give zero area, not a negative size: 0–10 against 15–20 has
        /// x1 - x0 = -5, clamped to 0.
        /// </summary>
        public Rect Intersect(Rect o)
        {
            float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
            float x1 = MathF.Min(X + Width, o.X + o.Width), y1 = MathF.Min(Y + Height, o.Y + o.Height);
            return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }
}

/// <summary>
/// The framing plays keep every core busy for minutes: they run alone, after the other tests, so the tests that
/// time a real game process are not starved by them.
/// </summary>
[CollectionDefinition(nameof(FramingTests), DisableParallelization = true)]
public sealed class FramingCollection;

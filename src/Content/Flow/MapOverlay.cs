using System.Globalization;
using System.Numerics;
using Tobrin;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>
/// The map of the levels, an overlay over the start screen (not a game state): the levels as a path from the
/// bottom up, the won ones with their bests (a tap practises one), the current one, and the next few locked.
/// Buttons all, so the pointer, the arrow keys and a gamepad reach every node alike.
/// </summary>
public sealed class MapOverlay : Component
{
    /// <summary>Nodes on one page of the path; the locked ones after the current level are part of it.</summary>
    public const int PageSize = 9;
    public const int LockedAhead = 3;

    public GameObject? panel;
    public AudioSource? click;
    public UIText? pageText;
    public UIText? dayText;
    public Button? dayButton;
    public GameObject? openButton;
    public Transform? plate;
    public readonly List<MapNode> nodes = [];
    public readonly List<Image> links = [];

    /// <summary>The page's lowest level number; 0 until the map first opens (then the current level's page).</summary>
    [NonCopied] public int firstShown;

    /// <summary>The level the player is on (1-based), from the stored record even in a practice.</summary>
    public static int Current => (Bootstrap.practiceStored ?? Bootstrap.playerData).level is var l && l >= 0 ? l + 1 : 1;

    protected override void Start()
    {
        panel?.SetActive(false);
    }

    [NonCopied] bool checkedOpen;
    [NonCopied] double nextDayLook;

    protected override void Update()
    {
        // a wide window has room to spare beside the plate: a little larger, so its small print reads
        if (plate is not null) plate.LocalScale = Screen.Width > Screen.Height ? new Vector3(1.2f, 1.2f, 1f) : Vector3.One;
        // today's level may be made while the map is open
        if (IsOpen && Time.RealtimeSinceStartupAsDouble > nextDayLook)
        {
            nextDayLook = Time.RealtimeSinceStartupAsDouble + 1.0;
            if ((GameObject.Scene?.Host ?? EngineHost.Current) is { } h) ShowDay(h, BestsStore.Of(h));
        }
        if (checkedOpen || Bootstrap.fsm?.State is null) return;
        checkedOpen = true;
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        if (host is null || PracticeSession.Running is not null) return;
        var session = PracticeSession.Of(host);
        if (!session.OpenMap) return;
        session.OpenMap = false;
        Show(quiet: true);
    }

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    public void Open() => Show(quiet: false);

    void Show(bool quiet)
    {
        if (!quiet) click?.Play();
        if (panel is null) return;
        firstShown = PageStart(Current);
        panel.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        click?.Play();
        panel?.SetActive(false);
    }

    /// <summary>The page that holds the current level with the locked ones after it.</summary>
    public static int PageStart(int current) => Math.Max(1, current + LockedAhead - PageSize + 1);

    public void Earlier()
    {
        click?.Play();
        firstShown = Math.Max(1, firstShown - (PageSize - 1));
        Refresh();
    }

    public void Later()
    {
        click?.Play();
        firstShown = Math.Min(PageStart(Current), firstShown + (PageSize - 1));
        Refresh();
    }

    public void Refresh()
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        if (host is null) return;
        var bests = BestsStore.Of(host);
        int current = Current;
        for (int i = 0; i < nodes.Count; i++) nodes[i].Show(firstShown + i, current, bests);
        for (int i = 0; i < links.Count; i++)
        {
            int to = firstShown + i + 1;
            links[i].Color = to <= current ? new Color(1f, 0.85f, 0.35f, 0.9f) : new Color(1f, 1f, 1f, 0.18f);
        }
        if (pageText is not null)
            pageText.Text = "LEVELS " + firstShown.ToString(CultureInfo.InvariantCulture) + "-" + (firstShown + PageSize - 1).ToString(CultureInfo.InvariantCulture);
        ShowDay(host, bests);
    }

    void ShowDay(EngineHost host, BestsStore bests)
    {
        if (dayText is null) return;
        var daily = DailyLevel.Today(host);
        if (dayButton is not null) dayButton.Interactable = daily is not null;
        if (daily is null)
        {
            dayText.Text = DailyLevel.Finding ? "Today's level is being made..." : "No level of the day today";
            return;
        }
        var best = bests.Get(BestsStore.DayKey(daily.Day));
        int streak = bests.Streak.On(daily.Day);
        dayText.Text = (best.Tries == 0 ? "New today" : BestsStore.Describe(best)) + "\n"
            + (streak == 0 ? "Play today to start a day streak" : "Day streak: " + streak.ToString(CultureInfo.InvariantCulture) + (streak == 1 ? " day" : " days"));
    }

    /// <summary>Bound to the level of the day's button: practises it.</summary>
    public void PlayDay()
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        if (host is null || DailyLevel.Today(host) is not { } daily) return;
        click?.Play();
        PracticeSession.Start(daily.PlanFor(Current - 1));
    }

    /// <summary>A tap on a node: a won level is practised; the current one is played (the map closes).</summary>
    public void Choose(int number)
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        if (host is null) return;
        int current = Current;
        if (number == current)
        {
            // from a practice's start screen the current level is the way back to the player's own
            if (PracticeSession.Running is not null) PracticeSession.Leave();
            else Close();
            return;
        }
        var best = BestsStore.Of(host).Get(BestsStore.LevelKey(number));
        if (number > current || number < 1) return;
        click?.Play();
        PracticeSession.Start(PracticePlan.OfLevel(number, TemplateOf(number, best)));
    }

    /// <summary>The template a practice of a won level plays: the one it was won on, else the one its number loads.</summary>
    public static int TemplateOf(int number, LevelBest best)
    {
        int max = GameScene.MaxLevel;
        if (best.Template >= 1 && best.Template <= max) return best.Template;
        return Math.Clamp(number, 1, max);
    }
}

/// <summary>One level on the map's path.</summary>
public sealed class MapNode : Component
{
    public MapOverlay? map;
    public Image? plate;
    public UIText? number;
    public UIText? best;
    [NonCopied] public int level;

    public void Pressed() => map?.Choose(level);

    public void Show(int level, int current, BestsStore bests)
    {
        this.level = level;
        var b = bests.Get(BestsStore.LevelKey(level));
        bool won = level < current, here = level == current, locked = level > current;
        if (number is not null)
        {
            number.Text = level.ToString(CultureInfo.InvariantCulture);
            number.Color = locked ? new Color(1f, 1f, 1f, 0.4f) : UiKit.Paper;
        }
        if (best is not null)
        {
            best.Text = here ? (b.Tries == 0 ? "YOU ARE HERE" : "HERE - " + BestsStore.Short(b))
                : locked ? "locked - win level " + (level - 1).ToString(CultureInfo.InvariantCulture) + " to open"
                : (b.Tries == 0 ? "won - tap to practise" : BestsStore.Short(b));
            best.Color = here ? UiKit.Accent : locked ? new Color(1f, 1f, 1f, 0.45f) : UiKit.Paper;
        }
        var colour = here ? Color.Rgb(240, 160, 30) : won ? Color.Rgb(70, 170, 95) : Color.Rgb(58, 56, 74);
        if (GetComponent<Button>() is { } button)
        {
            button.Interactable = !locked;
            button.NormalColor = colour;
            button.PressedColor = Color.Lerp(colour, Color.Black, 0.25f);
            button.DisabledColor = colour;
            button.DefaultFocus = here;
        }
        if (plate is not null) plate.Color = colour;
    }
}

/// <summary>The map's pieces of interface.</summary>
public static class MapArt
{
    /// <summary>The start screen's map button and the overlay.</summary>
    public static MapOverlay Build(Transform start, Transform canvas, AudioSource? click)
    {
        var holder = new GameObject("Map", canvas);
        UIRect.Of(holder);
        var map = holder.AddComponent<MapOverlay>();
        map.click = click;

        // above the settings button, clear of the figure standing in the middle
        var open = UiKit.Button(start, "MapButton", "MAP", Color.Rgb(150, 100, 230), Bottom, new Vector2(-345, 660), new Vector2(280, 120), map, nameof(MapOverlay.Open));
        map.openButton = open.GameObject;
        // in a landscape window the row goes to the bottom corners, clear of the figure: the map over the settings
        ShapeLayout.Add(open.GameObject, new Vector2(0f, 0f), new Vector2(260, 480));

        var panel = UiKit.Panel(holder.Transform, "MapPanel");
        map.panel = panel;
        var dim = UiKit.Image(panel.Transform, "MapDim", new Color(0.05f, 0.04f, 0.1f, 0.72f), Centre, Vector2.Zero, new Vector2(20000, 20000));
        dim.RaycastTarget = true;
        var plate = UiKit.Image(panel.Transform, "MapPlate", new Color(0.13f, 0.12f, 0.19f, 0.97f), Centre, Vector2.Zero, new Vector2(1000, 1560));
        plate.RaycastTarget = true;
        var p = plate.Transform;
        map.plate = p;
        UiKit.Text(p, "MapTitle", "YOUR PATH", 90f, UiKit.Accent, Top, new Vector2(0, -80), new Vector2(900, 120));

        // the level of the day, above the path
        var day = UiKit.Button(p, "DayButton", "", Color.Rgb(60, 120, 200), Top, new Vector2(0, -230), new Vector2(900, 150), map, nameof(MapOverlay.PlayDay));
        UiKit.Text(day.Transform, "DayTitle", "LEVEL OF THE DAY", 50f, UiKit.Paper, Centre, new Vector2(0, 38), new Vector2(880, 64)).RaycastTarget = false;
        var dayText = UiKit.Text(day.Transform, "DayText", "", 32f, UiKit.Paper, Centre, new Vector2(0, -30), new Vector2(880, 80), bold: false);
        dayText.RaycastTarget = false;
        map.dayText = dayText;
        map.dayButton = day;

        // the path from the bottom (earlier levels) up to the locked ones, zig-zagging a little (little enough that the
        // arrow keys still step from node to node)
        const float bottom = -515f, step = 112f;
        for (int i = 0; i < MapOverlay.PageSize; i++)
        {
            float x = (i % 2 == 0 ? -290f : -240f), y = bottom + i * step;
            if (i > 0)
            {
                float px = (i % 2 == 1 ? -290f : -240f), py = y - step;
                var mid = new Vector2((x + px) / 2f, (y + py) / 2f);
                float len = Vector2.Distance(new Vector2(x, y), new Vector2(px, py));
                var link = UiKit.Image(p, "Link" + i, Color.White, Centre, mid, new Vector2(14f, len));
                link.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(x - px, y - py) * -1f);
                map.links.Add(link);
            }
        }
        for (int i = 0; i < MapOverlay.PageSize; i++)
        {
            float x = (i % 2 == 0 ? -290f : -240f), y = bottom + i * step;
            var b = UiKit.Button(p, "Node" + i, "", Color.Rgb(70, 68, 86), Centre, new Vector2(x, y), new Vector2(230, 92));
            var node = b.GameObject.AddComponent<MapNode>();
            node.map = map;
            node.plate = b.GetComponent<Image>();
            b.Bind(node, nameof(MapNode.Pressed));
            node.number = UiKit.Text(b.Transform, "Number" + i, "1", 46f, UiKit.Paper, Centre, Vector2.Zero, new Vector2(220, 88));
            node.number.RaycastTarget = false;
            node.best = UiKit.Text(p, "Best" + i, "", 30f, UiKit.Paper, Centre, new Vector2(175f, y), new Vector2(620, 88), bold: false);
            map.nodes.Add(node);
        }

        UiKit.Button(p, "MapEarlier", "EARLIER", Color.Rgb(110, 105, 150), Bottom, new Vector2(-300, 110), new Vector2(260, 110), map, nameof(MapOverlay.Earlier));
        map.pageText = UiKit.Text(p, "MapPage", "", 34f, new Color(1f, 1f, 1f, 0.6f), Bottom, new Vector2(0, 195), new Vector2(300, 40), bold: false);
        UiKit.Button(p, "MapLater", "LATER", Color.Rgb(110, 105, 150), Bottom, new Vector2(300, 110), new Vector2(260, 110), map, nameof(MapOverlay.Later));
        UiKit.Button(p, "MapClose", "CLOSE", UiKit.Bad, Bottom, new Vector2(0, 110), new Vector2(260, 110), map, nameof(MapOverlay.Close));
        return map;
    }
}

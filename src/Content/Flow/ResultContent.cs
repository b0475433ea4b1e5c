using System.Globalization;
using System.Numerics;
using Tobrin;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>The result screen: headline, money and bonus, the two buttons, confetti and the coins that fly.</summary>
public static class ResultContent
{
    /// <summary>The result system in the Result state and the Result screen's content, its buttons clicking with the scene's click.</summary>
    public static void Wire(GameScene.Refs r)
    {
        var result = GameScene.Sys<ResultUISystem>(r, r.States[EGamestate.Result]);
        BuildResultScreenContent(r.Screens[EGamestate.Result].GetChild(0), result, SceneClick());
    }

    /// <summary>The scene's SceneNames.SoundButtonPressed click, when there is one.</summary>
    internal static AudioSource? SceneClick() => GameObject.Find(SceneNames.SoundButtonPressed)?.GetComponent<AudioSource>();

    /// <summary>
    /// The Result state's screen with the objects the result system looks up: the two backgrounds, the
    /// headline, the money counter, the bonus panel, both buttons (bound to
    /// <see cref="ResultUISystem.ContinueButtonPressed"/>, and to the click sound when one is given), the
    /// confetti and the bonus effect (clip players that play only when asked).
    /// </summary>
    public static GameObject BuildResultScreen(Transform canvas, ResultUISystem system, AudioSource? click = null)
    {
        var root = UiKit.Panel(canvas, "ResultScreen");
        BuildResultScreenContent(UiKit.Panel(root.Transform, "ResultContent").Transform, system, click);
        root.AddComponent<ResultUIScreen>().type = EGamestate.Result;
        return root;
    }

    /// <summary>Fills an existing Result screen's content object.</summary>
    public static void BuildResultScreenContent(Transform content, ResultUISystem system, AudioSource? click = null)
    {
        Background(content, SceneNames.BackgroundWin, UiArt.Gradient("WinSky", Color.Rgb(255, 214, 90), Color.Rgb(255, 120, 60)));
        // the dance behind it shows through
        Child(content, SceneNames.BackgroundWin)!.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.72f);
        Background(content, SceneNames.BackgroundLose, UiArt.Gradient("LoseSky", Color.Rgb(70, 80, 110), Color.Rgb(30, 30, 48)));

        var headline = Label(content, SceneNames.LevelCompleteText, "Level 1 Complete", 104f, Top, new Vector2(0, -360), new Vector2(1040, 170));
        headline.OutlineColor = UiKit.Outline;
        // under the headline, one line each: why a run was lost, then how far it got
        var reason = InfoLine(content, "LossReasonText", 0, Color.Rgb(255, 140, 120));
        var way = InfoLine(content, "ProgressText", 1, UiKit.Accent);
        var entrance = content.GameObject.AddComponent<ResultEntrance>();
        entrance.group = content.GameObject.GetComponent<CanvasGroup>() ?? content.GameObject.AddComponent<CanvasGroup>();
        entrance.progressText = way;
        entrance.reasonText = reason;
        entrance.backgroundWin = Child(content, SceneNames.BackgroundWin);
        entrance.backgroundLose = Child(content, SceneNames.BackgroundLose);

        var wallet = UiKit.Image(content, "MoneyPanel", new Color(0, 0, 0, 0.35f), new Vector2(1f, 1f), new Vector2(-210, -90), new Vector2(360, 100));
        UiKit.Image(wallet.Transform, "MoneyCoin", Color.White, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(76, 76), UiArt.CoinIcon);
        UiKit.Text(wallet.Transform, SceneNames.MoneyText, "0", 64f, UiKit.Paper, Centre, new Vector2(35, 0), new Vector2(260, 100));

        var bonus = UiKit.Panel(content, SceneNames.BonusPanel);
        UiKit.Place(bonus, Centre, new Vector2(0, 80), new Vector2(760, 420));
        UiKit.Image(bonus.Transform, "BonusPlate", new Color(1, 1, 1, 0.92f), Centre, Vector2.Zero, new Vector2(760, 420));
        UiKit.Text(bonus.Transform, "BonusTitle", "BONUS", 70f, UiKit.Ink, Top, new Vector2(0, -80), new Vector2(700, 110));
        UiKit.Image(bonus.Transform, "BonusCoin", Color.White, Centre, new Vector2(-190, -40), new Vector2(140, 140), UiArt.CoinIcon);
        var amount = Label(bonus.Transform, SceneNames.BonusMoneyText, "+0", 120f, Centre, new Vector2(70, -40), new Vector2(420, 170));
        // the coin's gold is too dark for a text: its outline would not stand out from it
        amount.Color = UiKit.Accent;
        amount.OutlineColor = UiKit.OutlineFor(amount.Color);
        // before + bonus = new total, so the booking can be read
        var sum = UiKit.Text(bonus.Transform, "BonusSumText", "", 56f, UiKit.Ink, Bottom, new Vector2(0, 70), new Vector2(720, 80));
        sum.OutlineColor = new Color(0, 0, 0, 0);

        var claim = UiKit.Button(content, SceneNames.ButtonClaim, "CLAIM", UiKit.Good, Bottom, new Vector2(0, 330), new Vector2(620, 170), system, nameof(ResultUISystem.ContinueButtonPressed));
        var retry = UiKit.Button(content, SceneNames.ButtonRetry, "RETRY", UiKit.Bad, Bottom, new Vector2(0, 330), new Vector2(620, 170), system, nameof(ResultUISystem.ContinueButtonPressed));
        if (click is not null)
        {
            claim.Bind(click, nameof(AudioSource.Play));
            retry.Bind(click, nameof(AudioSource.Play));
        }
        Breathe(claim.GameObject);
        Breathe(retry.GameObject);

        // a practice's own buttons and note (the result system hides them after a booked level)
        var note = UiKit.Text(content, "PracticeText", "PRACTICE - nothing is booked", 52f, UiKit.Paper, Top, new Vector2(0, -230), new Vector2(1000, 80));
        note.Color = new Color(0.8f, 0.9f, 1f, 1f);
        var practice = UiKit.Panel(content, "PracticeButtons");
        var map = UiKit.Button(practice.Transform, "PracticeMap", "MAP", Color.Rgb(150, 100, 230), Bottom, new Vector2(-250, 330), new Vector2(440, 170), system, nameof(ResultUISystem.PracticeMapPressed));
        var again = UiKit.Button(practice.Transform, "PracticeRetry", "RETRY", UiKit.Good, Bottom, new Vector2(250, 330), new Vector2(440, 170), system, nameof(ResultUISystem.PracticeRetryPressed));
        again.DefaultFocus = true;
        if (click is not null)
        {
            map.Bind(click, nameof(AudioSource.Play));
            again.Bind(click, nameof(AudioSource.Play));
        }

        // the run beside the level's best, filled when the attempt is booked
        var best = UiKit.Text(content, "BestText", "", 44f, UiKit.Paper, Bottom, new Vector2(0, 600), new Vector2(1000, 130), bold: false);
        // on an object of its own: the result screen is switched off while the attempt runs
        var tracker = new GameObject("AttemptTracker");
        tracker.AddComponent<AttemptTracker>().bestText = best;
        tracker.AddComponent<GhostRunner>();

        Confetti(content);
        BonusEffect(content);
    }

    /// <summary>Height of one line under the headline, in layout pixels.</summary>
    public const float LineStep = 95f;

    /// <summary>The result's line number <paramref name="row"/> under the headline (0 first): a short text in its own colour.</summary>
    public static UIText InfoLine(Transform content, string name, int row, Color colour)
    {
        var t = UiKit.Text(content, name, "", 60f, colour, Top, new Vector2(0, -500 - row * LineStep), new Vector2(1000, 90));
        t.OutlineColor = UiKit.Outline;
        return t;
    }

    static GameObject? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name == name) return parent.GetChild(i).GameObject;
        return null;
    }

    static void Background(Transform parent, string name, Sprite sprite)
    {
        var img = UiKit.Cover(parent, name, Color.White);
        img.Sprite = sprite;
        img.GameObject.AddComponent<ScreenFill>();
    }

    static TextLabel Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var go = new GameObject(name, parent);
        UiKit.Place(go, anchor, position, box);
        var t = go.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        t.Color = UiKit.Paper;
        t.Bold = true;
        t.OutlineColor = UiKit.OutlineFor(t.Color);
        return t;
    }

    // a gentle looping size change that invites the press
    static void Breathe(GameObject button)
    {
        var clip = new AnimationClip("Breathe", loop: true);
        clip.AddScaleKey("", 0f, Vector3.One).AddScaleKey("", 0.6f, new Vector3(1.06f, 1.06f, 1f)).AddScaleKey("", 1.2f, Vector3.One);
        button.AddComponent<ClipPlayer>().Clip = clip;
    }

    /// <summary>Pieces that wait above the top edge and tumble down across the screen when the clip plays.</summary>
    public static ClipPlayer Confetti(Transform parent)
    {
        var block = UiKit.Panel(parent, SceneNames.ConfettiBlock);
        Color[] colours = [UiKit.Accent, UiKit.Good, UiKit.Bad, Color.Rgb(80, 160, 255), Color.Rgb(200, 110, 255), UiKit.Paper];
        var rnd = new Random(17);
        var clip = new AnimationClip("ConfettiFall") { Length = 3.2f };
        const int pieces = 36;
        for (int i = 0; i < pieces; i++)
        {
            string name = "Piece" + i;
            var size = new Vector2(18 + rnd.Next(18), 30 + rnd.Next(22));
            var piece = UiKit.Image(block.Transform, name, colours[i % colours.Length], new Vector2((i + 0.5f) / pieces, 1f), Vector2.Zero, size);
            var rest = new Vector3(0, 120, 0);
            piece.Transform.LocalPosition = rest;
            float delay = (float)rnd.NextDouble() * 0.6f;
            float fall = 2.2f + (float)rnd.NextDouble() * 0.4f;
            float drift = (float)(rnd.NextDouble() * 2 - 1) * 160f;
            float spin = (float)(rnd.NextDouble() * 2 - 1) * 720f;
            clip.AddPositionKey(name, 0f, rest)
                .AddPositionKey(name, delay, rest)
                .AddPositionKey(name, delay + fall * 0.5f, new Vector3(drift, -1000, 0))
                .AddPositionKey(name, delay + fall, new Vector3(-drift * 0.5f, -2100, 0));
            clip.AddRotationKey(name, delay, Quaternion.Identity)
                .AddRotationKey(name, delay + fall * 0.5f, UiArt.Spin(spin * 0.5f))
                .AddRotationKey(name, delay + fall, UiArt.Spin(spin));
        }
        var player = block.AddComponent<ClipPlayer>();
        player.Clip = clip;
        player.PlayAutomatically = false;
        return player;
    }

    /// <summary>Coins that burst out of the bonus panel and fly up to the money counter; hidden at rest.</summary>
    static void BonusEffect(Transform parent)
    {
        var effect = UiKit.Panel(parent, SceneNames.BonusEffect);
        var clip = new AnimationClip("CoinsFly") { Length = 1.6f };
        var hidden = new Vector3(0, 0, 1);
        var start = new Vector3(0, 80, 0);
        var end = new Vector3(330, 830, 0);
        const int coins = 10;
        for (int i = 0; i < coins; i++)
        {
            string name = "Coin" + i;
            var coin = UiKit.Image(effect.Transform, name, Color.White, Centre, Vector2.Zero, new Vector2(90, 90), UiArt.CoinIcon);
            coin.Transform.LocalScale = hidden;
            coin.Transform.LocalPosition = start;
            float a = i * MathF.Tau / coins;
            var burst = start + new Vector3(MathF.Cos(a) * 230f, MathF.Sin(a) * 180f, 0);
            float t0 = i * 0.06f;
            clip.AddScaleKey(name, 0f, hidden)
                .AddScaleKey(name, t0, hidden)
                .AddScaleKey(name, t0 + 0.15f, new Vector3(1.2f, 1.2f, 1f))
                .AddScaleKey(name, t0 + 0.9f, new Vector3(0.8f, 0.8f, 1f))
                .AddScaleKey(name, t0 + 1f, hidden);
            clip.AddPositionKey(name, t0, start)
                .AddPositionKey(name, t0 + 0.3f, burst)
                .AddPositionKey(name, t0 + 0.95f, end);
        }
        var player = effect.AddComponent<ClipPlayer>();
        player.Clip = clip;
        player.PlayAutomatically = false;
    }
}

/// <summary>
/// The result screen's entrance. A loss comes in over the collapsing figure (it stays in view for a moment,
/// then the screen fades up) and says how far the run got; a win lets the dance show through for a moment
/// before the panel settles. Runs on real time: the duel's victory slows the game's clock almost to a stop.
/// </summary>
public sealed class ResultEntrance : Component
{
    public const float LossDelay = 0.7f, LossFade = 0.6f, WinDelay = 0.5f, WinFade = 0.5f;
    public CanvasGroup? group;
    public UIText? progressText;
    /// <summary>The loss's reason, written by the result system; shown with the loss only.</summary>
    public UIText? reasonText;
    public GameObject? backgroundLose, backgroundWin;
    [NonCopied] double since;
    [NonCopied] bool decided, loss;

    protected override void OnEnable()
    {
        since = Time.RealtimeSinceStartup;
        decided = false;
        if (group is not null) group.Alpha = 0f;
        if (progressText is not null) progressText.Enabled = false;
        if (reasonText is not null) reasonText.Enabled = false;
    }

    /// <summary>"82 % of the way": the share of the road run before the finish line, never rounded up to all of it.</summary>
    public static string WayText(float z, float finishZ)
    {
        int share = finishZ > 0f ? (int)MathF.Floor(Mathf.Clamp(z / finishZ, 0f, 0.99f) * 100f) : 0;
        return share.ToString(CultureInfo.InvariantCulture) + " % of the way";
    }

    protected override void Update()
    {
        if (!decided)
        {
            // the result system has dressed the screen by now: the loss keeps its own background
            decided = true;
            loss = backgroundLose is { ActiveSelf: true } && backgroundWin is not { ActiveSelf: true };
            var figure = GameObject.FindWithTag(Tags.Player);
            var finish = GameObject.FindWithTag(Tags.Finish);
            if (progressText is not null && loss && figure is not null && finish is not null)
            {
                progressText.Text = figure.Transform.Position.Z < finish.Transform.Position.Z
                    ? WayText(figure.Transform.Position.Z, finish.Transform.Position.Z)
                    : "All the way to the boss";
                progressText.Enabled = true;
            }
            if (reasonText is not null) reasonText.Enabled = loss && reasonText.Text.Length > 0;
        }
        if (group is null) return;
        float t = (float)(Time.RealtimeSinceStartup - since);
        float a = loss ? Mathf.Clamp01((t - LossDelay) / LossFade) : Mathf.Clamp01((t - WinDelay) / WinFade);
        group.Alpha = a;
        // no press on a button that is not there yet
        group.Interactable = a > 0.8f;
    }
}

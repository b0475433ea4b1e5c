using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The tutorial hint: how to aim and jump, shown once before the first jump.</summary>
public static class TutorialContent
{
    /// <summary>
    /// The hint screen, active at start-up so the tutorial finds it by name (it hides it itself), its guard, and
    /// the tutorial moved before the aim in the run's order.
    /// </summary>
    public static void Wire(GameScene.Refs r)
    {
        BeforeAim(r, r.States[EGamestate.Game]);
        var hint = TutorialScreen(r.Canvas.Transform);
        var guard = new GameObject("TutorialHintGuard").AddComponent<TutorialHintGuard>();
        guard.hint = hint;
        if (r.Systems.TryGetValue(typeof(TutorialSystem), out var tutorial)) guard.tutorialTimeScale = ((TutorialSystem)tutorial).TimeScaleForTutporial;
        EarlyPress.Build(r.Canvas.Transform);
    }

    /// <summary>
    /// The tap that hides the hint may also release a jump; the change to Fly ends the run's frame for every
    /// system after the aim, so the tutorial must come before it or the hint stays up after a quick tap.
    /// </summary>
    static void BeforeAim(GameScene.Refs r, GameObject run)
    {
        if (!r.Systems.TryGetValue(typeof(TutorialSystem), out var tutorial)) return;
        if (!r.Systems.TryGetValue(typeof(TrajectorySystem), out var aim)) return;
        var t = tutorial.Transform;
        var a = aim.Transform;
        if (t.Parent != run.Transform || a.Parent != run.Transform || t.SiblingIndex < a.SiblingIndex) return;
        t.SetSiblingIndex(a.SiblingIndex);
    }

    /// <summary>The hint clip's own pace; the tutorial sets "Speed" to 20 while time runs at a quarter.</summary>
    public const float HintBaseSpeed = 0.2f;

    /// <summary>
    /// The hint screen SceneNames.TutorialScreen: a strip of two pictures that reads in a still frame, "1 HOLD to aim" (a
    /// finger pressed on the screen, a ring growing round it) and "2 RELEASE on green to jump" (the finger lifted,
    /// the jump's arc, its landing mark green), with the step being acted lit and enlarged in turn. Its animator's state speed reads the float
    /// "Speed"; at 20 × 0.2 under the tutorial's quarter time scale the loop plays at real pace.
    /// </summary>
    public static GameObject TutorialScreen(Transform canvas)
    {
        var root = UiKit.Rect(SceneNames.TutorialScreen, canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var shade = UiKit.Rect("Shade", root.Transform, new Vector2(0, 0), new Vector2(1, 0.42f), Vector2.Zero, Vector2.Zero);
        var si = shade.AddComponent<Image>();
        si.Color = new Color(0, 0, 0, 0.45f);
        si.RaycastTarget = false;
        shade.AddComponent<ScreenFill>();

        // step 1: a finger held down, the ring of the held time growing round it
        var hold = UiKit.Rect("Hold", root.Transform, new Vector2(0.28f, 0.22f), new Vector2(0.28f, 0.22f), Vector2.Zero, new Vector2(420, 520));
        Picture(hold.Transform, "Ring", UiKit.RingTexture(128, 0.78f), new Vector2(0, 40), new Vector2(300, 300), new Color(1f, 1f, 1f, 0.85f));
        Picture(hold.Transform, "Pointer", UiKit.DiscTexture(128), new Vector2(0, 40), new Vector2(130, 130), Color.Hex("#FFD23C"));
        DevicePrompt.Add(Caption(hold.Transform, "1  HOLD", "to aim"), "1  HOLD A");

        // step 2: the finger lifted off, the jump's arc from it
        var release = UiKit.Rect("Release", root.Transform, new Vector2(0.72f, 0.22f), new Vector2(0.72f, 0.22f), Vector2.Zero, new Vector2(420, 520));
        Picture(release.Transform, "Arc", ArcTexture(192, 128), new Vector2(20, 70), new Vector2(330, 220), Color.Hex("#FF8A1E"));
        Picture(release.Transform, "Lifted", UiKit.RingTexture(128, 0.7f), new Vector2(-120, -20), new Vector2(110, 110), new Color(1f, 1f, 1f, 0.9f));
        // the landing mark as the aim shows it on a clear jump
        Picture(release.Transform, "Mark", UiKit.DiscTexture(64), new Vector2(150, -30), new Vector2(90, 40), new Color(0.25f, 0.95f, 0.4f, 1f));
        DevicePrompt.Add(Caption(release.Transform, "2  RELEASE", "on green to jump"), "2  RELEASE A");

        var arrow = UiKit.Text(root.Transform, "Then", ">", 120, Color.White, new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(120, 160));
        arrow.OutlineColor = UiKit.Outline;

        var controller = new AnimatorController("TutorialHint");
        controller.AddFloat("Speed", 20f);
        var state = controller.AddState("Hint", HintClip(), HintBaseSpeed);
        state.SpeedParameter = "Speed";
        root.AddComponent<Animator>().Controller = controller;
        return root;
    }

    static void Picture(Transform parent, string name, Texture2D texture, Vector2 at, Vector2 size, Color colour)
    {
        var go = UiKit.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite(texture, name);
        image.Color = colour;
        image.RaycastTarget = false;
    }

    static UIText Caption(Transform parent, string big, string small)
    {
        var t = UiKit.Text(parent, "Caption", big, 70, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(480, 90));
        UiKit.Text(parent, "Sub", small, 50, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, -240), new Vector2(480, 70));
        return t;
    }

    /// <summary>A jump's arc: a thick curve from the lower left over to the lower right with an arrow head.</summary>
    public static Texture2D ArcTexture(int width, int height)
    {
        var tex = new Texture2D(width, height, "HintArc");
        float x0 = width * 0.1f, x1 = width * 0.88f, top = height * 0.12f, bottom = height * 0.85f, thick = height * 0.06f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // a parabola through (x0, bottom), its top at the middle, (x1, bottom); pictures count y downwards
                float u = (x - x0) / (x1 - x0);
                float a = 0f;
                if (u is >= 0f and <= 1f)
                {
                    float cy = bottom - (bottom - top) * 4f * u * (1f - u);
                    // dashes along the curve, as the game's chevrons
                    bool dash = ((int)(u * 9f) & 1) == 0 || u > 0.85f;
                    a = dash ? Mathf.Clamp01(thick - MathF.Abs(y - cy)) : 0f;
                }
                // the head: a triangle at the landing end, pointing down
                float hx = x - x1, hy = bottom - y;
                if (hy > -thick * 1.5f && hy < thick * 3f && MathF.Abs(hx) < (hy + thick * 1.5f) * 0.7f) a = 1f;
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Two seconds, looping: the press and the held ring (step 1 lit), then the release (step 2 lit).</summary>
    public static AnimationClip HintClip()
    {
        var clip = new AnimationClip("TutorialHint", loop: true);
        static Vector3 S(float s) => new(s, s, s);
        const float Lit = 1.12f, Dim = 0.86f;
        clip.AddScaleKey("Hold/Pointer", 0f, S(1f)).AddScaleKey("Hold/Pointer", 0.15f, S(0.78f))
            .AddScaleKey("Hold/Pointer", 1.2f, S(0.78f)).AddScaleKey("Hold/Pointer", 1.35f, S(1.05f)).AddScaleKey("Hold/Pointer", 2f, S(1f));
        clip.AddScaleKey("Hold/Ring", 0f, S(0.3f)).AddScaleKey("Hold/Ring", 0.15f, S(0.55f))
            .AddScaleKey("Hold/Ring", 1.2f, S(1.1f)).AddScaleKey("Hold/Ring", 1.3f, S(0.3f)).AddScaleKey("Hold/Ring", 2f, S(0.3f));
        clip.AddScaleKey("Hold", 0f, S(Lit)).AddScaleKey("Hold", 1.1f, S(Lit)).AddScaleKey("Hold", 1.25f, S(Dim))
            .AddScaleKey("Hold", 1.9f, S(Dim)).AddScaleKey("Hold", 2f, S(Lit));
        clip.AddScaleKey("Release", 0f, S(Dim)).AddScaleKey("Release", 1.1f, S(Dim)).AddScaleKey("Release", 1.25f, S(Lit))
            .AddScaleKey("Release", 1.9f, S(Lit)).AddScaleKey("Release", 2f, S(Dim));
        clip.Length = 2f;
        return clip;
    }
}

/// <summary>
/// Hides the tutorial hint once the game has left the run: its tap only does something there, and left up it
/// would lie over the duel and the result buttons. A player who lets the moment pass (the figure runs on past the
/// first wall without a press) gets normal time back, so the level is not crawled through at a quarter speed; the
/// hint stays until the next press. Lives on an object of its own, which stays active.
/// </summary>
public sealed class TutorialHintGuard : Component
{
    public GameObject? hint;
    /// <summary>The tutorial's time scale; put back to normal if the hint goes without its tap.</summary>
    public float tutorialTimeScale = 0.25f;
    /// <summary>How far the figure runs on under the hint before time is given back.</summary>
    public float passDistance = 4f;
    [NonCopied] float shownAt = float.NaN;

    protected override void LateUpdate()
    {
        if (hint is null || !hint.ActiveSelf || Bootstrap.fsm?.State is null)
        {
            shownAt = float.NaN;
            return;
        }
        var figure = GameObject.FindWithTag("Player")?.Transform;
        if (Bootstrap.GetCurrentGamestate() == EGamestate.Game)
        {
            if (figure is null) return;
            if (float.IsNaN(shownAt)) shownAt = figure.Position.Z;
            if (figure.Position.Z - shownAt > passDistance && Time.TimeScale == tutorialTimeScale) Normal();
            return;
        }
        hint.SetActive(false);
        if (Time.TimeScale == tutorialTimeScale) Normal();
    }

    static void Normal()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = Time.PhysicsStep;
    }
}

/// <summary>
/// The answer to a press before the hint has shown: the jump is still locked then, so the press only says when it
/// will work. It never aims and never touches time.
/// </summary>
public sealed class EarlyPress : Component
{
    public UIText? label;
    /// <summary>Real seconds the answer stays up.</summary>
    public float shows = 1.6f;
    [NonCopied] public float shownFor = float.MaxValue;

    public const string Words = "NOT YET! HOLD WHEN THE HINT SHOWS";

    protected override void Update()
    {
        if (label is null) return;
        var state = Bootstrap.fsm?.State is null ? EGamestate.Start : Bootstrap.GetCurrentGamestate();
        bool locked = state == EGamestate.Game && !Bootstrap.playerData.Tutorialed;
        if (locked && Input.GetPointerDown()) shownFor = 0f;
        else shownFor += Time.UnscaledDeltaTime;
        if (!locked) shownFor = float.MaxValue;
        float t = shownFor / shows;
        float a = t >= 1f ? 0f : Mathf.Clamp01((1f - t) * 4f);
        label.Color = label.Color with { a = a };
        label.OutlineColor = new Color(0, 0, 0, 0.85f * a);
        float pop = t < 0.12f ? 1f + (0.12f - t) * 2f : 1f;
        label.Transform.LocalScale = new Vector3(pop, pop, 1f);
    }

    public static EarlyPress Build(Transform canvas)
    {
        var label = UiKit.Text(canvas, "EarlyPress", Words, 54, Color.Hex("#FFD23C") with { a = 0f }, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(1040, 100));
        label.OutlineColor = new Color(0, 0, 0, 0);
        var answer = label.GameObject.AddComponent<EarlyPress>();
        answer.label = label;
        return answer;
    }
}

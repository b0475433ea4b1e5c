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
    /// The hint screen SceneNames.TutorialScreen: a pointer that presses, holds while a ring grows ("HOLD to aim") and lets
    /// go ("RELEASE to jump"). Its animator's state speed reads the float "Speed"; at 20 × 0.2 under the tutorial's
    /// quarter time scale the loop plays at real pace.
    /// </summary>
    public static GameObject TutorialScreen(Transform canvas)
    {
        var root = UiKit.Rect(SceneNames.TutorialScreen, canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var shade = UiKit.Rect("Shade", root.Transform, new Vector2(0, 0), new Vector2(1, 0.42f), Vector2.Zero, Vector2.Zero);
        var si = shade.AddComponent<Image>();
        si.Color = new Color(0, 0, 0, 0.35f);
        si.RaycastTarget = false;
        shade.AddComponent<ScreenFill>();

        var ring = UiKit.Rect("Ring", root.Transform, new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(260, 260));
        var ri = ring.AddComponent<Image>();
        ri.Sprite = new Sprite(UiKit.RingTexture(128, 0.78f), "Ring");
        ri.Color = new Color(1f, 1f, 1f, 0.8f);
        ri.RaycastTarget = false;

        var pointer = UiKit.Rect("Pointer", root.Transform, new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(150, 150));
        var pi = pointer.AddComponent<Image>();
        pi.Sprite = new Sprite(UiKit.DiscTexture(128), "Pointer");
        pi.Color = Color.Hex("#FFFFFF");
        pi.RaycastTarget = false;

        HintText("Hold", root.Transform, "HOLD to aim");
        var release = HintText("Release", root.Transform, "RELEASE to jump");
        release.Transform.LocalScale = Vector3.Zero;

        var controller = new AnimatorController("TutorialHint");
        controller.AddFloat("Speed", 20f);
        var state = controller.AddState("Hint", HintClip(), HintBaseSpeed);
        state.SpeedParameter = "Speed";
        root.AddComponent<Animator>().Controller = controller;
        return root;
    }

    static GameObject HintText(string name, Transform parent, string text)
    {
        var go = UiKit.Rect(name, parent, new Vector2(0.5f, 0.36f), new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(900, 120));
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = 72;
        t.Bold = true;
        t.Color = Color.White;
        t.OutlineColor = new Color(0, 0, 0, 0.85f);
        return go;
    }

    /// <summary>Two seconds, looping: press, hold 1 s with the ring growing, release.</summary>
    public static AnimationClip HintClip()
    {
        var clip = new AnimationClip("TutorialHint", loop: true);
        static Vector3 S(float s) => new(s, s, s);
        clip.AddScaleKey("Pointer", 0f, S(1f)).AddScaleKey("Pointer", 0.15f, S(0.78f))
            .AddScaleKey("Pointer", 1.2f, S(0.78f)).AddScaleKey("Pointer", 1.35f, S(1.05f)).AddScaleKey("Pointer", 2f, S(1f));
        clip.AddScaleKey("Ring", 0f, S(0f)).AddScaleKey("Ring", 0.15f, S(0.55f))
            .AddScaleKey("Ring", 1.2f, S(1.3f)).AddScaleKey("Ring", 1.3f, S(0f)).AddScaleKey("Ring", 2f, S(0f));
        clip.AddScaleKey("Hold", 0f, S(1f)).AddScaleKey("Hold", 1.19f, S(1f)).AddScaleKey("Hold", 1.2f, S(0f))
            .AddScaleKey("Hold", 1.99f, S(0f)).AddScaleKey("Hold", 2f, S(1f));
        clip.AddScaleKey("Release", 0f, S(0f)).AddScaleKey("Release", 1.19f, S(0f)).AddScaleKey("Release", 1.2f, S(1.1f))
            .AddScaleKey("Release", 1.4f, S(1f)).AddScaleKey("Release", 1.99f, S(1f)).AddScaleKey("Release", 2f, S(0f));
        clip.Length = 2f;
        return clip;
    }
}

/// <summary>
/// Hides the tutorial hint once the game has left the run: its tap only does something there, and left up it
/// would lie over the duel and the result buttons. Lives on an object of its own, which stays active.
/// </summary>
public sealed class TutorialHintGuard : Component
{
    public GameObject? hint;
    /// <summary>The tutorial's time scale; put back to normal if the hint goes without its tap.</summary>
    public float tutorialTimeScale = 0.25f;

    protected override void LateUpdate()
    {
        if (hint is null || !hint.ActiveSelf || Bootstrap.fsm?.State is null) return;
        if (Bootstrap.GetCurrentGamestate() == EGamestate.Game) return;
        hint.SetActive(false);
        if (Time.TimeScale == tutorialTimeScale) Time.TimeScale = 1f;
    }
}

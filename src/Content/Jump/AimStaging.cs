using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// Makes the jump arc readable from the chase camera: a pulsing mark where the flight will land, drawn over
/// everything so neither the figure nor a wall hides it, green when the jump is clear and red with a cross when
/// it is not (the cue's words say why); the arc's shadow on the road with posts from the arc down to it (so its
/// height shows even seen from behind); and a cool tint over the world while time is slowed. Everything follows
/// the arc's own fade and the time scale; it reads the aim, it never drives it.
/// </summary>
public sealed class AimStaging : Component
{
    public LineRenderer? arc;
    /// <summary>The aim whose forecast the mark and the cue show.</summary>
    public TrajectorySystem? aim;
    /// <summary>The cross over the mark while the jump is blocked.</summary>
    public Transform? cross;
    /// <summary>Where the body first meets a hazard on a blocked jump.</summary>
    public Transform? hitMark;
    public UIText? cue;
    public Color clearColor = new(0.25f, 0.95f, 0.4f, 1f);
    public Color blockedColor = new(1f, 0.2f, 0.16f, 1f);
    /// <summary>A landing that is clear but leaves no room before the next hazard.</summary>
    public Color closeColor = new(1f, 0.78f, 0.1f, 1f);
    [NonCopied] public JumpVerdict verdict;
    public LineRenderer? shadow;
    public Transform? marker;
    public Material? markerMaterial;
    public List<Transform> posts = [];
    public Material? postMaterial;
    public Image? tint;
    /// <summary>Alpha of the tint at the slowest time scale.</summary>
    public float tintStrength = 0.32f;
    public Color tintColor = new(0.16f, 0.3f, 0.62f, 1f);
    public Color markerColor = new(1f, 0.42f, 0.05f, 1f);
    public Color postColor = new(1f, 0.55f, 0.1f, 1f);
    public Color shadowColor = new(0.1f, 0.06f, 0.02f, 1f);

    protected override void LateUpdate()
    {
        float shown = ArcShown();
        UpdateTint();
        if (arc is null || arc.PositionCount < 2)
        {
            Show(0f);
            return;
        }
        Show(shown);
        if (shown <= 0.001f) return;

        int n = arc.PositionCount;
        var world = arc.Transform.LocalToWorld;
        var end = Vector3.Transform(arc.GetPosition(n - 1), world);
        // the aim is built after the staging, in the run's state: found on first use
        if (aim is null) aim = EngineHost.Current?.FindObjectOfType<TrajectorySystem>();
        if (aim is not null)
        {
            verdict = aim.Forecast();
            end = verdict.Landing;
        }
        var tone = verdict.Clear ? clearColor : verdict.Block == JumpBlock.TooClose ? closeColor : blockedColor;
        if (marker is not null)
        {
            marker.Position = new Vector3(end.X, 0.03f, end.Z);
            float pulse = 1f + 0.12f * MathF.Sin(Time.UnscaledTime * 9f);
            marker.LocalScale = new Vector3(1.1f * pulse, 0.04f, 1.1f * pulse);
            if (markerMaterial is not null) markerMaterial.Color = tone with { a = 0.9f * shown };
        }
        if (cross is not null)
        {
            bool on = !verdict.Clear && verdict.Block != JumpBlock.TooClose;
            if (cross.GameObject.ActiveSelf != on) cross.GameObject.SetActive(on);
            cross.Position = new Vector3(end.X, 0.06f, end.Z);
        }
        if (hitMark is not null)
        {
            bool on = verdict.Block is JumpBlock.Wall or JumpBlock.Saw;
            if (hitMark.GameObject.ActiveSelf != on) hitMark.GameObject.SetActive(on);
            hitMark.Position = verdict.BlockedAt + new Vector3(0, 0.3f, 0);
        }
        if (cue is not null)
        {
            cue.Text = verdict.Clear ? "CLEAR - LET GO!" : verdict.Words;
            cue.Color = tone with { a = shown };
            cue.OutlineColor = new Color(0, 0, 0, 0.85f * shown);
        }
        if (postMaterial is not null) postMaterial.Color = tone with { a = 0.8f * shown };
        if (shadow is not null)
        {
            shadow.PositionCount = n;
            shadow.WidthMultiplier = arc.WidthMultiplier * 0.7f;
            var inv = shadow.Transform.WorldToLocal;
            for (int i = 0; i < n; i++)
            {
                var p = Vector3.Transform(arc.GetPosition(i), world);
                shadow.SetPosition(i, Vector3.Transform(new Vector3(p.X, 0.02f, p.Z), inv));
            }
        }
        for (int k = 0; k < posts.Count; k++)
        {
            // posts at even steps along the arc, from the arc down to the road
            int i = Math.Clamp((int)MathF.Round((k + 1) / (float)(posts.Count + 1) * (n - 1)), 0, n - 1);
            var p = Vector3.Transform(arc.GetPosition(i), world);
            float h = MathF.Max(p.Y, 0.01f);
            posts[k].Position = new Vector3(p.X, h / 2f, p.Z);
            posts[k].LocalScale = new Vector3(0.08f, h, 0.08f);
        }
    }

    // the arc's fade, read back from its tint's alpha
    float ArcShown()
    {
        var m = arc?.Material;
        if (m is null || !m.HasProperty("_TintColor")) return 0f;
        return Mathf.Clamp01(m.GetColor("_TintColor").a);
    }

    void Show(float alpha)
    {
        if (markerMaterial is not null) markerMaterial.Color = markerMaterial.Color with { a = 0.9f * alpha };
        if (postMaterial is not null) postMaterial.Color = postMaterial.Color with { a = 0.8f * alpha };
        if (crossMaterial is not null) crossMaterial.Color = blockedColor with { a = 0.95f * alpha };
        if (shadow?.Material is { } sm) sm.SetColor("_TintColor", shadowColor with { a = 0.5f * alpha });
        bool on = alpha > 0.001f;
        if (marker is not null && marker.GameObject.ActiveSelf != on) marker.GameObject.SetActive(on);
        if (!on && cross is not null && cross.GameObject.ActiveSelf) cross.GameObject.SetActive(false);
        if (!on && hitMark is not null && hitMark.GameObject.ActiveSelf) hitMark.GameObject.SetActive(false);
        if (cue is not null && !on) cue.Color = cue.Color with { a = 0f };
        if (cue is not null && !on) cue.OutlineColor = new Color(0, 0, 0, 0);
        foreach (var p in posts)
            if (p.GameObject.ActiveSelf != on) p.GameObject.SetActive(on);
    }

    public Material? crossMaterial;

    void UpdateTint()
    {
        if (tint is null) return;
        // only the run's slow motion tints: the duel's victory slows time too, and so does a paused overlay
        bool running = Bootstrap.fsm?.State?.Traits.HasFlag(StateTraits.SlowMotionTint) == true;
        float slow = running ? Mathf.Clamp01((1f - Time.TimeScale) / 0.85f) : 0f;
        tint.Color = tintColor with { a = tintStrength * slow };
    }

    /// <summary>Builds the marker, the shadow line, the posts and the tint, and hooks them to the arc.</summary>
    public static AimStaging Build(LineRenderer arc, Transform canvas, TrajectorySystem? aim = null)
    {
        var root = new GameObject("AimStaging");
        var staging = root.AddComponent<AimStaging>();
        staging.arc = arc;
        staging.aim = aim;

        // the mark is drawn over everything: a wall or the figure between it and the camera never hides it
        staging.markerMaterial = new Material("Unlit", "AimMarker") { Transparent = true, OnTop = true, Color = new Color(1, 1, 1, 0) };
        var marker = new GameObject("LandingMarker", root.Transform);
        var mr = marker.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Cylinder;
        mr.Material = staging.markerMaterial;
        mr.CastShadows = false;
        staging.marker = marker.Transform;

        staging.crossMaterial = new Material("Unlit", "AimCross") { Transparent = true, OnTop = true, Color = new Color(1, 1, 1, 0) };
        var cross = new GameObject("LandingCross", root.Transform);
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = new GameObject("Bar", cross.Transform);
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathf.Deg2Rad);
            bar.Transform.LocalScale = new Vector3(0.22f, 0.03f, 1.5f);
            var br = bar.AddComponent<MeshRenderer>();
            br.Material = staging.crossMaterial;
            br.CastShadows = false;
        }
        cross.SetActive(false);
        staging.cross = cross.Transform;

        var hit = new GameObject("HitMark", root.Transform);
        var hr = hit.AddComponent<MeshRenderer>();
        hr.Mesh = Mesh.Sphere;
        hr.Material = staging.crossMaterial;
        hr.CastShadows = false;
        hit.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        hit.SetActive(false);
        staging.hitMark = hit.Transform;

        var shadowGo = new GameObject("ArcShadow", root.Transform);
        var shadow = shadowGo.AddComponent<LineRenderer>();
        var sm = new Material("Line", "ArcShadow") { Transparent = true };
        sm.SetColor("_TintColor", new Color(0, 0, 0, 0));
        shadow.Material = sm;
        shadow.PositionCount = 2;
        staging.shadow = shadow;

        staging.postMaterial = new Material("Unlit", "AimPost") { Transparent = true, Color = new Color(1, 1, 1, 0) };
        for (int i = 0; i < 3; i++)
        {
            var post = new GameObject("Post", root.Transform);
            var pr = post.AddComponent<MeshRenderer>();
            pr.Material = staging.postMaterial;
            pr.CastShadows = false;
            staging.posts.Add(post.Transform);
        }

        // the tint reaches well past the interface's layout box, so it covers a window of any shape
        var tintGo = new GameObject("SlowTint", canvas);
        var rect = UIRect.Of(tintGo);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(4000f, 4000f);
        tintGo.Transform.SetSiblingIndex(1);
        var img = tintGo.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, 0);
        img.RaycastTarget = false;
        staging.tint = img;

        // the cue's words, high on the screen where the thumb does not cover them
        var cue = UiKit.Text(canvas, "AimCue", "", 64, new Color(1, 1, 1, 0), new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(1000, 110));
        cue.RaycastTarget = false;
        staging.cue = cue;
        return staging;
    }
}

using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// Stretches a full-canvas image past the canvas to the window's edges, on every side where it touches the
/// canvas's edge: the layout keeps its shape inside bars, the backgrounds fill the window in any shape.
/// Its parents must span the whole canvas.
/// </summary>
public sealed class ScreenFill : Component
{
    protected override void LateUpdate()
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        var rect = GetComponent<UIRect>();
        if (host is null || rect is null) return;
        Canvas? canvas = null;
        for (var t = Transform; t is not null && canvas is null; t = t.Parent) canvas = t.GameObject.GetComponent<Canvas>();
        var k = host.Ui.ScalingOf(canvas);
        var bars = (k.ScreenSize / k.Scale - k.ReferenceResolution) / 2f;
        bars = Vector2.Max(bars, Vector2.Zero) + Vector2.One; // a unit more, so no rounding seam shows
        float left = rect.AnchorMin.X <= 0f ? bars.X : 0f, right = rect.AnchorMax.X >= 1f ? bars.X : 0f;
        float bottom = rect.AnchorMin.Y <= 0f ? bars.Y : 0f, top = rect.AnchorMax.Y >= 1f ? bars.Y : 0f;
        rect.SizeDelta = new Vector2(left + right, bottom + top);
        rect.AnchoredPosition = new Vector2(rect.Pivot.X * (left + right) - left, rect.Pivot.Y * (bottom + top) - bottom);
    }
}

/// <summary>
/// On the camera: loose cubes and bricks (bodies no longer kinematic) that come closer to the lens than
/// <see cref="Radius"/> are not drawn until they move away again, so nothing flies through the near plane and
/// shows its cut-open inside filling the view.
/// </summary>
public sealed class LensGuard : Component
{
    public float Radius = 0.9f;
    [NonCopied] readonly List<MeshRenderer> hidden = [];
    [NonCopied] readonly List<MeshRenderer> scratch = [];
    [NonCopied] readonly List<Collider> near = [];

    protected override void LateUpdate()
    {
        var eye = Transform.Position;
        // give back what has left the lens (or went back to its pool)
        for (int i = hidden.Count - 1; i >= 0; i--)
        {
            var r = hidden[i];
            if (r.IsMissing() || !r.GameObject.ActiveInHierarchy || Vector3.Distance(r.Transform.Position, eye) > Radius * 1.2f)
            {
                if (r.IsAlive()) r.Enabled = true;
                hidden.RemoveAt(i);
            }
        }
        Physics.OverlapSphere(eye, Radius, near, queryTriggers: QueryTriggerInteraction.Ignore);
        for (int i = 0; i < near.Count; i++)
        {
            var body = near[i].AttachedRigidbody;
            if (body is null || body.IsKinematic) continue;
            scratch.Clear();
            body.GameObject.GetComponentsInChildren(scratch);
            foreach (var r in scratch)
            {
                if (!r.Enabled) continue;
                r.Enabled = false;
                hidden.Add(r);
            }
        }
    }
}

/*
 * Works out where an interface object lies on its canvas by carrying a Node from the root canvas
 * down to it. RootNode starts from the reference-resolution rect, ChildNode derives a child's rect
 * and matrix from its parent's Node, and ApplyObject then folds in the object's own components,
 * before its children are laid out. Visit walks whole trees this way and TryLayoutOf repeats the
 * same steps along one branch, so a change to one must be matched in the other or ScreenRectOf
 * would disagree with the draw list.
 */
using System.Numerics;

namespace VoxelEngine;

// Layout: the rect of every interface object, worked out from its parent down the tree.
public sealed partial class UiSystem
{
    /// <summary>
    /// Copied by value on the way down, so what one branch changes does not reach its siblings.
    /// </summary>
    struct Node
    {
        public Matrix3x2 M;          // local (pivot at origin) to canvas units
        public Vector2 Min, Max;     // the rect in local units
        public float Rotation;
        public Vector2 Scale;
        public float Alpha;
        public bool Interactable, Blocks;
        public Slider? Slider;
        public Button? Button;
    }

    static Node RootNode(Canvas canvas, CanvasScaling k) => new()
    {
        M = Matrix3x2.Identity,
        Min = Vector2.Zero,
        Max = k.ReferenceResolution,
        Scale = Vector2.One,
        Alpha = 1f,
        Interactable = true,
        Blocks = true,
    };

    static Node ChildNode(Transform t, in Node parent)
    {
        var r = t.GameObject.GetComponent<UIRect>();
        Vector2 aMin = Vector2.Zero, aMax = Vector2.One, pivot = new(0.5f, 0.5f), pos = Vector2.Zero, delta = Vector2.Zero;
        if (r is not null) { aMin = r.AnchorMin; aMax = r.AnchorMax; pivot = r.Pivot; pos = r.AnchoredPosition; delta = r.SizeDelta; }
        var pSize = parent.Max - parent.Min;
        var a0 = parent.Min + aMin * pSize;
        var a1 = parent.Min + aMax * pSize;
        // The size delta adds to the anchors' span: a 1080 wide parent with anchors 0 to 1 and a
        // delta of -40 gives 1040.
        var size = a1 - a0 + delta;
        var lp = t.LocalPosition;
        var pivotPos = a0 + (a1 - a0) * pivot + pos + new Vector2(lp.X, lp.Y);
        var ls = t.LocalScale;
        var scale = new Vector2(ls.X, ls.Y);
        float rot = t.LocalEulerAngles.Z;
        // Brings the angle to a signed turn, so 350 becomes -10.
        if (rot > 180f) rot -= 360f;
        // Row vectors apply the left factor first: scale and rotation act about the pivot at the
        // origin, then it moves into the parent's space.
        var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rot * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(pivotPos) * parent.M;
        // The copy hands down alpha, flags, slider and button.
        var n = parent;
        n.M = m;
        // Puts the pivot at the local origin: pivot 0.5 and size 100 give -50 to 50.
        n.Min = -pivot * size;
        n.Max = (Vector2.One - pivot) * size;
        n.Rotation = parent.Rotation + rot;
        n.Scale = parent.Scale * scale;
        return n;
    }

    static void ApplyObject(GameObject go, ref Node n)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup g when g.Enabled:
                    n.Alpha *= g.Alpha;
                    n.Interactable &= g.Interactable;
                    n.Blocks &= g.BlocksRaycasts;
                    break;
                case Slider s when s.Enabled:
                    // Sets the fill's right anchor before the children are laid out, so a fill
                    // image below the slider uses the current value in this pass.
                    s.SyncFill();
                    n.Slider = s;
                    break;
                case Button b when b.Enabled:
                    n.Button = b;
                    break;
            }
        }
    }

    /// <summary>The canvas whose tree holds t: the topmost enabled canvas at or above it.</summary>
    static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) found = c;
        }
        return found;
    }

    bool TryLayoutOf(Transform t, out Node node, out Canvas? canvas)
    {
        node = default;
        canvas = RootCanvasOf(t);
        if (canvas is null) return false;
        var chain = new List<Transform>();
        // The canvas was found at or above t, so the climb meets it before the parents run out.
        for (var p = t; p != canvas.Transform; p = p.Parent!) chain.Add(p);
        node = RootNode(canvas, ScalingOf(canvas));
        ApplyObject(canvas.GameObject, ref node);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            node = ChildNode(chain[i], node);
            ApplyObject(chain[i].GameObject, ref node);
        }
        return true;
    }

    readonly List<Canvas> rootsInOrder = [];

    /// <summary>A shared list, refilled on each call.</summary>
    List<Canvas> RootCanvasesInOrder()
    {
        var roots = rootsInOrder;
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (RootCanvasOf(c.Transform) != c) continue; // nested canvases draw with their root
            // insertion keeps it stable: equal sort orders keep the order the canvases came in
            int at = roots.Count;
            while (at > 0 && roots[at - 1].SortOrder > c.SortOrder) at--;
            roots.Insert(at, c);
        }
        return roots;
    }
}

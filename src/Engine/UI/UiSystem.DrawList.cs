using System.Numerics;

namespace VoxelEngine;

// The draw list: every visible graphic of the canvases, back to front, with the buttons' tints.
public sealed partial class UiSystem
{
    /// <summary>
    /// Everything to draw this frame, back to front: canvases by <see cref="Canvas.SortOrder"/>, then each tree
    /// depth-first, parents before children; only active objects and enabled graphics. The list is reused by the
    /// next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        Build(drawList);
        return drawList.Items;
    }

    /// <summary>A build's items, and the item objects kept from earlier builds to fill again.</summary>
    sealed class ItemBuffer
    {
        public readonly List<UiDrawItem> Items = [];
        readonly List<UiDrawItem> made = [];

        public UiDrawItem Next()
        {
            int at = Items.Count;
            if (at == made.Count) made.Add(new UiDrawItem());
            var item = made[at];
            Items.Add(item);
            return item;
        }
    }

    void Build(ItemBuffer into)
    {
        into.Items.Clear();
        buttonsSeen.Clear();
        foreach (var canvas in RootCanvasesInOrder())
        {
            var node = RootNode(canvas, ScalingOf(canvas));
            Visit(canvas.Transform, node, canvas, into, isRoot: true);
        }
        ApplyButtonTints(into.Items);
    }

    void Visit(Transform t, Node node, Canvas canvas, ItemBuffer into, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (!isRoot) node = ChildNode(t, node);
        ApplyObject(go, ref node);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Button b && b.Enabled)
                buttonsSeen.Add((b, b.Interactable && node.Interactable));
            if (c is not UIGraphic g || !g.Enabled) continue;
            Fill(into.Next(), g, node, canvas);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], node, canvas, into, isRoot: false);
    }

    void Fill(UiDrawItem item, UIGraphic g, in Node n, Canvas canvas)
    {
        var part = UiPart.Graphic;
        if (n.Slider is { } s)
        {
            if (s.Fill == g) part = UiPart.SliderFill;
            else if (s.Background == g) part = UiPart.SliderBackground;
        }
        var color = g.Color;
        color.a *= n.Alpha;
        var outline = Color.Clear;
        var textSize = Vector2.Zero;
        var fill = UiFill.Full;
        if (g is UIText text)
        {
            outline = text.OutlineColor;
            // the outline fades with its text, so a text faded out leaves nothing behind
            outline.a *= n.Alpha * g.Color.a;
            textSize = MeasureText(text);
        }
        else if (g is Image img)
            fill = new UiFill(img.Type, img.FillMethod, img.FillOrigin, img.FillAmount, img.FillClockwise);
        item.Graphic = g;
        item.Canvas = canvas;
        item.Part = part;
        item.Slider = part == UiPart.Graphic ? null : n.Slider;
        item.Button = n.Button;
        item.Center = Vector2.Transform((n.Min + n.Max) / 2f, n.M);
        item.Size = n.Max - n.Min;
        item.Rotation = n.Rotation;
        item.Scale = n.Scale;
        item.Color = color;
        item.OutlineColor = outline;
        item.Fill = fill;
        item.TextSize = textSize;
        item.LocalToCanvas = n.M;
        item.LocalMin = n.Min;
        item.LocalMax = n.Max;
        item.BlocksRaycasts = n.Blocks && g.RaycastTarget;
        item.ButtonUsable = n.Button is { } bt && bt.Interactable && n.Interactable;
    }

    // A button tints its target graphic (its own graphic when none is set): pressed or disabled look.
    void ApplyButtonTints(List<UiDrawItem> items)
    {
        if (buttonsSeen.Count == 0) return;
        for (int k = 0; k < buttonsSeen.Count; k++)
        {
            var (b, usable) = buttonsSeen[k];
            var target = b.TargetGraphic.IsMissing() ? b.GameObject.GetComponent<UIGraphic>() : b.TargetGraphic;
            if (target is null) continue;
            var tint = !usable ? b.DisabledColor : b.IsPressed ? b.PressedColor : b.NormalColor;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Graphic != target) continue;
                var it = items[i];
                var c = it.Color;
                it.Color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
                it.OutlineColor = it.OutlineColor.WithAlpha(it.OutlineColor.a * tint.a);
            }
        }
    }
}

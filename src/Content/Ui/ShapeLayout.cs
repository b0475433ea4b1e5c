using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// An interface rect placed one way in a window wider than tall and as it was built in any other: the start
/// screen moves its title and buttons off the figure and the road onto the sides of a landscape view. The
/// choice follows the engine's screen every frame, so a resize or fullscreen moves it at once.
/// </summary>
[ExecutionOrder(-50)]
public sealed class ShapeLayout : Component
{
    public Vector2 portraitAnchor, portraitPosition, portraitSize;
    public Vector2 landscapeAnchor, landscapePosition, landscapeSize;
    [NonCopied] bool? landscape;

    /// <summary>Keeps the rect's present placement for portrait and gives it another for landscape.</summary>
    public static ShapeLayout Add(GameObject go, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var rect = UIRect.Of(go);
        var layout = go.AddComponent<ShapeLayout>();
        layout.portraitAnchor = rect.AnchorMin;
        layout.portraitPosition = rect.AnchoredPosition;
        layout.portraitSize = rect.SizeDelta;
        layout.landscapeAnchor = anchor;
        layout.landscapePosition = position;
        layout.landscapeSize = size ?? rect.SizeDelta;
        return layout;
    }

    protected override void OnEnable() => Apply();
    protected override void Update() => Apply();

    void Apply()
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        if (host is null) return;
        bool wide = host.Screen.Width > host.Screen.Height;
        if (landscape == wide) return;
        landscape = wide;
        var rect = UIRect.Of(GameObject);
        rect.AnchorMin = rect.AnchorMax = wide ? landscapeAnchor : portraitAnchor;
        rect.AnchoredPosition = wide ? landscapePosition : portraitPosition;
        rect.SizeDelta = wide ? landscapeSize : portraitSize;
    }
}

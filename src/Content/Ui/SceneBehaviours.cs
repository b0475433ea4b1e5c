using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Puts the small scene behaviours where the game scene wants them.</summary>
public static class SceneBehaviours
{
    /// <summary>
    /// A small frame-rate and state read-out in the top-left corner of <paramref name="canvas"/>. It starts hidden;
    /// <see cref="FPSScript.ToggleKey"/> shows and hides it.
    /// </summary>
    public static FPSScript AddFrameRateReadout(Transform canvas)
    {
        var go = new GameObject("FPS", canvas);
        UiKit.Place(go, new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(320f, 110f)).Pivot = new Vector2(0f, 1f);
        var text = go.AddComponent<UIText>();
        text.FontSize = 36f;
        text.Alignment = TextAlign.UpperLeft;
        text.OutlineColor = UiKit.Ink;
        text.Enabled = false;
        return go.AddComponent<FPSScript>();
    }

    /// <summary>
    /// A hint behind a button that turns slowly and pulses, so the eye finds the button. Sits first among the
    /// button's children, so it draws beneath the button's own graphics.
    /// </summary>
    public static GameObject AddButtonHint(Transform button, Sprite? sprite, Color color, float size = 260f)
    {
        var go = new GameObject("Hint", button);
        go.Transform.SetSiblingIndex(0);
        UiKit.Place(go, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        go.AddComponent<Rotator>().target = go.Transform;
        go.AddComponent<Scaler>().target = go.Transform;
        return go;
    }

    /// <summary>Makes an effect (or its template) remove itself <paramref name="seconds"/> of game time after it starts.</summary>
    public static AutoDestroy RemoveAfter(GameObject effect, float seconds)
    {
        var auto = effect.GetComponent<AutoDestroy>() ?? effect.AddComponent<AutoDestroy>();
        auto.Timer = seconds;
        return auto;
    }
}

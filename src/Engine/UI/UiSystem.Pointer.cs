using System.Numerics;

namespace VoxelEngine;

// The pointer: hit-testing the draw list, and presses and clicks on buttons.
public sealed partial class UiSystem
{
    // a screen point is taken to each item's canvas; a canvas point is used as it is
    UiDrawItem? Raycast(Vector2 point, bool onScreen)
    {
        Build(hitList);
        var items = hitList.Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.BlocksRaycasts) continue;
            // an invisible graphic only catches the pointer as a button's hit area
            if (it.Color.a <= 0f && it.Button is null) continue;
            if (it.Contains(onScreen ? ScreenToCanvas(point, it.Canvas) : point)) return it;
        }
        return null;
    }

    /// <summary>The topmost raycast-target graphic at a screen pixel.</summary>
    public UIGraphic? RaycastScreen(Vector2 screenPoint) => Raycast(screenPoint, onScreen: true)?.Graphic;

    /// <summary>The topmost raycast-target graphic at a canvas point.</summary>
    public UIGraphic? RaycastCanvas(Vector2 canvasPoint) => Raycast(canvasPoint, onScreen: false)?.Graphic;

    /// <summary>Click whatever button is topmost at a canvas point (tests, demo player); true when one fired.</summary>
    public bool ClickAt(Vector2 canvasPoint) => ClickHit(Raycast(canvasPoint, onScreen: false));

    /// <summary>Click whatever button is topmost at a screen pixel; true when one fired.</summary>
    public bool ClickScreen(Vector2 screenPoint) => ClickHit(Raycast(screenPoint, onScreen: true));

    static bool ClickHit(UiDrawItem? hit)
    {
        if (hit is not { ButtonUsable: true, Button: { } b } || !b.IsActiveAndEnabled) return false;
        b.Click();
        return true;
    }

    /// <summary>
    /// Once per frame before Update (the host calls it): the pointer presses the button under it on going down,
    /// and the button clicks when the pointer is released over it. Releasing elsewhere cancels.
    /// </summary>
    public void ProcessInput(InputFrame frame)
    {
        var hit = Raycast(frame.PointerPosition, onScreen: true);
        PointerOverUi = hit is not null;
        HoveredGraphic = hit?.Graphic;

        if (pressed is not null && (!pressed.IsActiveAndEnabled || !pressed.Interactable)) SetPressed(null);

        if (frame.PointerDown)
            SetPressed(hit is { ButtonUsable: true, Button: { } b } && b.IsActiveAndEnabled ? b : null);

        bool clicked = false;
        if (pressed is not null && frame.PointerUp)
        {
            var b = pressed;
            SetPressed(null);
            if (hit is { ButtonUsable: true } && hit.Button == b)
            {
                clicked = true;
                b.Click();
            }
        }
        else if (pressed is not null && !frame.PointerHeld && !frame.PointerDown)
            SetPressed(null); // the release was missed (focus lost): never leave a button stuck down

        ProcessFocus(frame);
        // the press was the button's: the game does not also take it as a tap of its own
        if (clicked) host.UsePointer();
    }
}

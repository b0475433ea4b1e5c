using VoxelEngine;

namespace Tobrin;

public interface IUIElement { void Refresh(); }

public interface IUIScreen : IUIElement
{
    EGamestate Type { get; }
    void Open();
    void Close();
}

/// <summary>
/// The screen of one state. The component's own object stays active (so the manager finds closed screens too);
/// only its content object is switched on and off.
/// </summary>
public class UIScreen : Component, IUIScreen
{
    public EGamestate type;
    /// <summary>The content object is this object's first child.</summary>
    public bool getScreenFromChild = true;
    public GameObject? screen;
    public bool useBackground;
    public Color backgroundColor = new(0, 0, 0, 0);
    public Sprite? backgroundSprite;
    // editing flags only; the lists below are applied whatever they say
    public bool hideElementsOnOpen;
    public bool showElementsOnHide;
    public GameObject[] elementsToHideOnOpen = [];
    public GameObject[] elementsToShowOnHide = [];

    public virtual EGamestate Type => type;
    public bool UseBackground => useBackground;
    public Color BackgroundColor => backgroundColor;
    public Sprite? BackgroundSprite => backgroundSprite;

    protected override void Awake()
    {
        if (getScreenFromChild)
            screen = Transform.ChildCount > 0
                ? Transform.GetChild(0).GameObject
                : throw new InvalidOperationException($"screen '{Name}' takes its content from its first child but has none");
    }

    public virtual void Open()
    {
        foreach (var e in elementsToHideOnOpen) e.SetActive(false);
        screen?.SetActive(true);
    }

    public virtual void Close()
    {
        foreach (var e in elementsToShowOnHide) e.SetActive(true);
        screen?.SetActive(false);
    }

    public virtual void Refresh() { }

    /// <summary>Where a screen class hooks itself to events; called once when the manager registers it.</summary>
    public virtual void Subscribe() { }
}

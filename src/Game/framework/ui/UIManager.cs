using VoxelEngine;

namespace Tobrin;

/// <summary>
/// Registers every screen when it is created and opens a state's screen on activation, dressing the shared
/// background image from that screen's settings. The registries are process-wide and rebuilt per scene.
/// </summary>
public sealed class UIManager : Component
{
    public Image? backgroundScreen;
    /// <summary>Used only by the preview tools.</summary>
    public EGamestate previewScreen;

    static Dictionary<EGamestate, UIScreen> stateScreens = [];
    static Dictionary<Type, UIScreen> uiScreens = [];
    static Image? background;
    static UIManager? owner;

    public static IReadOnlyDictionary<EGamestate, UIScreen> StateScreens => stateScreens;
    public static Image? Background => background;

    protected override void Awake()
    {
        owner = this;
        stateScreens = [];
        uiScreens = [];
        background = backgroundScreen;
        var byState = new Dictionary<EGamestate, UIScreen>();
        foreach (var s in FindScreens())
            if (!byState.TryAdd(s.type, s))
                throw new InvalidOperationException($"two screens for state {s.type}: '{byState[s.type].Name}' and '{s.Name}'");
        var byClass = new Dictionary<Type, UIScreen>();
        foreach (var s in byState.Values)
            if (s.GetType() != typeof(UIScreen) && !byClass.TryAdd(s.GetType(), s))
                throw new InvalidOperationException($"two screens of class {s.GetType().Name}");
        stateScreens = byState;
        uiScreens = byClass;
        foreach (var s in stateScreens.Values) s.Subscribe();
    }

    // The next scene's manager rebuilds the registries; without one they must not point at destroyed screens.
    protected override void OnDestroy()
    {
        if (owner != this) return;
        owner = null;
        stateScreens = [];
        uiScreens = [];
        background = null;
    }

    List<UIScreen> FindScreens() => (GameObject.Scene?.Host ?? EngineHost.Current)?.FindObjectsOfType<UIScreen>() ?? [];

    /// <summary>Closes every screen, then opens the state's screen (if it has one) and dresses the background.</summary>
    public static void OpenScreen(EGamestate type)
    {
        foreach (var s in stateScreens.Values) s.Close();
        if (!stateScreens.TryGetValue(type, out var screen)) return;
        screen.Open();
        if (background.IsAlive()) background.GameObject.SetActive(screen.useBackground);
        ChangeBackground(screen.backgroundSprite, screen.backgroundColor);
    }

    /// <summary>Opens on top: nothing is closed and the background is left alone.</summary>
    public static void OpenScreenAdditionaly(EGamestate type) => Get(type).Open();

    public static void CloseScreen(EGamestate type) => Get(type).Close();

    public static UIScreen GetUIScreen(EGamestate type) => Get(type);

    /// <summary>The one screen of exactly class T, whatever its state.</summary>
    public static T GetUIScreen<T>() where T : UIScreen =>
        uiScreens.TryGetValue(typeof(T), out var s) ? (T)s : throw new KeyNotFoundException($"no screen of class {typeof(T).Name} is registered");

    public static void ChangeBackground(Sprite? sprite) => ChangeBackground(sprite, Color.White);

    public static void ChangeBackground(Sprite? sprite, Color color)
    {
        if (!background.IsAlive()) return;
        background.Sprite = sprite;
        background.Color = color;
    }

    static UIScreen Get(EGamestate type) =>
        stateScreens.TryGetValue(type, out var s) ? s : throw new KeyNotFoundException($"no screen is registered for state {type}");

    /// <summary>Shows only the screen of <see cref="previewScreen"/>, to check one screen's layout (the game never calls it).</summary>
    public void ShowPreview()
    {
        var all = FindScreens();
        var shown = all.FirstOrDefault(s => s.type == previewScreen)
            ?? throw new InvalidOperationException($"no screen for state {previewScreen} to preview");
        foreach (var s in all) s.Close();
        shown.Open();
    }

    /// <summary>Closes every screen after <see cref="ShowPreview"/>.</summary>
    public void HidePreview()
    {
        foreach (var s in FindScreens()) s.Close();
    }
}

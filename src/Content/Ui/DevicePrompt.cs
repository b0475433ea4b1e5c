using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// A text that names the gamepad's button while one is connected ("A TO RUN") and the pointer's otherwise
/// ("TAP TO RUN").
/// </summary>
public sealed class DevicePrompt : Component
{
    public string pointerText = "";
    public string padText = "";

    /// <summary>Puts a prompt on a text; what it says now is its pointer form.</summary>
    public static DevicePrompt Add(UIText text, string padText)
    {
        var p = text.GameObject.AddComponent<DevicePrompt>();
        p.pointerText = text.Text;
        p.padText = padText;
        return p;
    }

    public static bool PadConnected => EngineHost.Current?.InputFrame.PadConnected == true;

    // on opening too, so a screen's first frame names the right button
    protected override void OnEnable() => Show();
    protected override void LateUpdate() => Show();

    void Show()
    {
        if (GetComponent<UIText>() is { } t) t.Text = PadConnected ? padText : pointerText;
    }
}

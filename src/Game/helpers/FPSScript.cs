using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Frame-rate read-out: the frames per second and the current game state's name, refreshed on the first frame
/// and then every 13th. F3 shows or hides the read-out.
/// </summary>
public sealed class FPSScript : Component
{
    public const Key ToggleKey = Key.F3;

    public UIText? txt;
    public TextLabel? TMtext;
    public int counter = 12;

    protected override void Start()
    {
        // a text label is also a text: the plain one is whichever is not a label
        if (GameObject.GetComponents<UIText>().FirstOrDefault(t => t is not TextLabel) is { } plain) txt = plain;
        if (GameObject.GetComponent<TextLabel>() is { } label) TMtext = label;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Toggle();

        if (counter < 12)
        {
            counter++;
            return;
        }
        counter = 0;
        if (txt is null && TMtext is null) return;
        var text = My.FramesPerSecond(Time.DeltaTime).ToString(CultureInfo.InvariantCulture) + "\n" + StateName();
        if (txt is not null) txt.Text = text;
        if (TMtext is not null) TMtext.Text = text;
    }

    // Outside a running game (no state machine yet) the line stays empty rather than failing every refresh.
    static string StateName() => Bootstrap.fsm?.State is { } state ? state.Type.GetName() ?? "" : "";

    void Toggle()
    {
        bool show = !((txt?.Enabled ?? false) || (TMtext?.Enabled ?? false));
        if (txt is not null) txt.Enabled = show;
        if (TMtext is not null) TMtext.Enabled = show;
    }
}

using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// One line over every screen while the player's progress cannot be saved, with the reason ("read-only disk",
/// "disk full", another copy of the game): the store keeps trying at each save, and the line goes once one gets
/// through.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Prefix = "Progress cannot be saved: ";

    /// <summary>The strip behind the line, shown and hidden with it.</summary>
    public GameObject? strip;
    public UIText? label;

    string? shown;

    protected override void Start() => Show(null);

    protected override void LateUpdate() => Show(EngineHost.Current?.Platform.SaveProblem);

    void Show(string? problem)
    {
        if (problem == shown && strip is not null && strip.ActiveSelf == (problem is not null)) return;
        shown = problem;
        if (label is not null && problem is not null) label.Text = Prefix + problem;
        strip?.SetActive(problem is not null);
    }
}

using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// One practice of a level: the level count it is played as (which gives the colour cycle), the template it plays,
/// or a level resource of its own (the level of the day), and the key its bests are kept under.
/// </summary>
public sealed record PracticePlan(int Level, int Template, string Key, string? Path = null, string? Day = null)
{
    public static PracticePlan OfLevel(int number, int template) =>
        new(number - 1, template, BestsStore.LevelKey(number));

    /// <summary>The resource path of the level it plays.</summary>
    public string LevelPath => Path ?? LevelTemplates.PathOf(Template);

    public string Title => Day is not null ? "Level of the day" : "Level " + (Level + 1L).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Practice is a mode beside the level flow: a scene built while <see cref="Plan"/> is set plays that level on a copy
/// of the player record, which is dropped when the scene ends, so it pays nothing and changes nothing the record keeps
/// (see <see cref="Bootstrap.practiceStored"/>). Kept per host across scene loads: a retry plays the same plan again.
/// </summary>
public sealed class PracticeSession
{
    public PracticePlan? Plan { get; set; }

    /// <summary>The next start screen opens the map at once (the practice result's map button).</summary>
    public bool OpenMap { get; set; }

    public static PracticeSession Of(EngineHost host) => host.Runtime(static _ => new PracticeSession());

    public static PracticeSession Current => Of(EngineHost.Require(nameof(PracticeSession)));

    /// <summary>The plan the running scene plays, or null outside practice.</summary>
    public static PracticePlan? Running => Bootstrap.practiceStored is null ? null : EngineHost.Current?.RuntimeOrNull<PracticeSession>()?.Plan;

    /// <summary>Leaves the running scene for a practice of this plan.</summary>
    public static void Start(PracticePlan plan)
    {
        Current.Plan = plan;
        Current.OpenMap = false;
        Restart();
    }

    /// <summary>Leaves practice (or the start screen) for the start screen with the map open.</summary>
    public static void BackToMap()
    {
        Current.Plan = null;
        Current.OpenMap = true;
        Restart();
    }

    /// <summary>Leaves practice for the player's own start screen.</summary>
    public static void Leave()
    {
        Current.Plan = null;
        Current.OpenMap = false;
        Restart();
    }

    static void Restart()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = Time.PhysicsStep;
        Bootstrap.GameRestart(SceneNames.GameSceneIndex);
    }
}

using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Plays a replay on a host of its own: an in-memory store holding the recorded start, in-memory analytics and data
/// files (the data folder is never touched), the recorded seed and clocks, and the recorded drain slices.
/// </summary>
public sealed class ReplayPlayer
{
    public ReplayFile File { get; }
    public EngineHost Host { get; }
    readonly RecordingAnalytics analytics;
    int frame;
    ReplayEnd? ending;

    /// <summary>The first frame whose scaled time did not come out as recorded, or null.</summary>
    public string? Drift { get; private set; }

    /// <param name="physicsThreads">Threads of a physics step; any count plays the run out the same.</param>
    public ReplayPlayer(ReplayFile file, Func<EngineOptions, EngineHost> makeHost, bool headless, int? physicsThreads = null)
    {
        File = file;
        Host = makeHost(new EngineOptions
        {
            Seed = file.Seed,
            Deterministic = true,
            PhysicsThreads = physicsThreads,
            // the run's dates, from where its clock stood and the recorded frames
            FrameDates = true,
            Clock = new FixedDate(new DateTimeOffset(file.DateOrigin, TimeSpan.Zero)),
            Headless = headless,
            Input = new ReplayInput(file),
            DataDirectory = null,
            ScreenWidth = file.Width,
            ScreenHeight = file.Height,
        });
        Host.MakeCurrent();
        if (file.Record != "") Host.Platform.Preferences.SetString(Bootstrap.saveKey, file.Record);
        if (file.Skins is { } skins) Host.Platform.DataFiles.WriteText(SkinStore.FileName, skins);
        PracticeSession.Of(Host).Plan = file.Practice;
        analytics = new RecordingAnalytics(Host.Platform.Analytics);
        Host.Platform.Analytics = analytics;
        Host.FrameTap = h =>
        {
            if (Departed is null && frame > 0 && frame < File.Checks.Count && ReplayEnding.Check(h) != File.Checks[frame])
                Departed = $"the replay left the run at frame {frame}";
        };
    }

    /// <summary>The first frame at whose start the game was not as in the run, or null.</summary>
    public string? Departed { get; private set; }

    /// <summary>Builds the scene where the run started it.</summary>
    public void Begin(Action<EngineHost> registerScenes, int sceneIndex)
    {
        registerScenes(Host);
        Host.SceneBuilding += OnBuilding;
        Host.LoadSceneNow(sceneIndex);
        Host.SceneBuilding -= OnBuilding;
        // the run's level ended where the scene was loaded again: so does the replay
        Host.SceneLoading += _ => ending ??= ReplayEnding.Capture(Host, analytics.Events);
    }

    void OnBuilding(int index)
    {
        Host.RestoreClock(File.Clock);
        Host.Reseed(File.Seed);
        Host.Budgets.Follow(File.Slices);
    }

    public bool Done => frame >= File.Frames.Count || Host.QuitRequested;
    public int FrameIndex => frame;

    /// <summary>Runs the next recorded frame; the screen size follows the recording.</summary>
    public void Step()
    {
        foreach (var s in File.Screens)
            if (s.Frame == frame) { Host.Screen.Width = s.Width; Host.Screen.Height = s.Height; }
        var (real, scaled) = File.Frames[frame];
        Host.Frame(real);
        if (Host.Time.FrameDeltaTime != scaled && Drift is null)
            Drift = string.Format(CultureInfo.InvariantCulture, "frame {0} advanced {1} s of game time where the run advanced {2} s", frame, Host.Time.FrameDeltaTime, scaled);
        frame++;
    }

    /// <summary>After the last frame: null when the replay reached the run's state, record and events; else the first difference.</summary>
    public string? Verdict()
    {
        var end = ending ?? ReplayEnding.Capture(Host, analytics.Events);
        if (File.End is not { } run) return "the replay file has no end to compare with";
        var difference = ReplayEnding.Difference(run, end) ?? Drift ?? Host.Budgets.Mismatch;
        if (difference is null && Departed is not null) return Departed;
        return difference is null ? null : string.Join("; ", new[] { difference, Departed, Drift, Host.Budgets.Mismatch }.Where(d => d is not null).Distinct());
    }
}

using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Watches one attempt at a level from outside the state flow and books it into the bests when the result opens:
/// how far the figure got, how much of it reached the finish line, how long the won duel took. It only reads the
/// game, so a run plays the same with it or without it. The result's best line shows the run beside the best.
/// </summary>
public sealed class AttemptTracker : Component
{
    /// <summary>The result screen's line: the run and the level's best.</summary>
    public UIText? bestText;

    [NonCopied] string? key;
    [NonCopied] string? day;
    [NonCopied] float finishZ = float.NaN;
    [NonCopied] float way;
    [NonCopied] float? figure;
    [NonCopied] double duelStart = double.NaN;
    [NonCopied] float? duel;
    [NonCopied] bool booked;
    [NonCopied] readonly GhostRecorder ghost = new();

    /// <summary>What the result booked, once it did.</summary>
    public Attempt? Booked { get; private set; }
    public LevelBest? BestBefore { get; private set; }

    protected override void LateUpdate()
    {
        if (booked || Bootstrap.fsm?.State is null || Bootstrap.systems.Count == 0) return;
        var game = Bootstrap.systems.Values.First().game;
        if (game is null) return;
        if (key is null)
        {
            // the level count as the attempt started: a won result raises it before the booking
            var plan = PracticeSession.Running;
            key = plan?.Key ?? BestsStore.LevelKey(Bootstrap.playerData.level + 1);
            day = plan?.Day;
        }
        var state = Bootstrap.GetCurrentGamestate();
        if (float.IsNaN(finishZ) && GameObject.FindWithTag("Finish") is { } finish) finishZ = finish.Transform.Position.Z;
        if (game.player.IsAlive() && finishZ > 0f && state is not (EGamestate.Boss or EGamestate.Result))
            way = MathF.Max(way, Math.Clamp(game.player.Position.Z / finishZ, 0f, 1f));
        if (state == EGamestate.Boss && figure is null)
        {
            way = 1f;
            figure = FigureShare(game);
            duelStart = Time.UnscaledTime;
        }
        if (state is EGamestate.Game or EGamestate.Fly or EGamestate.BeforeGame or EGamestate.Fever or EGamestate.Boss)
            ghost.Sample(game, Time.TimeSinceStart);
        if (game.IsVictory && duel is null && !double.IsNaN(duelStart))
            duel = (float)Math.Max(0.01, Time.UnscaledTime - duelStart);
        if (state == EGamestate.Result) Book(game);
    }

    static float FigureShare(GameData game)
    {
        int on = 0, all = 0;
        foreach (var g in game.voxelGroups.Values)
            foreach (var v in g.voxels)
            {
                all++;
                if (v.active) on++;
            }
        return all == 0 ? 0f : on / (float)all;
    }

    void Book(GameData game)
    {
        booked = true;
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        if (host is null || key is null) return;
        var bests = BestsStore.Of(host);
        var attempt = new Attempt(game.IsVictory, game.IsVictory ? 1f : way, figure, game.IsVictory ? duel : null, game.LevelIndex + 1);
        BestBefore = bests.Get(key);
        bests.Record(key, attempt, day);
        Booked = attempt;
        KeepGhost(host.Platform.DataFiles, attempt);
        if (bestText is not null) bestText.Text = Line(attempt, BestBefore, bests.Get(key));
    }

    /// <summary>The run's path becomes the level's ghost when the run is the best attempt so far.</summary>
    void KeepGhost(IDataFiles files, Attempt attempt)
    {
        if (ghost.Path is not { Frames.Count: > 0 } path || key is null) return;
        var stored = GhostPath.Read(files, key);
        if (stored is not null && !GhostPath.Better(attempt, stored.Attempt)) return;
        var kept = new GhostPath { Attempt = attempt, Frames = path.Frames, Masks = path.Masks };
        files.Write(GhostPath.FileOf(key), kept.ToBytes());
        Ghost = kept;
    }

    /// <summary>The path this run stored as the level's ghost, if it did.</summary>
    public GhostPath? Ghost { get; private set; }

    /// <summary>"This run: 64 % of the way · best: won, …", with "new best" when the run raised it.</summary>
    public static string Line(Attempt run, LevelBest before, LevelBest after)
    {
        string shown = run.Won ? "won" : BestsStore.WayText(run.Way);
        if (run.Duel is { } d) shown += ", duel " + d.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        bool better = after with { Tries = 0 } != before with { Tries = 0 };
        return "This run: " + shown + (better && before.Tries > 0 ? "  NEW BEST!" : "") + "\n" + Capital(BestsStore.Describe(after));
    }

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}

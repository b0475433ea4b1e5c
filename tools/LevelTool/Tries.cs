using System.Globalization;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>
/// A player with a person's reaction: it sees only what the screen shows and answers 250 ms late. It presses
/// when the next wall or saw comes near, holds while the landing mark reads blocked (or lands short of that
/// hazard), lets go a reaction after the mark turns clear, and in the duel taps about six times a second.
/// </summary>
public sealed class ReactionPlayer : Component
{
    public const float Reaction = 0.25f;
    /// <summary>How near the next hazard's front comes before the player reaches for the pointer.</summary>
    public const float PressDistance = 4.5f;
    public const float TapInterval = 0.16f;

    [NonCopied] public AutoPilotInput input = null!;
    [NonCopied] public GameScene.Refs refs = null!;
    [NonCopied] float clock, seenAt = -1f, releaseAt = -1f, heldSince, lastTap;
    [NonCopied] EGamestate last;
    [NonCopied] float stateSince;
    [NonCopied] float targetFar;
    [NonCopied] readonly JumpForecast look = new();
    static readonly bool Trace = Environment.GetEnvironmentVariable("REACTION_TRACE") == "1";

    public static ReactionPlayer Attach(EngineHost host, GameScene.Refs refs)
    {
        var pilot = new AutoPilotInput(host.InputSource);
        host.InputSource = pilot;
        var p = new GameObject("ReactionPlayer").AddComponent<ReactionPlayer>();
        p.input = pilot;
        p.refs = refs;
        return p;
    }

    protected override void Update()
    {
        clock += Time.UnscaledDeltaTime;
        if (Bootstrap.fsm?.State is null) return;
        var state = Bootstrap.GetCurrentGamestate();
        if (state != last)
        {
            last = state;
            if (Trace) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{state} at z {refs.Player.Transform.Position.Z:0.00}"));
            stateSince = clock;
            seenAt = -1f;
        }
        switch (state)
        {
            case EGamestate.Start:
                if (clock - stateSince > 0.8f && clock - lastTap > 1f) Tap("StartButton");
                break;
            case EGamestate.Game:
                Run();
                break;
            case EGamestate.Boss:
                input.Hold = false;
                if (Bootstrap.systems.TryGetValue(typeof(BossAttack), out var s) && s is BossAttack { Finished: true, GameOver: false })
                {
                    if (seenAt < 0f) seenAt = clock;
                    if (clock - seenAt >= Reaction && clock - lastTap >= TapInterval)
                    {
                        input.TapAt = new System.Numerics.Vector2(EngineHost.Current!.Screen.Width / 2f, EngineHost.Current.Screen.Height * 0.6f);
                        lastTap = clock;
                    }
                }
                break;
        }
    }

    void Tap(string button)
    {
        if (GameObject.Find(button) is not { } go || EngineHost.Current is not { } host) return;
        input.TapAt = host.Ui.ScreenRectOf(UIRect.Of(go)).Center;
        lastTap = clock;
    }

    void Run()
    {
        var z = refs.Player.Transform.Position.Z;
        if (!Bootstrap.playerData.Tutorialed)
        {
            // the only thing to do before the hint is to wait for it
            return;
        }
        var hint = GameObject.Find("TutorialScreen");
        bool hintUp = hint is not null && hint.ActiveInHierarchy;
        if (!input.Hold)
        {
            float? near = hintUp ? z : NextHazard(z, out targetFar);
            if (near is not { } n || n - z > PressDistance)
            {
                seenAt = -1f;
                return;
            }
            if (seenAt < 0f) seenAt = clock;
            if (clock - seenAt < Reaction) return;
            if (hintUp) NextHazard(z, out targetFar);
            input.Hold = true;
            heldSince = clock;
            releaseAt = -1f;
            seenAt = -1f;
            return;
        }
        var aim = refs.System<TrajectorySystem>();
        if (!aim.isPressed)
        {
            // the press went to the hint, or the aim is off: let go and look again
            if (clock - heldSince > 0.1f) input.Hold = false;
            return;
        }
        var v = aim.Forecast();
        bool good = v.Clear && v.Landing.Z > targetFar + 0.2f;
        if (good && releaseAt < 0f) releaseAt = clock + Reaction;
        if ((releaseAt >= 0f && clock >= releaseAt) || clock - heldSince > 5f)
        {
            if (Trace) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"release at z {z:0.00}: {v.Block} landing {v.Landing.Z:0.00}, stretch to {targetFar:0.00}, t {aim.currentTime:0.00}"));
            input.Hold = false;
            releaseAt = -1f;
        }
    }

    /// <summary>
    /// The front of the next standing wall or saw in the figure's way, and the back of the stretch it starts:
    /// hazards closer behind each other than a person can land and press again between are one stretch.
    /// </summary>
    float? NextHazard(float z, out float far)
    {
        look.Gather(EngineHost.Current!, z, z + 14f);
        ahead.Clear();
        foreach (var list in new[] { look.Walls, look.Saws })
            foreach (var b in list)
                if (b.Max.Z >= z + 0.2f && b.Min.X <= 0.5f && b.Max.X >= -0.5f) ahead.Add((b.Min.Z, b.Max.Z));
        far = z;
        if (ahead.Count == 0) return null;
        ahead.Sort((a, b) => a.front.CompareTo(b.front));
        float front = ahead[0].front;
        far = ahead[0].back;
        for (int i = 1; i < ahead.Count; i++)
        {
            if (ahead[i].front - far > JoinGap || ahead[i].back - front > 5f) break;
            far = MathF.Max(far, ahead[i].back);
        }
        return front;
    }

    /// <summary>Room a person needs after a landing to see the next hazard and press again.</summary>
    public const float JoinGap = 1.8f;
    [NonCopied] readonly List<(float front, float back)> ahead = [];
}

/// <summary>How many tries the reaction player needs for each level.</summary>
public static class Tries
{
    public sealed record Outcome(int Level, int Seed, int Tries, bool Won, IReadOnlyList<string> Losses);

    public static Outcome Play(string levelFolder, int number, int seed, int maxTries)
    {
        var losses = new List<string>();
        for (int t = 1; t <= maxTries; t++)
        {
            var (won, why) = Once(levelFolder, number, seed * 101 + t, tutorialSeen: number > 1 || t > 1);
            if (won) return new Outcome(number, seed, t, true, losses);
            losses.Add(why);
        }
        return new Outcome(number, seed, maxTries, false, losses);
    }

    static int Cubes(GameScene.Refs refs)
    {
        int on = 0;
        foreach (var g in refs.Figure.Groups.Values)
            foreach (var v in g.Transform.Children)
                if (v.GameObject.ActiveSelf) on++;
        return on;
    }

    static (bool won, string why) Once(string levelFolder, int number, int seed, bool tutorialSeen)
    {
        var data = Directory.CreateTempSubdirectory("voxel-runner-tries-");
        try
        {
            using var host = new EngineHost(new EngineOptions
            {
                Seed = seed, Deterministic = true, Headless = true, DataDirectory = data.FullName,
                PhysicsThreads = EngineOptions.PhysicsThreadsFor(Environment.ProcessorCount, window: false),
            }).MakeCurrent();
            Preferences.SetString(Bootstrap.saveKey, string.Create(CultureInfo.InvariantCulture,
                $"{{\"level\":{number - 1},\"Tutorialed\":{(tutorialSeen ? "true" : "false")},\"JumperCounter\":{seed % 3}}}"));
            GameEntry.Start(host, new GameOptions { LevelFolder = levelFolder });
            var refs = GameScene.Last!;
            ReactionPlayer.Attach(host, refs);
            float z = 0f;
            string gait = "";
            var hits = new List<string>();
            int before = -1;
            var stateAtEnd = EGamestate.Start;
            bool ran = false;
            host.RunUntil(() =>
            {
                if (Bootstrap.fsm?.State is null) return false;
                // the machine of the last run is still there until this run's start-up replaces it
                var s = Bootstrap.GetCurrentGamestate();
                if (s == EGamestate.Game) ran = true;
                if (!ran) return false;
                if (s != EGamestate.Result)
                {
                    stateAtEnd = s;
                    z = refs.Player.Transform.Position.Z;
                    if (s != EGamestate.Boss) gait = refs.System<DestructionSystem>().current.ToString();
                    int on = Cubes(refs);
                    if (before >= 0 && on < before - 8) hits.Add(string.Create(CultureInfo.InvariantCulture, $"-{before - on}@{z:0.#}"));
                    if (before < 0 || on < before - 8 || on > before) before = on;
                }
                return s == EGamestate.Result;
            }, 240 * 60);
            bool won = ran && Bootstrap.fsm?.State is not null && Bootstrap.GetCurrentGamestate() == EGamestate.Result && Bootstrap.playerData.level == number;
            return (won, won ? "" : string.Create(CultureInfo.InvariantCulture, $"{stateAtEnd} at z {z:0.#} ({gait}; {string.Join(" ", hits)})"));
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}


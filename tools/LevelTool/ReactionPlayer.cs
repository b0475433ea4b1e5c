using System.Numerics;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>
/// A scripted player with a human's quarter of a second of reaction: it presses when the next hazard comes near,
/// watches the landing mark sweep and, a quarter of a second after the mark first lands clear beyond the hazard,
/// lets go (the mark has moved on meanwhile); in the duel it taps five times a second from a quarter of a second
/// after the prompt shows. Small and replaceable: only the input it gives is the game's.
/// </summary>
sealed class ReactionPlayer(EngineHost host, IReadOnlyList<(float near, float far)> hazards) : IInputSource
{
    public const double Reaction = 0.25, TapEvery = 0.2;
    double? goodSince, duelSeen, lastTap, holdFrom, seenAt;
    bool startTapped, held;
    float aimedFar = float.NaN, landBefore = float.NaN;
    int seenHazard = -1;
    Vector2 position;

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        double now = host.Time.UnscaledTimeSeconds;
        var state = Bootstrap.fsm?.State is null || host.Time.FrameCount < 3 ? (EGamestate?)null : Bootstrap.GetCurrentGamestate();
        var refs = GameScene.Last;
        switch (state)
        {
            case EGamestate.Start when !startTapped && now > 0.5:
                if (GameObject.Find("StartButton")?.GetComponent<UIRect>() is { } start)
                {
                    position = host.Ui.ScreenRectOf(start).Center;
                    frame.PointerDown = frame.PointerUp = true;
                    startTapped = true;
                }
                break;
            case EGamestate.Game when refs is not null:
                Run(frame, now, refs);
                break;
            case EGamestate.Boss:
                if (held) { frame.PointerUp = true; held = false; }
                var prompt = GameObject.Find("TapFasterText");
                if (prompt is not null && prompt.ActiveInHierarchy) duelSeen ??= now;
                if (duelSeen is { } d && now - d >= Reaction && (lastTap is null || now - lastTap >= TapEvery - 1e-6))
                {
                    lastTap = now;
                    position = new Vector2(host.Screen.Width / 2f, host.Screen.Height / 2f);
                    frame.PointerDown = frame.PointerUp = true;
                }
                break;
            default:
                if (held && state is not (EGamestate.Game or null)) { frame.PointerUp = true; held = false; }
                break;
        }
        frame.PointerHeld = held;
        frame.PointerPosition = position;
    }

    void Run(InputFrame frame, double now, GameScene.Refs refs)
    {
        float z = refs.Player.Transform.Position.Z;
        var aim = refs.System<TrajectorySystem>();
        if (!held)
        {
            // the next hazard not yet passed: seen when it is four units ahead, pressed for a quarter of a second later
            for (int i = 0; i < hazards.Count; i++)
            {
                var (near, far) = hazards[i];
                if (far < z) continue;
                if (near - z > 4f) break;
                if (seenHazard != i) { seenHazard = i; seenAt = now; }
                if (now - seenAt < Reaction || near < z) break;
                held = true;
                frame.PointerDown = true;
                holdFrom = now;
                goodSince = null;
                aimedFar = far;
                // land between this hazard and the next one
                landBefore = i + 1 < hazards.Count ? hazards[i + 1].near - 0.3f : far + 6f;
                position = new Vector2(host.Screen.Width / 2f, host.Screen.Height * 0.6f);
                break;
            }
            return;
        }
        // where the arc lands now: the mark the player watches
        float reach = Mathf.Lerp(aim.distanceRange.X, aim.distanceRange.Y, aim.currentTime);
        float mark = refs.Figure.TrajectoryOrigin.Transform.Position.Z + reach;
        bool good = mark > aimedFar + 0.3f && mark < landBefore;
        if (good) goodSince ??= now;
        if ((goodSince is { } seen && now - seen >= Reaction) || now - holdFrom > 4.0)
        {
            frame.PointerUp = true;
            held = false;
        }
    }
}

/// <summary>Plays a level file headless with the <see cref="ReactionPlayer"/>.</summary>
static class ReactionPlay
{
    /// <summary>True when the 250 ms player wins the level.</summary>
    public static bool Wins(LevelFile level, int seed = 7)
    {
        var folder = Directory.CreateTempSubdirectory("voxel-runner-reaction-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "Level 1.json"), LevelFiles.Write(level));
            using var host = new EngineHost(new EngineOptions { Seed = seed, Deterministic = true, Headless = true }).MakeCurrent();
            host.Platform.Preferences.SetString(Bootstrap.saveKey, "{\"level\":0,\"Tutorialed\":true}");
            var hazards = level.objects.Select(LevelShapes.Footprint).OfType<(float x0, float x1, float z0, float z1)>()
                .Select(b => (b.z0, b.z1)).OrderBy(h => h.z0).ToList();
            host.InputSource = new ReactionPlayer(host, hazards);
            GameEntry.Start(host, new GameOptions { LevelFolder = folder.FullName });
            bool done = host.RunUntil(() => Bootstrap.fsm?.State is not null && host.Time.FrameCount > 3 && Bootstrap.GetCurrentGamestate() == EGamestate.Result, 240 * 60);
            return done && host.Exceptions.Count == 0 && Bootstrap.playerData.level == 1;
        }
        finally
        {
            try { folder.Delete(true); } catch (IOException) { }
        }
    }
}

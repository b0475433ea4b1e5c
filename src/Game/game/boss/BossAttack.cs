using System.Collections;
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// The Boss state: the figure walks up to the boss, the camera swings to the side, and after 1.75 s the duel
/// opens. The boss strikes once a second; every accepted tap adds the punch power to the score and knocks
/// voxel groups off the boss. A score of 40 wins; running out of strikes bursts the figure. Either way the
/// level end is reported and the game goes to Result.
/// </summary>
public sealed class BossAttack : GameSystem, IIniting, IUpdating
{
    public const int WinningScore = 40;
    /// <summary>Real seconds of fling work per physics step.</summary>
    const float FlingBudget = 0.005f;

    public int PlayerSize;
    public bool Finished;
    public Animator? Anim;
    public GameObject? TutorialText;
    public int playerhealth;
    public List<int> TimeLife = [6, 5, 3];
    public int Difficult;
    public Image? BossHealthBar;
    public Image? PlayerHealthBar;
    public bool Idle = true;
    public Image? BloodImage;
    public bool GameOver;
    public GameObject? PoofTemplate;
    public Transform? Boss;
    public Camera? cam;
    public Transform? CameraPoint;
    public GameObject? SoundHitTemplate;
    /// <summary>The boss's strike, told apart from the figure's punch; without one the strike plays the hit sound.</summary>
    public GameObject? SoundStrikeTemplate;
    public int PunchPower;
    [NonCopied] public Queue<Rigidbody> RigidsToDestroy = new();
    /// <summary>When the lock after the last accepted tap began (scaled seconds) and how long it lasts.</summary>
    [NonCopied] public float lockStart, lockLength;
    /// <summary>Taps made while the duel was open but locked: they never count, and the duel's cue says so.</summary>
    [NonCopied] public int lockedTaps;

    /// <summary>How far the lock after the last accepted tap has run: 1 when the next tap is taken.</summary>
    public float LockShare => Idle ? 1f : lockLength <= 0f ? 0f : Mathf.Clamp01((Time.TimeSinceStart - lockStart) / lockLength);

    /// <summary>A tap would be taken now: the duel is open, not over, and the last hit has landed.</summary>
    public bool AcceptsTap => Finished && !GameOver && Idle;

    public void OnInit()
    {
        cam = Camera.Main;
        CameraPoint = GameObject.Find(SceneNames.CameraPoint)?.Transform;
        BloodImage = ImageOf("BloodImage");
        BossHealthBar = ImageOf("BossHealthBar");
        PlayerHealthBar = ImageOf("PlayerHealthBar");
        var figure = GameObject.FindWithTag(Tags.Player);
        Anim = figure?.GetComponentInChildren<Animator>();
        Finished = false;
        Boss = EngineHost.Current?.FindObjectOfType<BossScript>()?.Transform;

        StartSequence(DestroyVoxel());
        StartSequence(Finishing());

        if (figure is not null && Boss is not null)
            figure.Transform.TweenPositionZ(Boss.Position.Z - 0.5f, 1.75f);

        TutorialText = GameObject.Find(SceneNames.TapFasterText);
        TutorialText?.SetActive(false);

        var gait = game.destructionSystem.IsAlive() ? game.destructionSystem.current : MovementState.Full;
        Difficult = DifficultyFor(gait);
        playerhealth = TimeLife[Difficult];
        if (PlayerHealthBar is not null) PlayerHealthBar.FillAmount = playerhealth / 5f;

        PunchPower = PunchPowerFor(game.Scale, PunchPower);
    }

    static Image? ImageOf(string name) => GameObject.Find(name)?.GetComponent<Image>();

    /// <summary>Difficulty 0, 1 or 2 from the gait: a limp is 1, no legs (or anything unknown) is 2.</summary>
    public static int DifficultyFor(MovementState gait) => gait switch
    {
        MovementState.Full => 0,
        MovementState.Right or MovementState.Left => 1,
        _ => 2,
    };

    /// <summary>Points per tap from the figure's size; a size off the three steps keeps the scene's value.</summary>
    public static int PunchPowerFor(float scale, int current)
    {
        if (scale == 1f) return 5;
        if (scale == 1.1f) return 7;
        if (scale == 1.2f) return 8;
        return current;
    }

    public void OnUpdate()
    {
        if (CameraPoint is not null && Boss is not null && game.player.IsAlive())
        {
            var b = Boss.Position;
            var f = game.player.Position;
            CameraPoint.Position = new Vector3((b.X + f.X) / 2f, 0.5f, (b.Z + f.Z) / 2f);
            if (cam.IsAlive()) My.LookAtSmooth(cam.Transform, CameraPoint, 20f);
        }

        if (!Finished || GameOver)
        {
            TutorialText?.SetActive(false);
            return;
        }
        if (!Input.GetMouseButtonDown(0)) return;
        if (Idle) HandleTap();
        else lockedTaps++;
    }

    /// <summary>One accepted tap: a punch (or a kick past half the score) that lands a moment later.</summary>
    public void HandleTap()
    {
        if (player.Vibro) My.Vibro(HapticKind.Success);
        if (PlayerSize >= WinningScore) return;
        PlayerSize += PunchPower;
        // crawling figures have no attack animation; the hit still counts
        if (Difficult <= 1) Anim?.SetTrigger(PlayerSize >= 20 ? "Kick" : "Punch");
        StartSequence(IdleCheck(Anim.IsAlive() ? Anim.GetCurrentClipCount(0) : 0));
        if (BossHealthBar is not null)
        {
            Tweens.Kill(BossHealthBar);
            BossHealthBar.TweenFillAmount((WinningScore - PlayerSize) / (float)WinningScore, 0.75f);
        }
        if (PlayerSize >= WinningScore)
        {
            game.IsVictory = true;
            StartSequence(Final());
            StartSequence(FinishedGame());
        }
    }

    /// <summary>The duel's timeline: camera swing, the opening, and the defeat check when the strikes run out.</summary>
    public IEnumerator Finishing()
    {
        if (cam.IsAlive())
        {
            // the rig may sit on the camera or on an object carrying it
            for (var up = cam.Transform; up is not null; up = up.Parent)
                foreach (var c in up.GameObject.Components)
                    if (c is ICameraDirector) c.Enabled = false;
            var t = cam.Transform;
            var p = t.Position;
            t.TweenPositionX(-p.X, 1.5f);
            t.TweenPositionZ(p.Z + 5f, 1.5f);
            cam.TweenFieldOfView(22f, 1.5f);
        }
        yield return new WaitSeconds(1.5f);
        yield return new WaitSeconds(0.25f);

        Finished = true;
        Anim?.SetTrigger(Difficult <= 1 ? "IdleTrigger" : "CrawlAttack");
        StartSequence(BloodIamgeShow());
        if (Boss is not null && Boss.ChildCount > 0)
            Boss.GetChild(0).GameObject.GetComponent<ClipPlayer>()?.Play();
        TutorialText?.SetActive(true);
        yield return new WaitSeconds(playerhealth + 0.6f);

        if (game.IsVictory) yield break;
        StartSequence(FinishedGame());
        if (game.player.IsAlive())
            foreach (var rb in My.GetRigidBodyRecursively(game.player)) RigidsToDestroy.Enqueue(rb);
        if (player.Vibro) My.Vibro(HapticKind.HeavyImpact);
    }

    /// <summary>The boss's strikes: a red flash and a fifth off the player's bar, once a second.</summary>
    public IEnumerator BloodIamgeShow()
    {
        yield return new WaitSeconds(0.6f);
        for (int i = 0; i < playerhealth; i++)
        {
            if (player.Sounds) SpawnHitSound(SoundStrikeTemplate ?? SoundHitTemplate);
            // reduced motion (an opt-in of the settings) keeps the screen still: the health bar alone shows the strike
            if (BloodImage is not null && !PlayerSettings.ReducedMotionOn)
            {
                BloodImage.Color = new Color(1f, 0f, 0f, 1f);
                BloodImage.TweenColor(new Color(1f, 0f, 0f, 0f), 0.25f);
            }
            if (PlayerHealthBar is not null)
                PlayerHealthBar.TweenFillAmount(PlayerHealthBar.FillAmount - 0.2f, 1f);
            yield return new WaitSeconds(1f);
        }
    }

    /// <summary>One hit: taps are locked while the punch plays; the blow lands a quarter of the way in.</summary>
    public IEnumerator IdleCheck(float time)
    {
        Idle = false;
        lockStart = Time.TimeSinceStart;
        lockLength = 0.25f * time + time / 6f;
        yield return new WaitSeconds(0.25f * time);

        if (PoofTemplate is not null && Boss is not null)
            GameObject.Instantiate(PoofTemplate, Boss.Position + My.RandomVector3(-0.2f, 0.2f, 0.25f, 0.75f, 0f, 0f), Quaternion.Identity);
        if (player.Sounds) SpawnHitSound();

        if (PlayerSize >= 5 && Boss is not null && Boss.GetComponent<BossScript>() is { } boss)
        {
            int groups = Math.Min(PlayerSize / 5, boss.BossVoxels.Count);
            for (int g = 0; g < groups; g++)
                foreach (var rb in boss.BossVoxels[g].Voxels)
                    if (rb.IsAlive()) RigidsToDestroy.Enqueue(rb);
        }

        yield return new WaitSeconds(time / 6f);
        Idle = true;
    }

    void SpawnHitSound() => SpawnHitSound(SoundHitTemplate);

    void SpawnHitSound(GameObject? template)
    {
        if (template is null || !cam.IsAlive()) return;
        var t = cam.Transform;
        GameObject.Instantiate(template, t.Position, t.Rotation, t);
    }

    /// <summary>Frees queued bodies and flings them up and outwards, a slice of real time per physics step.</summary>
    public IEnumerator DestroyVoxel()
    {
        var budgets = EngineHost.Current!.Budgets;
        while (true)
        {
            var slice = budgets.Begin(WorkDrains.BossFling, FlingBudget);
            while (RigidsToDestroy.Count > 0)
            {
                var rb = RigidsToDestroy.Dequeue();
                if (rb.IsAlive()) Fling(rb);
                if (slice.Spent()) break;
            }
            yield return WaitPhysicsStep.Instance;
        }
    }

    static void Fling(Rigidbody rb)
    {
        rb.IsKinematic = false;
        rb.Transform.SetParent(null, true);
        Vector3 r;
        do r = new Vector3(Rng.Range(-1f, 1f), 0f, Rng.Range(-1f, 1f));
        while (r.LengthSquared() < 1e-8f); // both draws at 0 have no direction
        r = Vector3.Normalize(r);
        rb.AddForce(250f * r + new Vector3(0f, 250f, 0f), ForceMode.Force);
    }

    /// <summary>Victory slow motion: almost frozen, then back to full speed over a second of scaled time.</summary>
    public IEnumerator Final()
    {
        yield return new WaitSeconds(0.4f);
        Time.TimeScale = 0.02f;
        Time.FixedDeltaTime = 0.001f;
        Tweens.To(() => Time.FixedDeltaTime, v => Time.FixedDeltaTime = v, Time.PhysicsStep, 1f);
        Tweens.To(() => Time.TimeScale, v => Time.TimeScale = v, 1f, 1f);
    }

    /// <summary>The level end, once: dance, report, Result.</summary>
    public IEnumerator FinishedGame()
    {
        if (GameOver) yield break;
        GameOver = true;
        yield return new WaitSeconds(0.55f);

        Anim?.SetTrigger("Dance");
        var analytics = EngineHost.Current!.Platform.Analytics;
        analytics.Report("level_finish", LevelFinishParameters(player, game, Time.Now));
        analytics.Flush();
        Bootstrap.ChangeGameState(EGamestate.Result, true);
    }

    /// <summary>The level-end report, keys in order.</summary>
    public static Dictionary<string, object> LevelFinishParameters(PlayerData player, GameData game, DateTime now) => new()
    {
        ["level_count"] = player.level,
        ["level_number"] = game.LevelIndex,
        ["level_random"] = game.RandomLevel,
        ["time"] = LevelSeconds(game.LevelTime, now),
        ["result"] = game.IsVictory ? "win" : "lose",
    };

    /// <summary>Whole seconds between two moments, truncated towards zero; a start that was never stamped cannot overflow.</summary>
    public static int LevelSeconds(DateTime start, DateTime now)
    {
        double s = Math.Truncate((now - start).TotalSeconds);
        return (int)Math.Clamp(s, int.MinValue, int.MaxValue);
    }
}

using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The sounds of what happens that no system plays itself: a saw's cut, a landing, the fever's start, the win
/// and the loss, the coins counted on the result screen and a purchase in the shop. It watches the game's state
/// and counts and plays each on its own named source, only while the player's sound switch is on.
/// </summary>
public sealed class EventSounds : Component
{
    /// <summary>Real seconds between two cut sounds or two coin ticks, so a burst is one sound, not a buzz.</summary>
    public float cutEvery = 0.3f, coinEvery = 0.07f;
    [NonCopied] EGamestate last;
    [NonCopied] int cuts = -1, shownMoney = int.MinValue, money = int.MinValue;
    [NonCopied] float lastCut = -10f, lastCoin = -10f;
    [NonCopied] bool resultHeard;

    public static readonly (string Name, Func<AudioClip> Clip)[] Sources =
    [
        ("SoundSawCut", () => Sounds.SawCut), ("SoundLand", () => Sounds.Land), ("SoundFeverStart", () => Sounds.FeverStart),
        ("SoundWin", () => Sounds.Win), ("SoundLose", () => Sounds.Lose), ("SoundCoin", () => Sounds.Coin), ("SoundPurchase", () => Sounds.Purchase),
    ];

    protected override void Update()
    {
        if (Bootstrap.fsm?.State is null) return;
        var state = Bootstrap.GetCurrentGamestate();
        float now = Time.UnscaledTime;
        if (state != last)
        {
            // the flight ends through BeforeGame, which hands on within the same frame: whatever follows a flight is
            // its landing, unless the figure broke in the air
            if (last == EGamestate.Fly && state != EGamestate.Result) Play("SoundLand");
            if (state == EGamestate.Fever) Play("SoundFeverStart");
            if (state == EGamestate.Result) resultHeard = false;
            last = state;
        }
        if (state == EGamestate.Result && !resultHeard)
        {
            // the result system has dressed the screen by now: a win keeps its own background
            resultHeard = true;
            Play(GameObject.Find("BackgroundWin") is { ActiveInHierarchy: true } ? "SoundWin" : "SoundLose");
        }
        if (Bootstrap.systems.TryGetValue(typeof(VoxelCollisionSetupSystem), out var c) && c is VoxelCollisionSetupSystem collisions)
        {
            if (cuts >= 0 && collisions.trapHits > cuts && now - lastCut >= cutEvery)
            {
                Play("SoundSawCut");
                lastCut = now;
            }
            cuts = collisions.trapHits;
        }
        if (state == EGamestate.Result && Bootstrap.systems.TryGetValue(typeof(ResultUISystem), out var r) && r is ResultUISystem result)
        {
            if (shownMoney != int.MinValue && result.ShowMoney != shownMoney && now - lastCoin >= coinEvery)
            {
                Play("SoundCoin");
                lastCoin = now;
            }
            shownMoney = result.ShowMoney;
        }
        // coins leave the purse only in the shop, on the start screen
        int purse = Bootstrap.playerData.Money;
        if (state == EGamestate.Start && money != int.MinValue && purse < money) Play("SoundPurchase");
        money = purse;
    }

    static void Play(string name)
    {
        if (!Bootstrap.playerData.Sounds) return;
        GameObject.Find(name)?.GetComponent<AudioSource>()?.Play();
    }
}

/// <summary>
/// Gives each part of the game its own tune on the camera's music source: the screens, the run and the duel. The
/// sound switch enables and disables the source; a tune changed while it is off starts when it is switched on.
/// </summary>
public sealed class MusicDirector : Component
{
    public AudioSource? music;

    public static AudioClip TuneFor(EGamestate state) => state switch
    {
        EGamestate.Start or EGamestate.Result => Sounds.MenuMusic,
        EGamestate.Boss => Sounds.DuelMusic,
        _ => Sounds.Music,
    };

    protected override void Update()
    {
        if (music is null || Bootstrap.fsm?.State is null) return;
        var tune = TuneFor(Bootstrap.GetCurrentGamestate());
        if (ReferenceEquals(music.Clip, tune)) return;
        music.Clip = tune;
        if (music.Enabled && music.GameObject.ActiveInHierarchy) music.Play();
    }
}

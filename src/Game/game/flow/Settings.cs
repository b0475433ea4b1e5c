/*
 * Applies the player record's sound and vibration switches to the scene's sprites and audio
 * sources when the system initialises, then flips and saves them on each press. The social SDK's
 * start-up is separate and shares no state with them.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The sound and haptics buttons: they show and toggle the player's switches and save at once.</summary>
public sealed class GameSettings : GameSystem, IIniting
{
    public Sprite? SpriteOn;
    public Sprite? SpriteOff;

    static Image? ImageOf(string name) => GameObject.Find(name)?.GetComponent<Image>();
    static AudioSource? CameraAudio => Camera.Main?.GetComponent<AudioSource>();

    public void OnInit()
    {
        // Only the off state is applied here; a switch that is on leaves the scene's sprites and
        // sources as they were.
        if (!player.Vibro && ImageOf("HapticButton") is { } h) h.Sprite = SpriteOff;
        if (!player.Sounds) ApplySound(false);
    }

    void ApplySound(bool on)
    {
        if (CameraAudio is { } music) music.Enabled = on;
        if (ImageOf("SoundButton") is { } b) b.Sprite = on ? SpriteOn : SpriteOff;
        // The click source is silenced by volume and stays enabled, unlike the music source.
        if (GameObject.Find(SceneNames.SoundButtonPressed)?.GetComponent<AudioSource>() is { } click) click.Volume = on ? 1f : 0f;
    }

    public void Vibro()
    {
        player.Vibro = !player.Vibro;
        if (ImageOf("HapticButton") is { } h) h.Sprite = player.Vibro ? SpriteOn : SpriteOff;
        Bootstrap.SaveGame();
    }

    public void Sound()
    {
        player.Sounds = !player.Sounds;
        ApplySound(player.Sounds);
        Bootstrap.SaveGame();
    }
}

/// <summary>Starts the social-network SDK once per run and pauses the game while its interface covers it.</summary>
public sealed class FacebookSingleton : DontDestroySingleton<FacebookSingleton>
{
    static ISocialSdk Sdk => EngineHost.Current!.Platform.Social;

    protected override void Start()
    {
        // A duplicate instance stops here, so it never initialises the SDK again.
        if (Instance != this) return;
        if (Sdk.IsInitialized) { Sdk.ActivateApp(); return; }
        Sdk.Init(InitCallback, OnHideGame);
    }

    public void InitCallback()
    {
        // Init's callback doesn't itself mean success, so the state is checked again.
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    /// <summary>
    /// The flag is true when the game is visible again: true gives time scale 1, false 0.
    /// </summary>
    public void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;
}

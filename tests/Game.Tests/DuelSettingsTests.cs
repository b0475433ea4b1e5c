/*
 * Checks that the sound and haptics switches show the saved record, act at once and are stored on
 * each press. Tests press the buttons through their click handlers and compare three places: the
 * stored record, the button's picture and the audio sources. The last two tests play part or all
 * of a duel to see that hits obey the switches.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public class DuelSettingsTests
{
    static Sprite? Picture(string name) => DuelWorld.Named(name).GetComponent<Image>()!.Sprite;
    /// <summary>
    /// The music sits on the main camera; the sound switch enables or disables this component.
    /// </summary>
    static AudioSource Music => Camera.Main!.GetComponent<AudioSource>()!;
    /// <summary>
    /// The press sound, in contrast, stays enabled and is silenced through its volume.
    /// </summary>
    static AudioSource Click => DuelWorld.Named("SoundButtonPressed").GetComponent<AudioSource>()!;
    static void Press(string name) => DuelWorld.Named(name).GetComponent<Button>()!.Click();

    /// <summary>
    /// All four combinations, so that a switch wired to the other one's field would show.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_scene_load_shows_the_saved_switches(bool haptics, bool sound)
    {
        using var w = new DuelWorld(new PlayerData { Vibro = haptics, Sounds = sound });
        var settings = DuelWorld.Settings;
        // Compared by reference: both buttons share the same two sprites from the settings.
        Assert.Same(haptics ? settings.SpriteOn : settings.SpriteOff, Picture("HapticButton"));
        Assert.Same(sound ? settings.SpriteOn : settings.SpriteOff, Picture("SoundButton"));
        Assert.Equal(sound, Music.Enabled);
        Assert.Equal(sound ? 1f : 0f, Click.Volume);
    }

    [Fact]
    public void Each_sound_press_flips_the_switch_applies_it_and_saves_the_record()
    {
        // No record is stored, so both switches start on and the first press turns sound off.
        using var w = new DuelWorld();
        var settings = DuelWorld.Settings;

        Press("SoundButton");
        Assert.False(DuelWorld.StoredRecord().Sounds);
        Assert.False(Music.Enabled);
        Assert.Same(settings.SpriteOff, Picture("SoundButton"));
        Assert.Equal(0f, Click.Volume);

        Press("SoundButton");
        Assert.True(DuelWorld.StoredRecord().Sounds);
        Assert.True(Music.Enabled);
        Assert.Same(settings.SpriteOn, Picture("SoundButton"));
        Assert.Equal(1f, Click.Volume);
        // the haptics switch is left alone
        Assert.Same(settings.SpriteOn, Picture("HapticButton"));
    }

    [Fact]
    public void A_haptics_press_saves_the_whole_record_with_any_unsaved_booking()
    {
        using var w = new DuelWorld(new PlayerData { level = 4 });
        // Changed in memory only; the store still holds level 4 until the press saves the whole
        // record.
        DuelWorld.Player.level = 5;
        Press("HapticButton");
        var stored = DuelWorld.StoredRecord();
        Assert.False(stored.Vibro);
        Assert.True(stored.Sounds);
        Assert.Equal(5, stored.level);
        Assert.Same(DuelWorld.Settings.SpriteOff, Picture("HapticButton"));
        Assert.Same(DuelWorld.Settings.SpriteOn, Picture("SoundButton"));

        // and the next press switches it back on, on screen too
        Press("HapticButton");
        Assert.True(DuelWorld.StoredRecord().Vibro);
        Assert.Same(DuelWorld.Settings.SpriteOn, Picture("HapticButton"));
    }

    [Fact]
    public void With_sound_off_the_duel_spawns_no_hit_sounds_and_with_haptics_off_requests_none()
    {
        using var w = new DuelWorld(new PlayerData { Vibro = false, Sounds = false });
        w.EnterDuel();
        w.TapFast();
        // Winning ends the taps but Result comes later, so the wait also covers whatever plays in
        // between.
        w.RunUntil(() => DuelWorld.InState(EGamestate.Result), 5f);
        Assert.True(DuelWorld.Game.IsVictory);
        Assert.Empty(w.Haptics);
        // Checked after a won duel, so hits did land and the missing sound is due to the switch.
        Assert.DoesNotContain("Hit", w.Host.Audio.PlayedClips);
    }

    [Fact]
    public void With_sound_on_each_hit_and_each_strike_plays_the_hit_sound()
    {
        using var w = new DuelWorld();
        w.EnterDuel();
        w.RunUntil(() => DuelWorld.Duel.Finished, 3f);
        w.Tap();
        // With the frame that Tap steps this is about 0.72 s, enough to include the strike at 0.6
        // s.
        w.Run(0.7f);
        // one tap's hit and the first strike at 0.6 s after the opening
        Assert.Equal(2, w.Host.Audio.PlayedClips.Count(c => c == "Hit"));
    }
}

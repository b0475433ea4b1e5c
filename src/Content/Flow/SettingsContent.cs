using System.Numerics;
using Tobrin;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>The sound and haptics switches and the interface click.</summary>
public static class SettingsContent
{
    /// <summary>The sound and haptics switches on the Start screen, clicking with the scene's click.</summary>
    public static void Wire(GameScene.Refs r)
    {
        var start = r.Screens[EGamestate.Start].GetChild(0);
        BuildSettingsButtons(start, r.System<GameSettings>(), ResultContent.SceneClick());
        // the settings screen, beside the run button opposite the shop's (in a landscape window in the corner)
        if (r.Bootstrap.Scene?.Host?.FindObjectOfType<PauseMenu>() is { } pause)
        {
            var open = UiKit.Button(start, "SettingsButton", "SETTINGS", Color.Rgb(72, 80, 106), Bottom, new Vector2(-345, 520), new Vector2(280, 120), pause, nameof(PauseMenu.OpenSettings));
            ShapeLayout.Add(open.GameObject, new Vector2(0f, 0f), new Vector2(260, 330));
        }
    }

    /// <summary>
    /// The two switches "SoundButton" and "HapticButton" (pictures show each switch; an icon sits on top),
    /// bound to <see cref="GameSettings.Sound"/> and <see cref="GameSettings.Vibro"/>; every press plays the
    /// click sound <paramref name="click"/> (one named SceneNames.SoundButtonPressed is made in the panel when none is
    /// given). Gives the settings their on and off pictures.
    /// Returns the panel holding them, placed at the top-left corner of <paramref name="parent"/>.
    /// </summary>
    public static GameObject BuildSettingsButtons(Transform parent, GameSettings settings, AudioSource? click = null)
    {
        settings.SpriteOn = UiArt.SwitchOnSprite;
        settings.SpriteOff = UiArt.SwitchOffSprite;

        var panel = UiKit.Panel(parent, "SettingsPanel");
        click ??= BuildClickSound(panel.Transform);

        Switch(panel.Transform, "SoundButton", UiArt.SpeakerIcon, UiArt.SpeakerOffIcon, new Vector2(110, -110), settings, nameof(GameSettings.Sound), click);
        Switch(panel.Transform, "HapticButton", UiArt.VibrationIcon, UiArt.VibrationOffIcon, new Vector2(260, -110), settings, nameof(GameSettings.Vibro), click);
        return panel;
    }

    /// <summary>The interface click: an audio source on an object named SceneNames.SoundButtonPressed.</summary>
    public static AudioSource BuildClickSound(Transform parent)
    {
        var go = new GameObject(SceneNames.SoundButtonPressed, parent);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Sounds.Click;
        return source;
    }

    static Button Switch(Transform parent, string name, Sprite icon, Sprite offIcon, Vector2 position, GameSettings settings, string method, AudioSource click)
    {
        var b = UiKit.Button(parent, name, "", Color.White, new Vector2(0f, 1f), position, new Vector2(120, 120), settings, method);
        // the click first, so turning sound off still clicks once and turning it on clicks at the new volume
        b.OnClick.Insert(0, new BoundCall(click, nameof(AudioSource.Play)));
        var img = b.GetComponent<Image>()!;
        img.Sprite = UiArt.SwitchOnSprite;
        var shown = UiKit.Image(b.Transform, "Icon", Color.White, Centre, Vector2.Zero, new Vector2(76, 76), icon);
        var follow = b.GameObject.AddComponent<SwitchIcon>();
        follow.plate = img;
        follow.icon = shown;
        follow.on = icon;
        follow.off = offIcon;
        return b;
    }
}

/// <summary>The sound and haptics switches: an icon of its own for the off state, following the plate's picture.</summary>
public sealed class SwitchIcon : Component
{
    public Image? plate, icon;
    public Sprite? on, off;

    protected override void LateUpdate()
    {
        if (plate is null || icon is null) return;
        icon.Sprite = plate.Sprite == UiArt.SwitchOffSprite ? off : on;
    }
}

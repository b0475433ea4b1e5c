/*
 * Checks that player settings survive saving and loading, and that a missing or broken file leads
 * to the defaults. A PlayerSettings reads its file when it is constructed, the setters change
 * values in memory, and Save writes them, so each test makes a second instance to see what was
 * stored. Most tests keep the file in memory; the last one uses a real folder.
 */
using System.Text;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

public class PlayerSettingsTests
{
    [Fact]
    public void Choices_survive_a_write_and_a_fresh_read_and_a_missing_file_is_the_defaults()
    {
        var files = new MemoryDataFiles();
        var fresh = new PlayerSettings(files);
        Assert.Equal((1f, 1f, FrameCap.Vsync, false), (fresh.MusicVolume, fresh.EffectsVolume, fresh.FrameCap, fresh.IsOn(PlayerSettings.ReducedMotion)));
        // Loading the defaults does not create the file; it appears with the first Save.
        Assert.Null(files.Read(PlayerSettings.FileName));

        fresh.SetMusicVolume(0.3f);
        fresh.SetEffectsVolume(1.7f); // beyond the range: clamped
        fresh.SetFrameCap(FrameCap.Fps120);
        fresh.Set(PlayerSettings.ReducedMotion, true);
        Assert.True(fresh.Save());

        var read = new PlayerSettings(files);
        Assert.Equal((0.3f, 1f, FrameCap.Fps120, true), (read.MusicVolume, read.EffectsVolume, read.FrameCap, read.IsOn(PlayerSettings.ReducedMotion)));
        // the player record's switches are not in this file
        Assert.DoesNotContain("ound", files.ReadText(PlayerSettings.FileName)!);
    }

    /// <summary>
    /// One bad value discards the whole file: the valid 0.5 beside an effects volume of 2 is
    /// dropped as well. A volume out of range is refused here, though the setter clamps it. The
    /// last row is well-formed but nested too deeply, and is reported as invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\": 0.5,", "is not valid JSON")]
    [InlineData("[0.5]", "is not a JSON object")]
    [InlineData("{\"musicVolume\": 0.5, \"effectsVolume\": 2}", "effectsVolume")]
    [InlineData("{\"musicVolume\": \"loud\", \"reducedMotion\": true}", "musicVolume")]
    [InlineData("{\"frameCap\": \"75\", \"musicVolume\": 0.5}", "frameCap")]
    [InlineData("{\"reducedMotion\": 1, \"musicVolume\": 0.5}", "reducedMotion")]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":1}}}}}", "is not valid JSON")]
    public void A_broken_file_gives_one_line_and_every_default(string text, string said)
    {
        using var host = new EngineHost(new EngineOptions { Seed = 1 }).MakeCurrent();
        var files = new MemoryDataFiles();
        files.Write(PlayerSettings.FileName, Encoding.UTF8.GetBytes(text));
        var s = new PlayerSettings(files);
        Assert.Equal((1f, 1f, FrameCap.Vsync, false), (s.MusicVolume, s.EffectsVolume, s.FrameCap, s.IsOn(PlayerSettings.ReducedMotion)));
        // Single also fails on a second entry, so one broken file must not log a line per field.
        var line = Assert.Single(host.LogEntries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith(PlayerSettings.FileName, line.Message);
        Assert.Contains(said, line.Message);
        // the next change replaces the broken file with a good one
        s.SetMusicVolume(0.4f);
        s.Save();
        Assert.Equal(0.4f, new PlayerSettings(files).MusicVolume);
    }

    [Fact]
    public void Settings_written_to_a_data_folder_go_through_its_all_or_nothing_write()
    {
        using var dir = new TempFolder("vr-settings-");
        var s = new PlayerSettings(new FolderDataFiles(dir));
        s.SetMusicVolume(0.25f);
        Assert.True(s.Save());
        // The settings file is the only one left in the folder, so the write leaves no temporary
        // file behind.
        Assert.Equal([PlayerSettings.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(0.25f, new PlayerSettings(new FolderDataFiles(dir)).MusicVolume);
    }
}

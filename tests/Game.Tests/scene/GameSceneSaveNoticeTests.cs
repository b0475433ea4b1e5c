using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The line over every screen that says the player's progress is not being saved, and why.</summary>
[Collection("Global")]
public sealed class GameSceneSaveNoticeTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-notice-");

    public void Dispose() => dataDir.Dispose();

    static GameObject Strip() => GameObject.Find("SaveNoticeCanvas")!.GetComponent<SaveNotice>()!.strip!;

    [Fact]
    public void The_line_shows_while_saves_fail_with_the_reason_and_stays_hidden_while_they_succeed()
    {
        var held = DataFolderLock.Acquire(dataDir, out _, out _)!;
        using (var host = new EngineHost(new EngineOptions
        {
            Seed = 3, Deterministic = true, Headless = true, DataDirectory = dataDir,
            Preferences = new FilePreferenceStore(dataDir, held), DataLock = held,
        }).MakeCurrent())
        {
            GameEntry.Start(host);
            host.RunFrames(3);
            Assert.False(Strip().ActiveSelf);

            // another copy takes the folder over: this one's next save is refused, and the player sees why
            File.Delete(Path.Combine(dataDir, DataFolderLock.FileName));
            using var other = DataFolderLock.Acquire(dataDir, out _, out _);
            Bootstrap.playerData.Money += 5;
            Bootstrap.SaveGame();
            host.RunFrames(2);
            Assert.True(Strip().ActiveSelf);
            Assert.Equal(SaveNotice.Prefix + "another copy took over the folder", Strip().GetComponentInChildren<UIText>(true)!.Text);
            host.Quit();
        }
        held.Dispose();
    }
}

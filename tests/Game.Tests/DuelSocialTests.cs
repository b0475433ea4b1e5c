/*
 * Checks how FacebookSingleton starts the social SDK and pauses the game, using a local SDK that
 * counts its calls. The scene holds only that component, and each load is followed by one frame so
 * that it can start.
 */
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

public class DuelSocialTests
{
    const string Failure = "Failed to Initialize the Facebook SDK";

    /// <summary>
    /// The SDK is put in place before any scene loads, since the component uses it on starting.
    /// </summary>
    static EngineHost HostWithSdk(LocalSocialSdk sdk)
    {
        var host = new EngineHost(new EngineOptions { Seed = 1 });
        host.MakeCurrent();
        host.Platform.Social = sdk;
        host.RegisterScene(0, "Game", _ => new GameObject("Facebook").AddComponent<FacebookSingleton>());
        return host;
    }

    [Fact]
    public void The_sdk_starts_once_per_run_however_often_the_scene_reloads()
    {
        var sdk = new LocalSocialSdk();
        using var host = HostWithSdk(sdk);
        host.LoadSceneNow(0);
        host.Frame(1f / 60);
        var first = FacebookSingleton.Instance;
        // Three loads in all create three components; the first must survive as the only one.
        for (int i = 0; i < 2; i++)
        {
            host.LoadSceneNow(0);
            host.Frame(1f / 60);
        }
        Assert.Equal(1, sdk.InitCalls);
        Assert.Equal(1, sdk.Activations);
        Assert.Same(first, FacebookSingleton.Instance);
        Assert.Single(host.FindObjectsOfType<FacebookSingleton>());
        Assert.False(host.LogContains(Failure));
    }

    [Fact]
    public void A_failed_start_logs_one_line_and_reports_no_activation()
    {
        var sdk = new LocalSocialSdk { FailInit = true };
        using var host = HostWithSdk(sdk);
        host.LoadSceneNow(0);
        host.Frame(1f / 60);
        // The second load shows that a failed start is not logged again.
        host.LoadSceneNow(0);
        host.Frame(1f / 60);
        Assert.Single(host.LogEntries, e => e.Message == Failure);
        Assert.Equal(0, sdk.Activations);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_game_pauses_while_the_sdk_covers_it_and_runs_at_full_speed_after(bool shown, float scale)
    {
        using var host = HostWithSdk(new LocalSocialSdk());
        host.LoadSceneNow(0);
        host.Frame(1f / 60);
        // Slow motion is set first, so a result of 1 proves full speed is forced and the earlier
        // scale is not restored.
        Time.TimeScale = 0.25f;
        FacebookSingleton.Instance!.OnHideGame(shown);
        Assert.Equal(scale, Time.TimeScale);
    }
}

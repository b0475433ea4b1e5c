using VoxelEngine;
using VoxelRunner.App;

namespace VoxelDesktop.Tests;

public sealed class LoadGarbageTests
{
    // the start-up's scene, then a level loaded after it: each is collected once, two frames into it
    [Fact]
    public void Each_load_is_collected_once_two_frames_after_it()
    {
        using var host = new EngineHost(new EngineOptions { Headless = true });
        host.LoadScene(_ => { });
        var first = host.ActiveScene;
        host.LoadScene(_ => { });
        var next = host.ActiveScene;
        Assert.NotSame(first, next);

        var garbage = new LoadGarbage();
        Scene?[] frames = [first, first, first, first, first, next, next, next, next, next];
        var collected = frames.Select(s => garbage.AfterFrame(s) is not null).ToArray();
        Assert.Equal([false, false, true, false, false, false, false, true, false, false], collected);
    }
}

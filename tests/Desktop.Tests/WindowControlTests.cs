using System.Diagnostics;
using VoxelEngine;

namespace VoxelDesktop.Tests;

public class WindowControlTests
{
    [Theory]
    [InlineData(FrameCap.Fps30, 0, 1.0 / 30)]
    [InlineData(FrameCap.Fps120, 60, 1.0 / 120)]
    [InlineData(FrameCap.Vsync, 144, 1.0 / 144)]
    [InlineData(FrameCap.Vsync, 0, 1.0 / 60)]   // a display that names no rate
    [InlineData(FrameCap.Uncapped, 60, 0.0)]
    public void Each_cap_paces_shown_frames_to_its_frame_time(FrameCap cap, int refresh, double expected)
    {
        long now = 0;
        var waits = new List<double>();
        var pacer = new FramePacer(() => now, s => { waits.Add(s); now += (long)(s * Stopwatch.Frequency); })
        {
            TargetSeconds = FramePacer.SecondsOf(cap, refresh),
        };
        var shown = new List<long>();
        // frames that take 4 ms to make, and one slow frame of 50 ms that is never waited after
        foreach (double work in new[] { 0.004, 0.004, 0.050, 0.004, 0.004 })
        {
            now += (long)(work * Stopwatch.Frequency);
            pacer.Presented();
            shown.Add(now);
        }
        for (int i = 1; i < shown.Count; i++)
        {
            double gap = (shown[i] - shown[i - 1]) / (double)Stopwatch.Frequency;
            if (expected == 0) Assert.True(gap < 0.051);
            else Assert.True(gap >= expected - 1e-6, $"frame {i} shown {gap * 1000:0.0} ms after the one before");
        }
        if (expected == 0) Assert.Empty(waits);
        else Assert.Equal(3, waits.Count); // not after the first frame, nor after the slow one
    }

    [Theory]
    [InlineData(16.0, true, 0.0)]       // the swap held the frame to the refresh: a wait would push the next one past it
    [InlineData(4.0, true, 12.667)]     // a display whose swap does not wait: the pacer keeps the rate
    [InlineData(16.0, false, 0.667)]    // a cap without vsync waits to the exact frame time
    [InlineData(20.0, false, 0.0)]      // a late frame is not waited after
    public void With_vsync_the_pacer_waits_only_after_a_frame_the_swap_did_not_hold(double sinceMs, bool vsync, double waitMs) =>
        Assert.Equal(waitMs, FramePacer.Wait(sinceMs / 1000, 1.0 / 60, vsync) * 1000, 3);
}

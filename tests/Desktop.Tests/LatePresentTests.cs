namespace VoxelDesktop.Tests;

public class LatePresentTests
{
    const double Refresh = 1.0 / 60;

    // frame intervals in refreshes; returns which frames were shown late
    static string Run(LatePresent p, double target, params double[] intervals)
    {
        var scene = new object();
        return string.Concat(intervals.Select(i => p.Next(i * Refresh, target, scene) ? 'L' : '.'));
    }

    static double[] Frames(int count, double refreshes = 1) => Enumerable.Repeat(refreshes, count).ToArray();

    [Fact]
    public void Without_pacing_every_frame_after_the_first_is_shown_late() =>
        Assert.Equal(".LLLL", Run(new LatePresent(), 0, Frames(5)));

    [Theory]
    // frames that fit are shown at once; so are the first two after the start, whose intervals carry its work
    [InlineData(new[] { 1.0, 9, 9, 1, 1, 1 }, "......")]
    // two missed refreshes are a hitch, three within a second a heavy stretch
    [InlineData(new[] { 1.0, 1, 1, 2, 1, 2, 1, 1 }, "........")]
    [InlineData(new[] { 1.0, 1, 1, 2, 1, 2, 2, 1 }, "......LL")]
    // just over a refresh (a timer's slack) is no miss
    [InlineData(new[] { 1.0, 1, 1, 1.2, 1.2, 1.2, 1 }, ".......")]
    public void With_pacing_frames_are_shown_late_once_they_keep_missing_the_refresh(double[] intervals, string late) =>
        Assert.Equal(late, Run(new LatePresent(), Refresh, intervals));

    [Fact]
    public void Misses_further_apart_than_a_second_do_not_add_up()
    {
        var frames = new List<double> { 1, 1, 1, 2 };
        frames.AddRange(Frames(LatePresent.Window - 1));
        frames.Add(2);
        frames.AddRange(Frames(LatePresent.Window - 1));
        frames.Add(2);
        Assert.DoesNotContain('L', Run(new LatePresent(), Refresh, frames.ToArray()));
    }

    [Fact]
    public void A_new_scene_is_shown_at_once_again_and_its_loading_frames_are_no_misses()
    {
        var p = new LatePresent();
        Assert.EndsWith("LL", Run(p, Refresh, 1, 1, 1, 2, 2, 2, 1, 1));
        var level = new object();
        Assert.Equal("....", string.Concat(new[] { 20.0, 3, 1, 1 }.Select(i => p.Next(i * Refresh, Refresh, level) ? 'L' : '.')));
    }
}

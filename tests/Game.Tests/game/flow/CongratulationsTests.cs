/*
 * Checks the praise banner: which kind of praise a figure's scale earns, how pickups move the
 * scale between its steps, and how the banner shows a kind and fades it out. PraiseKind draws at
 * random within the band of a scale, so those tests need an engine host with a seed. The banner
 * tests use a PickupsFixture and run its time to follow the fade.
 */
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class CongratulationsTests
{
    [Theory]
    [InlineData(1.0f, new[] { 0, 1, 2 })]
    [InlineData(1.1f, new[] { 3, 4 })]
    [InlineData(1.2f, new[] { 5 })]
    public void The_praise_grows_louder_with_the_figure(float scale, int[] kinds)
    {
        using var host = new EngineHost(new EngineOptions { Seed = 3 }).MakeCurrent();
        // 300 draws make it practically certain that each kind of the band turns up, so the
        // comparison catches a missing kind as well as a stray one.
        var seen = Enumerable.Range(0, 300).Select(_ => CollectableSystem.PraiseKind(scale)).ToHashSet();
        Assert.Equal(kinds, seen.Order());
    }

    [Fact]
    public void The_scale_steps_land_exactly_in_the_praise_bands()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 3 }).MakeCurrent();
        float up = CollectableSystem.NextScale(1f, healed: false);
        float down = CollectableSystem.NextScale(1.2f, healed: true);
        // Going up from 1 and down from 1.2 must give the very same float. A rounding difference
        // could put one of them outside the middle band.
        Assert.Equal(up, down);
        Assert.InRange(CollectableSystem.PraiseKind(up), 3, 4);
        Assert.Equal(5, CollectableSystem.PraiseKind(CollectableSystem.NextScale(up, healed: false)));
        Assert.InRange(CollectableSystem.PraiseKind(CollectableSystem.NextScale(1f, healed: true)), 0, 2);
    }

    [Fact]
    public void A_new_praise_replaces_the_old_one_at_once_and_only_its_fade_runs()
    {
        using var f = new PickupsFixture(voxelsPerPart: 2);
        var banner = f.Sys<Congratulations>();
        var label = f.Banner;
        banner.Congrat(1);
        Assert.Equal("k1", label.Text);
        f.Run(1f);
        // One second in, the fade is under way but not over.
        Assert.InRange(label.Color.a, 0.01f, 0.99f);

        banner.Congrat(4);
        var four = banner.Colors[4];
        Assert.Equal("k4", label.Text);
        Assert.Equal(four, label.Color);
        // Should the first fade still run, it would be finished by now and could have pulled the
        // new colour to zero.
        f.Run(1f);
        Assert.Equal((four.r, four.g, four.b), (label.Color.r, label.Color.g, label.Color.b));
        Assert.InRange(label.Color.a, 0.01f, 0.99f);

        f.Run(1.1f);
        // 2.1 s after the second call the fade has ended. The colour stays and only the alpha is
        // zero.
        Assert.Equal(four.WithAlpha(0f), label.Color);
        Assert.False(Tweens.IsTweening(label));
    }

    [Fact]
    public void A_kind_the_scene_gives_no_text_for_is_reported_and_leaves_the_banner_as_it_is()
    {
        using var f = new PickupsFixture(voxelsPerPart: 2);
        var banner = f.Sys<Congratulations>();
        banner.Congrat(2);
        // Kinds are indices into the scene's texts and colours, and 6 and -1 lie just outside 0 to
        // 5. The check comes before any change, so the banner still reads "k2".
        foreach (var kind in new[] { 6, -1 })
            Assert.Contains($"praise kind {kind} has no text or colour", Assert.Throws<ArgumentOutOfRangeException>(() => banner.Congrat(kind)).Message);
        Assert.Equal("k2", f.Banner.Text);
        banner.CongratulationsText = null;
        Assert.Throws<InvalidOperationException>(() => banner.Congrat(2));
    }
}

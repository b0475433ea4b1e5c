/*
 * Checks the My helpers for stepwise interpolation and for time and score texts, and the
 * BigNumbersExtensions formatter. The first class runs one engine frame of a chosen length before
 * calling helpers that depend on frame time, since they take it from the engine and not from an
 * argument. The second class changes the culture of the thread and the process, so its tests run
 * inside WithCulture, which puts the old values back.
 */
using System.Globalization;
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Helpers;

public class HelperMathAndFormatTests
{
    /// <summary>A host whose last frame took <paramref name="dt"/> seconds, so helpers read that as the frame time.</summary>
    static EngineHost AfterFrame(float dt)
    {
        var host = new EngineHost();
        host.LoadScene(_ => { });
        host.Frame(dt);
        return host;
    }

    /// <summary>
    /// With a frame of 0.1 s, a linear step is 0.1 × 10 / 2 = 0.5. The smooth mode multiplies that
    /// step by a factor that depends on the position: 0.27 × 0.5 = 0.135 at the start, 2 × 0.5 = 1
    /// in the middle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 2f, false, new[] { 0.5f, 1f, 1.5f, 2f })]
    [InlineData(12f, 0f, 10f, 2f, false, new[] { 0.505f, 1.005f })]   // outside the range: restart at 0.005, then a step
    [InlineData(9.8f, 0f, 10f, 2f, false, new[] { 10f, 10f, 10f })]   // clamps at the end and stays
    [InlineData(10f, 10f, 0f, 2f, false, new[] { 9.5f, 9f })]         // falling range
    [InlineData(-1f, 10f, 0f, 2f, false, new[] { 9.495f })]           // below a falling range: restart at 9.995, then a step
    [InlineData(0f, 0f, 10f, 2f, true, new[] { 0.135f })]             // smooth: slowest factor 0.27 at the start
    [InlineData(5f, 0f, 10f, 2f, true, new[] { 6f })]                 // smooth: factor 2 in the middle
    public void Interpolate_fed_its_own_result_walks_the_range(float target, float start, float end, float timeTo, bool smooth, float[] expected)
    {
        using var host = AfterFrame(0.1f);
        foreach (var e in expected)
        {
            target = My.Interpolate(target, start, end, timeTo, smooth);
            Assert.Equal(e, target, 4);
        }
    }

    [Fact]
    public void Interpolate_reaches_the_end_on_time_reports_progress_and_works_per_component()
    {
        using var host = AfterFrame(0.1f);
        float v = 0f;
        // Twenty frames of 0.1 s make up the 2 s asked for, so twenty steps of 0.5 land on 10.
        for (int i = 0; i < 20; i++) v = My.Interpolate(v, 0, 10, 2, false);
        Assert.Equal(10f, v, 3);

        // Progress describes the incoming value: 5 of 10 gives 0.5 although the result is already
        // 5.5. A step that reaches the end reports exactly 1, not 0.99.
        Assert.Equal(5.5f, My.Interpolate(5f, 0, 10, 2, false, out var p), 4);
        Assert.Equal(0.5f, p, 4);
        Assert.Equal(10f, My.Interpolate(9.9f, 0, 10, 2, false, out p));
        Assert.Equal(1f, p);

        var v3 = My.Interpolate(Vector3.Zero, Vector3.Zero, new Vector3(10, -10, 0), 2, false);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0f), v3);
        // Only x lies outside its range, so x restarts at 0.005 and takes its step of 0.5.
        var v2 = My.Interpolate(new Vector2(12, 0), Vector2.Zero, new Vector2(10, 10), 2, false);
        Assert.Equal(0.505f, v2.X, 4);
        // The quaternion is stepped as four plain numbers without normalising, so W moves from 0
        // to 0.5.
        var q = My.Interpolate(new Quaternion(0, 0, 0, 0), Quaternion.Zero, new Quaternion(0, 0, 0, 10), 2, false);
        Assert.Equal(0.5f, q.W, 4);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 3599.9 stays 59:59. With fps set, the frame rate follows after
    /// a space, here 1 / 0.25 = 4.
    /// </summary>
    [Theory]
    [InlineData(65.4f, false, "01:05")]
    [InlineData(5f, false, "00:05")]
    [InlineData(600f, false, "10:00")]
    [InlineData(3599.9f, false, "59:59")]
    [InlineData(9.99f, true, "00:09 4")]
    public void TimeMinSec_pads_minutes_and_seconds(float seconds, bool fps, string expected)
    {
        using var host = AfterFrame(0.25f);
        Assert.Equal(expected, My.TimeMinSec("ignored", seconds, fps));
    }

    /// <summary>
    /// A unit is entered from 990 of the one below, so 999999 (999.999k) becomes 0.999999M and is
    /// cut to 0.9M. From 100 upwards the decimal is dropped. The two-letter suffixes start with aa
    /// at 1000^5 and advance one letter per factor of 1000, so az is 1000^30 and ba 1000^31.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(989, "989")]
    [InlineData(990, "0.9k")]
    [InlineData(1000, "1k")]
    [InlineData(1500, "1.5k")]
    [InlineData(12345, "12.3k")]
    [InlineData(123456, "123k")]
    [InlineData(999999, "0.9M")]
    [InlineData(1234567, "1.2M")]
    [InlineData(5_000_000_000, "5B")]
    [InlineData(1e15, "1aa")]
    [InlineData(2.5e42, "2.5aj")]
    [InlineData(1e90, "1az")]
    [InlineData(1e93, "1ba")]
    [InlineData(4.2e168, "4.2bz")]
    [InlineData(1e171, "1000bz")]   // past the last suffix the number grows
    public void ScoreShow_shortens_by_thousands_cutting_one_decimal(double score, string expected) =>
        Assert.Equal(expected, My.ScoreShow(score));

    [Fact]
    public void ScoreShow_float_and_int_variants_agree_with_the_double_one()
    {
        Assert.Equal("12.3k", My.ScoreShow(12345f));
        Assert.Equal("1.2M", My.ScoreShow(1234567));
        // A negative score is printed in full, whatever its size.
        Assert.Equal("-5000", My.ScoreShow(-5000));
    }
}

/// <summary>These change the process's formatting culture and the formatter's one-time flag.</summary>
[Collection("Global")]
public class BigNumberFormatTests
{
    public static TheoryData<float, string> Cases => new()
    {
        { 0.5f, "0.5" }, { 999f, "999" }, { 1000f, "1.0K" }, { 1234f, "1.2K" }, { 12345678f, "12.3M" },
        { 3.2e15f, "3.2QRL" }, { 2e27f, "2.0OCT" }, { 4.5e28f, "45.0OCT" },
        // the float nearest 10^27 lies just below it
        { 1e27f, "1000.0SPT" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Big_numbers_read_the_same_under_any_culture(float value, string expected)
    {
        WithCulture("de-DE", () =>
        {
            // already switched once: the thread stays German, the text must not follow it
            BigNumbersExtensions.isFormatSet = true;
            Assert.Equal(expected, BigNumbersExtensions.ConvertToBigNumberString(value));
            Assert.Equal("1.5k", My.ScoreShow(1500.0));
        });
    }

    [Fact]
    public void ChangeFormat_switches_to_en_US_only_on_its_first_call()
    {
        WithCulture("de-DE", () =>
        {
            // Clearing the flag makes the next ChangeFormat count as the first call, whatever ran
            // earlier in the process.
            BigNumbersExtensions.isFormatSet = false;
            BigNumbersExtensions.ChangeFormat();
            Assert.True(BigNumbersExtensions.isFormatSet);
            Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
            Assert.Equal("en-US", CultureInfo.DefaultThreadCurrentCulture?.Name);

            // Going back to German shows whether the second call acts: the culture must stay as
            // set here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            BigNumbersExtensions.ChangeFormat();
            Assert.Equal("de-DE", CultureInfo.CurrentCulture.Name);
        });
    }

    /// <summary>
    /// Restoring in finally keeps a failed assertion from leaking the German culture or the flag
    /// into later tests.
    /// </summary>
    static void WithCulture(string name, Action body)
    {
        var current = CultureInfo.CurrentCulture;
        var defaultCulture = CultureInfo.DefaultThreadCurrentCulture;
        var flag = BigNumbersExtensions.isFormatSet;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = current;
            CultureInfo.DefaultThreadCurrentCulture = defaultCulture;
            BigNumbersExtensions.isFormatSet = flag;
        }
    }
}

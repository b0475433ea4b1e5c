using System.Globalization;

namespace VoxelRunner.App;

/// <summary>Frame times of a run, summed up as median and 95th percentile.</summary>
public sealed class FrameStats
{
    readonly List<double> ms = [];

    public int Count => ms.Count;
    public void Add(double milliseconds) => ms.Add(milliseconds);

    /// <summary>The value below which the given share of the frames fall (nearest rank).</summary>
    public double Percentile(double p)
    {
        if (ms.Count == 0) return double.NaN;
        var sorted = ms.Order().ToList();
        int rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    public string Summary(string what, double? firstFrameMs)
    {
        var c = CultureInfo.InvariantCulture;
        var s = string.Format(c, "{0} over {1} frames: median {2:0.00} ms, 95th percentile {3:0.00} ms", what, Count, Percentile(0.5), Percentile(0.95));
        if (firstFrameMs is { } f) s += string.Format(c, "; first frame {0:0} ms after process start", f);
        return s;
    }
}

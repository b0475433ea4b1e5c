using System.Globalization;
using VoxelDesktop;

namespace VoxelRunner.App;

/// <summary>Frame times of a run, summed up as median, 95th and 99th percentile.</summary>
/// <param name="capacity">The frames expected (--frames), so that a measured run does not grow the list.</param>
public sealed class FrameStats(int capacity = 0)
{
    readonly List<double> ms = new(capacity);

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
        var s = string.Format(c, "{0} over {1} frames: median {2:0.00} ms, 95th percentile {3:0.00} ms, 99th percentile {4:0.00} ms",
            what, Count, Percentile(0.5), Percentile(0.95), Percentile(0.99));
        if (firstFrameMs is { } f) s += string.Format(c, "; first frame {0:0} ms after process start", f);
        return s;
    }
}

/// <summary>A window's frames split into the game, the 3D scene, the interface and the present, in ms.</summary>
public sealed class FrameParts(int capacity = 0)
{
    readonly FrameStats game = new(capacity), scene = new(capacity), ui = new(capacity), present = new(capacity),
        inView = new(capacity), drawnObjects = new(capacity), collect = new(capacity);

    /// <summary>One frame: its whole time and the renderer's share of it.</summary>
    public void Add(double frameMs, RaylibRenderer renderer)
    {
        double rendering = renderer.LastSceneMs + renderer.LastUiMs + renderer.LastPresentMs;
        game.Add(frameMs - rendering);
        scene.Add(renderer.LastSceneMs);
        ui.Add(renderer.LastUiMs);
        present.Add(renderer.LastPresentMs);
        inView.Add(renderer.InViewObjects);
        drawnObjects.Add(renderer.DrawnObjects);
        collect.Add(renderer.LastCollectMs);
    }

    public string Summary(RaylibRenderer renderer)
    {
        static string Part(string name, FrameStats f) =>
            string.Format(CultureInfo.InvariantCulture, "{0} {1:0.00}/{2:0.00}/{3:0.00}", name, f.Percentile(0.5), f.Percentile(0.95), f.Percentile(0.99));
        return $"Parts in ms (median/95th/99th percentile): {Part("game", game)}, {Part("3D scene", scene)}, {Part("interface", ui)}, {Part("present", present)}; " +
            $"last frame {renderer.DrawnObjects} objects drawn, {renderer.CulledObjects} culled, {renderer.DrawCalls} draw calls, {renderer.DrawnVertices} vertices; " +
            $"median {inView.Percentile(0.5):0} objects in view, {drawnObjects.Percentile(0.5):0} drawn; " +
            string.Format(CultureInfo.InvariantCulture, "the renderer's own work {0:0.00} ms a frame, {1:0.00} µs an object in view",
                collect.Percentile(0.5), inView.Percentile(0.5) > 0 ? collect.Percentile(0.5) * 1000 / inView.Percentile(0.5) : 0);
    }
}

/// <summary>Bytes allocated (all threads) and garbage collections during the measured frames.</summary>
public sealed class AllocationMeter
{
    long stretchStart, bytes;
    bool open;
    readonly int[] gcAtStart = new int[3], gcs = new int[3];
    int frames;

    // Bytes are counted exactly: the rough count moves in steps of a thread's allocation buffer (8 KB), which at a
    // few hundred bytes a frame put a run's figure off by as much as half. The exact count stops the runtime's
    // threads for a moment, so it is taken where a stretch of measured frames begins and ends, not every frame;
    // the frame loop's own work between two measured frames counts with them.
    public void Start(bool measured)
    {
        if (!measured) End();
        else if (!open)
        {
            stretchStart = GC.GetTotalAllocatedBytes(precise: true);
            open = true;
        }
        for (int g = 0; g < 3; g++) gcAtStart[g] = GC.CollectionCount(g);
    }

    // collections are counted frame by frame: a scene load's own collection, between two frames, is left out
    public void Stop(bool measured)
    {
        if (!measured) return;
        for (int g = 0; g < 3; g++) gcs[g] += GC.CollectionCount(g) - gcAtStart[g];
        frames++;
    }

    /// <summary>The stretch of measured frames under way ends (the frame loop has ended).</summary>
    public void End()
    {
        if (!open) return;
        open = false;
        bytes += GC.GetTotalAllocatedBytes(precise: true) - stretchStart;
    }

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "Allocated per frame {0:0.0} KB over {1} frames; collections gen0/1/2 {2}/{3}/{4}",
        frames == 0 ? 0 : bytes / 1024.0 / frames, frames, gcs[0], gcs[1], gcs[2]);
}

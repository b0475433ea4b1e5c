using System.Collections;
using System.Diagnostics;
using System.Numerics;
using VoxelEngine;

// Cost of a physics step while the figure's 600 voxels (kinematic trigger spheres under a running root) plough
// through a wall of 1,000 kinematic bricks that collapses at the first touch and freezes one second later.
// Voxels that touch a brick are switched off, as in the game.

const float Dt = 0.02f;
const int Frames = 300;

Console.WriteLine($"{Environment.ProcessorCount} processors; {Frames} steps of {Dt} s; times in ms");
Console.WriteLine($"{"setup",-34} {"step med",9} {"p95",7} {"max",7} {"world med",10} {"p95",7} {"collapse med",13} {"p95",7} {"pairs max",10} {"KB/step",8} {"voxels lost",12}");
foreach (var (name, mt, ignoreSelf) in new[]
{
    ("1 thread", false, false),
    ("1 thread, voxels ignore voxels", false, true),
    ("threads", true, false),
    ("threads, voxels ignore voxels", true, true),
})
{
    Run(name, mt, ignoreSelf); // warm-up
    Run(name, mt, ignoreSelf, print: true);
}

static void Run(string name, bool multithreaded, bool ignoreSelf, bool print = false)
{
    using var host = new EngineHost(new EngineOptions { Seed = 1, Headless = true });
    host.Physics.Multithreaded = multithreaded;
    if (ignoreSelf) host.Physics.IgnoreLayerCollision(BenchVoxel.Layer, BenchVoxel.Layer);
    GameObject figure = null!;
    BrickWall wall = null!;
    var voxels = new List<GameObject>();
    host.LoadScene(_ =>
    {
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 5);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 30);

        figure = new GameObject("figure");
        var body = new GameObject("body", figure.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 20; y++)
                for (int z = 0; z < 5; z++)
                {
                    var v = new GameObject("voxel", body.Transform) { Layer = BenchVoxel.Layer };
                    v.Transform.LocalPosition = new Vector3((x - 2.5f) * 0.1f, y * 0.1f, z * 0.1f);
                    var c = v.AddComponent<SphereCollider>();
                    c.Radius = 0.05f;
                    c.IsTrigger = true;
                    v.AddComponent<Rigidbody>().IsKinematic = true;
                    v.AddComponent<BenchVoxel>();
                    voxels.Add(v);
                }

        var wallObject = new GameObject("wall");
        wallObject.Transform.Position = new Vector3(0, 0, 3);
        wall = wallObject.AddComponent<BrickWall>();
        for (int x = 0; x < 25; x++)
            for (int y = 0; y < 20; y++)
                for (int z = 0; z < 2; z++)
                {
                    var b = new GameObject("brick", wallObject.Transform) { Tag = "Brick" };
                    b.Transform.LocalPosition = new Vector3((x - 12f) * 0.2f, 0.1f + y * 0.2f, z * 0.2f);
                    b.AddComponent<SphereCollider>().Radius = 0.1f;
                    var rb = b.AddComponent<Rigidbody>();
                    rb.IsKinematic = true;
                    rb.Mass = 0.3f;
                }
    });

    var step = new List<double>();
    var worldStep = new List<double>();
    var collapse = new List<double>();
    int pairsMax = 0;
    long allocated = 0;
    for (int i = 0; i < Frames; i++)
    {
        figure.Transform.Position += new Vector3(0, 0, 1.5f * Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Frame(Dt);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (i < 5) continue;
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        step.Add(ms);
        worldStep.Add(host.Physics.LastStepMilliseconds);
        if (wall.Collapsing) collapse.Add(ms);
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1" && print)
            Console.WriteLine($"  {i,3} {ms,7:F2} world {host.Physics.LastStepMilliseconds,6:F2} sync {host.Physics.LastSyncMilliseconds,6:F2} report {host.Physics.LastReportMilliseconds,6:F2} pairs {host.Physics.PairCount,5} voxels {voxels.Count(v => v.ActiveSelf),4} {(wall.Collapsing ? "collapsing" : "")}");
        pairsMax = Math.Max(pairsMax, host.Physics.PairCount);
    }
    if (host.Exceptions.Count > 0) throw new InvalidOperationException(host.Exceptions[0].ToString());
    if (!print) return;
    int lost = voxels.Count(v => !v.ActiveSelf);
    Console.WriteLine($"{name,-34} {Median(step),9:F2} {P95(step),7:F2} {step.Max(),7:F2} {Median(worldStep),10:F2} {P95(worldStep),7:F2} {Median(collapse),13:F2} {P95(collapse),7:F2} {pairsMax,10} {allocated / 1024.0 / step.Count,8:F1} {lost,12}");
}

static double Median(List<double> xs) => Percentile(xs, 0.5);
static double P95(List<double> xs) => Percentile(xs, 0.95);

static double Percentile(List<double> xs, double q)
{
    if (xs.Count == 0) return double.NaN;
    var sorted = xs.OrderBy(x => x).ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
}

/// <summary>A voxel of the figure: switched off when it touches a brick, which brings the wall down.</summary>
sealed class BenchVoxel : Component
{
    public const int Layer = 8;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Brick") return;
        other.Transform.Parent?.GameObject.GetComponent<BrickWall>()?.Collapse();
        GameObject.SetActive(false);
    }
}

/// <summary>Bricks fall at the first touch and are frozen where they lie a second later.</summary>
sealed class BrickWall : Component
{
    bool down;
    public bool Collapsing { get; private set; }

    public void Collapse()
    {
        if (down) return;
        down = true;
        Collapsing = true;
        foreach (var rb in GetComponentsInChildren<Rigidbody>()) rb.IsKinematic = false;
        StartSequence(Freeze());
    }

    IEnumerator Freeze()
    {
        yield return new WaitSeconds(1f);
        foreach (var rb in GetComponentsInChildren<Rigidbody>())
        {
            rb.DetectCollisions = false;
            rb.IsKinematic = true;
            rb.GetComponent<SphereCollider>()!.Enabled = false;
        }
        Collapsing = false;
    }
}

using System.Collections;
using System.Diagnostics;
using System.Numerics;
using VoxelEngine;

// Cost of a physics step while the figure's 600 voxels (kinematic trigger spheres under a running root) plough
// through a wall of 1,000 kinematic bricks that collapses at the first touch and freezes one second later.
// Voxels that touch a brick are switched off, as in the game.

const float Dt = 0.02f;
const int Frames = 300;
// optional argument: the wall's rows (20 rows of 25 × 2 bricks make 1,000; 6 rows make 300)
int wallRows = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 20;
Console.WriteLine($"wall of {wallRows * 50} bricks");

Console.WriteLine($"{Environment.ProcessorCount} processors; {Frames} steps of {Dt} s; times in ms per physics step");
Console.WriteLine("whole = sync + World.Step + reports (handlers included); world = World.Step alone");
Console.WriteLine($"{"setup",-32} {"phase",-9} {"steps",5} {"whole med",10} {"p95",7} {"max",7} {"world med",10} {"p95",7} {"pairs max",10} {"KB/step",8}");
foreach (var (name, mt, ignoreSelf) in new[]
{
    ("1 thread", false, false),
    ("1 thread, voxels ignore voxels", false, true),
    ("threads", true, false),
    ("threads, voxels ignore voxels", true, true),
})
{
    Run(name, mt, ignoreSelf, wallRows); // warm-up
    Run(name, mt, ignoreSelf, wallRows, print: true);
}

static void Run(string name, bool multithreaded, bool ignoreSelf, int wallRows, bool print = false)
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
            for (int y = 0; y < wallRows; y++)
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

    var phases = new[] { "approach", "collapse", "frozen" };
    var step = phases.Select(_ => new List<double>()).ToArray();
    var world = phases.Select(_ => new List<double>()).ToArray();
    var pairsMax = new int[3];
    var allocated = new long[3];
    for (int i = 0; i < Frames; i++)
    {
        figure.Transform.Position += new Vector3(0, 0, 1.5f * Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Frame(Dt);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (i < 5) continue; // the first steps after building a world are slow
        int phase = wall.Frozen ? 2 : wall.Collapsing ? 1 : 0;
        allocated[phase] += GC.GetAllocatedBytesForCurrentThread() - bytes;
        step[phase].Add(ms);
        world[phase].Add(host.Physics.LastStepMilliseconds);
        pairsMax[phase] = Math.Max(pairsMax[phase], host.Physics.PairCount);
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1" && print)
            Console.WriteLine($"  {i,3} {ms,7:F2} world {host.Physics.LastStepMilliseconds,6:F2} sync {host.Physics.LastSyncMilliseconds,6:F2} report {host.Physics.LastReportMilliseconds,6:F2} pairs {host.Physics.PairCount,5} voxels {voxels.Count(v => v.ActiveSelf),4} {phases[phase]}");
    }
    if (host.Exceptions.Count > 0) throw new InvalidOperationException(host.Exceptions[0].ToString());
    if (!print) return;
    for (int p = 0; p < 3; p++)
    {
        if (step[p].Count == 0) continue;
        Console.WriteLine($"{(p == 0 ? name : ""),-32} {phases[p],-9} {step[p].Count,5} {Median(step[p]),10:F2} {P95(step[p]),7:F2} {step[p].Max(),7:F2} {Median(world[p]),10:F2} {P95(world[p]),7:F2} {pairsMax[p],10} {allocated[p] / 1024.0 / step[p].Count,8:F1}");
    }
    Console.WriteLine($"{"",-32} voxels lost: {voxels.Count(v => !v.ActiveSelf)} of {voxels.Count}");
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
    public bool Frozen { get; private set; }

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
        Frozen = true;
    }
}

using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using VoxelEngine;

// Cost of a physics step while the figure's 600 voxels (kinematic trigger spheres under a running root) plough
// through a wall of 1,000 kinematic bricks that collapses at the first touch and freezes one second later.
// Voxels that touch a brick are switched off, as in the game. BenchmarkDotNet warms up, repeats and sums up;
// each operation is one frame of one physics step, in one of the three phases of the wall.
// Optional first argument: the wall's rows (20 rows of 25 × 2 bricks make 1,000; 6 rows make 300); the rest
// goes to BenchmarkDotNet (--filter '*Collapse*', say).
int rows = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 20;
PhysicsStep.RowsOfWall = rows;
var config = ManualConfig.CreateMinimumViable()
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(15))
    .AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max)
    .AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default)
    .WithOptions(ConfigOptions.DisableOptimizationsValidator);
BenchmarkRunner.Run<PhysicsStep>(config, args.Length > 0 && int.TryParse(args[0], out _) ? args[1..] : args);

/// <summary>One physics step of the wall scene in each of its phases, per way of running the physics.</summary>
public class PhysicsStep
{
    const int Steps = 30;

    public static int RowsOfWall { get; set; } = 20;
    public static IEnumerable<int> WallRowsSource() => [RowsOfWall];

    [ParamsSource(nameof(WallRowsSource))] public int WallRows { get; set; }
    [Params(false, true)] public bool Threads { get; set; }
    [Params(false, true)] public bool VoxelsIgnoreVoxels { get; set; }

    WallScene scene = null!;

    // every phase starts from a new world: a fallen wall cannot be stood up again
    [IterationSetup(Target = nameof(Approach))] public void BeforeApproach() => scene = new WallScene(Threads, VoxelsIgnoreVoxels, WallRows, s => s.StepsDone >= 5);
    [IterationSetup(Target = nameof(Collapse))] public void BeforeCollapse() => scene = new WallScene(Threads, VoxelsIgnoreVoxels, WallRows, s => s.Wall.Collapsing);
    [IterationSetup(Target = nameof(Frozen))] public void BeforeFrozen() => scene = new WallScene(Threads, VoxelsIgnoreVoxels, WallRows, s => s.Wall.Frozen);
    [IterationCleanup] public void After() => scene.Dispose();

    /// <summary>The figure running up to the standing wall.</summary>
    [Benchmark(OperationsPerInvoke = Steps)] public void Approach() => scene.Step(Steps);
    /// <summary>The bricks falling, the figure ploughing through them.</summary>
    [Benchmark(OperationsPerInvoke = Steps)] public void Collapse() => scene.Step(Steps);
    /// <summary>The bricks frozen where they lie.</summary>
    [Benchmark(OperationsPerInvoke = Steps)] public void Frozen() => scene.Step(Steps);
}

/// <summary>The figure, the floor and the wall, stepped until the wanted phase.</summary>
sealed class WallScene : IDisposable
{
    const float Dt = 0.02f;
    readonly EngineHost host;
    readonly GameObject figure;
    public BrickWall Wall { get; }
    public int StepsDone { get; private set; }

    public WallScene(bool multithreaded, bool ignoreSelf, int wallRows, Func<WallScene, bool> ready)
    {
        host = new EngineHost(new EngineOptions { Seed = 1, Headless = true });
        host.Physics.Multithreaded = multithreaded;
        if (ignoreSelf) host.Physics.IgnoreLayerCollision(BenchVoxel.Layer, BenchVoxel.Layer);
        GameObject figure = null!;
        BrickWall wall = null!;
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
        this.figure = figure;
        Wall = wall;
        for (int i = 0; i < 1000 && !ready(this); i++) Step(1);
        if (!ready(this)) throw new InvalidOperationException("the wall scene never reached its phase");
    }

    public void Step(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            figure.Transform.Position += new Vector3(0, 0, 1.5f * Dt);
            host.Frame(Dt);
            StepsDone++;
        }
        if (host.Exceptions.Count > 0) throw new InvalidOperationException(host.Exceptions[0].ToString());
    }

    public void Dispose() => host.Dispose();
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

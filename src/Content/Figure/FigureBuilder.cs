using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>References into a built figure, so game wiring can attach its components.</summary>
public sealed record FigureRig(
    GameObject Root,
    GameObject TriggerListener,
    GameObject FeverBody,
    GameObject Model,
    GameObject TrajectoryOrigin,
    Material VoxelMaterial,
    IReadOnlyDictionary<string, Transform> Bones,
    IReadOnlyDictionary<string, GameObject> Groups)
{
    public int VoxelCount => Groups.Values.Sum(g => g.Transform.ChildCount);

    /// <summary>Collects the same references from an instance of the figure template (matched by name).</summary>
    public static FigureRig Find(GameObject root)
    {
        Transform Need(string name) => FindDeep(root.Transform, name) ?? throw new InvalidOperationException($"figure has no '{name}'");
        var bones = FigureBuilder.BoneNames.ToDictionary(b => b, Need);
        var groups = FigureBuilder.PartNames.ToDictionary(p => p, p => bones[FigureBuilder.PartBone[p]].Find(p)?.GameObject
            ?? throw new InvalidOperationException($"figure has no part '{p}'"));
        var anyVoxel = groups["Head"].Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
        return new FigureRig(root, Need(FigureBuilder.TriggerListenerName).GameObject, Need(FigureBuilder.FeverBodyName).GameObject,
            Need(FigureBuilder.ModelName).GameObject, Need(FigureBuilder.TrajectoryOriginName).GameObject,
            anyVoxel?.Material ?? throw new InvalidOperationException("figure voxels have no material"), bones, groups);
    }

    static Transform? FindDeep(Transform t, string name)
    {
        foreach (var d in t.DepthFirst()) if (d.Name == name) return d;
        return null;
    }
}

/// <summary>
/// Builds the player's figure as a template: a voxel humanoid 2.2 units tall whose legs are exactly 1 unit
/// (0.5 upper, 0.5 lower), so lowering the model by 0.5 or 1.0 puts the stumps on the ground.
/// </summary>
public static class FigureBuilder
{
    public const float Cell = 0.1f;
    public const float LegLength = 1.0f;
    public const float Height = 2.2f;
    public const string PlayerTag = "Player";
    public const string TriggerListenerName = "Trigger Listener";
    public const string FeverBodyName = "PlayerFever";
    public const string FeverPivotName = "FeverPivot";
    public const string ModelName = "Model";
    public const string TrajectoryOriginName = "TrajectoryOrigin";
    public const string VoxelName = "Voxel";
    /// <summary>The fever body rolls about the middle of the figure.</summary>
    public const float FeverCentreHeight = 1.1f;
    public const float FeverRadius = 1.2f;

    /// <summary>The 14 body parts in the game's body-part order.</summary>
    public static readonly string[] PartNames =
    [
        "LeftLeg", "RightLeg", "LeftForeleg", "RightForeleg", "Pevlis", "Spine1", "Spine2", "Spine3",
        "LeftArm", "RightArm", "LeftForearm", "RightForearm", "Neck", "Head",
    ];

    public static readonly string[] BoneNames =
    [
        "Hips", "Spine1", "Spine2", "Spine3", "Neck", "Head", "LeftUpperLeg", "LeftLowerLeg", "RightUpperLeg",
        "RightLowerLeg", "LeftUpperArm", "LeftLowerArm", "RightUpperArm", "RightLowerArm",
    ];

    /// <summary>Body part → the bone it hangs under.</summary>
    public static readonly IReadOnlyDictionary<string, string> PartBone = new Dictionary<string, string>
    {
        ["LeftLeg"] = "LeftUpperLeg", ["RightLeg"] = "RightUpperLeg",
        ["LeftForeleg"] = "LeftLowerLeg", ["RightForeleg"] = "RightLowerLeg",
        ["Pevlis"] = "Hips", ["Spine1"] = "Spine1", ["Spine2"] = "Spine2", ["Spine3"] = "Spine3",
        ["LeftArm"] = "LeftUpperArm", ["RightArm"] = "RightUpperArm",
        ["LeftForearm"] = "LeftLowerArm", ["RightForearm"] = "RightLowerArm",
        ["Neck"] = "Neck", ["Head"] = "Head",
    };

    // bone → (parent bone, joint position in model space); "" is the model itself
    static readonly (string Bone, string Parent, Vector3 Joint)[] Skeleton =
    [
        ("Hips", "", new(0, 1.0f, 0)),
        ("LeftUpperLeg", "Hips", new(-0.2f, 1.0f, 0)),
        ("LeftLowerLeg", "LeftUpperLeg", new(-0.2f, 0.5f, 0)),
        ("RightUpperLeg", "Hips", new(0.2f, 1.0f, 0)),
        ("RightLowerLeg", "RightUpperLeg", new(0.2f, 0.5f, 0)),
        ("Spine1", "Hips", new(0, 1.2f, 0)),
        ("Spine2", "Spine1", new(0, 1.3f, 0)),
        ("Spine3", "Spine2", new(0, 1.5f, 0)),
        ("Neck", "Spine3", new(0, 1.6f, 0)),
        ("Head", "Neck", new(0, 1.7f, 0)),
        ("LeftUpperArm", "Spine3", new(-0.5f, 1.55f, 0)),
        ("LeftLowerArm", "LeftUpperArm", new(-0.5f, 1.2f, 0)),
        ("RightUpperArm", "Spine3", new(0.5f, 1.55f, 0)),
        ("RightLowerArm", "RightUpperArm", new(0.5f, 1.2f, 0)),
    ];

    /// <summary>Bone name → path below the model object, e.g. "Hips/Spine1/Spine2" (what animation clips address).</summary>
    public static readonly IReadOnlyDictionary<string, string> BonePaths = BuildPaths();

    static Dictionary<string, string> BuildPaths()
    {
        var d = new Dictionary<string, string>();
        foreach (var (bone, parent, _) in Skeleton) d[bone] = parent == "" ? bone : d[parent] + "/" + bone;
        return d;
    }

    /// <summary>The cells of each body part in model space (feet on y = 0, facing +z, left is −x).</summary>
    public static IReadOnlyDictionary<string, VoxelShape> Shapes() => shapes.Value;

    static readonly Lazy<Dictionary<string, VoxelShape>> shapes = new(MakeShapes);

    static Dictionary<string, VoxelShape> MakeShapes()
    {
        VoxelShape S() => new(Cell);
        var leftLeg = S().Box(-0.35f, 0.5f, -0.15f, -0.05f, 1.0f, 0.15f);
        // the foot reaches one cell forward so the runner reads as facing the road
        var leftForeleg = S().Box(-0.35f, 0.1f, -0.15f, -0.05f, 0.5f, 0.15f).Box(-0.35f, 0f, -0.15f, -0.05f, 0.1f, 0.25f);
        var leftArm = S().Box(-0.6f, 1.2f, -0.1f, -0.4f, 1.6f, 0.1f);
        var leftForearm = S().Box(-0.6f, 0.8f, -0.1f, -0.4f, 1.2f, 0.1f);
        var head = S().Box(-0.25f, 1.7f, -0.25f, 0.25f, 2.2f, 0.25f).Box(-0.05f, 1.8f, 0.25f, 0.05f, 1.9f, 0.35f);
        return new()
        {
            ["LeftLeg"] = leftLeg, ["RightLeg"] = leftLeg.MirrorX(),
            ["LeftForeleg"] = leftForeleg, ["RightForeleg"] = leftForeleg.MirrorX(),
            ["Pevlis"] = S().Box(-0.35f, 1.0f, -0.15f, 0.35f, 1.2f, 0.15f),
            ["Spine1"] = S().Box(-0.3f, 1.2f, -0.15f, 0.3f, 1.3f, 0.15f),
            ["Spine2"] = S().Box(-0.35f, 1.3f, -0.2f, 0.35f, 1.5f, 0.2f),
            ["Spine3"] = S().Box(-0.4f, 1.5f, -0.2f, 0.4f, 1.6f, 0.2f),
            ["LeftArm"] = leftArm, ["RightArm"] = leftArm.MirrorX(),
            ["LeftForearm"] = leftForearm, ["RightForearm"] = leftForearm.MirrorX(),
            ["Neck"] = S().Box(-0.15f, 1.6f, -0.15f, 0.15f, 1.7f, 0.15f),
            ["Head"] = head,
        };
    }

    public static FigureRig Build(ColorCycle palette) => Build(palette.NewFigureMaterial());

    /// <summary>Builds the figure template with all voxels sharing <paramref name="voxelMaterial"/>.</summary>
    public static FigureRig Build(Material voxelMaterial)
    {
        var root = GameObject.Detached("Player");
        root.Tag = PlayerTag;

        // first child: the body-wide relay ahead of every per-voxel relay in hierarchy order
        var listener = GameObject.Detached(TriggerListenerName, root.Transform);
        var box = listener.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, Height / 2f, 0.05f);
        box.Size = new Vector3(1.3f, Height, 0.7f);
        listener.AddComponent<Rigidbody>().IsKinematic = true;

        // the fever roll turns this body, so the model hangs below it to roll along
        var fever = GameObject.Detached(FeverBodyName, root.Transform);
        fever.Transform.LocalPosition = new Vector3(0, FeverCentreHeight, 0);
        var sphere = fever.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = FeverRadius;
        sphere.Enabled = false;
        fever.AddComponent<Rigidbody>().IsKinematic = true;
        var pivot = GameObject.Detached(FeverPivotName, fever.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, -FeverCentreHeight, 0);

        var model = GameObject.Detached(ModelName, pivot.Transform);

        var bones = new Dictionary<string, Transform>();
        var joints = new Dictionary<string, Vector3> { [""] = Vector3.Zero };
        foreach (var (name, parent, joint) in Skeleton)
        {
            var p = parent == "" ? model.Transform : bones[parent];
            var bone = GameObject.Detached(name, p);
            bone.Transform.LocalPosition = joint - joints[parent];
            bones[name] = bone.Transform;
            joints[name] = joint;
        }

        var groups = new Dictionary<string, GameObject>();
        var all = Shapes();
        foreach (var part in PartNames)
        {
            var boneName = PartBone[part];
            var shape = all[part];
            var joint = joints[boneName];
            groups[part] = shape.Build(part, bones[boneName], joint, joint, (_, parentPart) => MakeVoxel(parentPart, voxelMaterial));
        }

        var origin = GameObject.Detached(TrajectoryOriginName, root.Transform);
        origin.Transform.LocalPosition = Vector3.Zero;

        return new FigureRig(root, listener, fever, model, origin, voxelMaterial, bones, groups);
    }

    static Transform MakeVoxel(GameObject part, Material material)
    {
        var v = GameObject.Detached(VoxelName, part.Transform);
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Materials = [material];
        var c = v.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = 0.5f;
        v.AddComponent<Rigidbody>().IsKinematic = true;
        return v.Transform;
    }
}

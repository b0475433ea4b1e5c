using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>References into a built figure, so game wiring can attach its components.</summary>
public sealed record FigureRig(
    GameObject Root,
    GameObject TriggerListener,
    GameObject FeverBody,
    GameObject Model,
    Animator Animator,
    GameObject TrajectoryOrigin,
    Material VoxelMaterial,
    IReadOnlyDictionary<string, Transform> Bones,
    IReadOnlyDictionary<GroupType, GameObject> Groups)
{
    public int VoxelCount => Groups.Values.Sum(g => g.Transform.ChildCount);

    /// <summary>Every voxel object, part by part in body-part order, each part in child order.</summary>
    public IEnumerable<GameObject> Voxels =>
        Enum.GetValues<GroupType>().SelectMany(g => Groups[g].Transform.Children.Select(c => c.GameObject));

    /// <summary>Collects the same references from an instance of the figure template (matched by name).</summary>
    public static FigureRig Find(GameObject root)
    {
        Transform Need(string name) => FindDeep(root.Transform, name) ?? throw new InvalidOperationException($"figure has no '{name}'");
        var bones = FigureBuilder.BoneNames.ToDictionary(b => b, Need);
        var groups = Enum.GetValues<GroupType>().ToDictionary(g => g, g => bones[FigureBuilder.PartBone[g]].Find(g.ToString())?.GameObject
            ?? throw new InvalidOperationException($"figure has no part '{g}'"));
        var anyVoxel = groups[GroupType.Head].Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
        var model = Need(FigureBuilder.ModelName).GameObject;
        return new FigureRig(root, Need(FigureBuilder.TriggerListenerName).GameObject, Need(FigureBuilder.FeverBodyName).GameObject,
            model, model.GetComponent<Animator>() ?? throw new InvalidOperationException("figure model has no animator"),
            Need(FigureBuilder.TrajectoryOriginName).GameObject,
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
/// (0.5 thigh, 0.5 shin), so lowering the model by 0.5 or 1.0 puts the stumps on the ground.
/// </summary>
public static class FigureBuilder
{
    public const float Cell = 0.1f;
    public const float LegLength = 1.0f;
    public const float Height = 2.2f;
    public const string PlayerTag = Tags.Player;
    public const string VoxelTag = "Voxel";
    public const string TriggerListenerName = "Trigger Listener";
    public const string FeverBodyName = "PlayerFever";
    public const string FeverPivotName = "FeverPivot";
    public const string ModelName = "Model";
    public const string TrajectoryOriginName = "TrajectoryOrigin";
    public const string VoxelName = "Voxel";
    /// <summary>Radius of a voxel's trigger sphere in the voxel's own units (half a cell in the world).</summary>
    public const float VoxelRadius = 0.5f;
    /// <summary>The fever body rolls about the middle of the figure.</summary>
    public const float FeverCentreHeight = 1.1f;
    public const float FeverRadius = 1.2f;

    /// <summary>The bones below the model, parents first; animation clips address them by <see cref="BonePaths"/>.</summary>
    public static readonly string[] BoneNames =
    [
        "Hips", "LeftThigh", "LeftShin", "RightThigh", "RightShin", "Waist", "Chest", "Shoulders", "NeckJoint", "HeadJoint",
        "LeftUpperArm", "LeftLowerArm", "RightUpperArm", "RightLowerArm",
    ];

    /// <summary>Body part → the bone it hangs under.</summary>
    public static readonly IReadOnlyDictionary<GroupType, string> PartBone = new Dictionary<GroupType, string>
    {
        [GroupType.LeftLeg] = "LeftThigh", [GroupType.RightLeg] = "RightThigh",
        [GroupType.LeftForeleg] = "LeftShin", [GroupType.RightForeleg] = "RightShin",
        [GroupType.Pevlis] = "Hips", [GroupType.Spine1] = "Waist", [GroupType.Spine2] = "Chest", [GroupType.Spine3] = "Shoulders",
        [GroupType.LeftArm] = "LeftUpperArm", [GroupType.RightArm] = "RightUpperArm",
        [GroupType.LeftForearm] = "LeftLowerArm", [GroupType.RightForearm] = "RightLowerArm",
        [GroupType.Neck] = "NeckJoint", [GroupType.Head] = "HeadJoint",
    };

    // bone → (parent bone, joint position in model space); "" is the model itself
    static readonly (string Bone, string Parent, Vector3 Joint)[] Skeleton =
    [
        ("Hips", "", new(0, 1.0f, 0)),
        ("LeftThigh", "Hips", new(-0.2f, 1.0f, 0)),
        ("LeftShin", "LeftThigh", new(-0.2f, 0.5f, 0)),
        ("RightThigh", "Hips", new(0.2f, 1.0f, 0)),
        ("RightShin", "RightThigh", new(0.2f, 0.5f, 0)),
        ("Waist", "Hips", new(0, 1.2f, 0)),
        ("Chest", "Waist", new(0, 1.3f, 0)),
        ("Shoulders", "Chest", new(0, 1.5f, 0)),
        ("NeckJoint", "Shoulders", new(0, 1.6f, 0)),
        ("HeadJoint", "NeckJoint", new(0, 1.7f, 0)),
        ("LeftUpperArm", "Shoulders", new(-0.5f, 1.55f, 0)),
        ("LeftLowerArm", "LeftUpperArm", new(-0.5f, 1.2f, 0)),
        ("RightUpperArm", "Shoulders", new(0.5f, 1.55f, 0)),
        ("RightLowerArm", "RightUpperArm", new(0.5f, 1.2f, 0)),
    ];

    /// <summary>Joint of each bone in model space (feet on y = 0, facing +z).</summary>
    public static readonly IReadOnlyDictionary<string, Vector3> Joints = Skeleton.ToDictionary(s => s.Bone, s => s.Joint);

    /// <summary>Bone name → path below the model object, e.g. "Hips/Waist/Chest" (what animation clips address).</summary>
    public static readonly IReadOnlyDictionary<string, string> BonePaths = BuildPaths();

    static Dictionary<string, string> BuildPaths()
    {
        var d = new Dictionary<string, string>();
        foreach (var (bone, parent, _) in Skeleton) d[bone] = parent == "" ? bone : d[parent] + "/" + bone;
        return d;
    }

    /// <summary>The cells of each body part in model space (feet on y = 0, facing +z, left is −x).</summary>
    public static IReadOnlyDictionary<GroupType, VoxelShape> Shapes() => shapes.Value;

    static readonly Lazy<Dictionary<GroupType, VoxelShape>> shapes = new(MakeShapes);

    static Dictionary<GroupType, VoxelShape> MakeShapes()
    {
        VoxelShape S() => new(Cell);
        var leftLeg = S().Box(-0.35f, 0.5f, -0.15f, -0.05f, 1.0f, 0.15f);
        // the foot reaches one cell forward so the runner reads as facing the road
        var leftForeleg = S().Box(-0.35f, 0.1f, -0.15f, -0.05f, 0.5f, 0.15f).Box(-0.35f, 0f, -0.15f, -0.05f, 0.1f, 0.25f);
        var leftArm = S().Box(-0.6f, 1.2f, -0.1f, -0.4f, 1.6f, 0.1f);
        var leftForearm = S().Box(-0.6f, 0.8f, -0.1f, -0.4f, 1.2f, 0.1f);
        // a big round head: the corner cells are dropped, and a nose marks the front
        var head = S().Box(-0.25f, 1.7f, -0.25f, 0.25f, 2.2f, 0.25f)
            .Remove(c => MathF.Abs(c.X) > 0.15f && MathF.Abs(c.Z) > 0.15f && (c.Y > 2.1f || c.Y < 1.8f))
            .Box(-0.05f, 1.85f, 0.25f, 0.05f, 1.95f, 0.35f);
        return new()
        {
            [GroupType.LeftLeg] = leftLeg, [GroupType.RightLeg] = leftLeg.MirrorX(),
            [GroupType.LeftForeleg] = leftForeleg, [GroupType.RightForeleg] = leftForeleg.MirrorX(),
            [GroupType.Pevlis] = S().Box(-0.35f, 1.0f, -0.15f, 0.35f, 1.2f, 0.15f),
            [GroupType.Spine1] = S().Box(-0.3f, 1.2f, -0.15f, 0.3f, 1.3f, 0.15f),
            [GroupType.Spine2] = S().Box(-0.35f, 1.3f, -0.2f, 0.35f, 1.5f, 0.2f),
            [GroupType.Spine3] = S().Box(-0.4f, 1.5f, -0.2f, 0.4f, 1.6f, 0.2f),
            [GroupType.LeftArm] = leftArm, [GroupType.RightArm] = leftArm.MirrorX(),
            [GroupType.LeftForearm] = leftForearm, [GroupType.RightForearm] = leftForearm.MirrorX(),
            [GroupType.Neck] = S().Box(-0.15f, 1.6f, -0.15f, 0.15f, 1.7f, 0.15f),
            [GroupType.Head] = head,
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

        // the fever roll turns this body, so the model hangs below it to roll along; its sphere is only on in the fever
        var fever = GameObject.Detached(FeverBodyName, root.Transform);
        fever.Transform.LocalPosition = new Vector3(0, FeverCentreHeight, 0);
        var sphere = fever.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = FeverRadius;
        sphere.Enabled = false;
        fever.AddComponent<Rigidbody>().IsKinematic = true;
        var pivot = GameObject.Detached(FeverPivotName, fever.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, -FeverCentreHeight, 0);

        // the animator's object is what the gait lowers, so no clip animates the model itself
        var model = GameObject.Detached(ModelName, pivot.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Controller = FigureAnimations.Controller;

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

        var groups = new Dictionary<GroupType, GameObject>();
        var all = Shapes();
        foreach (var part in Enum.GetValues<GroupType>())
        {
            var boneName = PartBone[part];
            var joint = joints[boneName];
            groups[part] = all[part].Build(part.ToString(), bones[boneName], joint, joint, (_, parentPart) => MakeVoxel(parentPart, voxelMaterial));
        }

        // the jump arc starts at the feet, on the road
        var origin = GameObject.Detached(TrajectoryOriginName, root.Transform);
        origin.Transform.LocalPosition = Vector3.Zero;

        return new FigureRig(root, listener, fever, model, animator, origin, voxelMaterial, bones, groups);
    }

    static Transform MakeVoxel(GameObject part, Material material)
    {
        var v = GameObject.Detached(VoxelName, part.Transform);
        v.Tag = VoxelTag;
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Materials = [material];
        // a part's cells touch on an integer grid: the renderer leaves out the faces they hide of each other
        r.Touching = true;
        var c = v.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = VoxelRadius;
        v.AddComponent<Rigidbody>().IsKinematic = true;
        return v.Transform;
    }
}

using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>References into a built boss, so game wiring can fill its voxel groups.</summary>
public sealed record BossRig(
    GameObject Root,
    GameObject Body,
    ClipPlayer Player,
    IReadOnlyList<IReadOnlyList<Rigidbody>> Groups,
    IReadOnlyDictionary<string, Transform> Bones)
{
    public int VoxelCount => Groups.Sum(g => g.Count);
}

/// <summary>
/// The duel's boss: a hulking voxel brute, chunkier than the figure, in eight groups that the hits knock off in
/// order (ornaments, arms, head, chest, belly, legs). Its first child plays the clips; the swing is the default.
/// </summary>
public static class BossBuilder
{
    public const string BodyName = "Body";
    public const string VoxelName = "Voxel";
    public const string SwingClipName = "BossSwing";
    public const string IdleClipName = "BossIdle";
    /// <summary>World size of one boss voxel.</summary>
    public const float Cell = 0.22f;
    /// <summary>The model stands this far behind the boss's origin, so the figure that walks up to the origin stops just in front.</summary>
    public const float Setback = 1.2f;

    /// <summary>Group names in knock-off order (group 0 flies first).</summary>
    public static readonly string[] GroupNames = ["Crest", "LeftArm", "RightArm", "Head", "Chest", "Belly", "LeftLeg", "RightLeg"];

    // bone → (parent, joint in cell units); the model faces +z before it is turned to face the runner
    static readonly (string Bone, string Parent, Vector3 Joint)[] Skeleton =
    [
        ("Hips", "", new(0, 4, 0)),
        ("LeftHip", "Hips", new(-2, 4, 0)),
        ("RightHip", "Hips", new(2, 4, 0)),
        ("Torso", "Hips", new(0, 5, 0)),
        ("Chest", "Torso", new(0, 7, 0)),
        ("Head", "Chest", new(0, 11, 1)),
        ("LeftShoulder", "Chest", new(-5, 11, 0)),
        ("LeftElbow", "LeftShoulder", new(-5, 8, 0)),
        ("RightShoulder", "Chest", new(5, 11, 0)),
        ("RightElbow", "RightShoulder", new(5, 8, 0)),
    ];

    /// <summary>Bone name → path below the body object (what the boss clips address).</summary>
    public static readonly IReadOnlyDictionary<string, string> BonePaths = BuildPaths();

    static Dictionary<string, string> BuildPaths()
    {
        var d = new Dictionary<string, string>();
        foreach (var (bone, parent, _) in Skeleton) d[bone] = parent == "" ? bone : d[parent] + "/" + bone;
        return d;
    }

    sealed record Piece(string Name, string Bone, int Group, VoxelShape Shape, Func<Vector3, bool>? Accent = null);

    static VoxelShape S() => new(1f);

    static IEnumerable<Piece> Pieces(BossStyle style)
    {
        var leftLeg = S().Box(-3, 0, -1, -1, 4, 1).Box(-3, 0, 1, -1, 1, 2);
        yield return new("LeftLeg", "LeftHip", 6, leftLeg);
        yield return new("RightLeg", "RightHip", 7, leftLeg.MirrorX());
        yield return new("Pelvis", "Hips", 5, S().Box(-3, 4, -1, 3, 5, 1));
        yield return new("Belly", "Torso", 5, S().Box(-3, 5, -2, 3, 7, 2).Box(-2, 5, 2, 2, 7, 3));
        // a broad chest with a hump of shoulders behind the head; the hidden core is left out
        var chest = S().Box(-4, 7, -2, 4, 11, 2).Box(-3, 11, -2, 3, 12, 0)
            .Remove(c => MathF.Abs(c.X) < 3 && c.Y > 8 && c.Y < 10 && MathF.Abs(c.Z) < 1);
        yield return new("Chest", "Chest", 4, chest);
        // the head juts forward and low, with a heavy jaw and glowing eyes
        var head = S().Box(-2, 11, 0, 2, 14, 3).Box(-2, 11, 3, 2, 12, 4);
        yield return new("Head", "Head", 3, head, c => c.Y > 12f && c.Y < 13f && c.Z > 2 && MathF.Abs(c.X) > 0.9f && MathF.Abs(c.X) < 1.6f);
        var leftArm = S().Box(-6, 8, -1, -4, 12, 1);
        var leftFist = S().Box(-6, 4, -1, -4, 8, 1).Box(-7, 1, -2, -3, 4, 2);
        yield return new("LeftUpperArm", "LeftShoulder", 1, leftArm);
        yield return new("LeftForearm", "LeftElbow", 1, leftFist);
        yield return new("RightUpperArm", "RightShoulder", 2, leftArm.MirrorX());
        yield return new("RightForearm", "RightElbow", 2, leftFist.MirrorX());

        switch (style)
        {
            case BossStyle.Horned:
                {
                    // curled horns out of the temples, sweeping up and forward
                    var horn = S().Box(-3, 13, 1, -2, 14, 2).Box(-4, 13, 1, -3, 15, 2).Box(-4, 15, 2, -3, 16, 3).Box(-4, 16, 3, -3, 17, 4);
                    yield return new("LeftHorn", "Head", 0, horn, _ => true);
                    yield return new("RightHorn", "Head", 0, horn.MirrorX(), _ => true);
                    // spikes down the back
                    yield return new("Spines", "Chest", 0, S().Box(-1, 9, -3, 1, 10, -2).Box(-1, 11, -3, 1, 12, -2).Box(-1, 12, -1, 1, 13, 0), _ => true);
                    break;
                }
            case BossStyle.Crystal:
                {
                    // crystal shards grow out of the shoulders and the crown
                    var shard = S().Box(-4, 12, -1, -3, 15, 0).Box(-3, 12, 0, -2, 14, 1).Box(-5, 12, 0, -4, 14, 1);
                    yield return new("LeftShards", "Chest", 0, shard, _ => true);
                    yield return new("RightShards", "Chest", 0, shard.MirrorX(), _ => true);
                    yield return new("Crown", "Head", 0, S().Box(-1, 14, 1, 1, 16, 2).Box(0, 14, 0, 1, 15, 1).Box(-2, 14, 2, -1, 15, 3), _ => true);
                    break;
                }
            default:
                {
                    // a knight: plumed helmet rim and broad pauldrons
                    yield return new("Plume", "Head", 0, S().Box(-1, 14, -1, 1, 15, 3).Box(-1, 15, -2, 1, 16, 1), _ => true);
                    var pauldron = S().Box(-7, 11, -2, -4, 12, 2).Box(-7, 10, -2, -6, 11, 2);
                    yield return new("LeftPauldron", "Chest", 0, pauldron, _ => true);
                    yield return new("RightPauldron", "Chest", 0, pauldron.MirrorX(), _ => true);
                    break;
                }
        }
    }

    public static BossRig Build(ColorCycle palette)
    {
        var body = VoxelKit.VoxelMaterial($"Boss {palette.Name}", palette.BossLit, palette.BossShadow);
        var accent = VoxelKit.VoxelMaterial($"Boss accent {palette.Name}", palette.BossAccent, VoxelKit.Darken(palette.BossAccent, 0.7f));
        return Build(palette.BossStyle, body, accent);
    }

    public static BossRig Build(BossStyle style, Material bodyMaterial, Material accentMaterial)
    {
        var root = GameObject.Detached("Boss");
        var model = GameObject.Detached(BodyName, root.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0, Setback);
        // it faces the runner, who comes along +z
        model.Transform.LocalRotation = VMath.Euler(0, 180, 0);
        model.Transform.LocalScale = new Vector3(Cell);

        var bones = new Dictionary<string, Transform>();
        var joints = new Dictionary<string, Vector3> { [""] = Vector3.Zero };
        foreach (var (name, parent, joint) in Skeleton)
        {
            var bone = GameObject.Detached(name, parent == "" ? model.Transform : bones[parent]);
            bone.Transform.LocalPosition = joint - joints[parent];
            bones[name] = bone.Transform;
            joints[name] = joint;
        }

        var groups = GroupNames.Select(_ => new List<Rigidbody>()).ToArray();
        foreach (var piece in Pieces(style))
        {
            var joint = joints[piece.Bone];
            piece.Shape.Build(piece.Name, bones[piece.Bone], joint, joint, (centre, part) =>
            {
                var v = GameObject.Detached(VoxelName, part.Transform);
                var r = v.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Cube;
                r.Materials = [piece.Accent?.Invoke(centre) == true ? accentMaterial : bodyMaterial];
                v.AddComponent<BoxCollider>();
                var rb = v.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.Mass = 0.5f;
                groups[piece.Group].Add(rb);
                return v.Transform;
            });
        }

        var player = model.AddComponent<ClipPlayer>();
        player.Clip = BossClips.Swing;
        player.Clips = [BossClips.Idle, BossClips.Swing];
        // it breathes until the duel asks for the swing
        player.PlayAutomatically = false;

        return new BossRig(root, model, player, groups, bones);
    }
}

/// <summary>The boss's clips for the simple clip player on its body.</summary>
public static class BossClips
{
    public static AnimationClip Swing => swing.Value;
    public static AnimationClip Idle => idle.Value;

    static readonly Lazy<AnimationClip> swing = new(MakeSwing);
    static readonly Lazy<AnimationClip> idle = new(MakeIdle);

    static readonly string[] Bones = ["Hips", "Torso", "Chest", "Head", "LeftShoulder", "LeftElbow", "RightShoulder", "RightElbow"];

    static AnimationClip Make(string name, bool loop, params (float Time, (string Bone, float X, float Y, float Z)[] Angles)[] keys)
    {
        var clip = new AnimationClip(name, loop);
        foreach (var bone in Bones)
            foreach (var (time, angles) in keys)
            {
                var a = angles.FirstOrDefault(x => x.Bone == bone);
                var e = a.Bone is null ? Vector3.Zero : new Vector3(a.X, a.Y, a.Z);
                clip.AddRotationKey(BossBuilder.BonePaths[bone], time, VMath.Euler(e));
            }
        return clip;
    }

    // once a second: the right fist rises overhead and slams down as the torso pitches in, in step with the strikes
    static AnimationClip MakeSwing()
    {
        (string, float, float, float)[] windUp =
        [
            ("Torso", -6, 0, 0), ("Chest", 0, 18, 0), ("Head", -8, 0, 0), ("RightShoulder", -165, 0, -10), ("RightElbow", -45, 0, 0),
            ("LeftShoulder", -35, 0, 10), ("LeftElbow", -70, 0, 0),
        ];
        (string, float, float, float)[] cocked =
        [
            ("Torso", -10, 0, 0), ("Chest", 0, 22, 0), ("Head", -10, 0, 0), ("RightShoulder", -180, 0, -12), ("RightElbow", -60, 0, 0),
            ("LeftShoulder", -40, 0, 12), ("LeftElbow", -75, 0, 0),
        ];
        (string, float, float, float)[] slam =
        [
            ("Hips", 4, 0, 0), ("Torso", 22, 0, 0), ("Chest", 0, -16, 0), ("Head", 12, 0, 0), ("RightShoulder", -55, 0, 5),
            ("RightElbow", -5, 0, 0), ("LeftShoulder", 10, 0, 20), ("LeftElbow", -30, 0, 0),
        ];
        return Make(BossBuilder.SwingClipName, true, (0f, windUp), (0.45f, cocked), (0.6f, slam), (0.75f, slam), (1f, windUp));
    }

    static AnimationClip MakeIdle()
    {
        (string, float, float, float)[] inhale =
        [
            ("Torso", -3, 0, 0), ("Head", -4, 0, 0), ("LeftShoulder", -10, 0, 8), ("RightShoulder", -10, 0, -8),
            ("LeftElbow", -25, 0, 0), ("RightElbow", -25, 0, 0),
        ];
        (string, float, float, float)[] exhale =
        [
            ("Torso", 4, 0, 0), ("Head", 3, 0, 0), ("LeftShoulder", -4, 0, 5), ("RightShoulder", -4, 0, -5),
            ("LeftElbow", -15, 0, 0), ("RightElbow", -15, 0, 0),
        ];
        return Make(BossBuilder.IdleClipName, true, (0f, inhale), (1f, exhale), (2f, inhale));
    }
}

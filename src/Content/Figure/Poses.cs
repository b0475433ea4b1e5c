using System.Numerics;

namespace VoxelRunner.Content;

/// <summary>
/// One key of a pose clip: local Euler angles (degrees) per bone, bones not listed at rest; <paramref name="HipShift"/>
/// moves the hips from their rest place (a crouch, a bob).
/// </summary>
public sealed record PoseKey(float Time, IReadOnlyDictionary<string, Vector3> Angles, Vector3 HipShift = default);

/// <summary>A clip as plain data: keys sorted by time, the last one at <see cref="Length"/>.</summary>
public sealed record PoseClip(string Name, float Length, bool Loop, IReadOnlyList<PoseKey> Keys)
{
    /// <summary>Every bone that any key moves.</summary>
    public IEnumerable<string> Bones => Keys.SelectMany(k => k.Angles.Keys).Distinct();

    /// <summary>The angles of a bone at a time, linear between keys (rest when a key does not list it).</summary>
    public Vector3 Sample(string bone, float time) => Interpolate(time, k => Get(k, bone));

    /// <summary>The hips' offset from rest at a time, linear between keys.</summary>
    public Vector3 SampleHipShift(float time) => Interpolate(time, k => k.HipShift);

    Vector3 Interpolate(float time, Func<PoseKey, Vector3> value)
    {
        if (Loop && Length > 0) time = ((time % Length) + Length) % Length;
        time = Math.Clamp(time, 0f, Length);
        for (int i = 0; i < Keys.Count - 1; i++)
        {
            var a = Keys[i];
            var b = Keys[i + 1];
            if (time > b.Time) continue;
            float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
            return Vector3.Lerp(value(a), value(b), t);
        }
        return value(Keys[^1]);
    }

    static Vector3 Get(PoseKey k, string bone) => k.Angles.TryGetValue(bone, out var v) ? v : Vector3.Zero;
}

/// <summary>
/// The figure's animations as bone rotations. Sign conventions of the bones (rotation about local x):
/// negative swings a leg or arm forward, positive bends a knee back or leans the torso forward;
/// positive z tilts the upper body to the figure's left.
/// </summary>
public static class FigurePoses
{
    public const string Stand = "Stand", Run = "Run", LimpLeft = "LimpLeft", LimpRight = "LimpRight", Crawl = "Crawl",
        JumpTuck = "JumpTuck", JumpDive = "JumpDive", JumpStar = "JumpStar", FeverCurl = "FeverCurl",
        FeverOpen = "FeverOpen", Punch = "Punch", Kick = "Kick", Guard = "Guard", CrawlAttack = "CrawlAttack", Dance = "Dance";

    public static IReadOnlyDictionary<string, PoseClip> All => all.Value;

    static readonly Lazy<Dictionary<string, PoseClip>> all = new(() => Make().ToDictionary(c => c.Name));

    /// <summary>A pose: bone name followed by x, y, z degrees.</summary>
    static Dictionary<string, Vector3> P(params (string Bone, float X, float Y, float Z)[] angles) =>
        angles.ToDictionary(a => a.Bone, a => new Vector3(a.X, a.Y, a.Z));

    static PoseKey K(float t, Dictionary<string, Vector3> pose, float lift = 0f) => new(t, pose, new Vector3(0, lift, 0));

    /// <summary>Left and right swapped, with sideways angles (y, z) negated: the second half of a stride.</summary>
    static Dictionary<string, Vector3> Mirror(Dictionary<string, Vector3> pose)
    {
        var d = new Dictionary<string, Vector3>();
        foreach (var (bone, a) in pose)
        {
            var other = bone.StartsWith("Left", StringComparison.Ordinal) ? "Right" + bone[4..] : bone.StartsWith("Right", StringComparison.Ordinal) ? "Left" + bone[5..] : bone;
            d[other] = new Vector3(a.X, -a.Y, -a.Z);
        }
        return d;
    }

    static PoseClip Loop(string name, float length, params Dictionary<string, Vector3>[] poses) =>
        LoopLifted(name, length, new float[poses.Length], poses);

    /// <summary>A loop whose poses also raise or lower the hips (one lift per pose).</summary>
    static PoseClip LoopLifted(string name, float length, float[] lifts, params Dictionary<string, Vector3>[] poses)
    {
        // evenly spaced keys, closed by the first pose again
        var keys = new List<PoseKey>();
        for (int i = 0; i < poses.Length; i++) keys.Add(K(length * i / poses.Length, poses[i], lifts[i]));
        keys.Add(K(length, poses[0], lifts[0]));
        return new PoseClip(name, length, true, keys);
    }

    static IEnumerable<PoseClip> Make()
    {
        // waiting at the start: a relaxed stance with a slow breath
        var standIn = P(("Chest", -2, 0, 0), ("LeftUpperArm", 0, 0, -8), ("RightUpperArm", 0, 0, 8),
            ("LeftLowerArm", -10, 0, 0), ("RightLowerArm", -10, 0, 0), ("LeftThigh", 0, 0, -3), ("RightThigh", 0, 0, 3));
        var standOut = P(("Chest", 2, 0, 0), ("HeadJoint", 3, 0, 0), ("LeftUpperArm", 0, 0, -11), ("RightUpperArm", 0, 0, 11),
            ("LeftLowerArm", -14, 0, 0), ("RightLowerArm", -14, 0, 0), ("LeftThigh", 0, 0, -3), ("RightThigh", 0, 0, 3));
        yield return Loop(Stand, 2.4f, standIn, standOut);

        // the left foot lands ahead, then passes under the body while the right knee drives through high
        var contact = P(("Waist", 12, 0, 0), ("Hips", 0, 8, 0), ("Chest", 0, -12, 0), ("HeadJoint", -10, 4, 0),
            ("LeftThigh", -45, 0, 0), ("LeftShin", 22, 0, 0), ("RightThigh", 28, 0, 0), ("RightShin", 70, 0, 0),
            ("LeftUpperArm", 40, 0, 4), ("LeftLowerArm", -45, 0, 0), ("RightUpperArm", -45, 0, -4), ("RightLowerArm", -80, 0, 0));
        var passing = P(("Waist", 14, 0, 0), ("HeadJoint", -12, 0, 0),
            ("LeftThigh", 8, 0, 0), ("LeftShin", 15, 0, 0), ("RightThigh", -62, 0, 0), ("RightShin", 110, 0, 0),
            ("LeftUpperArm", 0, 0, 5), ("LeftLowerArm", -75, 0, 0), ("RightUpperArm", -10, 0, -5), ("RightLowerArm", -75, 0, 0));
        // lowest on landing, highest while the legs pass
        yield return LoopLifted(Run, 0.5f, [-0.06f, 0.03f, -0.06f, 0.03f], contact, passing, Mirror(contact), Mirror(passing));

        // hop on the left leg, the right one hangs bent; the torso leans over the standing leg
        var limpDown = P(("Waist", 8, 0, 10), ("HeadJoint", -6, 0, -6), ("LeftThigh", -25, 0, 0), ("LeftShin", 35, 0, 0),
            ("RightThigh", -25, 0, -8), ("RightShin", 80, 0, 0),
            ("LeftUpperArm", 20, 0, 25), ("LeftLowerArm", -30, 0, 0), ("RightUpperArm", -25, 0, -35), ("RightLowerArm", -40, 0, 0));
        var limpUp = P(("Waist", 4, 0, 4), ("HeadJoint", -4, 0, -2), ("LeftThigh", 15, 0, 0), ("LeftShin", 5, 0, 0),
            ("RightThigh", -35, 0, -8), ("RightShin", 90, 0, 0),
            ("LeftUpperArm", -15, 0, 15), ("LeftLowerArm", -40, 0, 0), ("RightUpperArm", 10, 0, -20), ("RightLowerArm", -40, 0, 0));
        yield return LoopLifted(LimpLeft, 0.6f, [-0.07f, 0.03f], limpDown, limpUp);
        yield return LoopLifted(LimpRight, 0.6f, [-0.07f, 0.03f], Mirror(limpDown), Mirror(limpUp));

        // no legs: chest close to the ground, the arms pull the body along
        // each arm in turn reaches ahead, plants, pulls the body past it and lifts to reach again; the right arm
        // is half a cycle behind the left
        Dictionary<string, Vector3> CrawlPose(int phase)
        {
            (float Upper, float Lower)[] arm = [(-130, -10), (-100, 0), (-55, -35), (-115, -75)];
            var (lu, ll) = arm[phase];
            var (ru, rl) = arm[(phase + 2) % 4];
            float sway = phase % 2 == 0 ? 6 : -6;
            return P(("Hips", 45, 0, sway), ("Chest", 0, phase < 2 ? 8 : -8, -sway), ("NeckJoint", -10, 0, 0), ("HeadJoint", -35, 0, 0),
                ("LeftUpperArm", lu, 0, 8), ("LeftLowerArm", ll, 0, 0), ("RightUpperArm", ru, 0, -8), ("RightLowerArm", rl, 0, 0));
        }
        yield return LoopLifted(Crawl, 0.8f, [0.1f, 0.12f, 0.1f, 0.12f], CrawlPose(0), CrawlPose(1), CrawlPose(2), CrawlPose(3));

        yield return new PoseClip(JumpTuck, 0.6f, false,
        [
            K(0f, P(("Waist", 15, 0, 0), ("LeftThigh", -20, 0, 0), ("LeftShin", 40, 0, 0), ("RightThigh", -20, 0, 0),
                ("RightShin", 40, 0, 0), ("LeftUpperArm", 30, 0, 10), ("RightUpperArm", 30, 0, -10))),
            K(0.25f, P(("Waist", -5, 0, 0), ("LeftThigh", -70, 0, 0), ("LeftShin", 100, 0, 0), ("RightThigh", -55, 0, 0),
                ("RightShin", 90, 0, 0), ("LeftUpperArm", -160, 0, 15), ("LeftLowerArm", -10, 0, 0), ("RightUpperArm", -160, 0, -15),
                ("RightLowerArm", -10, 0, 0))),
            K(0.6f, P(("Waist", 5, 0, 0), ("LeftThigh", -35, 0, 0), ("LeftShin", 50, 0, 0), ("RightThigh", -30, 0, 0),
                ("RightShin", 45, 0, 0), ("LeftUpperArm", -100, 0, 30), ("RightUpperArm", -100, 0, -30))),
        ]);
        // a flat dive with the arms stretched ahead, for fast long jumps
        yield return new PoseClip(JumpDive, 0.5f, false,
        [
            K(0f, P(("Waist", 20, 0, 0), ("LeftThigh", -20, 0, 0), ("RightThigh", 10, 0, 0), ("RightShin", 40, 0, 0))),
            K(0.3f, P(("Hips", 35, 0, 0), ("Waist", 10, 0, 0), ("HeadJoint", -40, 0, 0), ("LeftThigh", 25, 0, 0),
                ("LeftShin", 15, 0, 0), ("RightThigh", 30, 0, 0), ("RightShin", 25, 0, 0),
                ("LeftUpperArm", -170, 0, 8), ("RightUpperArm", -170, 0, -8))),
            K(0.5f, P(("Hips", 30, 0, 0), ("HeadJoint", -35, 0, 0), ("LeftThigh", 20, 0, 0), ("RightThigh", 25, 0, 0),
                ("RightShin", 30, 0, 0), ("LeftUpperArm", -165, 0, 12), ("RightUpperArm", -165, 0, -12))),
        ]);
        // a star: arms and legs spread sideways
        yield return new PoseClip(JumpStar, 0.5f, false,
        [
            K(0f, P(("Waist", 10, 0, 0), ("LeftThigh", -15, 0, 0), ("LeftShin", 30, 0, 0), ("RightThigh", -15, 0, 0),
                ("RightShin", 30, 0, 0))),
            K(0.25f, P(("HeadJoint", 15, 0, 0), ("LeftThigh", 0, 0, -30), ("RightThigh", 0, 0, 30),
                ("LeftUpperArm", 0, 0, -130), ("RightUpperArm", 0, 0, 130), ("LeftLowerArm", 0, 0, -15), ("RightLowerArm", 0, 0, 15))),
            K(0.5f, P(("LeftThigh", -10, 0, -20), ("LeftShin", 20, 0, 0), ("RightThigh", -10, 0, 20),
                ("RightShin", 20, 0, 0), ("LeftUpperArm", 0, 0, -100), ("RightUpperArm", 0, 0, 100))),
        ]);

        // curled into a ball for the roll, and back out of it
        var ball = P(("Waist", 45, 0, 0), ("Chest", 30, 0, 0), ("NeckJoint", 20, 0, 0), ("HeadJoint", 20, 0, 0),
            ("LeftThigh", -120, 0, 0), ("LeftShin", 140, 0, 0), ("RightThigh", -120, 0, 0), ("RightShin", 140, 0, 0),
            ("LeftUpperArm", -60, 0, 20), ("LeftLowerArm", -100, 0, 0), ("RightUpperArm", -60, 0, -20), ("RightLowerArm", -100, 0, 0));
        yield return new PoseClip(FeverCurl, 0.25f, false, [K(0f, P()), K(0.25f, ball)]);
        yield return new PoseClip(FeverOpen, 0.4f, false,
        [
            K(0f, ball),
            K(0.25f, P(("Waist", -10, 0, 0), ("LeftUpperArm", -20, 0, 60), ("RightUpperArm", -20, 0, -60))),
            K(0.4f, P()),
        ]);

        yield return new PoseClip(Punch, 0.35f, false,
        [
            K(0f, P(("Chest", 0, 15, 0), ("RightUpperArm", -30, 0, -10), ("RightLowerArm", -110, 0, 0), ("LeftUpperArm", -40, 0, 10),
                ("LeftLowerArm", -100, 0, 0), ("LeftThigh", -20, 0, 0), ("LeftShin", 25, 0, 0))),
            K(0.12f, P(("Waist", 8, 0, 0), ("Chest", 0, -25, 0), ("RightUpperArm", -90, 0, 5), ("RightLowerArm", -5, 0, 0),
                ("LeftUpperArm", -40, 0, 10), ("LeftLowerArm", -110, 0, 0), ("LeftThigh", -25, 0, 0), ("LeftShin", 25, 0, 0))),
            K(0.35f, P(("Chest", 0, 10, 0), ("RightUpperArm", -30, 0, -10), ("RightLowerArm", -110, 0, 0), ("LeftUpperArm", -40, 0, 10),
                ("LeftLowerArm", -100, 0, 0), ("LeftThigh", -20, 0, 0), ("LeftShin", 25, 0, 0))),
        ]);
        yield return new PoseClip(Kick, 0.45f, false,
        [
            K(0f, P(("RightThigh", -30, 0, 0), ("RightShin", 90, 0, 0), ("LeftUpperArm", -30, 0, 20), ("RightUpperArm", -30, 0, -20),
                ("LeftLowerArm", -90, 0, 0), ("RightLowerArm", -90, 0, 0))),
            K(0.18f, P(("Waist", -15, 0, 0), ("RightThigh", -95, 0, 0), ("RightShin", 0, 0, 0), ("LeftShin", 10, 0, 0),
                ("LeftUpperArm", 10, 0, 45), ("RightUpperArm", 20, 0, -45))),
            K(0.45f, P(("RightThigh", -20, 0, 0), ("RightShin", 40, 0, 0), ("LeftUpperArm", -30, 0, 20), ("RightUpperArm", -30, 0, -20),
                ("LeftLowerArm", -90, 0, 0), ("RightLowerArm", -90, 0, 0))),
        ]);

        // standing guard with a slow breath
        var guardIn = P(("Chest", -2, 0, 0), ("LeftUpperArm", -35, 0, 12), ("LeftLowerArm", -95, 0, 0), ("RightUpperArm", -30, 0, -12),
            ("RightLowerArm", -100, 0, 0), ("LeftThigh", -12, 0, -4), ("LeftShin", 15, 0, 0), ("RightThigh", 8, 0, 4),
            ("RightShin", 10, 0, 0));
        var guardOut = P(("Chest", 3, 0, 0), ("HeadJoint", 3, 0, 0), ("LeftUpperArm", -38, 0, 14), ("LeftLowerArm", -100, 0, 0),
            ("RightUpperArm", -33, 0, -14), ("RightLowerArm", -105, 0, 0), ("LeftThigh", -14, 0, -4), ("LeftShin", 20, 0, 0),
            ("RightThigh", 6, 0, 4), ("RightShin", 15, 0, 0));
        yield return Loop(Guard, 2f, guardIn, guardOut);

        // without legs: a swipe with the right arm from the crawl
        // without legs: propped on the left arm, the right one swipes down again and again
        var swipeUp = P(("Hips", 35, 0, -4), ("Chest", 0, 15, 0), ("HeadJoint", -30, 0, 0), ("LeftUpperArm", -95, 0, 10),
            ("RightUpperArm", -190, 0, -15), ("RightLowerArm", -20, 0, 0));
        var swipeDown = P(("Hips", 50, 0, 4), ("Chest", 0, -20, 0), ("HeadJoint", -40, 0, 0), ("LeftUpperArm", -95, 0, 10),
            ("RightUpperArm", -100, 0, 10), ("RightLowerArm", -10, 0, 0));
        yield return new PoseClip(CrawlAttack, 0.6f, true,
            [K(0f, swipeUp, 0.1f), K(0.22f, swipeDown, 0.1f), K(0.6f, swipeUp, 0.1f)]);

        // arms up, hips swaying from side to side
        var danceA = P(("Hips", 0, 0, 8), ("Chest", 0, 0, -12), ("HeadJoint", 0, 10, 6), ("LeftUpperArm", 0, 0, -150),
            ("LeftLowerArm", 0, 0, -30), ("RightUpperArm", 0, 0, 120), ("RightLowerArm", 0, 0, 40),
            ("LeftThigh", -10, 0, -6), ("LeftShin", 25, 0, 0), ("RightThigh", 0, 0, 2));
        var danceMid = P(("LeftUpperArm", 0, 0, -165), ("RightUpperArm", 0, 0, 165), ("LeftThigh", -15, 0, 0),
            ("LeftShin", 30, 0, 0), ("RightThigh", -15, 0, 0), ("RightShin", 30, 0, 0));
        yield return Loop(Dance, 1.2f, danceA, danceMid, Mirror(danceA), danceMid);
    }
}

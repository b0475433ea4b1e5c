using System.Numerics;

namespace VoxelRunner.Content;

/// <summary>One key of a pose clip: local Euler angles (degrees) per bone; bones not listed are at rest.</summary>
public sealed record PoseKey(float Time, IReadOnlyDictionary<string, Vector3> Angles);

/// <summary>A clip as plain data: keys sorted by time, the last one at <see cref="Length"/>.</summary>
public sealed record PoseClip(string Name, float Length, bool Loop, IReadOnlyList<PoseKey> Keys)
{
    /// <summary>Every bone that any key moves.</summary>
    public IEnumerable<string> Bones => Keys.SelectMany(k => k.Angles.Keys).Distinct();

    /// <summary>The angles of a bone at a time, linear between keys (rest when a key does not list it).</summary>
    public Vector3 Sample(string bone, float time)
    {
        if (Loop && Length > 0) time = ((time % Length) + Length) % Length;
        time = Math.Clamp(time, 0f, Length);
        for (int i = 0; i < Keys.Count - 1; i++)
        {
            var a = Keys[i];
            var b = Keys[i + 1];
            if (time > b.Time) continue;
            float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
            return Vector3.Lerp(Get(a, bone), Get(b, bone), t);
        }
        return Get(Keys[^1], bone);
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
    public const string Run = "Run", LimpLeft = "LimpLeft", LimpRight = "LimpRight", Crawl = "Crawl",
        Jump = "Jump", JumpSpeed = "JumpSpeed", JumpVariant = "JumpVariant", FeverStart = "FeverStart",
        FeverEnd = "FeverEnd", Punch = "Punch", Kick = "Kick", Idle = "Idle", CrawlAttack = "CrawlAttack", Dance = "Dance";

    public static IReadOnlyDictionary<string, PoseClip> All => all.Value;

    static readonly Lazy<Dictionary<string, PoseClip>> all = new(() => Make().ToDictionary(c => c.Name));

    /// <summary>A pose: bone name followed by x, y, z degrees.</summary>
    static Dictionary<string, Vector3> P(params (string Bone, float X, float Y, float Z)[] angles) =>
        angles.ToDictionary(a => a.Bone, a => new Vector3(a.X, a.Y, a.Z));

    static PoseKey K(float t, Dictionary<string, Vector3> pose) => new(t, pose);

    /// <summary>Left and right swapped, with sideways angles (y, z) negated: the second half of a stride.</summary>
    static Dictionary<string, Vector3> Mirror(Dictionary<string, Vector3> pose)
    {
        var d = new Dictionary<string, Vector3>();
        foreach (var (bone, a) in pose)
        {
            var other = bone.StartsWith("Left") ? "Right" + bone[4..] : bone.StartsWith("Right") ? "Left" + bone[5..] : bone;
            d[other] = new Vector3(a.X, -a.Y, -a.Z);
        }
        return d;
    }

    static PoseClip Loop(string name, float length, params Dictionary<string, Vector3>[] poses)
    {
        // evenly spaced keys, closed by the first pose again
        var keys = new List<PoseKey>();
        for (int i = 0; i < poses.Length; i++) keys.Add(K(length * i / poses.Length, poses[i]));
        keys.Add(K(length, poses[0]));
        return new PoseClip(name, length, true, keys);
    }

    static IEnumerable<PoseClip> Make()
    {
        var contact = P(("Spine1", 10, 0, 0), ("Hips", 0, 8, 0), ("Spine2", 0, -12, 0), ("Head", -8, 4, 0),
            ("LeftUpperLeg", -38, 0, 0), ("LeftLowerLeg", 18, 0, 0), ("RightUpperLeg", 30, 0, 0), ("RightLowerLeg", 65, 0, 0),
            ("LeftUpperArm", 38, 0, 4), ("LeftLowerArm", -35, 0, 0), ("RightUpperArm", -40, 0, -4), ("RightLowerArm", -70, 0, 0));
        var passing = P(("Spine1", 12, 0, 0), ("Head", -10, 0, 0),
            ("LeftUpperLeg", -5, 0, 0), ("LeftLowerLeg", 25, 0, 0), ("RightUpperLeg", -30, 0, 0), ("RightLowerLeg", 95, 0, 0),
            ("LeftUpperArm", 5, 0, 4), ("LeftLowerArm", -55, 0, 0), ("RightUpperArm", -5, 0, -4), ("RightLowerArm", -55, 0, 0));
        yield return Loop(Run, 0.5f, contact, passing, Mirror(contact), Mirror(passing));

        // hop on the left leg, the right one hangs bent; the torso leans over the standing leg
        var limpDown = P(("Spine1", 8, 0, 10), ("Head", -6, 0, -6), ("LeftUpperLeg", -25, 0, 0), ("LeftLowerLeg", 35, 0, 0),
            ("RightUpperLeg", -25, 0, -8), ("RightLowerLeg", 80, 0, 0),
            ("LeftUpperArm", 20, 0, 25), ("LeftLowerArm", -30, 0, 0), ("RightUpperArm", -25, 0, -35), ("RightLowerArm", -40, 0, 0));
        var limpUp = P(("Spine1", 4, 0, 4), ("Head", -4, 0, -2), ("LeftUpperLeg", 15, 0, 0), ("LeftLowerLeg", 5, 0, 0),
            ("RightUpperLeg", -35, 0, -8), ("RightLowerLeg", 90, 0, 0),
            ("LeftUpperArm", -15, 0, 15), ("LeftLowerArm", -40, 0, 0), ("RightUpperArm", 10, 0, -20), ("RightLowerArm", -40, 0, 0));
        yield return Loop(LimpLeft, 0.6f, limpDown, limpUp);
        yield return Loop(LimpRight, 0.6f, Mirror(limpDown), Mirror(limpUp));

        // no legs: chest close to the ground, the arms pull the body along
        var crawlA = P(("Hips", 55, 0, 0), ("Spine2", 10, 8, 0), ("Head", -45, 0, 0),
            ("LeftUpperArm", -150, 0, 10), ("LeftLowerArm", 20, 0, 0), ("RightUpperArm", -70, 0, -10), ("RightLowerArm", -30, 0, 0));
        yield return Loop(Crawl, 0.8f, crawlA, Mirror(crawlA));

        yield return new PoseClip(Jump, 0.6f, false,
        [
            K(0f, P(("Spine1", 15, 0, 0), ("LeftUpperLeg", -20, 0, 0), ("LeftLowerLeg", 40, 0, 0), ("RightUpperLeg", -20, 0, 0),
                ("RightLowerLeg", 40, 0, 0), ("LeftUpperArm", 30, 0, 10), ("RightUpperArm", 30, 0, -10))),
            K(0.25f, P(("Spine1", -5, 0, 0), ("LeftUpperLeg", -70, 0, 0), ("LeftLowerLeg", 100, 0, 0), ("RightUpperLeg", -55, 0, 0),
                ("RightLowerLeg", 90, 0, 0), ("LeftUpperArm", -160, 0, 15), ("LeftLowerArm", -10, 0, 0), ("RightUpperArm", -160, 0, -15),
                ("RightLowerArm", -10, 0, 0))),
            K(0.6f, P(("Spine1", 5, 0, 0), ("LeftUpperLeg", -35, 0, 0), ("LeftLowerLeg", 50, 0, 0), ("RightUpperLeg", -30, 0, 0),
                ("RightLowerLeg", 45, 0, 0), ("LeftUpperArm", -100, 0, 30), ("RightUpperArm", -100, 0, -30))),
        ]);
        // a flat dive with the arms stretched ahead, for fast long jumps
        yield return new PoseClip(JumpSpeed, 0.5f, false,
        [
            K(0f, P(("Spine1", 20, 0, 0), ("LeftUpperLeg", -20, 0, 0), ("RightUpperLeg", 10, 0, 0), ("RightLowerLeg", 40, 0, 0))),
            K(0.3f, P(("Hips", 35, 0, 0), ("Spine1", 10, 0, 0), ("Head", -40, 0, 0), ("LeftUpperLeg", 25, 0, 0),
                ("LeftLowerLeg", 15, 0, 0), ("RightUpperLeg", 30, 0, 0), ("RightLowerLeg", 25, 0, 0),
                ("LeftUpperArm", -170, 0, 8), ("RightUpperArm", -170, 0, -8))),
            K(0.5f, P(("Hips", 30, 0, 0), ("Head", -35, 0, 0), ("LeftUpperLeg", 20, 0, 0), ("RightUpperLeg", 25, 0, 0),
                ("RightLowerLeg", 30, 0, 0), ("LeftUpperArm", -165, 0, 12), ("RightUpperArm", -165, 0, -12))),
        ]);
        // a star: arms and legs spread sideways
        yield return new PoseClip(JumpVariant, 0.5f, false,
        [
            K(0f, P(("Spine1", 10, 0, 0), ("LeftUpperLeg", -15, 0, 0), ("LeftLowerLeg", 30, 0, 0), ("RightUpperLeg", -15, 0, 0),
                ("RightLowerLeg", 30, 0, 0))),
            K(0.25f, P(("Head", 15, 0, 0), ("LeftUpperLeg", 0, 0, -30), ("RightUpperLeg", 0, 0, 30),
                ("LeftUpperArm", 0, 0, -130), ("RightUpperArm", 0, 0, 130), ("LeftLowerArm", 0, 0, -15), ("RightLowerArm", 0, 0, 15))),
            K(0.5f, P(("LeftUpperLeg", -10, 0, -20), ("LeftLowerLeg", 20, 0, 0), ("RightUpperLeg", -10, 0, 20),
                ("RightLowerLeg", 20, 0, 0), ("LeftUpperArm", 0, 0, -100), ("RightUpperArm", 0, 0, 100))),
        ]);

        // curled into a ball for the roll, and back out of it
        var ball = P(("Spine1", 45, 0, 0), ("Spine2", 30, 0, 0), ("Neck", 20, 0, 0), ("Head", 20, 0, 0),
            ("LeftUpperLeg", -120, 0, 0), ("LeftLowerLeg", 140, 0, 0), ("RightUpperLeg", -120, 0, 0), ("RightLowerLeg", 140, 0, 0),
            ("LeftUpperArm", -60, 0, 20), ("LeftLowerArm", -100, 0, 0), ("RightUpperArm", -60, 0, -20), ("RightLowerArm", -100, 0, 0));
        yield return new PoseClip(FeverStart, 0.25f, false, [K(0f, P()), K(0.25f, ball)]);
        yield return new PoseClip(FeverEnd, 0.4f, false,
        [
            K(0f, ball),
            K(0.25f, P(("Spine1", -10, 0, 0), ("LeftUpperArm", -20, 0, 60), ("RightUpperArm", -20, 0, -60))),
            K(0.4f, P()),
        ]);

        yield return new PoseClip(Punch, 0.35f, false,
        [
            K(0f, P(("Spine2", 0, 15, 0), ("RightUpperArm", -30, 0, -10), ("RightLowerArm", -110, 0, 0), ("LeftUpperArm", -40, 0, 10),
                ("LeftLowerArm", -100, 0, 0), ("LeftUpperLeg", -20, 0, 0), ("LeftLowerLeg", 25, 0, 0))),
            K(0.12f, P(("Spine1", 8, 0, 0), ("Spine2", 0, -25, 0), ("RightUpperArm", -90, 0, 5), ("RightLowerArm", -5, 0, 0),
                ("LeftUpperArm", -40, 0, 10), ("LeftLowerArm", -110, 0, 0), ("LeftUpperLeg", -25, 0, 0), ("LeftLowerLeg", 25, 0, 0))),
            K(0.35f, P(("Spine2", 0, 10, 0), ("RightUpperArm", -30, 0, -10), ("RightLowerArm", -110, 0, 0), ("LeftUpperArm", -40, 0, 10),
                ("LeftLowerArm", -100, 0, 0), ("LeftUpperLeg", -20, 0, 0), ("LeftLowerLeg", 25, 0, 0))),
        ]);
        yield return new PoseClip(Kick, 0.45f, false,
        [
            K(0f, P(("RightUpperLeg", -30, 0, 0), ("RightLowerLeg", 90, 0, 0), ("LeftUpperArm", -30, 0, 20), ("RightUpperArm", -30, 0, -20),
                ("LeftLowerArm", -90, 0, 0), ("RightLowerArm", -90, 0, 0))),
            K(0.18f, P(("Spine1", -15, 0, 0), ("RightUpperLeg", -95, 0, 0), ("RightLowerLeg", 0, 0, 0), ("LeftLowerLeg", 10, 0, 0),
                ("LeftUpperArm", 10, 0, 45), ("RightUpperArm", 20, 0, -45))),
            K(0.45f, P(("RightUpperLeg", -20, 0, 0), ("RightLowerLeg", 40, 0, 0), ("LeftUpperArm", -30, 0, 20), ("RightUpperArm", -30, 0, -20),
                ("LeftLowerArm", -90, 0, 0), ("RightLowerArm", -90, 0, 0))),
        ]);

        // standing guard with a slow breath
        var guardIn = P(("Spine2", -2, 0, 0), ("LeftUpperArm", -35, 0, 12), ("LeftLowerArm", -95, 0, 0), ("RightUpperArm", -30, 0, -12),
            ("RightLowerArm", -100, 0, 0), ("LeftUpperLeg", -12, 0, -4), ("LeftLowerLeg", 15, 0, 0), ("RightUpperLeg", 8, 0, 4),
            ("RightLowerLeg", 10, 0, 0));
        var guardOut = P(("Spine2", 3, 0, 0), ("Head", 3, 0, 0), ("LeftUpperArm", -38, 0, 14), ("LeftLowerArm", -100, 0, 0),
            ("RightUpperArm", -33, 0, -14), ("RightLowerArm", -105, 0, 0), ("LeftUpperLeg", -14, 0, -4), ("LeftLowerLeg", 20, 0, 0),
            ("RightUpperLeg", 6, 0, 4), ("RightLowerLeg", 15, 0, 0));
        yield return Loop(Idle, 2f, guardIn, guardOut);

        // without legs: a swipe with the right arm from the crawl
        yield return new PoseClip(CrawlAttack, 0.5f, false,
        [
            K(0f, P(("Hips", 50, 0, 0), ("Head", -40, 0, 0), ("RightUpperArm", -170, 0, -20), ("LeftUpperArm", -90, 0, 10))),
            K(0.2f, P(("Hips", 60, 0, 0), ("Spine2", 0, -20, 0), ("Head", -45, 0, 0), ("RightUpperArm", -60, 0, 10),
                ("RightLowerArm", -20, 0, 0), ("LeftUpperArm", -90, 0, 10))),
            K(0.5f, P(("Hips", 50, 0, 0), ("Head", -40, 0, 0), ("RightUpperArm", -150, 0, -20), ("LeftUpperArm", -90, 0, 10))),
        ]);

        // arms up, hips swaying from side to side
        var danceA = P(("Hips", 0, 0, 8), ("Spine2", 0, 0, -12), ("Head", 0, 10, 6), ("LeftUpperArm", 0, 0, -150),
            ("LeftLowerArm", 0, 0, -30), ("RightUpperArm", 0, 0, 120), ("RightLowerArm", 0, 0, 40),
            ("LeftUpperLeg", -10, 0, -6), ("LeftLowerLeg", 25, 0, 0), ("RightUpperLeg", 0, 0, 2));
        var danceMid = P(("LeftUpperArm", 0, 0, -165), ("RightUpperArm", 0, 0, 165), ("LeftUpperLeg", -15, 0, 0),
            ("LeftLowerLeg", 30, 0, 0), ("RightUpperLeg", -15, 0, 0), ("RightLowerLeg", 30, 0, 0));
        yield return Loop(Dance, 1.2f, danceA, danceMid, Mirror(danceA), danceMid);
    }
}

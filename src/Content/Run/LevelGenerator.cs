using System.Globalization;

namespace VoxelRunner.Content;

/// <summary>How hard a generated level is; each step up packs the hazards closer and makes them bigger and faster.</summary>
public enum LevelDifficulty { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>
/// Makes levels from the object kinds the game has (walls, saws, pickups, the fever orb of
/// <see cref="LevelObjectKinds.Standard"/>, whose footprints space them out), the same level for the same
/// seed and difficulty on any machine (its own generator, no shared state). What it makes is within the level
/// budget and passes the level check; <see cref="Generate"/> tries the next stretch of layout when a draw does not.
/// </summary>
public static class LevelGenerator
{
    /// <summary>The seed of a date: the date itself as a number (2027-01-04 is 20270104), times 100 to leave room for retries.</summary>
    public static int SeedOf(DateOnly date) => (date.Year * 10000 + date.Month * 100 + date.Day) * 100;

    public static string DayOf(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A level for this seed and difficulty that passes the level check.</summary>
    public static LevelFile Generate(int seed, LevelDifficulty difficulty)
    {
        for (int attempt = 0; ; attempt++)
        {
            var level = Draw(seed, difficulty, attempt);
            if (LevelFiles.Check("generated", level).Count == 0) return level;
            if (attempt > 50) throw new InvalidOperationException($"seed {seed}: no level passed the check");
        }
    }

    static LevelFile Draw(int seed, LevelDifficulty difficulty, int attempt)
    {
        // a mix of our own: HashCode is seeded per process
        var r = new Random(unchecked(seed * 31 + (int)difficulty * 7919 + attempt * 104729) & int.MaxValue);
        int d = (int)difficulty;
        float Range(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        // to whole thousandths as well, so the level written to a file reads back as the same numbers
        static float Round(float v, float step) => MathF.Round(MathF.Round(v / step) * step, 3);

        float length = Round(Range(55f, 70f) + d * 12f, 1f);
        var objects = new List<LevelObject>();
        float z = Range(9f, 11f);
        bool fever = false;
        int hazards = 0;
        while (z < length - 6f)
        {
            // a run of one to three hazards with a landing space between them that narrows at each step up, then a breather
            int run = 1 + r.Next(Math.Min(3, 1 + d));
            for (int k = 0; k < run && z < length - 6f; k++)
            {
                int first = objects.Count;
                Hazard(objects, r, d, z, Range, Round);
                // how far the hazard reaches along the road, as its kind lays it out
                float depth = 0f;
                for (int i = first; i < objects.Count; i++)
                    if (LevelObjectKinds.Standard.Find(objects[i].kind)?.Footprint(objects[i]) is { } box) depth = MathF.Max(depth, box.z1 - z);
                hazards++;
                z += depth + Landing[d] + Range(0f, 0.5f * Landing[d]);
            }
            float gap = Range(7f, 10f) - d;
            // cubes to fly back on the breather, fewer on harder levels
            if (r.NextDouble() < 0.85 - 0.15 * d && z + gap / 2f < length - 3f)
            {
                float at = Round(z + gap / 2f - 2f, 0.1f);
                if (!fever && d <= 1 && hazards >= 2 && r.NextDouble() < 0.3)
                {
                    objects.Add(new LevelObject { kind = LevelKinds.Fever, z = at, y = 0.8f });
                    fever = true;
                }
                else objects.Add(new LevelObject { kind = LevelKinds.Pickup, z = at, y = r.NextDouble() < 0.4 ? 2.2f : 0f, count = 10 - 2 * d });
            }
            z += gap;
        }
        return new LevelFile
        {
            version = LevelFile.CurrentVersion,
            name = string.Create(CultureInfo.InvariantCulture, $"Generated {seed} {difficulty}"),
            length = length,
            objects = objects,
        };
    }

    /// <summary>Room to land between two hazards of a run, per difficulty: a quarter of a second's slip of the aim is about a unit.</summary>
    static readonly float[] Landing = [7f, 2.3f, 1.9f];

    /// <summary>Lays one hazard at z: a wall across the road or a saw (a pair of them on the harder steps).</summary>
    static void Hazard(List<LevelObject> objects, Random r, int d, float z, Func<float, float, float> Range, Func<float, float, float> Round)
    {
        if (r.NextDouble() < 0.3 + 0.1 * d)
        {
            if (d >= 2 && r.NextDouble() < 0.25 * (d - 1))
            {
                float speed = Round(Range(0.7f, 1.0f) + 0.15f * d, 0.05f);
                objects.Add(Saw(Round(z, 0.1f), -1.2f, 1.2f, speed, 0.5f, Round(Range(0f, 0.5f), 0.05f)));
                objects.Add(Saw(Round(z + 1.2f, 0.1f), 1.2f, 1.2f, speed, 0.5f, Round(Range(0.5f, 1f), 0.05f)));
                return;
            }
            objects.Add(Saw(Round(z, 0.1f), 0f, 2f, Round(Range(0.35f, 0.6f) + 0.2f * d, 0.05f), 0.6f, Round(Range(0f, 1f), 0.05f)));
            return;
        }
        // a wall across the road: taller and deeper the harder the level
        int height = r.Next(3 + d, 5 + 2 * d);
        int layers = r.NextDouble() < 0.2 * d ? 2 : 1;
        objects.Add(new LevelObject { kind = LevelKinds.Wall, z = Round(z, 0.1f), width = 20, height = height, depth = layers, brick = 0.25f });
    }

    static LevelObject Saw(float z, float x, float range, float speed, float radius, float phase) =>
        new() { kind = LevelKinds.Saw, z = z, x = x, range = range, speed = speed, height = 0, radius = radius, phase = phase };
}

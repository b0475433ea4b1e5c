using System.Globalization;

namespace VoxelRunner.Content;

/// <summary>How hard a generated level is; each step up packs the hazards closer and makes them bigger and faster.</summary>
public enum LevelDifficulty { Easy = 0, Normal = 1, Hard = 2, Expert = 3 }

/// <summary>
/// Makes levels from the object kinds the game has (walls, saws, pickups, the fever orb), the same level for the same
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
        static float Round(float v, float step) => MathF.Round(v / step) * step;

        float length = Round(Range(55f, 70f) + d * 8f, 1f);
        var objects = new List<LevelObject>();
        float z = Range(9f, 11f);
        bool fever = false;
        int hazards = 0;
        while (z < length - 6f)
        {
            // walls and saws by turns of chance; harder levels see more saws and faster ones
            bool saw = r.NextDouble() < 0.3 + 0.1 * d;
            if (saw)
            {
                bool pair = d >= 2 && r.NextDouble() < 0.25 * (d - 1) && z + 3f < length - 6f;
                if (pair)
                {
                    float speed = Round(Range(0.7f, 1.0f) + 0.15f * d, 0.05f);
                    objects.Add(Saw(Round(z, 0.1f), -1.2f, 1.2f, speed, 0.5f, Round(Range(0f, 0.5f), 0.05f)));
                    objects.Add(Saw(Round(z + 2.4f, 0.1f), 1.2f, 1.2f, speed, 0.5f, Round(Range(0.5f, 1f), 0.05f)));
                    z += 2.4f;
                }
                else
                {
                    float speed = Round(Range(0.35f, 0.6f) + 0.2f * d, 0.05f);
                    objects.Add(Saw(Round(z, 0.1f), 0f, 2f, speed, 0.6f, Round(Range(0f, 1f), 0.05f)));
                }
            }
            else
            {
                // a wall across the road: taller and deeper the harder the level
                int height = r.Next(3 + d, 5 + 2 * d);
                int depth = r.NextDouble() < 0.2 * d ? 2 : 1;
                objects.Add(new LevelObject { kind = LevelKinds.Wall, z = Round(z, 0.1f), width = 20, height = height, depth = depth, brick = 0.25f });
            }
            hazards++;
            // the gap to the next hazard: at the harder steps a full jump comes down right in front of it
            float gap = Gaps[d] + Range(-1.5f, 1.5f);
            // cubes to fly back on the way to the next hazard, fewer on harder levels
            if (r.NextDouble() < 0.8 - 0.15 * d && z + gap / 2f < length - 3f)
            {
                float at = Round(z + gap / 2f, 0.1f);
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

    static readonly float[] Gaps = [16f, 11.5f, 8.5f, 6.5f];

    static LevelObject Saw(float z, float x, float range, float speed, float radius, float phase) =>
        new() { kind = LevelKinds.Saw, z = z, x = x, range = range, speed = speed, height = 0, radius = radius, phase = phase };
}

using System.Numerics;

namespace VoxelEngine;

/// <summary>The engine's global random generator; seeded by the host so a run can be reproduced.</summary>
public static class Rng
{
    static Random R => EngineHost.Require(nameof(Rng)).Random;

    /// <summary>Integer from min (included) to max (excluded); returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>Float from min to max, both ends included.</summary>
    public static float Range(float min, float max)
    {
        var v = (float)(R.Next(0, 0x1000001) / (double)0x1000000);
        return min + (max - min) * v;
    }

    /// <summary>0..1 inclusive.</summary>
    public static float Value => Range(0f, 1f);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                var l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }
}

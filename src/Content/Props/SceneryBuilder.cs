/*
 * Builds the roadside scenery of one colour cycle as a detached root with two ground slabs and, on
 * each side, a row of near props and a row of large backdrops. Build walks along z and places an
 * empty object at each step, and the private Kit fills it with boxes. Kit fixes the style and
 * materials once, and the style then picks the ground, the prop shapes and the backdrop shapes.
 * One seeded Random runs through Build and Kit, so placement and shapes depend on the order of
 * draws.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The scenery beside the road, one set per colour cycle: meadow trees and rocks, crystal spires, desert cacti and
/// adobe houses. Boxes only, no colliders; every box of a kind shares one material.
/// </summary>
public static class SceneryBuilder
{
    /// <summary>
    /// The dressing overshoots this length: at 220, near props start before z = 260, backdrops
    /// before 280, and the ground spans -30 to 280.
    /// </summary>
    public const float DefaultLength = 220f;
    /// <summary>Props keep this far from the road's centre line.</summary>
    public const float ClearWidth = 3.4f;

    /// <summary>The three sets in cycle order, for switching one on per level.</summary>
    public static IReadOnlyList<GameObject> BuildAll(float length = DefaultLength) =>
        [.. Palettes.All.Select(p => Build(p, length))];

    /// <summary>
    /// The same palette, length and seed give the same layout. Adding or removing a single random
    /// draw, even inside one prop, shifts everything placed after it.
    /// </summary>
    public static GameObject Build(ColorCycle palette, float length = DefaultLength, int seed = 0)
    {
        var root = GameObject.Detached($"Scenery {palette.Name}");
        var kit = new Kit(palette);
        var rnd = new Random(9000 + palette.Index * 101 + seed);

        // ground on both sides, a touch below the road top so the kerbs stand out
        foreach (var side in new[] { -1f, 1f })
            VoxelKit.BoxBetween("Ground", root.Transform, new Vector3(side * 2.3f, -0.45f, -30f), new Vector3(side * 60f, -0.08f, length + 60f),
                kit.Ground, false);

        // The second side carries on with the same random sequence, so it does not mirror the
        // first.
        foreach (var side in new[] { -1f, 1f })
        {
            // The step of 2.5 to 6.5 is drawn after the prop is filled, so the number of draws a
            // prop makes also affects the spacing.
            for (float z = -10f; z < length + 40f; z += 2.5f + (float)rnd.NextDouble() * 4f)
            {
                // This is the prop's centre, 3.8 to 12.8 from the road's centre line; its boxes
                // spread out around that point.
                float x = side * (ClearWidth + 0.4f + (float)rnd.NextDouble() * 9f);
                // The height equals the top of the ground slabs, so shapes built up from y = 0
                // stand on the ground. Change both together.
                var at = new Vector3(x, -0.08f, z);
                var prop = GameObject.Detached("Prop", root.Transform);
                prop.Transform.LocalPosition = at;
                prop.Transform.LocalRotation = VMath.Euler(0, (float)rnd.NextDouble() * 90f, 0);
                kit.Near(prop.Transform, rnd);
            }
            // big shapes far off give the view depth
            for (float z = 0f; z < length + 60f; z += 14f + (float)rnd.NextDouble() * 10f)
            {
                var far = GameObject.Detached("Backdrop", root.Transform);
                // Centres lie 20 to 38 out. The widest shapes reach 9 to either side, so they span
                // 11 to 47, inside the ground's edge at 60.
                far.Transform.LocalPosition = new Vector3(side * (20f + (float)rnd.NextDouble() * 18f), -0.08f, z);
                kit.Far(far.Transform, rnd);
            }
        }
        return root;
    }

    /// <summary>
    /// Holds the style and shared materials for one Build call. A style other than Horned or
    /// Crystal falls to the default branch of all three switches and gets the desert set.
    /// </summary>
    sealed class Kit
    {
        readonly BossStyle style;
        public readonly Material Ground;
        /// <summary>
        /// The first four take scenery colours 0 to 3 in order; the last is colour 3 mixed with
        /// white, used for highlights and house walls.
        /// </summary>
        readonly Material a, b, cMat, d, e;

        /// <summary>
        /// The palette must supply at least four scenery colours, since c[3] is read whatever the
        /// style.
        /// </summary>
        public Kit(ColorCycle p)
        {
            style = p.BossStyle;
            var c = p.SceneryColors;
            string n = p.Name;
            switch (style)
            {
                case BossStyle.Horned:
                    Ground = VoxelKit.VoxelMaterial($"{n} grass", VoxelKit.Mix(c[0], Color.Hex("#A8D86E"), 0.3f));
                    break;
                case BossStyle.Crystal:
                    Ground = VoxelKit.VoxelMaterial($"{n} ground", VoxelKit.Darken(c[3], 0.8f));
                    break;
                default:
                    Ground = VoxelKit.VoxelMaterial($"{n} sand", Color.Hex("#EBC98F"));
                    break;
            }
            a = VoxelKit.VoxelMaterial($"{n} A", c[0]);
            b = VoxelKit.VoxelMaterial($"{n} B", c[1]);
            cMat = VoxelKit.VoxelMaterial($"{n} C", c[2]);
            d = VoxelKit.VoxelMaterial($"{n} D", c[3]);
            e = VoxelKit.VoxelMaterial($"{n} E", VoxelKit.Mix(c[3], Color.White, 0.35f));
        }

        /// <summary>
        /// Uses exactly one draw per call: with limits 4 and 9, a draw of 0.5 gives 6.5.
        /// </summary>
        static float R(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

        /// <summary>
        /// Takes two opposite corners, so stacked boxes meet by sharing a y value.
        /// </summary>
        static void B(Transform t, float x0, float y0, float z0, float x1, float y1, float z1, Material m) =>
            VoxelKit.BoxBetween("Block", t, new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), m);

        public void Near(Transform t, Random r)
        {
            // A roll of 0 to 9 makes the thresholds tenths: under Horned, 4 in 10 are trees and
            // pines, bushes and rocks get 2 each.
            int kind = r.Next(10);
            switch (style)
            {
                case BossStyle.Horned:
                    if (kind < 4) Tree(t, r);
                    else if (kind < 6) Pine(t, r);
                    else if (kind < 8) Bush(t, r);
                    else Rock(t, r, d);
                    break;
                case BossStyle.Crystal:
                    if (kind < 5) Spire(t, r);
                    else if (kind < 8) Rock(t, r, a);
                    else Shards(t, r);
                    break;
                default:
                    if (kind < 4) Cactus(t, r);
                    else if (kind < 7) House(t, r);
                    else Rock(t, r, d);
                    break;
            }
        }

        public void Far(Transform t, Random r)
        {
            // For hills and mesas w and dz are half sizes, so w = 9 is 18 wide, and h is the full
            // height. The crystal mountain halves the footprint but rises to 2.3 times h, up to
            // 13.8.
            float w = R(r, 4f, 9f), h = R(r, 2f, 6f), dz = R(r, 4f, 8f);
            switch (style)
            {
                case BossStyle.Horned:
                    // rolling hills in two greens
                    B(t, -w, 0, -dz, w, h * 0.6f, dz, b);
                    B(t, -w * 0.6f, h * 0.6f, -dz * 0.6f, w * 0.6f, h, dz * 0.6f, a);
                    break;
                case BossStyle.Crystal:
                    // a crystal mountain
                    B(t, -w * 0.5f, 0, -dz * 0.5f, w * 0.5f, h * 1.6f, dz * 0.5f, d);
                    B(t, -w * 0.2f, h * 1.6f, -dz * 0.2f, w * 0.2f, h * 2.3f, dz * 0.2f, b);
                    break;
                default:
                    // a layered mesa
                    B(t, -w, 0, -dz, w, h * 0.5f, dz, b);
                    B(t, -w * 0.85f, h * 0.5f, -dz * 0.85f, w * 0.85f, h * 0.8f, dz * 0.85f, cMat);
                    B(t, -w * 0.75f, h * 0.8f, -dz * 0.75f, w * 0.75f, h, dz * 0.75f, d);
                    break;
            }
        }

        void Tree(Transform t, Random r)
        {
            float h = R(r, 1f, 1.8f), s = R(r, 1.1f, 1.6f);
            B(t, -0.15f, 0, -0.15f, 0.15f, h, 0.15f, cMat);
            B(t, -s / 2, h, -s / 2, s / 2, h + s * 0.8f, s / 2, a);
            B(t, -s * 0.3f, h + s * 0.8f, -s * 0.3f, s * 0.3f, h + s * 1.2f, s * 0.3f, b);
        }

        void Pine(Transform t, Random r)
        {
            float h = R(r, 0.5f, 0.9f);
            B(t, -0.12f, 0, -0.12f, 0.12f, h, 0.12f, cMat);
            for (int i = 0; i < 3; i++)
            {
                // Tiers are 1.3, 0.95 and 0.6 wide. Each is 0.7 tall but starts 0.6 above the
                // last, so they overlap by 0.1 and leave no gap.
                float s = 1.3f - i * 0.35f;
                B(t, -s / 2, h + i * 0.6f, -s / 2, s / 2, h + i * 0.6f + 0.7f, s / 2, b);
            }
        }

        void Bush(Transform t, Random r)
        {
            float s = R(r, 0.5f, 0.9f);
            B(t, -s / 2, 0, -s / 2, s / 2, s * 0.7f, s / 2, a);
            // Starts inside the main box, whose side is at half of s, and sticks out to 0.8 of s
            // as a lower lump.
            B(t, s * 0.2f, 0, -s * 0.3f, s * 0.8f, s * 0.5f, s * 0.3f, b);
        }

        void Rock(Transform t, Random r, Material m)
        {
            float s = R(r, 0.4f, 1f);
            B(t, -s / 2, 0, -s * 0.4f, s / 2, s * 0.6f, s * 0.4f, m);
            B(t, -s * 0.3f, s * 0.6f, -s * 0.25f, s * 0.25f, s * 0.85f, s * 0.25f, e);
        }

        void Spire(Transform t, Random r)
        {
            float h = R(r, 1.5f, 3.5f), s = R(r, 0.25f, 0.45f);
            // Calls BoxBetween directly because B returns nothing, and the box is needed here to
            // tilt it.
            var main = VoxelKit.BoxBetween("Crystal", t, new Vector3(-s, 0, -s), new Vector3(s, h, s), r.Next(2) == 0 ? b : cMat);
            main.Transform.LocalRotation = VMath.Euler(R(r, -10, 10), 0, R(r, -12, 12));
            var side = VoxelKit.BoxBetween("Crystal", t, new Vector3(s * 0.8f, 0, -s * 0.5f), new Vector3(s * 1.8f, h * 0.5f, s * 0.5f), e);
            side.Transform.LocalRotation = VMath.Euler(0, 0, -18);
        }

        void Shards(Transform t, Random r)
        {
            for (int i = 0; i < 3; i++)
            {
                float x = R(r, -0.6f, 0.6f), z = R(r, -0.6f, 0.6f), h = R(r, 0.4f, 0.9f);
                var shard = VoxelKit.BoxBetween("Shard", t, new Vector3(x - 0.1f, 0, z - 0.1f), new Vector3(x + 0.1f, h, z + 0.1f), cMat);
                shard.Transform.LocalRotation = VMath.Euler(R(r, -20, 20), 0, R(r, -20, 20));
            }
        }

        void Cactus(Transform t, Random r)
        {
            float h = R(r, 1.2f, 2.2f);
            B(t, -0.18f, 0, -0.18f, 0.18f, h, 0.18f, a);
            // The arm leaves the trunk's side face at this height and its upright ends 0.7 higher,
            // which can top a short trunk: h = 1.2 at 0.55 gives 1.36.
            float y = h * R(r, 0.35f, 0.55f);
            B(t, 0.18f, y, -0.12f, 0.5f, y + 0.22f, 0.12f, a);
            B(t, 0.3f, y + 0.22f, -0.12f, 0.52f, y + 0.7f, 0.12f, a);
            if (r.Next(2) == 0)
            {
                float y2 = h * R(r, 0.45f, 0.7f);
                B(t, -0.45f, y2, -0.12f, -0.18f, y2 + 0.2f, 0.12f, a);
                B(t, -0.45f, y2 + 0.2f, -0.12f, -0.25f, y2 + 0.55f, 0.12f, a);
            }
        }

        void House(Transform t, Random r)
        {
            float w = R(r, 1.2f, 2f), h = R(r, 1f, 1.6f), dz = R(r, 1f, 1.6f);
            B(t, -w / 2, 0, -dz / 2, w / 2, h, dz / 2, e);
            // a flat roof with a parapet, a dark door and a window
            B(t, -w / 2 - 0.05f, h, -dz / 2 - 0.05f, w / 2 + 0.05f, h + 0.15f, dz / 2 + 0.05f, cMat);
            // Door and window stand 0.03 proud of the front wall, so their faces do not coincide
            // with it.
            B(t, -0.18f, 0, dz / 2, 0.18f, 0.6f, dz / 2 + 0.03f, d);
            // Even at the smallest w of 1.2 the window runs from 0.24 to 0.49, clear of the door's
            // edge at 0.18 and the wall's end at 0.6.
            B(t, w * 0.2f, h * 0.55f, dz / 2, w * 0.2f + 0.25f, h * 0.55f + 0.25f, dz / 2 + 0.03f, d);
            // One house in three gets an upper room, starting at the roof slab's top.
            if (r.Next(3) == 0) B(t, -w * 0.3f, h + 0.15f, -dz * 0.3f, w * 0.1f, h + 0.7f, dz * 0.2f, e);
        }
    }
}

using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>How the boss of one colour cycle looks.</summary>
public enum BossStyle { Horned, Crystal, Knight }

/// <summary>
/// One colour cycle: sky, road, figure and boss colours plus the matching scenery set. The sky and the scenery
/// follow the level (level % 3) and the road, walls, figure and boss the cycle (level / 3 % 3), so every sky meets
/// every road: the roads are paving that belongs in any of the three places (limestone, granite, clay), and the
/// place itself is told by the sky and the scenery.
/// Materials are created once per cycle and shared by everything that uses them.
/// </summary>
public sealed class ColorCycle
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyBottom { get; init; }
    public required Color RoadBase { get; init; }
    public required Color RoadLine { get; init; }
    public required Color FigureLit { get; init; }
    public required Color FigureShadow { get; init; }
    public required Color BossLit { get; init; }
    public required Color BossShadow { get; init; }
    public required Color BossAccent { get; init; }
    public required BossStyle BossStyle { get; init; }
    /// <summary>Bricks of the walls: chosen to stand out against this cycle's road.</summary>
    public required Color Brick { get; init; }
    /// <summary>The pickups' cubes and their burst.</summary>
    public required Color Pickup { get; init; }
    /// <summary>Prop colours of this cycle's scenery: [main, second, third, fourth].</summary>
    public required Color[] SceneryColors { get; init; }

    Material? sky, road;

    /// <summary>"Sky" material: "_Color" top, "_SColor" bottom.</summary>
    public Material Sky => sky ??= MakeSky();

    /// <summary>"Lit" road material with a generated slab texture.</summary>
    public Material Road => road ??= MakeRoad();

    /// <summary>A fresh "Voxel" material in the figure's colours (the figure's voxels share one instance).</summary>
    public Material NewFigureMaterial()
    {
        var m = new Material("Voxel", $"Figure {Name}");
        m.SetColor("_Color", FigureLit);
        m.SetColor("_SColor", FigureShadow);
        return m;
    }

    Material MakeSky()
    {
        var m = new Material("Sky", $"Sky {Name}");
        m.SetColor("_Color", SkyTop);
        m.SetColor("_SColor", SkyBottom);
        return m;
    }

    Material MakeRoad()
    {
        var m = new Material("Lit", $"Road {Name}") { MainTexture = RoadTexture.Generate(RoadBase, RoadLine, 1000 + Index) };
        // one texture tile is one road unit wide and two long
        m.SetTextureScale("_MainTex", new Vector2(1f, 0.5f));
        return m;
    }
}

/// <summary>The three colour cycles. A level's cycle comes from the player's level count.</summary>
public static class Palettes
{
    public const int CycleCount = ColourCycle.Count;

    static readonly ColorCycle[] Cycles =
    [
        new()
        {
            // morning meadow: cool sky fading into warm haze, limestone road, blue runner against a maroon brute
            Index = 0, Name = "Meadow",
            SkyTop = Color.Hex("#4FA8F0"), SkyBottom = Color.Hex("#FFE1B5"),
            RoadBase = Color.Hex("#D9D3C4"), RoadLine = Color.Hex("#BDB5A3"),
            FigureLit = Color.Hex("#3DA5F4"), FigureShadow = Color.Hex("#22508F"),
            BossLit = Color.Hex("#9A3B4B"), BossShadow = Color.Hex("#4B1B29"), BossAccent = Color.Hex("#FFD23F"),
            BossStyle = BossStyle.Horned, Brick = Color.Hex("#C8553D"), Pickup = Color.Hex("#FFD23F"),
            SceneryColors = [Color.Hex("#5DB85F"), Color.Hex("#3E8E47"), Color.Hex("#8A5A33"), Color.Hex("#9EA3A8")],
        },
        new()
        {
            // crystal dusk: violet night over a pink horizon, granite road, orange runner against a teal golem
            Index = 1, Name = "Crystal",
            SkyTop = Color.Hex("#2A1D5C"), SkyBottom = Color.Hex("#EC78A9"),
            RoadBase = Color.Hex("#9C9CA2"), RoadLine = Color.Hex("#808188"),
            FigureLit = Color.Hex("#FFB13B"), FigureShadow = Color.Hex("#C4612A"),
            BossLit = Color.Hex("#2F7377"), BossShadow = Color.Hex("#143A40"), BossAccent = Color.Hex("#7DF8E7"),
            BossStyle = BossStyle.Crystal, Brick = Color.Hex("#56688F"), Pickup = Color.Hex("#7DF8E7"),
            SceneryColors = [Color.Hex("#DAD4EA"), Color.Hex("#A98BFF"), Color.Hex("#62DFFF"), Color.Hex("#8F87AE")],
        },
        new()
        {
            // desert noon: deep blue zenith over pale sand, clay road, crimson runner against a dark knight
            Index = 2, Name = "Desert",
            SkyTop = Color.Hex("#2C97D4"), SkyBottom = Color.Hex("#FFF0C8"),
            RoadBase = Color.Hex("#C4A286"), RoadLine = Color.Hex("#A9876B"),
            FigureLit = Color.Hex("#E8465F"), FigureShadow = Color.Hex("#8C2241"),
            BossLit = Color.Hex("#3D3D4C"), BossShadow = Color.Hex("#1B1B24"), BossAccent = Color.Hex("#FF6A1F"),
            BossStyle = BossStyle.Knight, Brick = Color.Hex("#EFE2C6"), Pickup = Color.Hex("#FFE45C"),
            SceneryColors = [Color.Hex("#4F9B4D"), Color.Hex("#C4663B"), Color.Hex("#E39256"), Color.Hex("#A14F2E")],
        },
    ];

    public static IReadOnlyList<ColorCycle> All => Cycles;

    /// <summary>The cycle for an index; any integer wraps into 0..2.</summary>
    public static ColorCycle Get(int cycle) => Cycles[((cycle % CycleCount) + CycleCount) % CycleCount];

    /// <summary>Lit colours of the figure, one per cycle (pairs with <see cref="FigureShadows"/>).</summary>
    public static IReadOnlyList<Color> FigureColors => [.. Cycles.Select(c => c.FigureLit)];
    public static IReadOnlyList<Color> FigureShadows => [.. Cycles.Select(c => c.FigureShadow)];
    public static IReadOnlyList<Material> SkyMaterials => [.. Cycles.Select(c => c.Sky)];
    public static IReadOnlyList<Material> RoadMaterials => [.. Cycles.Select(c => c.Road)];
}

/// <summary>A subtle slab pattern for the road, tiled by the material.</summary>
public static class RoadTexture
{
    public const int Size = 64;

    public static Texture2D Generate(Color baseColor, Color lineColor, int seed)
    {
        var tex = new Texture2D(Size, Size * 2, "Road") { FilterMode = FilterMode.Bilinear, Repeat = true };
        var rnd = new Random(seed);
        // slabs two per width, four along the length, each a touch lighter or darker than its neighbours
        var shades = new float[2, 4];
        for (int i = 0; i < 2; i++) for (int j = 0; j < 4; j++) shades[i, j] = 0.94f + (float)rnd.NextDouble() * 0.1f;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                int sx = x / (Size / 2), sy = y / (Size / 2);
                // alternate rows are offset by half a slab so the joints do not line up
                int shiftedX = (x + (sy % 2 == 1 ? Size / 4 : 0)) % Size;
                sx = shiftedX / (Size / 2);
                bool joint = shiftedX % (Size / 2) < 1 || y % (Size / 2) < 1;
                float grain = 0.97f + (float)rnd.NextDouble() * 0.06f;
                var c = joint ? lineColor : baseColor * (shades[sx, sy] * grain);
                tex.SetPixel(x, y, c.WithAlpha(1f));
            }
        tex.Apply();
        return tex;
    }
}

using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The figure skins: the runner's own colours (free), then eight for sale from 300 to 2,000 coins. Each gives a lit
/// and a shadow colour for each of the three colour cycles; none comes near the fever orb's glow, so the orb
/// always reads as the one warm light on the road.
/// </summary>
public static class SkinCatalog
{
    public static readonly int[] Prices = [300, 450, 600, 800, 1000, 1300, 1600, 2000];

    static Color H(string hex) => Color.Hex(hex);

    static Skin Same(string id, string name, int price, string lit, string shadow, SkinPattern pattern = SkinPattern.Plain, Color? accent = null) => new()
    {
        Id = id, Name = name, Price = price,
        Lit = [H(lit), H(lit), H(lit)], Shadow = [H(shadow), H(shadow), H(shadow)],
        DefaultColor = H(lit), Pattern = pattern, Accent = accent ?? Color.White,
    };

    public static IReadOnlyList<Skin> All { get; } =
    [
        new()
        {
            Id = "runner", Name = "Runner", Price = 0,
            Lit = [.. Palettes.FigureColors], Shadow = [.. Palettes.FigureShadows],
            DefaultColor = Palettes.Get(0).FigureLit,
        },
        Same("mint", "Mint", 300, "#3FD8A8", "#1D7A62"),
        Same("berry", "Berry", 450, "#A660E0", "#57287F", SkinPattern.TwoTone, new Color(0.55f, 0.5f, 0.6f)),
        Same("zebra", "Zebra", 600, "#F2F2F2", "#8C8C99", SkinPattern.Stripes, new Color(0.22f, 0.22f, 0.25f)),
        Same("ocean", "Ocean", 800, "#3C8CF0", "#1B3F86", SkinPattern.Stripes, new Color(0.55f, 1f, 1f)),
        Same("ruby", "Ruby", 1000, "#D9304F", "#6E1428", SkinPattern.TwoTone, new Color(0.3f, 0.3f, 0.34f)),
        Same("shadow", "Shadow", 1300, "#4A4E75", "#1E2038", SkinPattern.Limbs, new Color(0.5f, 0.5f, 0.55f)),
        Same("frost", "Frost", 1600, "#CDEBFF", "#6E93B8", SkinPattern.Stripes, new Color(0.62f, 0.8f, 1f)),
        Same("gold", "Gold", 2000, "#FFD23F", "#A8741A", SkinPattern.Limbs, new Color(1f, 0.86f, 0.62f)),
    ];
}

/*
 * Checks the skin catalogue as data: prices and their order, unique ids, one colour per palette
 * cycle, and enough distance between a figure's colours and the fever orb's.
 */
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

public sealed class SkinCatalogTests
{
    [Fact]
    public void Eight_skins_are_for_sale_at_the_set_prices_with_gold_dearest_and_none_in_the_fever_orbs_colours()
    {
        // The first entry is the free skin, so the eight priced ones start after it.
        var forSale = SkinCatalog.All.Skip(1).ToList();
        Assert.Equal(0, SkinCatalog.All[0].Price);
        Assert.Equal([300, 450, 600, 800, 1000, 1300, 1600, 2000], forSale.Select(s => s.Price));
        Assert.Equal("gold", forSale[^1].Id);
        Assert.Equal(SkinCatalog.All.Count, SkinCatalog.All.Select(s => s.Id).Distinct().Count());

        Color[] orb = [Color.Hex("#FFF3B0"), Color.Hex("#FF6A13"), new Color(1f, 0.45f, 0.1f)];
        foreach (var skin in SkinCatalog.All)
        {
            Assert.Equal(Palettes.CycleCount, skin.Lit.Length);
            Assert.Equal(Palettes.CycleCount, skin.Shadow.Length);
            // every colour the figure can show: each cycle's lit and shadow colour under each tint, and the fever's reset
            var shown = new List<Color> { skin.DefaultColor };
            // A tint multiplies each channel, so white leaves the cycle's colours as they are.
            foreach (var tint in new[] { Color.White, skin.Accent })
                foreach (var c in skin.Lit.Concat(skin.Shadow))
                    shown.Add(new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b));
            foreach (var c in shown)
                foreach (var o in orb)
                {
                    // Straight-line distance in RGB: a colour 0.1 off in every channel is only
                    // about 0.17 away and fails.
                    float d = MathF.Sqrt((c.r - o.r) * (c.r - o.r) + (c.g - o.g) * (c.g - o.g) + (c.b - o.b) * (c.b - o.b));
                    Assert.True(d > 0.2f, $"{skin.Name}: {c} is too close to the fever orb's {o}");
                }
        }
    }
}

/*
 * Renders each recipe in Sounds.All at 8000 samples a second and checks its length, that no sample
 * leaves -1 to 1, and that its peak passes 0.1.
 */
namespace VoxelRunner.Content.Tests;

public class SoundsTests
{
    public static TheoryData<string> Recipes => [.. Sounds.All.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Every_recipe_renders_audible_and_within_full_scale(string name)
    {
        var recipe = Sounds.All.Single(r => r.Name == name);
        var clip = Sounds.Render(recipe, 8000);
        Assert.Equal(recipe.Length, clip.Length, 2);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, $"{name} is nearly silent");
    }
}

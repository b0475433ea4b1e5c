using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The praise banner's six kinds, from a modest nod (0) to the figure at full size (5).</summary>
public static class Praise
{
    public static readonly IReadOnlyList<string> Texts = ["Nice!", "Good!", "Great!", "Awesome!", "Amazing!", "UNSTOPPABLE!"];

    public static readonly IReadOnlyList<Color> Colors =
    [
        Color.Hex("#FFFFFF"), Color.Hex("#B8F2E6"), Color.Hex("#FFE066"),
        Color.Hex("#FFA94D"), Color.Hex("#FF6B9A"), Color.Hex("#C77DFF"),
    ];
}

using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The jump: the aim's tuning, the arc it draws (line, material, chevrons) and the flight along it.</summary>
public static class JumpContent
{
    /// <summary>The arc's line: as many points as the aim draws, in <see cref="JumpArcMaterial"/>.</summary>
    public static LineRenderer ArcLine()
    {
        var go = new GameObject("Trajectory");
        var line = go.AddComponent<LineRenderer>();
        line.Material = JumpArcMaterial();
        line.PositionCount = 24;
        line.WidthMultiplier = 0.35f;
        return line;
    }

    /// <summary>How far and high the aim reaches, how fast it sweeps, and how the arc fades in.</summary>
    public static void TuneAim(TrajectorySystem aim)
    {
        aim.distanceRange = new Vector2(2.5f, 6.5f);
        aim.heightRange = new Vector2(1.2f, 5.2f);
        aim.width = 0.5f;
        aim.resolution = 24;
        aim.speed = 0.9f;
        aim.uvScale = 2f;
        aim.appearSpeed = 4f;
        aim.dissabledColor = new Color(1f, 1f, 1f, 0f);
        aim.enabledColor = new Color(1f, 0.5f, 0.08f, 1f);
    }

    /// <summary>The flight along the arc and the figure's jump animations.</summary>
    public static void TuneFlight(TrajectoryFlySystem flight)
    {
        flight.movementSpeed = 2f;
        flight.jumpVariants = [.. FigureAnimations.JumpVariants];
    }

    /// <summary>
    /// The arc's material: shader "Line", tinted by "_TintColor" (the aiming fades it between its two colours)
    /// and textured with repeating chevrons on "_MainTex" (the aiming tiles it by the line's length).
    /// </summary>
    public static Material JumpArcMaterial()
    {
        var m = new Material("Line", "JumpArc") { Transparent = true };
        m.SetColor("_TintColor", new Color(1, 1, 1, 0));
        m.SetTexture("_MainTex", ChevronTexture());
        m.SetTextureScale("_MainTex", Vector2.One);
        return m;
    }

    /// <summary>
    /// One chevron pointing along +u (the direction of flight), white on transparent, soft-edged; it repeats
    /// along the line.
    /// </summary>
    public static Texture2D ChevronTexture(int width = 64, int height = 32)
    {
        var tex = new Texture2D(width, height, "JumpArcChevron") { Repeat = true, FilterMode = FilterMode.Bilinear };
        float cy = (height - 1) * 0.5f;
        float thickness = width * 0.22f;
        for (int y = 0; y < height; y++)
        {
            float across = MathF.Abs(y - cy) / cy; // 0 on the centre line, 1 at the edges
            for (int x = 0; x < width; x++)
            {
                // the tip sits at 70 % of the tile; the arms sweep back towards the edges
                float tip = width * 0.7f - across * width * 0.45f;
                float d = MathF.Abs(x + 0.5f - (tip - thickness * 0.5f)) - thickness * 0.5f;
                float a = Mathf.Clamp01(0.5f - d) * Mathf.Clamp01((1f - across) * 6f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        tex.Apply();
        return tex;
    }
}

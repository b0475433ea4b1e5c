using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>A canvas as the level kinds draw on it: their inks as the canvas's colours, z and x placed by the map.</summary>
sealed class CanvasMap(Canvas canvas, Func<float, float> along, Func<float, float> across, float scale) : ILevelMap
{
    public float Scale => scale;
    public float Along(float z) => along(z);
    public float Across(float x) => across(x);
    public int TextHeight => PixelFont.Height;

    static Rgba Of(MapInk i) => new(i.R, i.G, i.B, i.A);

    public void Box(float x0, float y0, float x1, float y1, MapInk ink) => canvas.Box(x0, y0, x1, y1, Of(ink));
    public void Line(float x0, float y0, float x1, float y1, float thickness, MapInk ink) => canvas.Line(x0, y0, x1, y1, thickness, Of(ink));
    public void Disc(float cx, float cy, float r, MapInk ink) => canvas.Disc(cx, cy, r, Of(ink));
    public void Ring(float cx, float cy, float r, float thickness, MapInk ink) => canvas.Ring(cx, cy, r, thickness, Of(ink));
    public void Text(float x, float y, string text, MapInk ink) => canvas.Text(x, y, text, 1, Of(ink));
}

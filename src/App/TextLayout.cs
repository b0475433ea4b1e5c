/*
 * Walks the UI's draw list and streams a JSON array with one object per visible text, in list
 * order. Write filters and measures each item, and Colour adds its two colour arrays; a file error
 * is logged and returned as false, while other exceptions reach the caller.
 */
using System.Text.Json;
using VoxelEngine;

namespace VoxelRunner.App;

/// <summary>
/// The texts of a frame as drawn: their boxes in window pixels, sizes and colours, written beside a state's picture
/// ("Start.texts.json" by "Start.png") so a checker can measure each text against what lies behind it.
/// </summary>
public static class TextLayout
{
    public static bool Write(EngineHost host, string path)
    {
        try
        {
            using var file = File.Create(path);
            // Declared after the file, so it is disposed first and flushes its buffered JSON while
            // the stream is still open.
            using var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
            w.WriteStartArray();
            foreach (var it in host.Ui.BuildDrawList())
            {
                // Blank texts, those under half opacity and those without a UIRect get no entry.
                if (it.Text is not { } t || string.IsNullOrWhiteSpace(t.Text) || it.Color.a < 0.5f || t.GetComponent<UIRect>() is not { } rect) continue;
                var r = host.Ui.ScreenRectOf(rect);
                // The geometric mean turns uneven scaling into one font factor: canvas 1.5 with
                // item scale 4 by 1 gives 3, so size 20 is written as 60 pixels. Abs keeps a
                // mirrored item from giving NaN.
                float scale = host.Ui.ScalingOf(it.Canvas).Scale * MathF.Sqrt(MathF.Abs(it.Scale.X * it.Scale.Y));
                w.WriteStartObject();
                w.WriteString("name", t.GameObject.Name);
                w.WriteString("text", t.Text);
                w.WriteNumber("x", r.X);
                w.WriteNumber("y", r.Y);
                w.WriteNumber("width", r.Width);
                w.WriteNumber("height", r.Height);
                w.WriteNumber("pixels", t.FontSize * scale);
                Colour(w, "color", it.Color);
                Colour(w, "outline", it.OutlineColor);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The texts of a picture could not be written ({e.GetType().Name})");
            return false;
        }
    }

    /// <summary>
    /// Writes a named property, so an object must be open; the order is r, g, b, a.
    /// </summary>
    static void Colour(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.r);
        w.WriteNumberValue(c.g);
        w.WriteNumberValue(c.b);
        w.WriteNumberValue(c.a);
        w.WriteEndArray();
    }
}

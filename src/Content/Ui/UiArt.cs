using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Small generated pictures for the screens: switch plates and icons, the coin, gradients.</summary>
public static class UiArt
{
    public static readonly Color SwitchOn = Color.Rgb(90, 200, 110);
    public static readonly Color SwitchOff = Color.Rgb(150, 150, 160);
    public static readonly Color Gold = Color.Rgb(255, 206, 60);
    public static readonly Color GoldRim = Color.Rgb(214, 140, 20);

    static readonly Lazy<Sprite> switchOn = new(() => Plate("SwitchOn", SwitchOn));
    static readonly Lazy<Sprite> switchOff = new(() => Plate("SwitchOff", SwitchOff));
    static readonly Lazy<Sprite> speaker = new(() => new Sprite(Paint(48, 48, "Speaker", SpeakerShape), "Speaker"));
    static readonly Lazy<Sprite> vibration = new(() => new Sprite(Paint(48, 48, "Vibration", VibrationShape), "Vibration"));
    static readonly Lazy<Sprite> coin = new(() => new Sprite(Paint(48, 48, "Coin", CoinShape), "Coin"));
    static readonly Lazy<Sprite> round = new(() => new Sprite(Paint(32, 32, "Round", (x, y) => Disc(x, y, 0.48f) ? Color.White : Color.Clear), "Round"));

    /// <summary>The picture of a switch that is on: a green plate.</summary>
    public static Sprite SwitchOnSprite => switchOn.Value;
    /// <summary>The picture of a switch that is off: a grey plate.</summary>
    public static Sprite SwitchOffSprite => switchOff.Value;
    public static Sprite SpeakerIcon => speaker.Value;
    public static Sprite VibrationIcon => vibration.Value;
    public static Sprite CoinIcon => coin.Value;
    static readonly Lazy<Sprite> speakerOff = new(() => new Sprite(Paint(48, 48, "SpeakerOff", SpeakerOffShape), "SpeakerOff"));
    static readonly Lazy<Sprite> vibrationOff = new(() => new Sprite(Paint(48, 48, "VibrationOff", VibrationOffShape), "VibrationOff"));
    /// <summary>The switches' pictures when off: a silent speaker (a cross instead of the waves), a struck-out phone.</summary>
    public static Sprite SpeakerOffIcon => speakerOff.Value;
    public static Sprite VibrationOffIcon => vibrationOff.Value;
    /// <summary>A white disc, tinted by the image colour.</summary>
    public static Sprite RoundSprite => round.Value;

    /// <summary>A vertical gradient, top colour first.</summary>
    public static Sprite Gradient(string name, Color top, Color bottom)
    {
        var t = new Texture2D(4, 64, name) { Repeat = false };
        for (int y = 0; y < t.Height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (t.Height - 1f));
            for (int x = 0; x < t.Width; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return new Sprite(t, name);
    }

    /// <summary>Pixels from a function of the pixel centre in 0..1 (x right, y down).</summary>
    public static Texture2D Paint(int w, int h, string name, Func<float, float, Color> colour)
    {
        var t = new Texture2D(w, h, name) { Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, colour((x + 0.5f) / w, (y + 0.5f) / h));
        t.Apply();
        return t;
    }

    static bool Disc(float x, float y, float r) => (x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f) <= r * r;

    // a rounded plate, lighter along its top edge
    static Sprite Plate(string name, Color fill)
    {
        var light = Color.Lerp(fill, Color.White, 0.35f);
        var dark = Color.Lerp(fill, Color.Black, 0.25f);
        var tex = Paint(64, 64, name, (x, y) =>
        {
            const float r = 0.22f;
            float dx = MathF.Max(MathF.Abs(x - 0.5f) - (0.5f - r), 0f);
            float dy = MathF.Max(MathF.Abs(y - 0.5f) - (0.5f - r), 0f);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > r) return Color.Clear;
            if (d > r - 0.05f) return dark;
            return y < 0.3f ? light : fill;
        });
        return new Sprite(tex, name);
    }

    static Color SpeakerShape(float x, float y)
    {
        float cy = MathF.Abs(y - 0.5f);
        bool box = x >= 0.14f && x <= 0.32f && cy <= 0.13f;
        bool cone = x > 0.32f && x <= 0.56f && cy <= 0.13f + (x - 0.32f) * 1.1f;
        float dx = x - 0.5f, dy = y - 0.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        bool wave = dx > 0.12f && MathF.Abs(dy) < dx * 1.2f && (MathF.Abs(d - 0.28f) < 0.035f || MathF.Abs(d - 0.4f) < 0.035f);
        return box || cone || wave ? Color.White : Color.Clear;
    }

    static Color SpeakerOffShape(float x, float y)
    {
        float cy = MathF.Abs(y - 0.5f);
        bool box = x >= 0.14f && x <= 0.32f && cy <= 0.13f;
        bool cone = x > 0.32f && x <= 0.56f && cy <= 0.13f + (x - 0.32f) * 1.1f;
        float u = x - 0.76f, v = y - 0.5f;
        bool cross = MathF.Abs(u) < 0.15f && MathF.Abs(v) < 0.15f && (MathF.Abs(u - v) < 0.05f || MathF.Abs(u + v) < 0.05f);
        return box || cone || cross ? Color.White : Color.Clear;
    }

    static Color VibrationOffShape(float x, float y)
    {
        float ax = MathF.Abs(x - 0.5f), ay = MathF.Abs(y - 0.5f);
        bool body = ax <= 0.16f && ay <= 0.3f && !(ax <= 0.1f && ay <= 0.22f);
        // a slash from top-left to bottom-right, with a gap either side so it reads on the white body
        float d = MathF.Abs((x - 0.5f) - (y - 0.5f)) / MathF.Sqrt(2f);
        bool slash = d < 0.045f && ax < 0.36f && ay < 0.36f;
        bool gap = d < 0.09f && !slash;
        return slash ? Color.White : body && !gap ? Color.White : Color.Clear;
    }

    static Color VibrationShape(float x, float y)
    {
        float ax = MathF.Abs(x - 0.5f), ay = MathF.Abs(y - 0.5f);
        bool body = ax <= 0.16f && ay <= 0.3f && !(ax <= 0.1f && ay <= 0.22f);
        bool button = ax <= 0.03f && y > 0.73f && y < 0.77f;
        bool waves = (MathF.Abs(ax - 0.27f) < 0.03f && ay < 0.16f) || (MathF.Abs(ax - 0.37f) < 0.03f && ay < 0.1f);
        return body || button || waves ? Color.White : Color.Clear;
    }

    static Color CoinShape(float x, float y)
    {
        if (!Disc(x, y, 0.47f)) return Color.Clear;
        if (!Disc(x, y, 0.38f)) return GoldRim;
        bool shine = Disc(x + 0.12f, y + 0.12f, 0.1f);
        return shine ? Color.Lerp(Gold, Color.White, 0.6f) : Gold;
    }

    /// <summary>Turns degrees about z into a rotation (interface rotations are about z).</summary>
    public static Quaternion Spin(float degrees) => VMath.Euler(0f, 0f, degrees);
}

using System.Text.Json;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>A switch of the settings screen kept in the settings file: its key in the file, its label, its default.</summary>
public sealed record SettingSwitch(string Key, string Label, bool Default);

/// <summary>
/// The settings screen's own choices, in "settings.json" of the data folder beside the player record (which keeps
/// the sound and vibration switches): the music's and the effects' output volumes, the frame cap and the switches
/// of <see cref="Switches"/>. A missing file is the defaults; a broken one gives one log line and the defaults, and
/// is replaced at the next change. Fullscreen is the window's own habit (window.json), not kept here.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    public const int FormatVersion = 1;

    /// <summary>Off by default: no camera shake, no full-screen flash, a shorter hit-stop.</summary>
    public static readonly SettingSwitch ReducedMotion = new("reducedMotion", "REDUCED MOTION", false);

    /// <summary>On by default: a translucent copy of the figure runs the level's best attempt beside the player.</summary>
    public static readonly SettingSwitch Ghost = new("ghost", "GHOST OF BEST RUN", true);

    /// <summary>Every stored switch, in the order the settings screen shows them: a new switch is one more entry.</summary>
    public static readonly IReadOnlyList<SettingSwitch> Switches = [ReducedMotion, Ghost];

    static readonly (FrameCap cap, string key, string label)[] Caps =
    [
        (FrameCap.Vsync, "vsync", "VSYNC"), (FrameCap.Fps30, "30", "30 FPS"), (FrameCap.Fps60, "60", "60 FPS"),
        (FrameCap.Fps120, "120", "120 FPS"), (FrameCap.Uncapped, "off", "NO CAP"),
    ];

    readonly IDataFiles files;
    readonly Dictionary<string, bool> switches = [];

    public float MusicVolume { get; private set; } = 1f;
    public float EffectsVolume { get; private set; } = 1f;
    public FrameCap FrameCap { get; private set; } = FrameCap.Vsync;

    /// <summary>A value changed (the screen redraws its labels, the host takes the gains).</summary>
    public event Action? Changed;

    public PlayerSettings(IDataFiles files)
    {
        this.files = files;
        Read();
    }

    /// <summary>The settings of a host, read from its data folder on first use.</summary>
    public static PlayerSettings Of(EngineHost host) => host.Runtime(static h => new PlayerSettings(h.Platform.DataFiles));

    /// <summary>Reduced motion is on for the current host (off when there is none).</summary>
    public static bool ReducedMotionOn => EngineHost.Current is { } h && Of(h).IsOn(ReducedMotion);

    public bool IsOn(SettingSwitch s) => switches.TryGetValue(s.Key, out var v) ? v : s.Default;

    public void Set(SettingSwitch s, bool on)
    {
        switches[s.Key] = on;
        Changed?.Invoke();
    }

    public void SetMusicVolume(float v) { MusicVolume = Volume(v, MusicVolume); Changed?.Invoke(); }
    public void SetEffectsVolume(float v) { EffectsVolume = Volume(v, EffectsVolume); Changed?.Invoke(); }
    public void SetFrameCap(FrameCap cap) { FrameCap = Enum.IsDefined(cap) ? cap : FrameCap.Vsync; Changed?.Invoke(); }

    public static string LabelOf(FrameCap cap) => Caps.First(c => c.cap == cap).label;

    /// <summary>The next choice of the frame cap, round the list.</summary>
    public static FrameCap Next(FrameCap cap, int step = 1)
    {
        int i = Array.FindIndex(Caps, c => c.cap == cap);
        return Caps[((i + step) % Caps.Length + Caps.Length) % Caps.Length].cap;
    }

    static float Volume(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v * 100f) / 100f, 0f, 1f) : fallback;

    /// <summary>What the host takes of them: the output gains, and the window's pacing (a measuring run keeps its own).</summary>
    public void ApplyTo(EngineHost host, bool window = true)
    {
        host.Audio.SetGains(MusicVolume, EffectsVolume);
        if (window) host.Platform.Window.SetFrameCap(FrameCap);
    }

    /// <summary>Writes the file through the data folder's all-or-nothing write; false when it could not be written.</summary>
    public bool Save() => files.Write(FileName, ToJson());

    internal byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteNumber("musicVolume", MusicVolume);
            w.WriteNumber("effectsVolume", EffectsVolume);
            w.WriteString("frameCap", Caps.First(c => c.cap == FrameCap).key);
            foreach (var s in Switches) w.WriteBoolean(s.Key, IsOn(s));
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    void Read()
    {
        if (files.Read(FileName) is not { } bytes) return;
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            Log.Warning($"{FileName} is not valid JSON; the default settings are used");
            return;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{FileName} is not a JSON object; the default settings are used");
            return;
        }
        var bad = new List<string>();
        float? music = VolumeAt(root, "musicVolume", bad), effects = VolumeAt(root, "effectsVolume", bad);
        FrameCap? cap = null;
        if (root.TryGetProperty("frameCap", out var c))
        {
            var key = c.ValueKind == JsonValueKind.String ? c.GetString() : c.ValueKind == JsonValueKind.Number ? c.GetRawText() : null;
            int i = Array.FindIndex(Caps, x => x.key == key);
            if (i >= 0) cap = Caps[i].cap; else bad.Add("frameCap");
        }
        var read = new Dictionary<string, bool>();
        foreach (var s in Switches)
        {
            if (!root.TryGetProperty(s.Key, out var v)) continue;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) read[s.Key] = v.GetBoolean();
            else bad.Add(s.Key);
        }
        if (bad.Count > 0)
        {
            // one bad value spoils the file: the defaults, as for a file that cannot be read
            Log.Warning($"{FileName} has values that are out of range or of the wrong kind ({string.Join(", ", bad)}); the default settings are used");
            return;
        }
        MusicVolume = music ?? MusicVolume;
        EffectsVolume = effects ?? EffectsVolume;
        FrameCap = cap ?? FrameCap;
        foreach (var (k, v) in read) switches[k] = v;
    }

    static float? VolumeAt(JsonElement root, string key, List<string> bad)
    {
        if (!root.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= 0 && d <= 1) return (float)d;
        bad.Add(key);
        return null;
    }
}

/*
 * Turns one played level into a JSON document and back. ToBytes writes the document field by
 * field, and Parse checks that the bytes are JSON before Read builds a ReplayFile from them. Read
 * tests the format number and the game version first, then bounds the values as it takes them, so
 * damaged input ends in a ReplayRefused with a short reason. Many entries are bare arrays whose
 * values are known only by position, so writer and reader have to change together. ParametersJson
 * supplies the event text that is stored here and later compared as plain strings.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The version a replay must have been recorded by to be played back.</summary>
public static class GameVersion
{
    /// <summary>
    /// Read once from the assembly, with "0" when it carries no informational version. Parse
    /// compares whole version strings, so any difference in this text refuses the replay.
    /// </summary>
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}

/// <summary>The merged pointer (and the keys) as they changed in one frame.</summary>
public readonly record struct PointerChange(int Frame, bool Down, bool Up, bool Held, float X, float Y);
/// <summary>
/// The generated equality compares the four arrays by reference, so two changes with the same keys
/// in separate arrays are not equal.
/// </summary>
public readonly record struct KeyChange(int Frame, Key[] Down, Key[] Up, PadButton[] PadDown, PadButton[] PadUp);
public readonly record struct ScreenChange(int Frame, int Width, int Height);
/// <summary>
/// Parameters holds JSON text, not parsed values. ReplayEnding.Difference compares it character by
/// character, so property order and number formatting count as differences.
/// </summary>
public readonly record struct RecordedEvent(string Name, string Parameters);

/// <summary>How a level ended: its state, the player record and skins file, and the events it reported.</summary>
public sealed record ReplayEnd(string State, string Record, string? Skins, IReadOnlyList<RecordedEvent> Events);

/// <summary>A replay could not be read or is not for this game; the message is one line.</summary>
public sealed class ReplayRefused(string message) : Exception(message);

/// <summary>
/// One level as it was played: what it started from (version, seed, clocks, player record, skins file), every
/// frame's real and scaled time, the merged pointer edges, how many items each budgeted drain took in each physics
/// step, and how it ended.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Read accepts exactly this number. A change to the order or meaning of the stored values
    /// needs a new one, or older files would be read by the wrong positions.
    /// </summary>
    public const int Format = 1;

    public required string Version { get; init; }
    public required int Seed { get; init; }
    public required ClockState Clock { get; init; }
    /// <summary>The date at the host's real time zero (UTC ticks): the level's dates follow from it and the frames.</summary>
    public long DateOrigin { get; init; }
    /// <summary>The stored player record text ("" when nothing was stored).</summary>
    public required string Record { get; init; }
    /// <summary>
    /// Null is written as an explicit JSON null, because Read requires the property to be present.
    /// </summary>
    public string? Skins { get; init; }
    /// <summary>The practice the level was played as, or null for a level of the level flow.</summary>
    public PracticePlan? Practice { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>
    /// One entry per frame, in seconds; Read takes each value only from 0 to 60.
    /// </summary>
    public List<(float Real, float Scaled)> Frames { get; init; } = [];
    /// <summary>
    /// Holds only frames where something changed, with strictly rising frame numbers, so a frame
    /// has at most one entry. Keys and Screens follow the same rule.
    /// </summary>
    public List<PointerChange> Pointer { get; init; } = [];
    public List<KeyChange> Keys { get; init; } = [];
    public List<ScreenChange> Screens { get; init; } = [];
    public List<WorkBudgets.Slice> Slices { get; init; } = [];
    /// <summary>A small digest of the game at the start of every frame, so a replay can tell where it left the run.</summary>
    public List<int> Checks { get; init; } = [];
    /// <summary>
    /// Settable because the ending is known only after the rest has been gathered. ToBytes leaves
    /// it out while it is null, and Read refuses a file without it.
    /// </summary>
    public ReplayEnd? End { get; set; }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        // The writer has its own inner scope because it buffers: it must be disposed before
        // buffer.ToArray() below, or the tail of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("version", Version);
            w.WriteNumber("seed", Seed);
            // Nine values known only by position, in the order Read passes them to ClockState. The
            // writer throws on NaN or infinity, so a clock holding one cannot be stored.
            w.WriteStartArray("clock");
            w.WriteNumberValue(Clock.Time); w.WriteNumberValue(Clock.Unscaled); w.WriteNumberValue(Clock.Fixed);
            w.WriteNumberValue(Clock.Frame); w.WriteNumberValue(Clock.TimeScale); w.WriteNumberValue(Clock.FixedDelta);
            w.WriteNumberValue(Clock.MaxDelta); w.WriteNumberValue(Clock.Accumulator); w.WriteNumberValue(Clock.Steps);
            w.WriteEndArray();
            w.WriteNumber("dates", DateOrigin);
            w.WriteString("record", Record);
            if (Skins is null) w.WriteNull("skins"); else w.WriteString("skins", Skins);
            // Outside practice the whole object is left out rather than written as null; Read
            // takes its absence as no practice.
            if (Practice is { } practice)
            {
                w.WriteStartObject("practice");
                w.WriteNumber("level", practice.Level);
                w.WriteNumber("template", practice.Template);
                w.WriteString("key", practice.Key);
                if (practice.Path is { } path) w.WriteString("path", path);
                if (practice.Day is { } day) w.WriteString("day", day);
                w.WriteEndObject();
            }
            w.WriteStartArray("screen"); w.WriteNumberValue(Width); w.WriteNumberValue(Height); w.WriteEndArray();
            w.WriteStartArray("frames");
            foreach (var (real, scaled) in Frames) { w.WriteStartArray(); w.WriteNumberValue(real); w.WriteNumberValue(scaled); w.WriteEndArray(); }
            w.WriteEndArray();
            w.WriteStartArray("pointer");
            foreach (var p in Pointer)
            {
                w.WriteStartArray();
                w.WriteNumberValue(p.Frame);
                // Packs the three states into one number: 1 for down, 2 for up, 4 for held. A
                // press that is still held gives 1 | 4 = 5, and the full range is 0 to 7, which
                // Read checks.
                w.WriteNumberValue((p.Down ? 1 : 0) | (p.Up ? 2 : 0) | (p.Held ? 4 : 0));
                w.WriteNumberValue(p.X); w.WriteNumberValue(p.Y);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("keys");
            foreach (var k in Keys)
            {
                w.WriteStartArray();
                w.WriteNumberValue(k.Frame);
                // Keys and buttons are stored by name, so renumbering the enumeration does no
                // harm, but renaming a member makes Named refuse replays that use it.
                w.WriteStartArray(); foreach (var d in k.Down) w.WriteStringValue(d.ToString()); w.WriteEndArray();
                w.WriteStartArray(); foreach (var u in k.Up) w.WriteStringValue(u.ToString()); w.WriteEndArray();
                w.WriteStartArray(); foreach (var d in k.PadDown) w.WriteStringValue(d.ToString()); w.WriteEndArray();
                w.WriteStartArray(); foreach (var u in k.PadUp) w.WriteStringValue(u.ToString()); w.WriteEndArray();
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("screens");
            foreach (var s in Screens) { w.WriteStartArray(); w.WriteNumberValue(s.Frame); w.WriteNumberValue(s.Width); w.WriteNumberValue(s.Height); w.WriteEndArray(); }
            w.WriteEndArray();
            w.WriteStartArray("drains");
            foreach (var s in Slices)
            {
                w.WriteStartArray();
                // The step comes first here, although the Slice constructor takes the drain first;
                // Read swaps them back.
                w.WriteNumberValue(s.Step); w.WriteNumberValue(s.Drain); w.WriteNumberValue(s.Count); w.WriteBooleanValue(s.Spent);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("checks");
            foreach (var c in Checks) w.WriteNumberValue(c);
            w.WriteEndArray();
            if (End is { } e)
            {
                w.WriteStartObject("end");
                w.WriteString("state", e.State);
                w.WriteString("record", e.Record);
                if (e.Skins is null) w.WriteNull("skins"); else w.WriteString("skins", e.Skins);
                w.WriteStartArray("events");
                foreach (var ev in e.Events)
                {
                    w.WriteStartObject();
                    w.WriteString("name", ev.Name);
                    w.WritePropertyName("params");
                    // Puts the stored JSON in unchanged instead of as a quoted string. The writer
                    // checks that it is well formed, and GetRawText returns the same characters on
                    // reading, which the text comparison of events relies on.
                    w.WriteRawValue(ev.Parameters);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a replay; a damaged file or one of another game version is refused with a one-line reason.</summary>
    public static ReplayFile Parse(ReadOnlySpan<byte> bytes, string expectedVersion)
    {
        JsonDocument doc;
        // Parsing needs memory that outlives the span, hence the copy. Nesting beyond 16 also
        // raises JsonException. An event's params object sits at depth 5 (root, end, events,
        // event, params), which leaves it eleven further levels.
        try { doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException) { throw new ReplayRefused("the replay file is damaged (not valid JSON)"); }
        // The document is released on leaving this block, so Read has to copy out strings and
        // numbers and keep no JsonElement.
        using (doc)
        {
            // A missing property, a wrong kind, a number that does not fit and a short array each
            // raise one of the types caught below. ReplayRefused is not among them, so the more
            // exact messages thrown inside Read pass through unchanged.
            try { return Read(doc.RootElement, expectedVersion); }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException or ArgumentException)
            {
                throw new ReplayRefused("the replay file is damaged (a field is missing or has the wrong type)");
            }
        }
    }

    static ReplayFile Read(JsonElement root, string expectedVersion)
    {
        // Without this test GetProperty would throw on an array or a number, and the reason given
        // would be the general one.
        if (root.ValueKind != JsonValueKind.Object) throw new ReplayRefused("the replay file is damaged (not a JSON object)");
        int format = root.GetProperty("format").GetInt32();
        if (format != Format) throw new ReplayRefused($"the replay file has format {format}; this game reads format {Format}");
        var version = root.GetProperty("version").GetString() ?? "";
        // The version in the file can be any text, so it is cut to 40 characters and passed
        // through Log.Clean before it enters the message.
        if (version != expectedVersion)
            throw new ReplayRefused($"the replay was recorded by game version {Log.Clean(Short(version))}; this is version {Short(expectedVersion)}");
        var c = root.GetProperty("clock");
        // The count must be exact, so surplus values are refused too, not only missing ones.
        if (c.GetArrayLength() != 9) throw new FormatException();
        var clock = new ClockState(c[0].GetDouble(), c[1].GetDouble(), c[2].GetDouble(), c[3].GetInt32(), c[4].GetSingle(),
            c[5].GetSingle(), c[6].GetSingle(), c[7].GetDouble(), c[8].GetInt64());
        if (OutOfRange(clock) is { } field) throw new ReplayRefused($"the replay file is damaged (the clock's {field} is out of range)");
        var screen = root.GetProperty("screen");
        // A throw in any initializer drops the whole object, so no half-read replay gets out. The
        // date must lie within the ticks a DateTime can hold.
        var file = new ReplayFile
        {
            Version = version,
            Seed = root.GetProperty("seed").GetInt32(),
            Clock = clock,
            DateOrigin = root.GetProperty("dates").GetInt64() is var origin && origin >= DateTime.MinValue.Ticks && origin <= DateTime.MaxValue.Ticks ? origin : throw new FormatException(),
            Record = root.GetProperty("record").GetString() ?? throw new FormatException(),
            Skins = NullableString(root.GetProperty("skins")),
            Practice = root.TryGetProperty("practice", out var practice) ? ReadPractice(practice) : null,
            Width = Positive(screen[0].GetInt32()),
            Height = Positive(screen[1].GetInt32()),
        };
        foreach (var f in root.GetProperty("frames").EnumerateArray())
        {
            // GetSingle turns a number too large for a float, such as 1e40, into infinity instead
            // of throwing; the range test below is what refuses it.
            float real = f[0].GetSingle(), scaled = f[1].GetSingle();
            if (!In(real, 0, MaxFrameSeconds) || !In(scaled, 0, MaxFrameSeconds))
                throw new ReplayRefused("the replay file is damaged (a frame's time is out of range)");
            file.Frames.Add((real, scaled));
        }
        // Starting at -1 lets frame 0 be the first entry. It is reset before each list, since the
        // lists are ordered separately.
        int last = -1;
        foreach (var p in root.GetProperty("pointer").EnumerateArray())
        {
            int frame = Ordered(p[0].GetInt32(), ref last);
            int flags = p[1].GetInt32();
            float x = p[2].GetSingle(), y = p[3].GetSingle();
            if (flags is < 0 or > 7 || !In(x, -MaxPointer, MaxPointer) || !In(y, -MaxPointer, MaxPointer))
                throw new ReplayRefused("the replay file is damaged (a pointer change is out of range)");
            file.Pointer.Add(new PointerChange(frame, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, x, y));
        }
        last = -1;
        foreach (var k in root.GetProperty("keys").EnumerateArray())
            file.Keys.Add(new KeyChange(Ordered(k[0].GetInt32(), ref last), ReadKeys(k[1]), ReadKeys(k[2]), ReadPad(k[3]), ReadPad(k[4])));
        last = -1;
        foreach (var s in root.GetProperty("screens").EnumerateArray())
            file.Screens.Add(new ScreenChange(Ordered(s[0].GetInt32(), ref last), Positive(s[1].GetInt32()), Positive(s[2].GetInt32())));
        foreach (var d in root.GetProperty("drains").EnumerateArray())
        {
            int drain = d[1].GetInt32();
            long step = d[0].GetInt64();
            int count = d[2].GetInt32();
            // The drain is an index into WorkDrains.Names, so it must be below that array's
            // length.
            if (drain < 0 || drain >= WorkDrains.Names.Length || step < 0 || count < 0) throw new FormatException();
            file.Slices.Add(new WorkBudgets.Slice(drain, step, count, d[3].GetBoolean()));
        }
        // Optional: a file without checks reads as an empty list.
        if (root.TryGetProperty("checks", out var checks))
            foreach (var check in checks.EnumerateArray()) file.Checks.Add(check.GetInt32());
        if (root.TryGetProperty("end", out var end) && end.ValueKind == JsonValueKind.Object)
        {
            var events = new List<RecordedEvent>();
            foreach (var e in end.GetProperty("events").EnumerateArray())
                events.Add(new RecordedEvent(e.GetProperty("name").GetString() ?? throw new FormatException(), e.GetProperty("params").GetRawText()));
            file.End = new ReplayEnd(end.GetProperty("state").GetString() ?? throw new FormatException(),
                end.GetProperty("record").GetString() ?? throw new FormatException(), NullableString(end.GetProperty("skins")), events);
        }
        else throw new ReplayRefused("the replay file is damaged (it has no end)");
        return file;
    }

    static PracticePlan ReadPractice(JsonElement p) => new(
        p.GetProperty("level").GetInt32() is var level and >= 0 ? level : throw new FormatException(),
        p.GetProperty("template").GetInt32(),
        p.GetProperty("key").GetString() ?? throw new FormatException(),
        p.TryGetProperty("path", out var path) ? path.GetString() : null,
        p.TryGetProperty("day", out var day) ? day.GetString() : null);

    /// <summary>
    /// Exactly 40 characters stay whole; the 41st and later ones are dropped.
    /// </summary>
    static string Short(string version) => version.Length > 40 ? version[..40] : version;
    static string? NullableString(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.GetString();
    // a screen no display has would make the window fail
    static int Positive(int v) => v > 0 && v <= MaxScreen ? v : throw new ReplayRefused("the replay file is damaged (a screen size is out of range)");
    /// <summary>
    /// Returns the frame and moves the mark up to it. After 3, frame 7 passes and sets the mark to
    /// 7; a second 7 or a 5 then throws.
    /// </summary>
    static int Ordered(int frame, ref int last) => frame > last ? last = frame : throw new FormatException();
    /// <summary>
    /// The spread builds the array at once, so nothing is left to be read after the document is
    /// disposed.
    /// </summary>
    static Key[] ReadKeys(JsonElement list) => [.. list.EnumerateArray().Select(k => Named<Key>(k))];
    static PadButton[] ReadPad(JsonElement list) => [.. list.EnumerateArray().Select(k => Named<PadButton>(k))];

    // a name of the enumeration, never a number or a list of flags
    static T Named<T>(JsonElement e) where T : struct, Enum =>
        Enum.TryParse<T>(e.GetString(), out var v) && Enum.IsDefined(v) && Enum.GetName(v) == e.GetString() ? v : throw new FormatException();

    /// <summary>Bounds a replay's fields must keep: wider than any run, narrow enough that no replay can hang or crash the game.</summary>
    const int MaxScreen = 8192;
    /// <summary>
    /// The pointer bound applies in both directions, so positions outside the screen, negative ones
    /// included, are accepted.
    /// </summary>
    const float MaxFrameSeconds = 60f, MaxPointer = 1_000_000f;
    const double MaxClockSeconds = 10_000_000; // some 115 days of play in one run
    /// <summary>
    /// The smallest fixed step is above zero because OutOfRange divides by it.
    /// </summary>
    const float MaxTimeScale = 4f, MinFixedDelta = 0.0001f, MaxFixedDelta = 1f, MaxMaxDelta = 1f;
    /// <summary>Physics steps one frame may take at the start's clock (a normal frame takes one or two).</summary>
    const float MaxStepsPerFrame = 1000f;

    /// <summary>
    /// Both ends are included, so a frame of exactly 60 seconds passes, while NaN and infinity
    /// fail.
    /// </summary>
    static bool In(double v, double min, double max) => double.IsFinite(v) && v >= min && v <= max;

    /// <summary>
    /// Names the first bad field, or gives null when all pass. The order matters: the fixed step is
    /// checked before the division that counts steps per frame. A maximum of 0.1 at scale 1 with a
    /// step of 0.02 gives about 5 and passes; 1 with a step of 0.0001 gives about 10,000 and is
    /// refused although each value alone is in range.
    /// </summary>
    static string? OutOfRange(ClockState c) =>
        !In(c.Time, 0, MaxClockSeconds) ? "time"
        : !In(c.Unscaled, 0, MaxClockSeconds) ? "real time"
        : !In(c.Fixed, 0, MaxClockSeconds) ? "fixed time"
        : c.Frame < 0 ? "frame count"
        : !In(c.TimeScale, 0, MaxTimeScale) ? "time scale"
        : !In(c.FixedDelta, MinFixedDelta, MaxFixedDelta) ? "fixed step"
        : !In(c.MaxDelta, 0, MaxMaxDelta) || c.MaxDelta * c.TimeScale / c.FixedDelta > MaxStepsPerFrame ? "maximum frame time"
        : !In(c.Accumulator, 0, MaxFixedDelta) ? "step remainder"
        : c.Steps < 0 ? "step count"
        : null;

    /// <summary>An event's parameters as compact JSON in the order they were reported.</summary>
    public static string ParametersJson(IReadOnlyDictionary<string, object> parameters)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this statement, so the buffer is complete when the
        // next line decodes it.
        using (var w = new Utf8JsonWriter(buffer)) FileAnalytics.WriteParameters(w, parameters);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>How one attempt at a level went, as the result books it.</summary>
/// <param name="Way">Share of the road run before the attempt ended (1 at the finish line).</param>
/// <param name="Figure">Share of the figure's voxels still on it at the finish line; null when it never got there.</param>
/// <param name="Duel">Seconds from the duel's start to the winning tap; null when the duel was not won.</param>
/// <param name="Template">The level template that was played.</param>
public sealed record Attempt(bool Won, float Way, float? Figure, float? Duel, int Template);

/// <summary>The best of every attempt at one level. Each field only ever improves.</summary>
public sealed record LevelBest(bool Won, float Way, float? Figure, float? Duel, int Tries, int Template)
{
    public static readonly LevelBest None = new(false, 0f, null, null, 0, 0);

    /// <summary>This best with one more attempt counted in; nothing gets worse.</summary>
    public LevelBest With(Attempt a) => new(
        Won || a.Won,
        MathF.Max(Way, Math.Clamp(a.Way, 0f, 1f)),
        Max(Figure, a.Figure is { } f ? Math.Clamp(f, 0f, 1f) : null),
        Min(Duel, a.Duel is { } d && d > 0f ? d : null),
        Tries == int.MaxValue ? Tries : Tries + 1,
        // the template of the last win, else the last one tried: what a practice of this level plays
        a.Won || !Won ? a.Template : Template);

    /// <summary>True when every field of this best is at least as good as other's.</summary>
    public bool AtLeast(LevelBest other) =>
        (Won || !other.Won) && Way >= other.Way && Tries >= other.Tries
        && (other.Figure is null || Figure >= other.Figure) && (other.Duel is null || Duel <= other.Duel);

    static float? Max(float? a, float? b) => a is null ? b : b is null ? a : MathF.Max(a.Value, b.Value);
    static float? Min(float? a, float? b) => a is null ? b : b is null ? a : MathF.Min(a.Value, b.Value);
}

/// <summary>A run of consecutive days on each of which the level of the day was played.</summary>
public sealed record DayStreak(string LastDay, int Days)
{
    public static readonly DayStreak None = new("", 0);

    /// <summary>The streak after playing on <paramref name="day"/> (yyyy-MM-dd): one more the day after, the same on the day itself, else 1.</summary>
    public DayStreak PlayedOn(string day)
    {
        if (day == LastDay) return this;
        bool next = DateOnly.TryParseExact(LastDay, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var last)
            && DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var now)
            && now == last.AddDays(1);
        return new DayStreak(day, next ? Days + 1 : 1);
    }

    /// <summary>The streak as it stands on <paramref name="today"/>: kept if the last play was today or yesterday, else none.</summary>
    public int On(string today) => LastDay == today || PlayedOn(today).Days == Days + 1 ? Days : 0;
}

/// <summary>
/// The player's bests, per level, in "bests.json" of the data folder, apart from the player record. Levels are keyed
/// "level N" by the level's number as the player sees it; the levels of the day "day yyyy-MM-dd". Every write goes
/// through the data folder's all-or-nothing replace, so a crash keeps the old file or the new one. A file that cannot
/// be read is kept aside under a new name first, with one log line, and the bests start empty; while it could not be
/// kept, nothing is written over it.
/// </summary>
public sealed class BestsStore
{
    public const string FileName = "bests.json";
    public const int FormatVersion = 1;
    const int MaxEntries = 100_000;

    readonly IDataFiles files;
    readonly Dictionary<string, LevelBest> bests = new(StringComparer.Ordinal);
    bool blocked;

    public DayStreak Streak { get; private set; } = DayStreak.None;

    public BestsStore(IDataFiles files, DateTime? utcNow = null)
    {
        this.files = files;
        Read(utcNow ?? DateTime.UtcNow);
    }

    /// <summary>The store of a host, read once from its data files.</summary>
    public static BestsStore Of(EngineHost host) => host.Runtime(static h => new BestsStore(h.Platform.DataFiles, h.Time.Clock.GetUtcNow().UtcDateTime));

    public static string LevelKey(int number) => "level " + number.ToString(CultureInfo.InvariantCulture);
    public static string DayKey(string day) => "day " + day;

    public LevelBest Get(string key) => bests.TryGetValue(key, out var b) ? b : LevelBest.None;

    public IReadOnlyDictionary<string, LevelBest> All => bests;

    /// <summary>Counts an attempt in and stores the bests at once; false when they could not be stored (logged by the files).</summary>
    public bool Record(string key, Attempt attempt, string? day = null)
    {
        var next = Get(key).With(attempt);
        var streak = day is null ? Streak : Streak.PlayedOn(day);
        var saved = new Dictionary<string, LevelBest>(bests, StringComparer.Ordinal) { [key] = next };
        // the bests in memory move on whatever the disk says: the next write tries again with all of them
        bests[key] = next;
        Streak = streak;
        if (blocked) return false;
        return files.Write(FileName, ToJson(saved, streak));
    }

    void Read(DateTime utcNow)
    {
        if (files.Read(FileName) is not { } bytes) return;
        var problem = Parse(bytes);
        if (problem is null) return;
        var aside = FileName + ".corrupt-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 2; files.Read(aside) is not null; n++)
            aside = FileName + ".corrupt-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (files.Write(aside, bytes))
            Log.Error($"{FileName} could not be read ({problem}); kept it as '{aside}' and started {(bests.Count == 0 ? "an empty record of bests" : "with the bests that could be read")}");
        else
        {
            blocked = true;
            Log.Error($"{FileName} could not be read ({problem}) nor kept aside; the bests are not saved this time");
        }
    }

    /// <summary>Fills the bests with what the text holds; a short reason (no file contents) when something was unreadable.</summary>
    string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { return "not valid JSON"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version < 1) return "no format version";
            if (version > FormatVersion) return "written by a newer version";
            int broken = 0;
            if (root.TryGetProperty("levels", out var levels))
            {
                if (levels.ValueKind != JsonValueKind.Object) return "the levels are not a JSON object";
                foreach (var p in levels.EnumerateObject())
                {
                    if (bests.Count >= MaxEntries) { broken++; break; }
                    if (ReadBest(p.Value) is { } b) bests[p.Name] = b;
                    else broken++;
                }
            }
            if (root.TryGetProperty("streak", out var s))
            {
                if (s.ValueKind == JsonValueKind.Object && s.TryGetProperty("last", out var last) && last.ValueKind == JsonValueKind.String
                    && s.TryGetProperty("days", out var days) && days.TryGetInt32(out int n) && n >= 0)
                    Streak = new DayStreak(last.GetString()!, n);
                else broken++;
            }
            return broken == 0 ? null : broken == 1 ? "one broken entry" : broken.ToString(CultureInfo.InvariantCulture) + " broken entries";
        }
    }

    static LevelBest? ReadBest(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("won", out var won) || won.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
        if (!Number(e, "way", out float way) || way is < 0f or > 1f) return null;
        if (!e.TryGetProperty("tries", out var t) || !t.TryGetInt32(out int tries) || tries < 0) return null;
        if (!e.TryGetProperty("template", out var tp) || !tp.TryGetInt32(out int template) || template < 0) return null;
        float? figure = null, duel = null;
        if (e.TryGetProperty("figure", out _))
        {
            if (!Number(e, "figure", out float f) || f is < 0f or > 1f) return null;
            figure = f;
        }
        if (e.TryGetProperty("duel", out _))
        {
            if (!Number(e, "duel", out float d) || !(d > 0f) || float.IsInfinity(d)) return null;
            duel = d;
        }
        return new LevelBest(won.GetBoolean(), way, figure, duel, tries, template);
    }

    static bool Number(JsonElement e, string name, out float value)
    {
        value = 0f;
        return e.TryGetProperty(name, out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out value) && float.IsFinite(value);
    }

    public static byte[] ToJson(IReadOnlyDictionary<string, LevelBest> bests, DayStreak streak)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("levels");
            foreach (var (key, b) in bests.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                w.WriteBoolean("won", b.Won);
                w.WriteNumber("way", b.Way);
                if (b.Figure is { } f) w.WriteNumber("figure", f);
                if (b.Duel is { } d) w.WriteNumber("duel", d);
                w.WriteNumber("tries", b.Tries);
                w.WriteNumber("template", b.Template);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("streak");
            w.WriteString("last", streak.LastDay);
            w.WriteNumber("days", streak.Days);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>"82 % of the way", never rounded up to all of it; "lost the duel" for a figure that reached the boss.</summary>
    public static string WayText(float way) =>
        way >= 1f ? "lost the duel" : ((int)MathF.Floor(MathF.Min(way, 0.99f) * 100f)).ToString(CultureInfo.InvariantCulture) + " % of the way";

    /// <summary>A best in a few words, for the map: "WON · 74 % figure · duel 3.4 s · 5 tries".</summary>
    public static string Short(LevelBest b)
    {
        var parts = new List<string>
        {
            b.Won ? "WON" : WayText(b.Way),
        };
        if (b.Figure is { } f) parts.Add(((int)MathF.Round(f * 100f)).ToString(CultureInfo.InvariantCulture) + " % figure");
        if (b.Duel is { } d) parts.Add("duel " + d.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        parts.Add(b.Tries.ToString(CultureInfo.InvariantCulture) + (b.Tries == 1 ? " try" : " tries"));
        return string.Join(" · ", parts);
    }

    /// <summary>A best as the screens show it: "best 82 % of the way, 3 tries" or "best: won, 74 % of the figure, duel 3.4 s, 5 tries".</summary>
    public static string Describe(LevelBest b)
    {
        if (b.Tries == 0) return "no best yet";
        var sb = new StringBuilder("best: ");
        if (b.Won) sb.Append("won");
        else sb.Append(WayText(b.Way));
        if (b.Figure is { } f) sb.Append(", ").Append(((int)MathF.Round(f * 100f)).ToString(CultureInfo.InvariantCulture)).Append(" % of the figure");
        if (b.Duel is { } d) sb.Append(", duel ").Append(d.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s");
        sb.Append(", ").Append(b.Tries.ToString(CultureInfo.InvariantCulture)).Append(b.Tries == 1 ? " try" : " tries");
        return sb.ToString();
    }
}

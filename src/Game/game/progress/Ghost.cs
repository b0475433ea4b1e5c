using System.Numerics;
using System.Text.Json;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>One frame of a run as the ghost replays it: the run's game time, the figure root's place and turn.</summary>
public readonly record struct GhostFrame(float Time, Vector3 Position, float Yaw);

/// <summary>Which of the figure's voxels were still on it from a moment of the run on (bit i: the figure's i-th voxel).</summary>
public readonly record struct GhostMask(float Time, bool[] On);

/// <summary>
/// The path of a level's best attempt: every frame's root position and turn and, where it changed, which voxels were
/// still on. Kept as "ghosts/…json" in the data folder, apart from the replays (and their pruning), with the attempt it
/// belongs to, so a later attempt replaces it only when it is better.
/// </summary>
public sealed class GhostPath
{
    public const string Folder = "ghosts";

    public required Attempt Attempt { get; init; }
    public List<GhostFrame> Frames { get; init; } = [];
    public List<GhostMask> Masks { get; init; } = [];

    public static string FileOf(string key) => Folder + "/" + key.Replace(' ', '-') + ".json";

    /// <summary>True when <paramref name="a"/> is a better attempt than <paramref name="b"/>: a win first, then more of the figure, a faster duel, more of the way.</summary>
    public static bool Better(Attempt a, Attempt b)
    {
        if (a.Won != b.Won) return a.Won;
        if ((a.Figure ?? -1f) != (b.Figure ?? -1f)) return (a.Figure ?? -1f) > (b.Figure ?? -1f);
        if (a.Won && a.Duel != b.Duel) return (a.Duel ?? float.MaxValue) < (b.Duel ?? float.MaxValue);
        return a.Way > b.Way;
    }

    /// <summary>The frame at game time t (the last one not after it).</summary>
    public GhostFrame At(float t)
    {
        int lo = 0, hi = Frames.Count - 1;
        if (hi < 0) return default;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Frames[mid].Time <= t) lo = mid; else hi = mid - 1;
        }
        return Frames[lo];
    }

    public bool[]? MaskAt(float t)
    {
        bool[]? on = null;
        foreach (var m in Masks)
        {
            if (m.Time > t) break;
            on = m.On;
        }
        return on;
    }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("attempt");
            w.WriteBoolean("won", Attempt.Won);
            w.WriteNumber("way", Attempt.Way);
            if (Attempt.Figure is { } f) w.WriteNumber("figure", f);
            if (Attempt.Duel is { } d) w.WriteNumber("duel", d);
            w.WriteNumber("template", Attempt.Template);
            w.WriteEndObject();
            w.WriteStartArray("frames");
            foreach (var fr in Frames)
            {
                w.WriteStartArray();
                w.WriteNumberValue(fr.Time); w.WriteNumberValue(fr.Position.X); w.WriteNumberValue(fr.Position.Y); w.WriteNumberValue(fr.Position.Z); w.WriteNumberValue(fr.Yaw);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("masks");
            foreach (var m in Masks)
            {
                w.WriteStartArray();
                w.WriteNumberValue(m.Time);
                w.WriteStringValue(new string([.. m.On.Select(b => b ? '1' : '0')]));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The stored path, or null when there is none or it cannot be read (a ghost is never worth an error).</summary>
    public static GhostPath? Read(IDataFiles files, string key)
    {
        if (files.Read(FileOf(key)) is not { } bytes) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            var a = root.GetProperty("attempt");
            var path = new GhostPath
            {
                Attempt = new Attempt(a.GetProperty("won").GetBoolean(), a.GetProperty("way").GetSingle(),
                    a.TryGetProperty("figure", out var f) ? f.GetSingle() : null, a.TryGetProperty("duel", out var d) ? d.GetSingle() : null,
                    a.GetProperty("template").GetInt32()),
            };
            foreach (var fr in root.GetProperty("frames").EnumerateArray())
                path.Frames.Add(new GhostFrame(fr[0].GetSingle(), new Vector3(fr[1].GetSingle(), fr[2].GetSingle(), fr[3].GetSingle()), fr[4].GetSingle()));
            foreach (var m in root.GetProperty("masks").EnumerateArray())
                path.Masks.Add(new GhostMask(m[0].GetSingle(), [.. (m[1].GetString() ?? "").Select(c => c == '1')]));
            return path;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            Log.Warning($"{FileOf(key)} is not a readable ghost; the level runs without one");
            return null;
        }
    }
}

/// <summary>Samples the figure's root and voxels once per frame of a run, for the ghost.</summary>
public sealed class GhostRecorder
{
    static readonly GroupType[] Groups = Enum.GetValues<GroupType>();

    public float? Start { get; private set; }
    public GhostPath? Path { get; private set; }
    bool[]? last;
    // this frame's mask, kept between frames: a new one is stored only when it changed
    bool[] scratch = [];

    public void Sample(GameData game, float now)
    {
        if (!game.player.IsAlive()) return;
        Start ??= now;
        float t = now - Start.Value;
        var rotation = game.player.Rotation;
        float yaw = MathF.Atan2(2f * (rotation.W * rotation.Y + rotation.X * rotation.Z), 1f - 2f * (rotation.Y * rotation.Y + rotation.Z * rotation.Z));
        Path ??= new GhostPath { Attempt = new Attempt(false, 0f, null, null, 0) };
        Path.Frames.Add(new GhostFrame(t, game.player.Position, yaw));
        var on = FillMask(game, ref scratch);
        if (last is null || !on.SequenceEqual(last))
        {
            last = on.ToArray();
            Path.Masks.Add(new GhostMask(t, last));
        }
    }

    /// <summary>The figure's voxels in the order of the body parts, then of each part's list, in the buffer (grown when short).</summary>
    static Span<bool> FillMask(GameData game, ref bool[] buffer)
    {
        int n = 0;
        foreach (var g in Groups)
            if (game.voxelGroups.TryGetValue(g, out var group)) n += group.voxels.Count;
        if (buffer.Length < n) buffer = new bool[n];
        int i = 0;
        foreach (var g in Groups)
            if (game.voxelGroups.TryGetValue(g, out var group))
                foreach (var v in group.voxels) buffer[i++] = v.active;
        return buffer.AsSpan(0, n);
    }
}

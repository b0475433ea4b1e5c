using System.Buffers.Binary;

namespace VoxelDesktop;

/// <summary>
/// Which characters a TrueType font draws, read from its character map (the Unicode subtables of format 4 and 12),
/// and which characters the game loads glyphs for: whatever a player's name, a folder name or a translation in a
/// Latin, Greek or Cyrillic script may hold.
/// </summary>
public static class FontCoverage
{
    /// <summary>The characters the game's atlases hold, where a face has them (another face stands in where not).</summary>
    public static readonly int[] Wanted = [.. Ranges((0x20, 0x7E), (0xA0, 0x24F), (0x370, 0x3FF), (0x400, 0x4FF), (0x2010, 0x2027), (0x20AC, 0x20AC))];

    static IEnumerable<int> Ranges(params (int from, int to)[] ranges) => ranges.SelectMany(r => Enumerable.Range(r.from, r.to - r.from + 1));

    /// <summary>The characters of <paramref name="wanted"/> the font maps to a glyph; empty for what is not a readable font.</summary>
    public static HashSet<int> Covered(ReadOnlySpan<byte> font, IEnumerable<int> wanted)
    {
        var covered = new HashSet<int>();
        try
        {
            var map = Cmap(font);
            if (map.IsEmpty) return covered;
            foreach (int c in wanted)
                if (Glyph(map, c) != 0) covered.Add(c);
        }
        catch (ArgumentOutOfRangeException) { covered.Clear(); }
        return covered;
    }

    static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    // the best Unicode subtable: format 12 (all planes) before format 4 (the basic plane)
    static ReadOnlySpan<byte> Cmap(ReadOnlySpan<byte> font)
    {
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (U32(font, rec) != 0x636D6170) continue; // 'cmap'
            var cmap = font[(int)U32(font, rec + 8)..];
            int best = -1, bestFormat = 0;
            for (int j = 0, n = U16(cmap, 2); j < n; j++)
            {
                int platform = U16(cmap, 4 + 8 * j), encoding = U16(cmap, 6 + 8 * j);
                int offset = (int)U32(cmap, 8 + 8 * j);
                bool unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
                int format = U16(cmap, offset);
                if (unicode && (format == 12 || format == 4 && bestFormat != 12)) { best = offset; bestFormat = format; }
            }
            return best < 0 ? default : cmap[best..];
        }
        return default;
    }

    static int Glyph(ReadOnlySpan<byte> t, int c)
    {
        if (U16(t, 0) == 12)
        {
            uint groups = U32(t, 12);
            for (int g = 0; g < groups; g++)
            {
                int at = 16 + 12 * g;
                uint start = U32(t, at), end = U32(t, at + 4);
                if (c >= start && c <= end) return (int)(U32(t, at + 8) + (uint)c - start);
            }
            return 0;
        }
        int segments = U16(t, 6) / 2;
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            if (c > U16(t, ends + 2 * s)) continue;
            int start = U16(t, starts + 2 * s);
            if (c < start) return 0;
            int delta = (short)U16(t, deltas + 2 * s), range = U16(t, offsets + 2 * s);
            if (range == 0) return (c + delta) & 0xFFFF;
            int glyph = U16(t, offsets + 2 * s + range + 2 * (c - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}

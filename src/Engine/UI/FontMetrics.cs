/*
 * Turns a font file into advance widths and a codepoint-to-glyph map, so that text can be measured
 * without a renderer. LoadFile answers from a cache shared by the process, or passes the file's
 * bytes to Parse, which locates the tables, reads the metrics and has ReadCmap build the map.
 * Reads go through Reader, which throws InvalidDataException when one falls outside the data.
 * LoadFile turns that into the fallback metrics, while direct callers of Parse must handle it.
 * Instances do not change once built, so callers can share them.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Burgmark.Engine.Platform;

namespace Burgmark.Engine.UI;

/// <summary>
/// Horizontal metrics of a TrueType font, read from its head, hhea, maxp, hmtx and cmap tables: enough to measure
/// text without a window. Sizes follow the renderer's convention: a font of size S spans S from ascent to descent.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, int> _glyphOfCodepoint;
    /// <summary>
    /// Advance widths in font units, indexed by glyph id. An empty array marks the fallback; Parse
    /// always makes at least one entry.
    /// </summary>
    private readonly ushort[] _advances;

    private FontMetrics(int unitsPerEm, int ascent, int descent, int lineGap, ushort[] advances, Dictionary<int, int> glyphOfCodepoint, string name)
    {
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _advances = advances;
        _glyphOfCodepoint = glyphOfCodepoint;
        Name = name;
    }

    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public bool IsFallback => _advances.Length == 0;

    /// <summary>Every codepoint the font maps to a glyph.</summary>
    public IEnumerable<int> Codepoints => _glyphOfCodepoint.Keys;

    /// <summary>Font units to size units: a size of 1 spans ascent to descent.</summary>
    public float UnitScale => 1f / (Ascent - Descent);

    /// <summary>The ascent as a fraction of the size.</summary>
    public float AscentRatio => Ascent * UnitScale;

    /// <summary>
    /// Negative, like Descent: the fallback's 800 and -200 give ratios of 0.8 and -0.2.
    /// </summary>
    public float DescentRatio => Descent * UnitScale;

    public bool HasGlyph(int codepoint) => IsFallback || _glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Advance of a codepoint at a font size; a codepoint the font lacks measures as its missing-glyph box.</summary>
    public float Advance(int codepoint, float size)
    {
        if (IsFallback)
        {
            // At size 20 a space measures 6 and anything else 10.
            return codepoint == ' ' ? size * 0.3f : size * 0.5f;
        }

        // Glyph 0 is the font's missing-glyph box. ReadCmap keeps only ids that fit the advance
        // array, so the last-entry branch below is just a guard.
        var glyph = _glyphOfCodepoint.TryGetValue(codepoint, out var g) ? g : 0;
        var adv = glyph < _advances.Length ? _advances[glyph] : _advances[^1];
        // With ascent 1900 and descent -500 the span is 2400, so an advance of 1200 at size 20
        // gives 10. UnitsPerEm plays no part.
        return adv * UnitScale * size;
    }

    /// <summary>Stand-in metrics when the font cannot be read: every glyph half as wide as the size.</summary>
    public static FontMetrics Fallback { get; } = new(1000, 800, -200, 0, [], new Dictionary<int, int>(), "fallback");

    private static readonly ConcurrentDictionary<string, FontMetrics> Cache = new(StringComparer.Ordinal);

    /// <summary>The metrics of a font file, read once per path; a missing or damaged file is logged and gives the fallback.</summary>
    public static FontMetrics LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Cache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        FontMetrics metrics;
        try
        {
            metrics = Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Font {path} could not be read ({e.Message}); text is measured with stand-in metrics");
            // The fallback is not cached, so a later call tries the file again.
            return Fallback;
        }

        // Two threads may both miss and parse the same file; the later result simply replaces an
        // equal one.
        Cache[path] = metrics;
        return metrics;
    }

    /// <summary>Reads the metrics from the bytes of a TrueType or OpenType file; throws <see cref="InvalidDataException"/> when damaged.</summary>
    public static FontMetrics Parse(byte[] data, string name = "font")
    {
        ArgumentNullException.ThrowIfNull(data);
        var r = new Reader(data);
        var numTables = r.U16(4);
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < numTables; i++)
        {
            // Table records start at byte 12 and take 16 bytes each: tag, checksum, offset,
            // length. Record 2 is therefore at byte 44.
            var rec = 12 + (16 * i);
            var tag = System.Text.Encoding.ASCII.GetString(r.Slice(rec, 4));
            tables[tag] = ((int)r.U32(rec + 8), (int)r.U32(rec + 12));
        }

        (int Offset, int Length) Table(string tag) =>
            tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"no '{tag}' table");

        var head = Table("head").Offset;
        var unitsPerEm = r.U16(head + 18);
        var hhea = Table("hhea").Offset;
        var ascent = r.I16(hhea + 4);
        var descent = r.I16(hhea + 6);
        var lineGap = r.I16(hhea + 8);
        var numHMetrics = r.U16(hhea + 34);
        var numGlyphs = r.U16(Table("maxp").Offset + 4);
        // UnitScale divides by ascent minus descent, and the advance loop needs at least one
        // stored metric, so such a font is refused here.
        if (numHMetrics == 0 || ascent - descent <= 0 || unitsPerEm == 0)
        {
            throw new InvalidDataException("impossible metrics");
        }

        var hmtx = Table("hmtx").Offset;
        var advances = new ushort[Math.Max(numGlyphs, numHMetrics)];
        for (var g = 0; g < advances.Length; g++)
        {
            // Each full hmtx entry is 4 bytes, with the advance first. Glyphs past the last entry
            // repeat its advance: with 3 entries, glyph 5 takes advances[2], which the ascending
            // loop has already filled.
            advances[g] = g < numHMetrics ? r.U16(hmtx + (4 * g)) : advances[numHMetrics - 1];
        }

        var map = ReadCmap(r, Table("cmap").Offset, advances.Length);
        return new FontMetrics(unitsPerEm, ascent, descent, lineGap, advances, map, name);
    }

    private static Dictionary<int, int> ReadCmap(Reader r, int cmap, int glyphCount)
    {
        var count = r.U16(cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (8 * i);
            var platform = r.U16(rec);
            var encoding = r.U16(rec + 2);
            var offset = cmap + (int)r.U32(rec + 4);
            var format = r.U16(offset);
            // Format 12 ranks above format 4 because it reaches codepoints beyond 0xFFFF. A (0, 4,
            // 12) table thus beats a (3, 1, 4) one, 3 to 2. On equal rank the first stays, and
            // unsupported tables never exceed the starting -1.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("no Unicode character map");
        }

        var map = new Dictionary<int, int>();
        if (r.U16(best) == 12)
        {
            var groups = r.U32(best + 12);
            for (var g = 0u; g < groups; g++)
            {
                var at = best + 16 + (int)(12 * g);
                var start = r.U32(at);
                var end = r.U32(at + 4);
                var glyph = r.U32(at + 8);
                // A bad group here fails the whole font, whereas a reversed format 4 segment below
                // is only skipped.
                if (end < start || end - start > 0x10FFFF)
                {
                    throw new InvalidDataException("bad character group");
                }

                for (var c = start; c <= end; c++)
                {
                    // Glyph ids run in step with the codes: a group from 0x41 to 0x43 with first
                    // glyph 36 gives 36, 37 and 38.
                    var gid = (int)(glyph + (c - start));
                    // Leaving out glyph 0 makes HasGlyph false for that codepoint, and Advance
                    // still measures it as the missing-glyph box.
                    if (gid > 0 && gid < glyphCount)
                    {
                        map[(int)c] = gid;
                    }
                }
            }

            return map;
        }

        // The file stores twice the segment count. Four parallel arrays follow, with 2 bytes of
        // padding after the end codes: for 4 segments they start at 14, 24, 32 and 40 from the
        // table.
        var segCount = r.U16(best + 6) / 2;
        var ends = best + 14;
        var starts = ends + (2 * segCount) + 2;
        var deltas = starts + (2 * segCount);
        var rangeOffsets = deltas + (2 * segCount);
        for (var s = 0; s < segCount; s++)
        {
            var end = r.U16(ends + (2 * s));
            var start = r.U16(starts + (2 * s));
            var delta = r.I16(deltas + (2 * s));
            var rangeOffsetAt = rangeOffsets + (2 * s);
            var rangeOffset = r.U16(rangeOffsetAt);
            if (start > end)
            {
                continue;
            }

            // 0xFFFF only closes the segment list and is not a character. An int counter can pass
            // the largest 16-bit end code without wrapping.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int gid;
                if (rangeOffset == 0)
                {
                    // Addition is modulo 65536: code 65 with delta -29 gives glyph 36.
                    gid = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own position in the file, hence
                    // rangeOffsetAt in the sum. Each code takes 2 bytes, so the third code of a
                    // segment lies 4 bytes further on.
                    var at = rangeOffsetAt + rangeOffset + (2 * (c - start));
                    gid = r.U16(at);
                    if (gid != 0)
                    {
                        // A stored 0 means no glyph and must stay 0, so the delta is added only to
                        // other values.
                        gid = (gid + delta) & 0xFFFF;
                    }
                }

                if (gid > 0 && gid < glyphCount)
                {
                    map[c] = gid;
                }
            }
        }

        return map;
    }

    /// <summary>
    /// Font files are big-endian whatever the machine, so numbers are read through
    /// BinaryPrimitives.
    /// </summary>
    private readonly struct Reader(byte[] data)
    {
        public ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(at, 2));

        public short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(Slice(at, 2));

        public uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(at, 4));

        /// <summary>
        /// Comparing with data.Length - length avoids the overflow that at + length could cause. In
        /// 10 bytes, 4 can be read at 6 but not at 7.
        /// </summary>
        public ReadOnlySpan<byte> Slice(int at, int length) =>
            at < 0 || length < 0 || at > data.Length - length
                ? throw new InvalidDataException($"read of {length} bytes at {at} outside the file")
                : data.AsSpan(at, length);
    }
}

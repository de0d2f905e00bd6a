/*
 * Decides from a font's raw bytes whether it may be loaded, and answers with null or a phrase
 * naming the first problem met. CheckFile reads the file, hands the bytes to Check and remembers
 * the answer. Check goes from the table directory to the table headers, the glyph offsets, the
 * character map, the outlines and last the required letters. That order matters, because the later
 * steps slice and index with counts and offsets that the earlier ones have tested. Lookup turns a
 * codepoint into a glyph number, and Tables examines that glyph's data.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;

namespace Quarnfell.Engine;

/// <summary>
/// Checks a TrueType file before the native loader sees it (a damaged file crashes it): the table directory lies
/// inside the file, the tables the loader reads are there and inside the file, their counts agree, the glyph
/// outlines of the letters the window loads stay inside their table, and the font maps every letter the game
/// needs (printable ASCII and the Vietnamese letters) to a glyph with ink. Results are kept per file, path, size
/// and time of writing.
/// </summary>
public static class FontFileCheck
{
    /// <summary>The letters every font the game draws with must have.</summary>
    public static readonly string RequiredLetters = BuildRequired();

    /// <summary>
    /// The glyph looked up has depth 0, so parts may nest eight levels below it. The limit also
    /// ends the recursion when a composite contains itself.
    /// </summary>
    private const int MaxCompositeDepth = 8;
    /// <summary>
    /// A stored null is an answer too: the font passed. A rewritten file has another length or
    /// time, hence another key, and is checked afresh.
    /// </summary>
    private static readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), string?> Checked = new();

    /// <summary>Null when the file at <paramref name="path"/> is fit to load, else what is wrong with it (a phrase to follow the file's name).</summary>
    public static string? CheckFile(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "cannot be opened: " + e.Message; }
        // Must come before the key is built, since FileInfo.Length throws for a missing file.
        if (!info.Exists) return "is missing";
        var key = (info.FullName, info.Length, info.LastWriteTimeUtc);
        if (Checked.TryGetValue(key, out var known)) return known;
        string? problem;
        // A failed read returns without being stored, so a file that was locked for a moment is
        // tried again on the next call.
        try { problem = Check(File.ReadAllBytes(path)); }
        catch (IOException e) { return "cannot be read: " + e.Message; }
        catch (UnauthorizedAccessException e) { return "cannot be read: " + e.Message; }
        Checked[key] = problem;
        return problem;
    }

    /// <summary>Null when <paramref name="data"/> is a font fit to load, else what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<byte> data, IReadOnlyList<int>? loadedCodepoints = null)
    {
        if (data.Length < 12) return "is too short to be a font";
        var version = U32(data, 0);
        if (version == 0x4F54544F) return "is an OpenType font with PostScript outlines, which the window cannot draw";
        if (version == 0x74746366) return "is a font collection, which the window cannot draw";
        if (version is not (0x00010000u or 0x74727565u)) return "is not a TrueType font";
        int numTables = U16(data, 4);
        if (numTables == 0) return "has no tables";
        // The header takes 12 bytes and each table record 16, so a font with 10 tables needs at
        // least 172 bytes to get past this test.
        if (12L + 16L * numTables > data.Length) return "is cut short: its table directory runs past the end of the file";

        Span<(uint Tag, int Offset, int Length)> wanted = stackalloc (uint, int, int)[7];
        // The order of these tags fixes the indexes 0 to 6 used for the slices below; change both
        // together. An offset of -1 marks a table not yet found.
        ReadOnlySpan<uint> tags = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx"), Tag("maxp"), Tag("loca"), Tag("glyf")];
        for (var i = 0; i < tags.Length; i++) wanted[i] = (tags[i], -1, 0);
        for (var t = 0; t < numTables; t++)
        {
            var record = 12 + 16 * t;
            var tag = U32(data, record);
            // Widened to long so that the sum of two 32-bit values cannot wrap. Once the sum is
            // within the data's length, both fit the int casts.
            long offset = U32(data, record + 8);
            long length = U32(data, record + 12);
            for (var i = 0; i < wanted.Length; i++)
            {
                // The first record of a tag wins; a repeated one is passed over, as are tables not
                // in the list.
                if (wanted[i].Tag != tag || wanted[i].Offset >= 0) continue;
                if (offset + length > data.Length) return $"is cut short: its '{TagText(tag)}' table runs past the end of the file";
                wanted[i] = (tag, (int)offset, (int)length);
            }
        }
        for (var i = 0; i < wanted.Length; i++)
            if (wanted[i].Offset < 0) return $"has no '{TagText(wanted[i].Tag)}' table";
        var cmap = data.Slice(wanted[0].Offset, wanted[0].Length);
        var head = data.Slice(wanted[1].Offset, wanted[1].Length);
        var hhea = data.Slice(wanted[2].Offset, wanted[2].Length);
        var hmtx = data.Slice(wanted[3].Offset, wanted[3].Length);
        var maxp = data.Slice(wanted[4].Offset, wanted[4].Length);
        var loca = data.Slice(wanted[5].Offset, wanted[5].Length);
        var glyf = data.Slice(wanted[6].Offset, wanted[6].Length);

        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "has a damaged 'head' table";
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384) return "has a damaged 'head' table (units per em)";
        // Null stands for a value that is neither 0 nor 1, which the next line refuses.
        var longOffsets = (short)U16(head, 50) switch { 0 => false, 1 => true, _ => (bool?)null };
        if (longOffsets is null) return "has a damaged 'head' table (glyph offset format)";
        if (maxp.Length < 6) return "has a damaged 'maxp' table";
        int numGlyphs = U16(maxp, 4);
        if (numGlyphs == 0) return "has no glyphs";
        if (hhea.Length < 36) return "has a damaged 'hhea' table";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > numGlyphs) return "has a damaged 'hhea' table (metric count)";
        // The first glyphs, as many as the metric count, take 4 bytes each and the rest 2: 100
        // glyphs with 3 metrics need 12 + 194 = 206 bytes.
        if (hmtx.Length < 4L * metrics + 2L * (numGlyphs - metrics)) return "has a damaged 'hmtx' table";
        var entry = longOffsets.Value ? 4 : 2;
        // One entry more than there are glyphs, because a glyph ends where the next one starts.
        if (loca.Length < (long)(numGlyphs + 1) * entry) return "has a damaged 'loca' table";
        long previous = 0;
        // Offsets must not fall or pass the end of the glyph table. CheckGlyph relies on this when
        // it slices from one offset to the next and casts them to int.
        for (var g = 0; g <= numGlyphs; g++)
        {
            var at = GlyphOffset(loca, g, longOffsets.Value);
            if (at < previous || at > glyf.Length) return "has a damaged 'loca' table (glyph offsets)";
            previous = at;
        }

        var map = FindUnicodeMap(cmap, out var mapProblem);
        if (mapProblem is not null) return mapProblem;

        var font = new Tables(loca, glyf, longOffsets.Value, numGlyphs);
        var codepoints = loadedCodepoints ?? FontCatalog.Codepoints;
        for (var i = 0; i < codepoints.Count; i++)
        {
            var glyph = Lookup(cmap, map, codepoints[i]);
            // Lookup also answers int.MaxValue for an entry it cannot reach, and that is refused
            // here too.
            if (glyph >= numGlyphs) return $"has a damaged 'cmap' table (U+{codepoints[i]:X4} maps past the last glyph)";
            // Glyph 0 means the codepoint is not mapped, which is no fault here; the loop over the
            // required letters decides whether that matters.
            if (glyph > 0 && font.CheckGlyph(glyph, 0) is { } glyphProblem) return glyphProblem;
        }

        var missing = new StringBuilder();
        var missingCount = 0;
        foreach (var letter in RequiredLetters)
        {
            var glyph = Lookup(cmap, map, letter);
            if (glyph > 0 && glyph < numGlyphs && font.HasInk(glyph)) continue;
            // Counts each missing letter but lists only the first eight, so with 12 missing the
            // message says 12 and shows 8.
            if (missingCount++ < 8) missing.Append(missing.Length == 0 ? "" : " ").Append(letter);
        }
        if (missingCount > 0) return $"lacks {missingCount} of the letters the game needs (first missing: {missing})";
        return null;
    }

    private static string BuildRequired()
    {
        var sb = new StringBuilder();
        // Starts after the space, which has no outline and would fail the ink test.
        for (var c = '!'; c <= '~'; c++) sb.Append(c);
        foreach (var c in FontCatalog.VietnameseLetters)
            if (sb.ToString().IndexOf(c) < 0) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// Works on offsets that Check has already found to be in order; a ref struct because it holds
    /// spans.
    /// </summary>
    private readonly ref struct Tables(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, bool longOffsets, int numGlyphs)
    {
        private readonly ReadOnlySpan<byte> _loca = loca;
        private readonly ReadOnlySpan<byte> _glyf = glyf;

        public bool HasInk(int glyph)
        {
            var start = GlyphOffset(_loca, glyph, longOffsets);
            var end = GlyphOffset(_loca, glyph + 1, longOffsets);
            // Ten bytes are the glyph header, whose first field is the contour count. A composite
            // has a negative count, so it passes as ink without a look at its parts.
            return end - start >= 10 && (short)U16(_glyf, (int)start) != 0;
        }

        // The outline of one glyph stays inside its slice of the glyph table; a composite's parts are glyphs too.
        public string? CheckGlyph(int glyph, int depth)
        {
            if (depth > MaxCompositeDepth) return "has a damaged 'glyf' table (composite glyphs nest too deep or in a loop)";
            var start = (int)GlyphOffset(_loca, glyph, longOffsets);
            var end = (int)GlyphOffset(_loca, glyph + 1, longOffsets);
            // Equal offsets are how the format stores a glyph without an outline, such as a space.
            if (end == start) return null;
            var g = _glyf[start..end];
            var bad = $"has a damaged 'glyf' table (glyph {glyph})";
            if (g.Length < 10) return bad;
            var contours = (short)U16(g, 0);
            if (contours >= 0)
            {
                // Skips the header and one 2-byte end point per contour, to reach the instruction
                // length. With 2 contours that is offset 14, and the last end point, at 12, plus
                // one is the number of points.
                var at = 10 + 2 * contours;
                if (at + 2 > g.Length) return bad;
                var points = contours == 0 ? 0 : U16(g, at - 2) + 1;
                // End points may not fall from one contour to the next, which makes the last the
                // highest and the point count enough for all of them.
                for (var c = 1; c < contours; c++)
                    if (U16(g, 10 + 2 * c) < U16(g, 8 + 2 * c)) return bad;
                at += 2 + U16(g, at);
                long xBytes = 0, yBytes = 0;
                // Flags are run-length coded: with bit 8 set, the next byte says how many further
                // points share the flag. The loop therefore advances by points, not by bytes.
                for (var p = 0; p < points;)
                {
                    if (at >= g.Length) return bad;
                    var flag = g[at++];
                    var repeat = 1;
                    if ((flag & 8) != 0)
                    {
                        if (at >= g.Length) return bad;
                        repeat += g[at++];
                    }
                    if (p + repeat > points) return bad;
                    // Coordinates are only measured, not read. A short one takes 1 byte, one equal
                    // to the previous 0, any other 2. Flag 10 with repeat byte 3 covers 4 points,
                    // adding 4 bytes for x and 8 for y.
                    xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                    yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                    p += repeat;
                }
                return at + xBytes + yBytes > g.Length ? bad : null;
            }
            var pos = 10;
            while (true)
            {
                if (pos + 4 > g.Length) return bad;
                int flags = U16(g, pos);
                int part = U16(g, pos + 2);
                // A part has 4 bytes of flags and glyph number, then 2 or 4 of arguments, then 0,
                // 2, 4 or 8 of scaling. Flags 0x21 move pos from 10 to 18 and announce another
                // part.
                pos += 4 + ((flags & 1) != 0 ? 4 : 2);
                pos += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (pos > g.Length || part >= numGlyphs) return bad;
                if (CheckGlyph(part, depth + 1) is { } inner) return inner;
                // Bit 0x20 says another part follows. Each part moves pos on by at least 6, so the
                // length test ends a list that never clears the bit.
                if ((flags & 0x20) == 0) return null;
            }
        }
    }

    /// <summary>
    /// The short format stores half the offset, so a stored 150 means byte 300.
    /// </summary>
    private static long GlyphOffset(ReadOnlySpan<byte> loca, int glyph, bool longOffsets) =>
        longOffsets ? U32(loca, 4 * glyph) : 2L * U16(loca, 2 * glyph);

    // The subtable the loader uses: Windows Unicode (BMP or full), else a Unicode platform one; its bounds checked.
    private static int FindUnicodeMap(ReadOnlySpan<byte> cmap, out string? problem)
    {
        problem = null;
        if (cmap.Length < 4) { problem = "has a damaged 'cmap' table"; return -1; }
        int count = U16(cmap, 2);
        if (4L + 8L * count > cmap.Length) { problem = "has a damaged 'cmap' table"; return -1; }
        var found = -1;
        for (var i = 0; i < count && found < 0; i++)
        {
            int platform = U16(cmap, 4 + 8 * i);
            int encoding = U16(cmap, 6 + 8 * i);
            // The first matching record wins. The offset is capped before the cast so that a huge
            // one cannot turn negative and look like "not found".
            if ((platform == 3 && encoding is 1 or 10) || platform == 0) found = (int)Math.Min(U32(cmap, 8 + 8 * i), int.MaxValue);
        }
        if (found < 0) { problem = "has no Unicode character map"; return -1; }
        if (found + 4L > cmap.Length) { problem = "has a damaged 'cmap' table"; return -1; }
        var format = U16(cmap, found);
        // The least size of the subtable, from its own counts; -1 marks a format Lookup has no
        // case for. Format 4 has four arrays of 2 bytes per segment, so 2 segments need 32 bytes.
        // Its glyph list is not included, which is why Lookup tests that position itself.
        long need = format switch
        {
            0 => 262,
            4 => found + 14L <= cmap.Length ? 16L + 4L * U16(cmap, found + 6) : long.MaxValue,
            6 => found + 10L <= cmap.Length ? 10L + 2L * U16(cmap, found + 8) : long.MaxValue,
            12 or 13 => found + 16L <= cmap.Length ? 16L + 12L * U32(cmap, found + 12) : long.MaxValue,
            _ => -1,
        };
        if (need < 0) { problem = $"has a character map of format {format}, which the window cannot read"; return -1; }
        if (format == 4 && (U16(cmap, found + 6) & 1) != 0) need = long.MaxValue;
        if (found + need > cmap.Length) { problem = "has a damaged 'cmap' table"; return -1; }
        return found;
    }

    // The glyph of a codepoint in the subtable at map (0: none).
    private static int Lookup(ReadOnlySpan<byte> cmap, int map, int codepoint)
    {
        var format = U16(cmap, map);
        switch (format)
        {
            case 0:
                return codepoint < 256 ? cmap[map + 6 + codepoint] : 0;
            case 6:
            {
                int first = U16(cmap, map + 6), count = U16(cmap, map + 8);
                return codepoint >= first && codepoint < first + count ? U16(cmap, map + 10 + 2 * (codepoint - first)) : 0;
            }
            case 4:
            {
                if (codepoint > 0xFFFF) return 0;
                // The field holds twice the number of segments. Four parallel arrays follow, with
                // 2 bytes of padding after the first: for map 20 and 3 segments they start at 34,
                // 42, 48 and 54.
                var segments = U16(cmap, map + 6) / 2;
                var ends = map + 14;
                var starts = ends + 2 * segments + 2;
                var deltas = starts + 2 * segments;
                var ranges = deltas + 2 * segments;
                for (var s = 0; s < segments; s++)
                {
                    if (codepoint > U16(cmap, ends + 2 * s)) continue;
                    int start = U16(cmap, starts + 2 * s);
                    // Segments are sorted by their end, so the first that ends at or after the
                    // codepoint is the only one that can hold it.
                    if (codepoint < start) return 0;
                    int delta = U16(cmap, deltas + 2 * s);
                    int range = U16(cmap, ranges + 2 * s);
                    // The delta is added modulo 65536, which lets it act as a negative number:
                    // codepoint 65 with delta 65500 gives glyph 29.
                    if (range == 0) return (codepoint + delta) & 0xFFFF;
                    // The range offset counts bytes from its own place in the array. For a slot at
                    // 100, range 8 and the third codepoint of the segment, the entry is at 112.
                    var at = ranges + 2 * s + range + 2 * (codepoint - start);
                    if (at + 2 > cmap.Length) return int.MaxValue;
                    int glyph = U16(cmap, at);
                    // A 0 in the list means no glyph and must stay 0, so the delta is not added to
                    // it.
                    return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
                return 0;
            }
            case 12:
            case 13:
            {
                var groups = U32(cmap, map + 12);
                for (long gi = 0; gi < groups; gi++)
                {
                    var at = map + 16 + (int)(12 * gi);
                    long first = U32(cmap, at), last = U32(cmap, at + 4), glyph = U32(cmap, at + 8);
                    if (codepoint < first || codepoint > last) continue;
                    // In format 12 glyphs rise along the group: one from 65 with first glyph 36
                    // gives 38 for 67. In format 13 the whole group shares one glyph.
                    var result = format == 12 ? glyph + (codepoint - first) : glyph;
                    // Capped so that the cast cannot wrap to a negative or small number; Check
                    // then refuses it as past the last glyph.
                    return result > int.MaxValue ? int.MaxValue : (int)result;
                }
                return 0;
            }
            default:
                return 0;
        }
    }

    /// <summary>
    /// Packs four characters with the first in the highest byte, to match how U32 reads a tag from
    /// the file.
    /// </summary>
    private static uint Tag(string text) => (uint)(text[0] << 24 | text[1] << 16 | text[2] << 8 | text[3]);

    private static string TagText(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);

    /// <summary>
    /// Reads big-endian and gives 0 instead of throwing when the bytes lie outside the span. A 0 is
    /// thus no proof that the field exists, and code that must know tests the length itself.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[at..]) : 0;

    private static uint U32(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data[at..]) : 0;
}

/*
 * Vets a font held in memory, returning a short phrase for the first fault met or null when every
 * check passes. Problem works from the outside in: it bounds the tables, takes the glyph count and
 * index format from them, then hands each glyph to GlyphProblem and the character map to
 * CmapProblem. The order matters, because each stage slices and reads by numbers an earlier stage
 * has bounded. No state is kept between calls, and nothing is changed in the bytes.
 */
using static Pellwyn.Platform.Desktop.TrueType;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Checks a TrueType font before the native rasteriser sees it. The rasteriser trusts every offset and count
/// in the file, so a truncated or scrambled font makes it read past the end and end the process with no message.
/// This walks what it will read (the table directory, the header, the glyph index and metrics, the character
/// map and every glyph outline, composite glyphs to a bounded depth) and says what is wrong, or null.
/// </summary>
public static class FontCheck
{
    /// <summary>
    /// Counts levels of nesting below the glyph being checked: composites at depths 0 to 7 are
    /// followed, one met at depth 8 is refused. This is also what ends the recursion when a glyph
    /// includes itself.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    public static string? Problem(ReadOnlySpan<byte> ttf)
    {
        // The fixed header takes 12 bytes, so the reads at offsets 0 and 4 need this check first.
        if (ttf.Length < 12)
            return ttf.Length == 0 ? "the file is empty" : "the file is too short to be a font";
        // Fonts with CFF outlines and font collections start with other values and are turned away
        // here, since the later checks only understand glyf outlines.
        var version = U32(ttf, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */)
            return "it is not a TrueType font";
        int numTables = U16(ttf, 4);
        if (numTables == 0 || 12 + 16L * numTables > ttf.Length)
            return "its table directory is cut short";

        // Both spans are indexed like Tags, so found[Head] is the byte range of the head table.
        // Tables with other tags are only checked for bounds.
        Span<Range> found = stackalloc Range[Tags.Length];
        Span<bool> present = stackalloc bool[Tags.Length];
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            var tag = U32(ttf, rec);
            // Widened to long so that two large 32-bit values cannot wrap round in the sum; once
            // the sum fits the file, the casts to int below lose nothing.
            var offset = (long)U32(ttf, rec + 8);
            var length = (long)U32(ttf, rec + 12);
            if (offset + length > ttf.Length)
                return $"table '{TagText(tag)}' lies past the end of the file";
            var k = Array.IndexOf(Tags, tag);
            if (k >= 0)
            {
                found[k] = new Range((int)offset, (int)(offset + length));
                present[k] = true;
            }
        }
        for (var k = 0; k < Tags.Length; k++)
        {
            if (!present[k])
                return $"it has no '{TagText(Tags[k])}' table";
        }

        var head = ttf[found[Head]];
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5)
            return "its header is damaged";
        // Zero means 2-byte glyph index entries and one means 4-byte entries; null stands for any
        // other value, which leaves the index unreadable.
        var longOffsets = I16(head, 50) switch { 0 => false, 1 => true, _ => (bool?)null };
        if (longOffsets is null)
            return "its header names no glyph index format";

        var maxp = ttf[found[Maxp]];
        if (maxp.Length < 6)
            return "its glyph count is missing";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0)
            return "it holds no glyphs";

        var hhea = ttf[found[Hhea]];
        if (hhea.Length < 36)
            return "its horizontal header is cut short";
        int metrics = U16(hhea, 34);
        // The first glyphs take 4 bytes each (width and bearing), the rest only a 2-byte bearing.
        // With 100 glyphs and 98 full metrics the table needs 392 + 4 = 396 bytes.
        if (metrics == 0 || metrics > glyphs || ttf[found[Hmtx]].Length < 4L * metrics + 2L * (glyphs - metrics))
            return "its glyph widths are cut short";

        var loca = ttf[found[Loca]];
        var glyf = ttf[found[Glyf]];
        // The index has one entry more than there are glyphs, as a glyph ends where the next
        // begins: 100 glyphs with short entries need 202 bytes.
        if (loca.Length < (glyphs + 1L) * (longOffsets.Value ? 4 : 2))
            return "its glyph index is cut short";
        // All spans are checked before any outline is read, because a composite glyph may name a
        // part with a higher number, and GlyphProblem slices that part's span without checking it
        // again.
        for (var g = 0; g < glyphs; g++)
        {
            var (start, end) = GlyphSpan(loca, longOffsets.Value, g);
            if (start > end || end > glyf.Length)
                return $"glyph {g} lies outside the outlines";
        }
        for (var g = 0; g < glyphs; g++)
        {
            if (GlyphProblem(glyf, loca, longOffsets.Value, glyphs, g, 0) is { } p)
                return $"glyph {g}: {p}";
        }

        return CmapProblem(ttf[found[Cmap]]);
    }

    /// <summary>
    /// The order must match the index constants below; a new table needs an entry here and a
    /// constant at the same position.
    /// </summary>
    private static readonly uint[] Tags =
    [
        TrueType.CmapTag,
        TrueType.HeadTag,
        TrueType.HheaTag,
        TrueType.HmtxTag,
        TrueType.LocaTag,
        TrueType.GlyfTag,
        TrueType.MaxpTag,
    ];

    private const int Cmap = 0, Head = 1, Hhea = 2, Hmtx = 3, Loca = 4, Glyf = 5, Maxp = 6;

    /// <summary>
    /// Expects g below the glyph count and spans already checked against glyf. Depth is 0 for a
    /// glyph checked in its own right and grows by one for each composite it is reached through.
    /// </summary>
    private static string? GlyphProblem(ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, bool longOffsets, int glyphs, int g, int depth)
    {
        var (start, end) = GlyphSpan(loca, longOffsets, g);
        if (start == end)
            return null; // an empty glyph, such as the space
        var data = glyf[(int)start..(int)end];
        if (data.Length < 10)
            return "its outline is cut short";
        // A negative contour count marks a composite glyph, whose part records follow the 10-byte
        // header; zero or more marks a simple one.
        int contours = I16(data, 0);
        if (contours >= 0)
            return SimpleGlyphProblem(data, contours);
        if (depth >= MaxCompositeDepth)
            return "its composite parts nest too deep (or refer to themselves)";

        var at = 10;
        while (true)
        {
            if (at + 4 > data.Length)
                return "a composite part is cut short";
            int flags = U16(data, at);
            int part = U16(data, at + 2);
            if (part >= glyphs)
                return "a composite part names a glyph that does not exist";
            // Flags and glyph number take 4 bytes, then the two placement arguments take 4 bytes
            // as words or 2 as bytes. An optional transform follows: one scale (2 bytes), two
            // scales (4) or a full matrix (8). Flags 0x0009 thus give 4 + 4 + 2 = 10 bytes.
            at += 4 + ((flags & 0x0001) != 0 ? 4 : 2);
            if ((flags & 0x0008) != 0)
                at += 2;
            else if ((flags & 0x0040) != 0)
                at += 4;
            else if ((flags & 0x0080) != 0)
                at += 8;
            if (at > data.Length)
                return "a composite part is cut short";
            if (GlyphProblem(glyf, loca, longOffsets, glyphs, part, depth + 1) is { } p)
                return p;
            // This bit says another part record follows; without it the glyph is complete.
            if ((flags & 0x0020) == 0)
                return null;
        }
    }

    private static string? SimpleGlyphProblem(ReadOnlySpan<byte> data, int contours)
    {
        var at = 10;
        // The extra 2 bytes are the instruction length, read right after the contour ends.
        if (at + 2L * contours + 2 > data.Length)
            return "its contour ends are cut short";
        // The last contour's end is the highest point number, so one more is the count. The loop
        // below backs this up by refusing ends that decrease; equal ends pass.
        var points = contours == 0 ? 0 : U16(data, at + 2 * (contours - 1)) + 1;
        var previous = -1;
        for (var c = 0; c < contours; c++)
        {
            int endPoint = U16(data, at + 2 * c);
            if (endPoint < previous)
                return "its contours run backwards";
            previous = endPoint;
        }
        at += 2 * contours;
        int instructions = U16(data, at);
        at += 2 + instructions;
        // The flags, with their repeats, then the x and y coordinates whose sizes the flags give.
        long xBytes = 0, yBytes = 0;
        var p = 0;
        while (p < points)
        {
            if (at >= data.Length)
                return "its point flags are cut short";
            int flag = data[at++];
            var repeat = 1;
            if ((flag & 0x08) != 0)
            {
                if (at >= data.Length)
                    return "its point flags are cut short";
                repeat += data[at++];
            }
            // A set short bit means one byte. Otherwise the second bit means the coordinate
            // repeats the previous one and takes no bytes, and neither bit means two. Flag 0x0A
            // with a repeat byte of 3 covers 4 points: 4 bytes of x and 8 of y.
            var x = (flag & 0x02) != 0 ? 1 : (flag & 0x10) != 0 ? 0 : 2;
            var y = (flag & 0x04) != 0 ? 1 : (flag & 0x20) != 0 ? 0 : 2;
            xBytes += (long)x * repeat;
            yBytes += (long)y * repeat;
            p += repeat;
        }
        // Here at stands on the first coordinate byte. With no points both sums are zero, and this
        // still catches instructions that run past the glyph's end.
        if (at + xBytes + yBytes > data.Length)
            return "its point coordinates are cut short";
        return null;
    }

    /// <summary>
    /// A fault in any map it examines rejects the font, even when another map is sound. At least
    /// one map in format 0, 4, 6 or 12 must be found.
    /// </summary>
    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4)
            return "its character map is cut short";
        int count = U16(cmap, 2);
        if (4 + 8L * count > cmap.Length)
            return "its character map is cut short";
        var usable = false;
        for (var i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i);
            int encoding = U16(cmap, 6 + 8 * i);
            var offset = (long)U32(cmap, 8 + 8 * i);
            // The maps the rasteriser reads: Unicode, and Windows' Unicode ones.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
                continue;
            if (offset + 4 > cmap.Length)
                return "a character map lies past its table";
            // The slice runs to the end of the whole table, so the size checks measure against
            // that and not against the length the map states for itself.
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            // Fixed sizes come first, then the entries: format 12 has 16 bytes and 12 per group,
            // format 6 has 10 and 2 per glyph, format 0 has 6 and 256 single bytes. Other formats
            // pass without a complaint but do not count as usable.
            string? problem = format switch
            {
                4 => Format4Problem(sub),
                12 => sub.Length >= 16 && 16 + 12L * U32(sub, 12) <= sub.Length ? null : "its character map is cut short",
                6 => sub.Length >= 10 && 10 + 2L * U16(sub, 8) <= sub.Length ? null : "its character map is cut short",
                0 => sub.Length >= 262 ? null : "its character map is cut short",
                _ => null,
            };
            if (problem is not null)
                return problem;
            usable |= format is 0 or 4 or 6 or 12;
        }
        return usable ? null : "it has no Unicode character map";
    }

    private static string? Format4Problem(ReadOnlySpan<byte> sub)
    {
        if (sub.Length < 14)
            return "its character map is cut short";
        // The field stores twice the segment count.
        int segments = U16(sub, 6) / 2;
        // End codes, a pad, start codes, deltas, range offsets.
        var rangeOffsets = 16 + 6L * segments;
        if (segments == 0 || rangeOffsets + 2L * segments > sub.Length)
            return "its character map is cut short";
        for (var s = 0; s < segments; s++)
        {
            int endCode = U16(sub, 14 + 2 * s);
            int startCode = U16(sub, 16 + 2 * segments + 2 * s);
            int rangeOffset = U16(sub, (int)rangeOffsets + 2 * s);
            // A zero range offset means the glyph comes from the delta alone, so no array is read
            // for that segment.
            if (rangeOffset == 0 || startCode > endCode)
                continue;
            // Glyph ids come from an array the range offset points into, counted from the offset's own place.
            var last = rangeOffsets + 2L * s + rangeOffset + 2L * (endCode - startCode);
            if (last + 2 > sub.Length)
                return "its character map points past its end";
        }
        return null;
    }

    /// <summary>
    /// Takes the highest byte first, so 0x676C7966 reads "glyf". Bytes outside printable ASCII
    /// become '?', which keeps a scrambled tag from putting control characters into the message.
    /// </summary>
    private static string TagText(uint tag) =>
        string.Create(4, tag, static (span, t) =>
        {
            for (var i = 0; i < 4; i++)
            {
                var c = (char)((t >> (24 - 8 * i)) & 0xFF);
                span[i] = c is >= ' ' and <= '~' ? c : '?';
            }
        });
}

using static Pellwyn.Platform.Desktop.TrueType;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Glyph widths read straight from a TrueType font's tables, the same whole pixels the rasteriser gives its glyphs
/// at a size (its scale for that height, each advance rounded toward zero), without drawing a single glyph: the
/// widths that lay out the first screen are then known at once, and no atlas is rasterised only to measure.
/// </summary>
public static class FontMetrics
{
    /// <summary>
    /// The advance of each code point at <paramref name="sizePixels"/>, in whole pixels (0, as the rasteriser has it,
    /// for one the font lacks or whose glyph has no outline, the space apart),
    /// or null when the font's character map is of a kind not read here (the glyphs are rasterised for it then).
    /// Expects a font <see cref="FontCheck"/> passed.
    /// </summary>
    public static int[]? Advances(ReadOnlySpan<byte> ttf, ReadOnlySpan<int> codepoints, int sizePixels)
    {
        try
        {
            var cmap = Table(ttf, CmapTag);
            var hhea = Table(ttf, HheaTag);
            var hmtx = Table(ttf, HmtxTag);
            var head = Table(ttf, HeadTag);
            var loca = Table(ttf, LocaTag);
            var maxp = Table(ttf, MaxpTag);
            var map = cmap.IsEmpty ? default : CharacterMap(cmap);
            if (map.IsEmpty || hhea.IsEmpty || hmtx.IsEmpty || head.IsEmpty || loca.IsEmpty || maxp.IsEmpty)
                return null;
            var longOffsets = I16(head, 50) == 1;
            int glyphs = U16(maxp, 4);
            // The rasteriser's scale for a pixel height: the height over ascender minus descender, in single precision.
            var scale = sizePixels / (float)(I16(hhea, 4) - I16(hhea, 6));
            int longMetrics = U16(hhea, 34);
            var advances = new int[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = GlyphIndex(map, codepoints[i]);
                // The rasteriser gives a width only with a picture, and a glyph without an outline has none.
                if (glyph <= 0 || glyph >= glyphs || (codepoints[i] != ' ' && !HasOutline(loca, longOffsets, glyph)))
                    continue;
                // Glyphs past the long metrics share the last long one's advance.
                var advance = I16(hmtx, 4 * Math.Min(glyph, longMetrics - 1));
                advances[i] = (int)(advance * scale);
            }
            return advances;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// The code points of <paramref name="codepoints"/> the font's character map gives a glyph, in their order; all of
    /// them when the map is of a kind not read here. Expects a font <see cref="FontCheck"/> passed.
    /// </summary>
    public static int[] Covered(ReadOnlySpan<byte> ttf, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        var cmap = Table(ttf, CmapTag);
        var map = cmap.IsEmpty ? default : CharacterMap(cmap);
        if (map.IsEmpty)
            return codepoints;
        var covered = new List<int>(codepoints.Length);
        foreach (var cp in codepoints)
        {
            if (GlyphIndex(map, cp) != 0)
                covered.Add(cp);
        }
        return [.. covered];
    }

    /// <summary>Whether the glyph's outline data is not empty: the index gives it a start and a different end.</summary>
    private static bool HasOutline(ReadOnlySpan<byte> loca, bool longOffsets, int glyph) =>
        GlyphSpan(loca, longOffsets, glyph) is var (start, end) && start != end;

    /// <summary>The map the rasteriser uses: the last Unicode one listed, as it picks them.</summary>
    private static ReadOnlySpan<byte> CharacterMap(ReadOnlySpan<byte> cmap)
    {
        var chosen = -1L;
        int count = U16(cmap, 2);
        for (var i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i);
            int encoding = U16(cmap, 6 + 8 * i);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                chosen = U32(cmap, 8 + 8 * i);
        }
        if (chosen < 0)
            return default;
        var map = cmap[(int)chosen..];
        return U16(map, 0) is 4 or 12 ? map : default;
    }

    private static int GlyphIndex(ReadOnlySpan<byte> map, int codepoint) => U16(map, 0) == 4 ? Format4(map, codepoint) : Format12(map, codepoint);

    /// <summary>Segments of consecutive code points below 65536, each mapped by a delta or through an array of ids.</summary>
    private static int Format4(ReadOnlySpan<byte> map, int codepoint)
    {
        if (codepoint > 0xFFFF)
            return 0;
        var segments = U16(map, 6) / 2;
        var rangeOffsets = 16 + 6 * segments;
        for (var s = 0; s < segments; s++)
        {
            if (U16(map, 14 + 2 * s) < codepoint)
                continue;
            int start = U16(map, 16 + 2 * segments + 2 * s);
            if (codepoint < start)
                return 0;
            int rangeOffset = U16(map, rangeOffsets + 2 * s);
            if (rangeOffset == 0)
                return (codepoint + I16(map, 16 + 4 * segments + 2 * s)) & 0xFFFF;
            // Counted from the range offset's own place in the table; the rasteriser takes the id as it stands.
            return U16(map, rangeOffsets + 2 * s + rangeOffset + 2 * (codepoint - start));
        }
        return 0;
    }

    /// <summary>Groups of consecutive code points mapped to consecutive glyph ids.</summary>
    private static int Format12(ReadOnlySpan<byte> map, int codepoint)
    {
        var groups = U32(map, 12);
        for (var g = 0; g < groups; g++)
        {
            var at = 16 + 12 * (int)g;
            var start = U32(map, at);
            var end = U32(map, at + 4);
            if (codepoint >= start && codepoint <= end)
                return (int)(U32(map, at + 8) + (codepoint - start));
        }
        return 0;
    }
}

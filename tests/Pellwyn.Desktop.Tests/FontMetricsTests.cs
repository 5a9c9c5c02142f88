/*
 * Compares the glyph advances that FontMetrics reads straight from a font file's tables with those
 * Raylib computes for the same characters and sizes. One test runs over two fonts at every tier
 * size and wants exact equality, since a difference would make measured text disagree with drawn
 * text. The other alters the character map in memory and expects null, the sign that the tables
 * could not be used. A small table lookup finds the bytes to alter.
 */
using Pellwyn.Platform.Desktop;
using Raylib_cs;

namespace Pellwyn.Desktop.Tests;

/// <summary>The widths read from the font's tables are the rasteriser's own, glyph for glyph, at every atlas size.</summary>
public sealed class FontMetricsTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static TheoryData<string, int> ShippedFontsAndSizes()
    {
        var data = new TheoryData<string, int>();
        foreach (var font in new[] { "Quicksand-Medium.ttf", "Quicksand-Bold.ttf" })
        {
            foreach (var size in FontFace.TierSizes)
                data.Add(font, size);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFontsAndSizes))]
    public unsafe void Every_advance_is_the_one_the_rasteriser_gives(string font, int size)
    {
        var ttf = File.ReadAllBytes(Path.Combine(Fonts, font));
        // Every character the game can draw, and some the font lacks (those get no width from the rasteriser).
        int[] codepoints = [.. DesktopFonts.Codepoints(), 0x4E2D, 0x1F600, 0xFFFF];
        var fromTables = FontMetrics.Advances(ttf, codepoints, size);
        Assert.NotNull(fromTables);
        // Raylib keeps to raw pointers here, so both arrays are pinned to stop the garbage
        // collector moving them during the call.
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
            try
            {
                // Mismatches are gathered rather than asserted one by one, so a failure names all
                // the characters that differ.
                var mismatches = new List<string>();
                for (var i = 0; i < codepoints.Length; i++)
                {
                    if (glyphs[i].AdvanceX != fromTables[i])
                        mismatches.Add($"U+{codepoints[i]:X4}: {fromTables[i]} for {glyphs[i].AdvanceX}");
                }
                Assert.True(mismatches.Count == 0, string.Join(", ", mismatches));
            }
            finally
            {
                // The glyphs are native memory the garbage collector doesn't free. The count must
                // be the one they were loaded with, and finally releases them when the assertion
                // throws too.
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }

    [Fact]
    public void A_character_map_of_a_kind_not_read_leaves_the_widths_to_the_rasteriser()
    {
        var ttf = File.ReadAllBytes(Path.Combine(Fonts, "Quicksand-Medium.ttf"));
        // Every Unicode map's format made one the tables are not read for (format 6, which the check accepts).
        var cmap = Table(ttf, "cmap");
        // Font files store numbers with the high byte first. The map's header is a two-byte
        // version and then this two-byte count of records.
        int count = ttf[cmap + 2] << 8 | ttf[cmap + 3];
        for (var i = 0; i < count; i++)
        {
            // Records are 8 bytes each after the 4-byte header: platform, encoding, then a
            // four-byte offset counted from the start of the cmap table, not of the file.
            var record = cmap + 4 + 8 * i;
            var offset = ttf[record + 4] << 24 | ttf[record + 5] << 16 | ttf[record + 6] << 8 | ttf[record + 7];
            // A subtable opens with its two-byte format, so 0 and 6 make it format 6. Records of
            // every platform are changed, which leaves no map in a readable format; two records
            // sharing a subtable just write it twice.
            ttf[cmap + offset] = 0;
            ttf[cmap + offset + 1] = 6;
        }
        Assert.Null(FontMetrics.Advances(ttf, DesktopFonts.Codepoints(), 96));
    }

    /// <summary>
    /// Returns where a table starts in the file. The directory's records are 16 bytes each from
    /// byte 12, so the third is at 12 + 32 = 44, with its tag first and the table's offset 8 bytes
    /// in.
    /// </summary>
    private static int Table(byte[] ttf, string tag)
    {
        int tables = ttf[4] << 8 | ttf[5];
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (ttf[record] == tag[0] && ttf[record + 1] == tag[1] && ttf[record + 2] == tag[2] && ttf[record + 3] == tag[3])
                return ttf[record + 8] << 24 | ttf[record + 9] << 16 | ttf[record + 10] << 8 | ttf[record + 11];
        }
        throw new InvalidDataException("no " + tag);
    }
}

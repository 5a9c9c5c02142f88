/*
 * Checks how the desktop fonts choose a face for a word and how wide text comes out, from the real
 * font files and with no window open. The constructor loads four files into one DesktopFonts, and
 * the tests then go through it in two ways: a RaylibTextMeasurer for the width of whole strings,
 * and Of(style).FaceFor(word) for the face a word is drawn in. Expected widths are mostly other
 * measurements rather than fixed numbers, so the tests hold whatever the glyphs' exact sizes are.
 * The last test needs no fonts at all and checks the choice of atlas by size.
 */
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

/// <summary>Font metrics need no window, so they are checked here against the real font files.</summary>
public sealed class FontFaceTests : IDisposable
{
    private readonly DesktopFonts _fonts;

    /// <summary>
    /// xUnit builds a new instance for every test case, so each starts with its own fonts and an
    /// atlas count of zero.
    /// </summary>
    public FontFaceTests()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        // The first two files are the game faces, regular and bold; the last two are the wide
        // faces and may be left out, as the narrow fonts below do.
        _fonts = new DesktopFonts(Path.Combine(dir, "Quicksand-Medium.ttf"), Path.Combine(dir, "Quicksand-Bold.ttf"),
            Path.Combine(dir, "Comfortaa-Regular.ttf"), Path.Combine(dir, "Comfortaa-Bold.ttf"));
    }

    public void Dispose() => _fonts.Dispose();

    [Fact]
    public void Widths_scale_with_the_size_whichever_atlas_would_draw_it()
    {
        // Line breaks must not jump when a window grows past the size at which another atlas takes over.
        var m = new RaylibTextMeasurer(_fonts);
        const string text = "Wins 12 – Losses 3 × café";
        var perPixel = m.MeasureWidth(text, 100f, FontStyle.Regular) / 100f;
        // The text has 25 characters, so 5 to 20 means an average of 0.2 to 0.8 of the size per
        // character. Without this check, widths that were all zero would still pass the scaling
        // below.
        Assert.InRange(perPixel, 5f, 20f);
        foreach (var size in new[] { 12f, 23f, 24f, 25f, 47f, 48f, 49f, 96f, 150f, 192f, 300f })
            Assert.Equal(perPixel * size, m.MeasureWidth(text, size, FontStyle.Regular), 3);
        // Measuring must not build an atlas, even after sizes from 12 to 300.
        Assert.Equal(0, _fonts.Regular.AtlasesBuilt);
    }

    [Fact]
    public void Characters_outside_the_font_take_the_width_of_a_question_mark()
    {
        var m = new RaylibTextMeasurer(_fonts);
        Assert.Equal(m.MeasureWidth("a?b", 40f, FontStyle.Bold), m.MeasureWidth("a\u4E2Db", 40f, FontStyle.Bold), 3);
        Assert.True(m.MeasureWidth("\u4E2D", 40f, FontStyle.Bold) > 0f);
    }

    [Fact]
    public void Bold_is_wider_and_line_breaks_take_no_room()
    {
        var m = new RaylibTextMeasurer(_fonts);
        Assert.True(m.MeasureWidth("Statistics", 48f, FontStyle.Bold) > m.MeasureWidth("Statistics", 48f, FontStyle.Regular));
        // The newline adds nothing, so the string is measured as one run, "ab", and not as the
        // wider of two lines.
        Assert.Equal(m.MeasureWidth("ab", 48f, FontStyle.Regular), m.MeasureWidth("a\nb", 48f, FontStyle.Regular), 3);
    }

    [Theory]
    [InlineData("Statistiky", false)]
    [InlineData("Sıfırla", false)]
    [InlineData("Статистика", true)]
    [InlineData("Στατιστικά", true)]
    [InlineData("Ґ", true)]
    [InlineData("«Pellwyn»", false)]
    [InlineData("5", false)]
    public void A_word_the_game_face_lacks_a_letter_of_is_drawn_whole_in_the_wide_face(string word, bool wide)
    {
        // One missing letter moves the whole word to the wide face. The second assertion is needed
        // because the right face could still lack a letter of the word.
        var faces = _fonts.Of(FontStyle.Bold);
        Assert.Same(wide ? _fonts.WideBold : _fonts.Bold, faces.FaceFor(word));
        Assert.All(word, c => Assert.True(faces.FaceFor(word).Covers(c), $"U+{(int)c:X4} in {word}"));
    }

    [Fact]
    public void A_line_of_both_scripts_measures_each_word_in_its_face()
    {
        var m = new RaylibTextMeasurer(_fonts);
        const float size = 40f;
        // The sum is taken run by run: the number, both spaces and the Latin word in the game
        // face, and just the Cyrillic word in the wide one.
        var expected = _fonts.Regular.Measure("5", size) + _fonts.Regular.Measure(" ", size) + _fonts.WideRegular!.Measure("перемог", size)
            + _fonts.Regular.Measure(" ", size) + _fonts.Regular.Measure("Pellwyn", size);
        Assert.Equal(expected, m.MeasureWidth("5 перемог Pellwyn", size, FontStyle.Regular), 3);
        // Without the wide face a Cyrillic letter would be a question mark's width.
        using var narrow = new DesktopFonts(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Medium.ttf"), Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf"));
        Assert.Equal(narrow.Regular.Measure("???", size), new RaylibTextMeasurer(narrow).MeasureWidth("абв", size, FontStyle.Regular), 3);
    }

    [Fact]
    public void While_the_language_needs_the_wide_face_every_word_is_drawn_in_it()
    {
        var faces = _fonts.Of(FontStyle.Regular);
        var uk = Catalogue.Parse("uk", "msgid \"Draws\"\nmsgstr \"Нічиї\"\n");
        var de = Catalogue.Parse("de", "msgid \"Draws\"\nmsgstr \"Unentschieden\"\n");
        // The translation holds until the using block ends. While it does, even "5" and "Pellwyn",
        // which the game face covers, go to the wide face.
        using (Translation.Using(uk))
            Assert.All(new[] { "Pellwyn", "5", "Нічиї" }, w => Assert.Same(_fonts.WideRegular, faces.FaceFor(w)));
        using (Translation.Using(de))
            Assert.Same(_fonts.Regular, faces.FaceFor("Pellwyn"));
        // Outside both blocks the choice depends on the word alone again, so nothing of the
        // Ukrainian catalogue may linger.
        Assert.Same(_fonts.Regular, faces.FaceFor("5"));
    }

    /// <summary>
    /// The rows pin the edge between tiers: 25 still uses tier 0, slightly enlarged, while 26 moves
    /// to tier 1. Sizes beyond the largest atlas stay on tier 3, as 400 does.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(24f, 0)]
    [InlineData(25f, 0)]
    [InlineData(26f, 1)]
    [InlineData(48f, 1)]
    [InlineData(60f, 2)]
    [InlineData(150f, 3)]
    [InlineData(400f, 3)]
    public void Text_is_drawn_from_the_smallest_atlas_not_much_smaller_than_itself(float size, int tier) =>
        Assert.Equal(tier, FontFace.TierFor(size));
}

using Pellwyn.Platform;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Text;

/// <summary>What the shipped catalogues hold, read as the game reads them.</summary>
public class ShippedCatalogueTests
{
    public static TheoryData<string> Listed() => [.. ShippedLanguages.Listed];

    /// <summary>A letter neither face has is drawn as '?': every character of every translation must have a glyph.</summary>
    [Theory]
    [MemberData(nameof(Listed))]
    public void Every_character_of_every_translation_can_be_drawn(string language)
    {
        var fonts = ShippedLanguages.Fonts;
        var missing = ShippedLanguages.For(language).Entries.Where(e => e.Key.Length > 0)
            .SelectMany(e => e.Value).SelectMany(t => t)
            .Where(c => c != '\n' && !fonts.Regular.Covers(c) && !fonts.WideRegular!.Covers(c) && !fonts.Bold.Covers(c) && !fonts.WideBold!.Covers(c))
            .Distinct().Select(c => $"U+{(int)c:X4}").ToList();
        Assert.True(missing.Count == 0, $"{language}: no glyph for {string.Join(", ", missing)}");
    }

    [Theory]
    [MemberData(nameof(Listed))]
    public void Each_catalogue_names_its_language_and_reads_as_that_language(string language)
    {
        var catalogue = ShippedLanguages.For(language);
        Assert.Equal(language, catalogue.Language);
        Assert.NotEqual("English", catalogue.Text("language name", "English"));
        Assert.NotEqual("Statistics", catalogue.Text("Statistics"));
        // The rules' plural has the language's own forms, with the number in each.
        foreach (var n in new[] { 1, 2, 5, 21 })
            Assert.Contains(n.ToString(System.Globalization.CultureInfo.InvariantCulture), Translation.Fill(catalogue.Plural(null,
                "Against the bot you are X. Win {0} game at one level to move up to the next.",
                "Against the bot you are X. Win {0} games at one level to move up to the next.", n), n), StringComparison.Ordinal);
    }
}

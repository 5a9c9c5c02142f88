/*
 * Checks how the game settles on a language and what it does with the catalogue found.
 * Languages.Choose gets the environment and the list of catalogues as functions, so the cases
 * never touch the real process environment. The other tests load PO files from a temporary folder,
 * where a broken one must fall back to English, and nest Translation.Using scopes.
 */
using Pellwyn.Platform;

namespace Pellwyn.Tests.Text;

public class LanguageChoiceTests
{
    private static readonly string[] Catalogues = ["de", "pt_BR", "sr@latin", "uk"];

    /// <summary>
    /// The rows fix the order: the player's choice, LANGUAGE, LC_ALL, LC_MESSAGES, LANG. English
    /// counts as available though it has no catalogue, so en_GB:de stops at "en". A stored "fy"
    /// gives English and does not fall through to the environment's "de".
    /// </summary>
    public static TheoryData<string, string?, string, string> Cases => new()
    {
        // The player's choice, the environment (NAME=value, space-separated), and the language read.
        { "nothing set", null, "", "en" },
        { "LANG alone", null, "LANG=de_DE.UTF-8", "de" },
        { "LC_MESSAGES over LANG", null, "LANG=uk_UA.UTF-8 LC_MESSAGES=de_AT.UTF-8", "de" },
        { "LC_ALL over LC_MESSAGES", null, "LC_MESSAGES=de_DE.UTF-8 LC_ALL=uk_UA.UTF-8", "uk" },
        { "LANGUAGE over LC_ALL", null, "LC_ALL=de_DE.UTF-8 LANGUAGE=uk", "uk" },
        { "LANGUAGE under the C locale", null, "LANG=C LANGUAGE=uk", "uk" },
        { "LANGUAGE's first language with a catalogue", null, "LANGUAGE=fy:xx_YY:de:uk", "de" },
        { "English early in LANGUAGE", null, "LANGUAGE=en_GB:de", "en" },
        { "LANGUAGE without a catalogue falls to the locale", null, "LANGUAGE=fy LANG=uk_UA.UTF-8", "uk" },
        { "a territory with its own catalogue", null, "LANG=pt_BR.UTF-8", "pt_BR" },
        { "a territory without one", null, "LANG=pt_PT.UTF-8", "en" },
        { "a modifier", null, "LANG=sr_RS.UTF-8@latin", "sr@latin" },
        { "the C locale", null, "LANG=C.UTF-8", "en" },
        { "an empty LC_ALL is not set", null, "LC_ALL= LANG=de_DE.UTF-8", "de" },
        { "no catalogue for the language", null, "LANG=fr_FR.UTF-8", "en" },
        { "the player's choice over everything", "uk", "LANGUAGE=de LC_ALL=de_DE.UTF-8", "uk" },
        { "the player chose English", "en", "LANGUAGE=de", "en" },
        { "the player chose the system", Languages.System, "LANGUAGE=de", "de" },
        { "a stored choice without a catalogue", "fy", "LANGUAGE=de", "en" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChoosesAsTheDesktopDoes(string what, string? choice, string environment, string expected)
    {
        // Splitting into at most two parts turns "LC_ALL=" into a name with an empty value, which
        // is how the empty LC_ALL row differs from an unset variable, for which the lookup gives
        // null.
        var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.True(expected == Languages.Choose(choice, n => env.GetValueOrDefault(n), Catalogues.Contains), what);
    }

    [Fact]
    public void AnUnreadableCatalogueIsOneWarningAndEnglish()
    {
        var dir = Directory.CreateTempSubdirectory("pellwyn-locale-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "de.po"), "msgid \"You\"\nmsgstr \"Du\"\n");
            // The translation lacks its closing quote, so this file is still listed by its name
            // but cannot be parsed.
            File.WriteAllText(Path.Combine(dir.FullName, "uk.po"), "msgid \"You\"\nmsgstr \"Ти\n");
            var folder = new CatalogueFolder(dir.FullName);
            var log = new ListLog();
            Assert.Equal(["de", "uk"], folder.Languages());

            Assert.Equal("Du", folder.Load("de", _ => null, log).Text("You"));
            Assert.Empty(log.Lines);

            // No choice is stored, so LANGUAGE leads to "uk". The log was still empty after "de"
            // loaded, so the single warning below must come from this call.
            var broken = folder.Load(null, n => n == "LANGUAGE" ? "uk" : null, log);
            Assert.Same(Catalogue.Source, broken);
            Assert.Equal("You", broken.Text("You"));
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("uk.po", line.Message, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ATestsCatalogueStaysInItsOwnFlow()
    {
        var de = Catalogue.Parse("de", "msgid \"You\"\nmsgstr \"Du\"\n");
        using (Translation.Using(de))
        {
            Assert.Equal("Du", Translation.Tr("You"));
            // Leaving the inner scope must bring back the German catalogue that was in use before
            // it, not the default.
            using (Translation.Using(Catalogue.Source))
                Assert.Equal("You", Translation.Tr("You"));
            Assert.Equal("Du", Translation.Tr("You"));
        }
        Assert.Equal("You", Translation.Tr("You"));
    }

    private sealed class ListLog : ILog
    {
        public List<(LogLevel Level, string Message)> Lines { get; } = [];

        public void Write(LogLevel level, string message) => Lines.Add((level, message));
    }
}

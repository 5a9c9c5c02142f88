namespace Pellwyn.Platform;

/// <summary>The folder of catalogues a build carries: one <c>LANG.po</c> per language.</summary>
public sealed class CatalogueFolder(string path)
{
    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public string FileOf(string language) => System.IO.Path.Combine(Path, language + ".po");

    public bool Has(string language) => language.Length > 0 && language.IndexOfAny(['/', '\\', '.']) < 0 && File.Exists(FileOf(language));

    /// <summary>The languages with a catalogue here, in order of their codes.</summary>
    public IReadOnlyList<string> Languages()
    {
        if (!Directory.Exists(Path))
            return [];
        var found = Directory.GetFiles(Path, "*.po").Select(f => System.IO.Path.GetFileNameWithoutExtension(f)).ToList();
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>
    /// The catalogue for the language the choice and the environment give. One that cannot be read is
    /// logged once and the texts stay English.
    /// </summary>
    public Catalogue Load(string? choice, Func<string, string?> environment, ILog? log)
    {
        var language = Platform.Languages.Choose(choice, environment, Has);
        if (language == "en")
            return Catalogue.Source;
        try
        {
            return Catalogue.Read(language, FileOf(language));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.DecoderFallbackException)
        {
            log?.Warning("language: the catalogue {0} cannot be read ({1}); the texts stay English", FileOf(language), e.Message);
            return Catalogue.Source;
        }
    }
}

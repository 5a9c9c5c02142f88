using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Tests.TestSupport;

/// <summary>The catalogues and fonts the game ships, read from the repository, for tests that lay the screen out in every language.</summary>
public static class ShippedLanguages
{
    public static readonly string RepositoryRoot = FindRoot();

    private static readonly Dictionary<string, Catalogue> s_catalogues = [];
    private static readonly Lazy<DesktopFonts> s_fonts = new(() =>
    {
        var dir = Path.Combine(RepositoryRoot, "assets", "fonts");
        return new DesktopFonts(Path.Combine(dir, "Quicksand-Medium.ttf"), Path.Combine(dir, "Quicksand-Bold.ttf"),
            Path.Combine(dir, "Comfortaa-Regular.ttf"), Path.Combine(dir, "Comfortaa-Bold.ttf"));
    });

    /// <summary>The languages listed in po/LINGUAS.</summary>
    public static IReadOnlyList<string> Listed { get; } =
        [.. File.ReadAllLines(Path.Combine(RepositoryRoot, "po", "LINGUAS")).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))];

    /// <summary>English and every listed language.</summary>
    public static IEnumerable<string> All => ["en", .. Listed];

    public static CatalogueFolder Folder { get; } = new(Path.Combine(RepositoryRoot, "po"));

    public static Catalogue For(string language)
    {
        if (language == "en")
            return Catalogue.Source;
        lock (s_catalogues)
        {
            if (!s_catalogues.TryGetValue(language, out var c))
                s_catalogues[language] = c = Catalogue.Read(language, Folder.FileOf(language));
            return c;
        }
    }

    /// <summary>The shipped fonts, for tests that ask which face draws what.</summary>
    public static DesktopFonts Fonts => s_fonts.Value;

    /// <summary>Widths as the desktop draws them, from the shipped fonts' own tables.</summary>
    public static ITextMeasurer Text { get; } = new LockedMeasurer();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository holding Pellwyn.slnx was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The fonts are shared by tests running side by side; measuring is cheap, so one at a time.</summary>
    private sealed class LockedMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
        {
            var fonts = s_fonts.Value;
            lock (fonts)
                return fonts.Of(style).Measure(text, size);
        }

        public void PrepareSizes(float minPixels, float maxPixels, FontStyle style)
        {
        }
    }
}

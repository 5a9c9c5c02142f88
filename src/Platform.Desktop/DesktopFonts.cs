using System.Numerics;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The two styles the game writes in, and the characters they can draw. Each style is the game's own face and,
/// for the words it has no letters for (Cyrillic, Greek), a second face of the same rounded kind that has them.
/// </summary>
public sealed class DesktopFonts : IDisposable
{
    /// <summary>
    /// Printable ASCII, Latin-1, Latin Extended-A (the letters of Central European and Turkish), the Greek and
    /// Cyrillic alphabets (with the letters of Ukrainian) and the typographic quotes and dashes, each face taking
    /// those it has. Anything else draws as '?'; every glyph more makes the large atlases bigger.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++)
            list.Add(c);
        for (var c = 0x384; c <= 0x3CE; c++)
            list.Add(c);
        for (var c = 0x400; c <= 0x45F; c++)
            list.Add(c);
        list.AddRange([0x490, 0x491]);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122]);
        return [.. list];
    }

    /// <param name="regularTtf">The game's face for body text.</param>
    /// <param name="boldTtf">The game's face for titles and buttons.</param>
    /// <param name="wideRegularTtf">A face for the words the regular one cannot draw, or null.</param>
    /// <param name="wideBoldTtf">The same for the bold one.</param>
    public DesktopFonts(string regularTtf, string boldTtf, string? wideRegularTtf = null, string? wideBoldTtf = null)
    {
        Regular = Face(regularTtf, Read(regularTtf), true);
        Bold = Face(boldTtf, Read(boldTtf), true);
        var wideRegular = wideRegularTtf is null ? null : Read(wideRegularTtf);
        var wideBold = wideBoldTtf is null ? null : Read(wideBoldTtf);
        // The wide faces' first glyphs are made at once only when the language the texts start in needs them.
        var wideFirst = wideRegular is not null
            && FaceWithFallback.NeedsFallback(Translation.Current, Regular.Covers, new HashSet<int>(FontMetrics.Covered(wideRegular, Codepoints())).Contains);
        WideRegular = wideRegular is null ? null : Face(wideRegularTtf!, wideRegular, wideFirst);
        WideBold = wideBold is null ? null : Face(wideBoldTtf!, wideBold, wideFirst);
        _regular = new FaceWithFallback(Regular, WideRegular, wideFirst);
        _bold = new FaceWithFallback(Bold, WideBold, wideFirst);
    }

    private readonly FaceWithFallback _regular;
    private readonly FaceWithFallback _bold;

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public FontFace? WideRegular { get; }

    public FontFace? WideBold { get; }

    public FaceWithFallback Of(FontStyle style) => style == FontStyle.Bold ? _bold : _regular;

    private static FontFace Face(string path, byte[] bytes, bool early) =>
        new(Path.GetFileNameWithoutExtension(path), bytes, FontMetrics.Covered(bytes, Codepoints()), early);

    private static byte[] Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"The font file {path} could not be read: {e.Message}", path, e);
        }
        // The native rasteriser reads wherever a damaged file's offsets point and takes the process down with it.
        if (FontCheck.Problem(bytes) is { } problem)
            throw new InvalidDataException($"The font file {path} cannot be used: {problem}.");
        return bytes;
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
        WideRegular?.Dispose();
        WideBold?.Dispose();
    }
}

/// <summary>
/// One style: the game's face, and a wider-reaching one for what it lacks letters for. While the texts are in a
/// language the game's face cannot write (Greek, Ukrainian), everything is drawn in the second face, so that
/// words, figures and names on one screen match; otherwise a word the game's face lacks a letter of is drawn whole
/// in the second one. Measuring and drawing split a text the same way, so their widths agree.
/// </summary>
public sealed class FaceWithFallback(FontFace face, FontFace? fallback, bool fallbackUsed)
{
    private bool _fallbackUsed = fallbackUsed;
    private float _preparedMin = float.NaN;
    private float _preparedMax = float.NaN;
    private Catalogue? _judged;
    private bool _judgedWide;

    /// <summary>The face a word is drawn in.</summary>
    public FontFace FaceFor(ReadOnlySpan<char> word)
    {
        if (fallback is null)
            return face;
        if (WideLanguage())
            return Fallback();
        foreach (var c in word)
        {
            if (!face.Covers(c) && fallback.Covers(c))
                return Fallback();
        }
        return face;
    }

    private FontFace Fallback()
    {
        if (!_fallbackUsed)
        {
            // From now on the atlases made ahead are made for the second face too.
            _fallbackUsed = true;
            if (!float.IsNaN(_preparedMax))
                fallback!.PrepareAhead(_preparedMin, _preparedMax);
        }
        return fallback!;
    }

    /// <summary>Whether the catalogue in use holds letters the game's face lacks and the second face has; judged once per catalogue.</summary>
    private bool WideLanguage()
    {
        var catalogue = Translation.Current;
        if (ReferenceEquals(catalogue, _judged))
            return _judgedWide;
        _judged = catalogue;
        _judgedWide = NeedsFallback(catalogue, face.Covers, c => fallback!.Covers((char)c));
        return _judgedWide;
    }

    /// <summary>Whether a catalogue's translations hold a letter the game's face lacks and the second face has.</summary>
    public static bool NeedsFallback(Catalogue catalogue, Func<char, bool> faceHas, Func<int, bool> fallbackHas)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(faceHas);
        ArgumentNullException.ThrowIfNull(fallbackHas);
        return catalogue.Entries.Values.Any(forms => forms.Any(text => text.Any(c => !faceHas(c) && fallbackHas(c))));
    }

    public float Measure(ReadOnlySpan<char> text, float sizePixels)
    {
        // Summed in ems and scaled once, so a size's widths are that size's multiple of one set of numbers.
        var ems = 0f;
        var rest = text;
        while (rest.Length > 0)
        {
            var space = rest.IndexOf(' ');
            var word = space < 0 ? rest : rest[..space];
            if (word.Length > 0)
                ems += FaceFor(word).Measure(word, 1f);
            if (space < 0)
                break;
            ems += face.Measure(" ", 1f);
            rest = rest[(space + 1)..];
        }
        return ems * sizePixels;
    }

    public void Draw(string text, Vector2 topLeft, float sizePixels, Raylib_cs.Color tint)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rest = text.AsSpan();
        var x = topLeft.X;
        while (rest.Length > 0)
        {
            var space = rest.IndexOf(' ');
            var word = space < 0 ? rest : rest[..space];
            if (word.Length > 0)
                x = FaceFor(word).DrawRun(word, new Vector2(x, topLeft.Y), sizePixels, tint);
            if (space < 0)
                break;
            x += face.Measure(" ", sizePixels);
            rest = rest[(space + 1)..];
        }
    }

    public void PrepareAhead(float minPixels, float maxPixels)
    {
        _preparedMin = float.IsNaN(_preparedMin) ? minPixels : MathF.Min(_preparedMin, minPixels);
        _preparedMax = float.IsNaN(_preparedMax) ? maxPixels : MathF.Max(_preparedMax, maxPixels);
        face.PrepareAhead(minPixels, maxPixels);
        if (_fallbackUsed)
            fallback?.PrepareAhead(minPixels, maxPixels);
    }
}

/// <summary>Widths of text as the desktop renderer draws it.</summary>
public sealed class RaylibTextMeasurer(DesktopFonts fonts) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style) => fonts.Of(style).Measure(text, size);

    public void PrepareSizes(float minPixels, float maxPixels, FontStyle style) => fonts.Of(style).PrepareAhead(minPixels, maxPixels);
}

namespace Pellwyn.Platform.Desktop;

/// <summary>The two styles the game writes in, and the characters they can draw.</summary>
public sealed class DesktopFonts : IDisposable
{
    /// <summary>
    /// Printable ASCII, the Latin-1 letters and signs, the letters of Serbian Latin and the typographic quotes and
    /// dashes. Anything else draws as '?'; every glyph more makes the large atlases bigger.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++)
            list.Add(c);
        list.AddRange([0x160, 0x161, 0x110, 0x111, 0x10C, 0x10D, 0x106, 0x107, 0x17D, 0x17E]);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return [.. list];
    }

    public DesktopFonts(string regularTtf, string boldTtf)
    {
        var codepoints = Codepoints();
        Regular = new FontFace(Path.GetFileNameWithoutExtension(regularTtf), Read(regularTtf), codepoints);
        Bold = new FontFace(Path.GetFileNameWithoutExtension(boldTtf), Read(boldTtf), codepoints);
    }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public FontFace Of(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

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
    }
}

/// <summary>Widths of text as the desktop renderer draws it.</summary>
public sealed class RaylibTextMeasurer(DesktopFonts fonts) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style) => fonts.Of(style).Measure(text, size);

    public void PrepareSizes(float minPixels, float maxPixels, FontStyle style) => fonts.Of(style).PrepareAhead(minPixels, maxPixels);
}

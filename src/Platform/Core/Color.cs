using System.Globalization;

namespace Pellwyn.Platform;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA". A text that is not of that form gives false and opaque white,
    /// the neutral tint, so that whatever is drawn with the result still shows as drawn.
    /// </summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() =>
        string.Create(CultureInfo.InvariantCulture,
            $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{(A < 1f ? ToByte(A).ToString("X2", CultureInfo.InvariantCulture) : "")}");

    public static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);

    /// <summary>Relative luminance as the contrast formula of the web's accessibility guidelines defines it.</summary>
    public float RelativeLuminance()
    {
        static float Lin(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(R) + 0.7152f * Lin(G) + 0.0722f * Lin(B);
    }

    public static float ContrastRatio(Color a, Color b)
    {
        var la = a.RelativeLuminance();
        var lb = b.RelativeLuminance();
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}

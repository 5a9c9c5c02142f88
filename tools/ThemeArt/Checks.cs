using StbImageSharp;

namespace Pellwyn.ThemeArt;

/// <summary>
/// Checks the generated files the way the game will read them (stb_image decoding),
/// and fails the run on any breach.
/// </summary>
internal sealed class Checks
{
    private readonly List<string> _failures = [];

    public IReadOnlyList<string> Failures => _failures;

    public void Fail(string message) => _failures.Add(message);

    public static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    /// <summary>Size and pixel format: 8-bit RGBA, as the game's loader expects.</summary>
    public void Format(string name, byte[] png, int width, int height)
    {
        // IHDR: width and height at 16..23, bit depth at 24, colour type at 25.
        var w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        var h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        if (w != width || h != height)
        {
            Fail($"{name}: {w}x{h}, expected {width}x{height}");
        }

        if (png[24] != 8 || png[25] != 6)
        {
            Fail($"{name}: not 8-bit RGBA (bit depth {png[24]}, colour type {png[25]})");
        }
    }

    /// <summary>
    /// Lowest contrast against the body ink over a region; every pixel there must be opaque.
    /// Returns the minimum so the run can report it.
    /// </summary>
    public double TextContrast(string name, byte[] png, int inset)
    {
        var img = Decode(png);
        var min = double.MaxValue;
        var inkLum = Palette.Luminance(Palette.Ink);
        var (worstX, worstY) = (0, 0);
        for (var y = inset; y < img.Height - inset; y++)
        {
            for (var x = inset; x < img.Width - inset; x++)
            {
                var i = ((y * img.Width) + x) * 4;
                var d = img.Data;
                if (d[i + 3] != 255)
                {
                    Fail($"{name}: pixel ({x},{y}) is not opaque (alpha {d[i + 3]})");
                    return 0;
                }

                var contrast = Palette.Contrast(Palette.Luminance(d[i], d[i + 1], d[i + 2]), inkLum);
                if (contrast < min)
                {
                    (min, worstX, worstY) = (contrast, x, y);
                }
            }
        }

        if (min < Palette.MinTextContrast)
        {
            Fail($"{name}: contrast {min:F2}:1 against the body ink at ({worstX},{worstY}), below {Palette.MinTextContrast}:1");
        }

        return min;
    }

    /// <summary>Largest alpha along the four edges: soft sprites must fade out before them.</summary>
    public static int EdgeAlpha(byte[] png)
    {
        var img = Decode(png);
        var max = 0;
        for (var x = 0; x < img.Width; x++)
        {
            max = Math.Max(max, Math.Max(img.Data[(x * 4) + 3], img.Data[((((img.Height - 1) * img.Width) + x) * 4) + 3]));
        }

        for (var y = 0; y < img.Height; y++)
        {
            max = Math.Max(max, Math.Max(img.Data[(y * img.Width * 4) + 3], img.Data[(((y * img.Width) + img.Width - 1) * 4) + 3]));
        }

        return max;
    }

    public static byte AlphaAt(byte[] png, int x, int y)
    {
        var img = Decode(png);
        return img.Data[(((y * img.Width) + x) * 4) + 3];
    }

    public static int MaxAlpha(byte[] png)
    {
        var img = Decode(png);
        var max = 0;
        for (var i = 3; i < img.Data.Length; i += 4)
        {
            max = Math.Max(max, img.Data[i]);
        }

        return max;
    }
}

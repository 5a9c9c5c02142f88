using System.Runtime.InteropServices;
using SkiaSharp;

namespace Pellwyn.ThemeArt;

/// <summary>Procedural textures computed per pixel.</summary>
internal static class Textures
{
    /// <summary>
    /// Flat-sawn wood: growth rings bent by slow noise, with fine fibres along the grain.
    /// <paramref name="ringFrequency"/> is in rings per pixel across the grain (times 2 pi).
    /// </summary>
    public static SKBitmap Wood(int width, int height, SKColor light, SKColor dark, ulong seed, double ringFrequency, bool alongX)
    {
        var s = (uint)(seed & 0xFFFFFFFF);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                double along = alongX ? x : y;
                double across = alongX ? y : x;
                var k = Grain(along, across, s, ringFrequency);
                var i = ((y * width) + x) * 4;
                pixels[i] = Lerp(light.Red, dark.Red, k);
                pixels[i + 1] = Lerp(light.Green, dark.Green, k);
                pixels[i + 2] = Lerp(light.Blue, dark.Blue, k);
                pixels[i + 3] = 255;
            }
        }

        return FromPixels(width, height, pixels);
    }

    /// <summary>Darkness of the grain at a point, in [0, 1].</summary>
    public static double Grain(double along, double across, uint seed, double ringFrequency)
    {
        // Slow bends of the rings, then a finer wobble.
        var warp = (Noise.Value(along * 0.0021, across * 0.0016, seed) * 90.0)
                 + (Noise.Value(along * 0.011, across * 0.004, seed + 1) * 14.0);
        var ring = 0.5 + (0.5 * Math.Sin((across + warp) * ringFrequency));
        ring = Math.Pow(ring, 4.0);

        // Fibres: long streaks along the grain.
        var fibre = Noise.Value(along * 0.012, across * 0.55, seed + 2);
        var blotch = Noise.Value(along * 0.003, across * 0.006, seed + 3);
        return Math.Clamp((0.52 * ring) + (0.26 * fibre) + (0.22 * blotch) - 0.08, 0, 1);
    }

    private static byte Lerp(byte a, byte b, double t) => (byte)Math.Clamp(Math.Round(a + ((b - a) * t)), 0, 255);

    public static SKBitmap FromPixels(int width, int height, byte[] rgba)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        bmp.NotifyPixelsChanged();
        return bmp;
    }
}

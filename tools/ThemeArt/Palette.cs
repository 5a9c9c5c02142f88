using SkiaSharp;

namespace Pellwyn.ThemeArt;

/// <summary>Colour arithmetic and the WCAG 2 contrast maths the art is held to.</summary>
internal static class Palette
{
    /// <summary>The game's body-text ink: every background must stay readable under it.</summary>
    public static readonly SKColor Ink = SKColor.Parse("#1B2130");

    public const double MinTextContrast = 4.5;

    private static readonly double[] LinearTable = BuildLinearTable();

    private static double[] BuildLinearTable()
    {
        var table = new double[256];
        for (var i = 0; i < 256; i++)
        {
            var s = i / 255.0;
            table[i] = s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return table;
    }

    public static double Luminance(byte r, byte g, byte b) =>
        (0.2126 * LinearTable[r]) + (0.7152 * LinearTable[g]) + (0.0722 * LinearTable[b]);

    public static double Luminance(SKColor c) => Luminance(c.Red, c.Green, c.Blue);

    public static double Contrast(double la, double lb) =>
        (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);

    public static double Contrast(SKColor a, SKColor b) => Contrast(Luminance(a), Luminance(b));

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static SKColor Mix(SKColor a, SKColor b, double t)
    {
        byte Lerp(byte x, byte y) => (byte)Math.Clamp(Math.Round(x + ((y - x) * t)), 0, 255);
        return new SKColor(Lerp(a.Red, b.Red), Lerp(a.Green, b.Green), Lerp(a.Blue, b.Blue), Lerp(a.Alpha, b.Alpha));
    }

    public static SKColor Tint(SKColor c, double t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Shade(SKColor c, double t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    public static SKColor Alpha(SKColor c, double a) => c.WithAlpha((byte)Math.Clamp(Math.Round(255 * a), 0, 255));

    /// <summary>
    /// Guards the contrast maths itself with textbook values, so a slip in the formula
    /// cannot quietly let a dark background through.
    /// </summary>
    public static void SelfCheck()
    {
        Expect(Contrast(SKColors.White, SKColors.Black), 21.0, "white on black");
        Expect(Contrast(SKColors.White, Hex("#767676")), 4.54, "white on #767676");
        Expect(Contrast(SKColors.White, Hex("#777777")), 4.48, "white on #777777");
        Expect(Luminance(Ink), 0.0153, "ink luminance");

        static void Expect(double actual, double expected, string what)
        {
            if (Math.Abs(actual - expected) > 0.01)
            {
                throw new InvalidOperationException($"contrast maths is off for {what}: {actual:F4}, expected {expected:F4}");
            }
        }
    }
}

/// <summary>A small seeded generator: the art must come out byte-identical on every run.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        // SplitMix64: tiny, fast, and fully specified, so it never changes under us.
        _state += 0x9E3779B97F4A7C15UL;
        var z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    public float Range(double min, double max) => (float)(min + ((max - min) * NextDouble()));

    public int Int(int maxExclusive) => (int)(Next() % (ulong)maxExclusive);
}

/// <summary>Smooth value noise for wood grain and other organic wobble.</summary>
internal static class Noise
{
    private static double Hash(long x, long y, uint seed)
    {
        var h = (ulong)((x * 374761393L) + (y * 668265263L) + (seed * 2246822519L));
        h = (h ^ (h >> 13)) * 1274126177UL;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (double)0xFFFFFF;
    }

    private static double Smooth(double t) => t * t * (3 - (2 * t));

    /// <summary>Value noise in [0, 1].</summary>
    public static double Value(double x, double y, uint seed)
    {
        var x0 = (long)Math.Floor(x);
        var y0 = (long)Math.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        var a = Hash(x0, y0, seed);
        var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed);
        var d = Hash(x0 + 1, y0 + 1, seed);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }
}

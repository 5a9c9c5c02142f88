/*
 * Provides an off-screen surface and the paint and path helpers used to draw on it. A Picture owns
 * a bitmap and a canvas over the same pixels: callers draw on the canvas, then read the result as
 * PNG bytes or as an image, and both reads flush the canvas first. Paints builds a new SkiaSharp
 * object on each call and keeps none, so the caller disposes what it gets.
 */
using SkiaSharp;

namespace Pellwyn.ThemeArt;

/// <summary>An RGBA drawing surface that encodes to PNG.</summary>
internal sealed class Picture : IDisposable
{
    public Picture(int width, int height)
    {
        Bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Bitmap.Erase(SKColors.Transparent);
        Canvas = new SKCanvas(Bitmap);
    }

    public SKBitmap Bitmap { get; }

    public SKCanvas Canvas { get; }

    public int Width => Bitmap.Width;

    public int Height => Bitmap.Height;

    public byte[] EncodePng()
    {
        Canvas.Flush();
        using var pixmap = Bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>Snapshot as an image, for compositing into previews.</summary>
    public SKImage Snapshot()
    {
        Canvas.Flush();
        return SKImage.FromBitmap(Bitmap);
    }

    public void Dispose()
    {
        // The canvas draws into the bitmap's pixels, so it has to go first.
        Canvas.Dispose();
        Bitmap.Dispose();
    }
}

/// <summary>Paint shorthands; every paint is anti-aliased unless it says otherwise.</summary>
internal static class Paints
{
    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width, SKStrokeCap cap = SKStrokeCap.Butt, SKStrokeJoin join = SKStrokeJoin.Miter) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = cap,
        StrokeJoin = join,
    };

    public static SKPaint Blurred(SKColor color, float sigma)
    {
        var p = Fill(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    /// <summary>
    /// With no positions given, the colours are spaced evenly: three sit at top, midway and bottom.
    /// Clamp carries the end colours on past both ends.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float x, float y, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius, colors, null, SKShaderTileMode.Clamp),
    };

    /// <summary>Turns a stroked outline into a filled shape so effects can treat it as one body.</summary>
    public static SKPath Outline(SKPath skeleton, float width, SKStrokeCap cap, SKStrokeJoin join = SKStrokeJoin.Round)
    {
        // Only the geometry of this paint counts, not its colour: a width of 82 reaches 41 to
        // either side of the skeleton.
        using var p = Stroke(SKColors.Black, width, cap, join);
        using var raw = p.GetFillPath(skeleton);
        // Simplify merges overlaps, such as the crossing of an X, but may return null; the
        // fallback is a copy because raw is disposed on return.
        return raw.Simplify() ?? new SKPath(raw);
    }
}

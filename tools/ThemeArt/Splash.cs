using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using SkiaSharp;
using static Pellwyn.ThemeArt.Palette;

namespace Pellwyn.ThemeArt;

/// <summary>
/// The splash clip: logo, then a small board on which an X and an O are drawn, in the
/// first theme's colours, on its notebook paper. Frames are drawn with Skia and encoded as a GIF with one
/// shared palette.
/// </summary>
internal static class Splash
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>Delay of a normal frame, in hundredths of a second.</summary>
    public const int FrameDelay = 8;

    /// <summary>The last frame stays up a little longer before the game takes over.</summary>
    public const int HoldDelay = 60;

    public const int FrameCount = 32;

    public static IReadOnlyList<int> Delays { get; } =
        [.. Enumerable.Range(0, FrameCount).Select(i => i == FrameCount - 1 ? HoldDelay : FrameDelay)];

    public static byte[] Render(ThemeArtSet art)
    {
        var frames = new List<byte[]>(FrameCount);
        for (var i = 0; i < FrameCount; i++)
        {
            frames.Add(Frame(art, i));
        }

        return Encode(frames);
    }

    /// <summary>
    /// The clip's first frame as a PNG, decoded from the encoded clip so its colours are the clip's own: the game
    /// shows it in the very first window frame, before the clip itself has been decoded.
    /// </summary>
    public static byte[] Poster(byte[] gif)
    {
        using var clip = SixLabors.ImageSharp.Image.Load<Rgba32>(gif);
        using var first = clip.Frames.CloneFrame(0);
        using var png = new MemoryStream();
        first.Save(png, new SixLabors.ImageSharp.Formats.Png.PngEncoder());
        return png.ToArray();
    }

    private static float Ease(float t) => 1f - MathF.Pow(1f - Math.Clamp(t, 0f, 1f), 3f);

    private static float Phase(int frame, int start, int length) => Math.Clamp((frame - start + 1) / (float)length, 0f, 1f);

    private static byte[] Frame(ThemeArtSet art, int frame)
    {
        var t = art.Theme;
        using var pic = new Picture(Width, Height);
        var c = pic.Canvas;
        c.Save();
        c.Scale(Width / (float)Backgrounds.Width);
        Backgrounds.Notebook(c, Backgrounds.Width, Backgrounds.Height, flat: true);
        c.Restore();

        // Logo: the tile pops in, the word follows.
        var motif = Ease(Phase(frame, 0, 4));
        var word = Ease(Phase(frame, 2, 5));
        c.Save();
        const float logoScale = 0.44f;
        c.Translate((Width - (Brand.LogoWidth * logoScale)) / 2f, 250 - (Brand.LogoHeight * logoScale / 2f) + (14 * (1 - word)));
        c.Scale(logoScale);
        Brand.DrawLogo(c, word, motif);
        c.Restore();

        // Board.
        var boardIn = Ease(Phase(frame, 7, 5));
        const float boardSize = 360f;
        if (boardIn > 0f)
        {
            var size = boardSize * (0.92f + (0.08f * boardIn));
            var left = (Width - size) / 2f;
            var top = 585 - (size / 2f);
            using var fade = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * boardIn)) };
            using var shadow = Paints.Blurred(Alpha(Shade(t.Accent, 0.6), 0.22 * boardIn), 12);
            c.DrawRoundRect(new SKRect(left, top + 8, left + size, top + size + 8), 10, 10, shadow);
            c.DrawImage(art.Image("board.png"), new SKRect(left, top, left + size, top + size), new SKSamplingOptions(SKCubicResampler.Mitchell), fade);

            var scale = size / Boards.Size;
            DrawMark(c, t, MarkKind.X, Ease(Phase(frame, 12, 7)), left, top, scale, 1, 1);
            DrawMark(c, t, MarkKind.O, Ease(Phase(frame, 19, 8)), left, top, scale, 2, 0);
        }

        var tagline = Ease(Phase(frame, 27, 4));
        if (tagline > 0f)
        {
            using var font = Brand.Font(Brand.Medium, 30);
            using var ink = Paints.Fill(Alpha(Ink, 0.85 * tagline));
            c.DrawText("noughts & crosses", Width / 2f, 840 + (8 * (1 - tagline)), SKTextAlign.Center, font, ink);
        }

        return RawRgba(pic);
    }

    private static void DrawMark(SKCanvas c, Theme t, MarkKind kind, float progress, float left, float top, float scale, int col, int row)
    {
        if (progress <= 0f)
        {
            return;
        }

        var centre = Boards.FieldCentre(t, col, row);
        c.Save();
        c.Translate(left + ((centre.X - (Marks.Size / 2f)) * scale), top + ((centre.Y - (Marks.Size / 2f)) * scale));
        c.Scale(scale);
        Marks.Draw(c, t, kind, progress);
        c.Restore();
    }

    private static byte[] RawRgba(Picture pic)
    {
        pic.Canvas.Flush();

        // Frames are opaque, so premultiplied and straight alpha are the same bytes.
        return pic.Bitmap.Bytes;
    }

    private static byte[] Encode(List<byte[]> frames)
    {
        // One palette for the whole clip, built from every frame, so the colours do not
        // shimmer from frame to frame.
        using var all = new Image<Rgba32>(Width, Height * frames.Count);
        for (var i = 0; i < frames.Count; i++)
        {
            using var one = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(frames[i], Width, Height);
            var offset = i * Height;
            one.ProcessPixelRows(all, (src, dst) =>
            {
                for (var y = 0; y < src.Height; y++)
                {
                    src.GetRowSpan(y).CopyTo(dst.GetRowSpan(offset + y));
                }
            });
        }

        var options = new QuantizerOptions { MaxColors = 256, Dither = null };
        Color[] palette;
        using (var wu = new WuQuantizer(options).CreatePixelSpecificQuantizer<Rgba32>(Configuration.Default))
        {
            using var quantized = wu.BuildPaletteAndQuantizeFrame(all.Frames.RootFrame, all.Bounds());
            palette = [.. quantized.Palette.ToArray().Select(p => new Color(p))];
        }

        using var gif = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(frames[0], Width, Height);
        for (var i = 1; i < frames.Count; i++)
        {
            using var one = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(frames[i], Width, Height);
            gif.Frames.AddFrame(one.Frames.RootFrame);
        }

        for (var i = 0; i < gif.Frames.Count; i++)
        {
            var meta = gif.Frames[i].Metadata.GetGifMetadata();
            meta.FrameDelay = Delays[i];
            meta.DisposalMethod = GifDisposalMethod.NotDispose;
        }

        var gifMeta = gif.Metadata.GetGifMetadata();
        gifMeta.RepeatCount = 0;
        gifMeta.ColorTableMode = GifColorTableMode.Global;

        var encoder = new GifEncoder
        {
            ColorTableMode = GifColorTableMode.Global,
            Quantizer = new PaletteQuantizer(palette, options),
        };
        using var output = new MemoryStream();
        gif.Save(output, encoder);
        return output.ToArray();
    }
}

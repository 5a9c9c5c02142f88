using System.Runtime.InteropServices;
using Pellwyn.Platform.Desktop;
using SkiaSharp;

namespace Pellwyn.ThemeArt;

/// <summary>
/// Half-size copies of the large theme pictures, which a window of the usual size (540 x 960 and smaller) reads
/// in place of the picture: it keeps only the levels from the half-size one on, so decoding the whole picture
/// would throw three quarters of it away. A copy's pixels, premultiplied as the game does, are exactly the level
/// the game would make from the picture itself (its own code makes them), so the texture is the same bytes.
/// </summary>
internal static class SmallerCopies
{
    /// <summary>The level of the copies written: each side halved once.</summary>
    public const int Level = 1;

    /// <summary>
    /// The pictures drawn in a usual window from a smaller level than their own: the board (1536 px, shown at about
    /// 432) and the background (1080 x 1920). The others are drawn at about their size in such a window.
    /// </summary>
    public static readonly string[] Pictures = ["board.png", "gameBackground.png"];

    /// <summary>Where the copy of <paramref name="file"/> goes, relative to the picture's folder.</summary>
    public static string PathOf(string file) => AssetNames.SmallerCopies[Level] + "/" + file;

    /// <summary>The copy of a picture as PNG bytes, or a problem when it would not come out as the game's level.</summary>
    public static (byte[] Png, string? Problem) Of(byte[] png)
    {
        var picture = Checks.Decode(png);
        var (width, height) = MipChain.LevelSize(picture.Width, picture.Height, Level);
        var level = new byte[width * height * 4];
        MipChain.PremultipliedLevel(picture.Data, picture.Width, picture.Height, Level, level);
        var copy = Encode(Straight(level), width, height);

        // Read back as the game will, the copy must be the level to the byte, and opaque exactly when the
        // picture is (the game draws an opaque texture without blending).
        var back = Checks.Decode(copy);
        var again = new byte[level.Length];
        if (back.Width == width && back.Height == height)
        {
            MipChain.Premultiply(back.Data, again);
        }

        if (!again.AsSpan().SequenceEqual(level))
        {
            return (copy, "the copy read back is not the level it was made from");
        }

        return MipChain.IsOpaque(back.Data) != MipChain.IsOpaque(picture.Data) ? (copy, "the copy is opaque and the picture is not") : (copy, null);
    }

    /// <summary>
    /// Straight-alpha pixels that premultiply to exactly <paramref name="premultiplied"/>. There always are: a
    /// colour is never above its alpha, and for an alpha a the rounded products s * a / 255 step by at most 1 as s
    /// goes 0..255, so they meet every value 0..a.
    /// </summary>
    private static byte[] Straight(byte[] premultiplied)
    {
        var straight = new byte[premultiplied.Length];
        for (var i = 0; i < premultiplied.Length; i += 4)
        {
            int a = premultiplied[i + 3];
            straight[i + 3] = (byte)a;
            if (a == 0)
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                int c = premultiplied[i + k];
                var s = Math.Min(255, ((c * 255) + (a / 2)) / a);
                while (s < 255 && MipChain.Mul(s, a) < c)
                {
                    s++;
                }

                while (s > 0 && MipChain.Mul(s, a) > c)
                {
                    s--;
                }

                straight[i + k] = (byte)s;
            }
        }

        return straight;
    }

    private static byte[] Encode(byte[] rgba, int width, int height)
    {
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), width * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}

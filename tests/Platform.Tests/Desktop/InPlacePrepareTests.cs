using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>
/// Decoded pixels handed over with room for the chain are prepared in their own memory: the texture gets the
/// very bytes, levels and opacity it would get from a loan of the same pixels, whatever the window keeps.
/// </summary>
public sealed class InPlacePrepareTests
{
    /// <summary>Straight-alpha pixels whose alpha varies, so that premultiplying changes them.</summary>
    private static byte[] Straight(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var p = i / 4;
            rgba[i] = (byte)(p * 13);
            rgba[i + 1] = (byte)(p * 7);
            rgba[i + 2] = (byte)(p * 3);
            rgba[i + 3] = (byte)(p % 5 == 0 ? 255 : p * 11);
        }
        return rgba;
    }

    [Theory]
    // window side; picture's width and height; the level decoded (a smaller copy's); whether the chain is made in place
    [InlineData(1000, 600, 300, 0, true)] // the picture's own pixels kept whole
    [InlineData(100, 600, 300, 0, false)] // the window keeps a smaller level than the one decoded
    [InlineData(50, 600, 300, 1, false)]
    [InlineData(200, 600, 300, 1, true)] // the copy is the first level kept
    [InlineData(100, 200, 120, 0, true)] // small enough to have no smaller levels
    public void A_chain_made_in_place_is_the_chain_made_from_a_loan(int window, int width, int height, int level, bool inPlace)
    {
        using var factory = new RaylibTextureFactory(window, window);
        var (lw, lh) = MipChain.LevelSize(width, height, level);
        var straight = Straight(lw, lh);
        var expected = Assert.IsType<RaylibTextureFactory.Premultiplied>(factory.Prepare("p", width, height, new LentPicture(lw, lh, straight, level)));
        var room = factory.PreparedBytes(width, height, level);
        Assert.Equal(inPlace, room > 0);
        var buffer = new PixelBuffer((int)Math.Max(room, straight.Length));
        straight.CopyTo(buffer.Span);

        var made = Assert.IsType<RaylibTextureFactory.Premultiplied>(factory.Prepare("p", width, height, buffer, lw, lh, level));

        Assert.Equal((expected.Levels, expected.Skip, expected.Opaque), (made.Levels, made.Skip, made.Opaque));
        Assert.True(made.Chain.SequenceEqual(expected.Chain), "the chain differs");
        // In place the buffer became the chain; otherwise it was freed once the chain was made elsewhere.
        Assert.Equal(!inPlace, buffer.IsFreed);
        made.Release();
        expected.Release();
        Assert.True(buffer.IsFreed);
    }
}

using System.Numerics;
using Pellwyn.Platform.Desktop;
using Raylib_cs;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>
/// A draw is sampled the cheaper way only where that shows the very pixels the texture's own filter would: one
/// texel a pixel only on whole texels at the texture's own size, the most detailed level only at about its own
/// detail or larger. A cheaper way chosen anywhere else changes the picture.
/// </summary>
public sealed class TextureSamplingTests
{
    private const float Window = 1080f * 1920f;

    private sealed record Case(int Levels, Rectangle Source, Rectangle Target, float Degrees, TextureSampling Expected);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        // GPU levels; source x, y, w, h in the GPU's texels; target centre x, y, w, h; degrees
        ["the background at its size on whole pixels"] = new(11, new(0, 0, 1080, 1920), new(540, 960, 1080, 1920), 0, TextureSampling.Nearest),
        ["the same, its centre half a pixel off"] = new(11, new(0, 0, 1080, 1920), new(540.5f, 960, 1080, 1920), 0, TextureSampling.MostDetailed),
        ["the same, its source half a texel off"] = new(11, new(0.5f, 0, 1080, 1920), new(540, 960, 1080, 1920), 0, TextureSampling.MostDetailed),
        ["the same, turned upside down"] = new(11, new(0, 0, 1080, 1920), new(540, 960, 1080, 1920), 180, TextureSampling.MostDetailed),
        ["the same, mirrored"] = new(11, new(0, 0, -1080, 1920), new(540, 960, 1080, 1920), 0, TextureSampling.MostDetailed),
        ["a texture without levels at its size, large"] = new(1, new(0, 0, 1000, 600), new(500, 300, 1000, 600), 0, TextureSampling.Nearest),
        ["a small piece at its size on whole pixels"] = new(1, new(2, 2, 58, 58), new(30, 660, 58, 58), 0, TextureSampling.AsMade),
        ["a picture a little larger than its texels"] = new(9, new(0, 0, 768, 768), new(540, 700, 862, 862), 0, TextureSampling.MostDetailed),
        ["a picture drawn at 1.2 texels a pixel"] = new(9, new(0, 0, 768, 768), new(540, 700, 640, 640), 0, TextureSampling.MostDetailed),
        ["a picture drawn at 1.5 texels a pixel"] = new(9, new(0, 0, 768, 768), new(540, 700, 512, 512), 0, TextureSampling.AsMade),
        ["a picture drawn at half its size"] = new(11, new(0, 0, 1080, 1920), new(270, 480, 540, 960), 0, TextureSampling.AsMade),
        ["a texture without levels drawn smaller"] = new(1, new(0, 0, 256, 128), new(100, 100, 128, 64), 0, TextureSampling.AsMade),
    };

    public static TheoryData<string> Draws => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_is_sampled_the_cheaper_way_only_where_it_shows_the_same_pixels(string what)
    {
        var c = Cases[what];
        var gpu = new Texture2D { Id = 1, Width = 2048, Height = 2048, Mipmaps = c.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var origin = new Vector2(c.Target.Width / 2, c.Target.Height / 2);
        Assert.Equal(c.Expected, RaylibRenderer.SamplingFor(gpu, c.Source, c.Target, origin, c.Degrees, Window));
    }
}

using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>
/// A large picture with a half-size copy beside it ("half/board.png") is read from the copy when the window keeps
/// only the levels the copy holds, and from itself when the window needs more.
/// </summary>
public sealed class SmallerCopyTests : IDisposable
{
    // 301 x 301 has smaller levels (above 256 a side); its level 1 is 150 x 150. A 100-pixel window keeps level 1.
    private const int Side = 301;
    private const int Half = 150;
    private const byte PictureSeed = 1;
    private const byte CopySeed = 9;

    private readonly TempFolder _assets = new();
    private readonly MainThreadQueue _queue = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// The picture, and a copy of the right size whose pixels differ from the picture's level (opaque, so the
    /// premultiplied level is the copy's pixels): which of the two a texture was made from shows in its bytes.
    /// </summary>
    private void Write(string folder, int copyWidth = Half, int copyHeight = Half)
    {
        ImageFixtures.WritePng(_assets.Combine(folder, "big.png"), Side, Side, PictureSeed);
        ImageFixtures.WritePng(_assets.Combine(folder, "half", "big.png"), copyWidth, copyHeight, CopySeed);
    }

    private static RaylibTextureFactory.Premultiplied FromPicture(int window)
    {
        using var factory = new RaylibTextureFactory(window, window);
        return Assert.IsType<RaylibTextureFactory.Premultiplied>(factory.Prepare("p", Side, Side, ImageFixtures.Pixels(Side, Side, PictureSeed)));
    }

    [Theory]
    // window side; copy's size; whether the copy is read
    [InlineData(100, Half, Half, true)]
    [InlineData(Side, Half, Half, false)] // the window shows the picture's own pixels
    [InlineData(100, Half - 1, Half, false)] // a copy of another size belongs to another picture
    [InlineData(100, Half, Half + 1, false)]
    public void A_sprite_is_read_from_its_copy_only_when_the_copy_holds_every_level_the_window_keeps(int window, int copyWidth, int copyHeight, bool copyRead)
    {
        Write("ui", copyWidth, copyHeight);
        using var textures = new PreparingTextureFactory(window, window);
        var catalogue = new FileAssetCatalogue(_assets.Path, textures, _queue, _log);

        var sprite = catalogue.GetSprite("ui/big");

        Assert.NotNull(sprite);
        Assert.Equal((Side, Side), (sprite.Texture.Width, sprite.Texture.Height));
        var made = textures.UploadedAs("ui/big");
        var expected = FromPicture(window);
        Assert.Equal(expected.Skip, made.Skip);
        Assert.Equal(expected.Levels, made.Levels);
        var copyPixels = ImageFixtures.Pixels(Half, Half, CopySeed);
        Assert.Equal(copyRead, made.Chain[..copyPixels.Length].SequenceEqual(copyPixels));
        Assert.Equal(!copyRead, made.Chain.SequenceEqual(expected.Chain));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_damaged_copy_is_passed_over_for_the_picture_itself(string damage)
    {
        Write("ui");
        var copy = _assets.Combine("ui", "half", "big.png");
        File.WriteAllBytes(copy, damage == "empty" ? [] : File.ReadAllBytes(copy)[..200]);
        using var textures = new PreparingTextureFactory(100, 100);

        var sprite = new FileAssetCatalogue(_assets.Path, textures, _queue, _log).GetSprite("ui/big");

        Assert.NotNull(sprite);
        Assert.True(textures.UploadedAs("ui/big").Chain.SequenceEqual(FromPicture(100).Chain), "not made from the picture itself");
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_texture_made_from_a_copy_is_read_again_from_the_picture_itself_for_more_detail()
    {
        Write("ui");
        using var textures = new PreparingTextureFactory(100, 100);
        _ = new FileAssetCatalogue(_assets.Path, textures, _queue, _log).GetSprite("ui/big");
        var source = textures.UploadedAs("ui/big").Source!;

        var whole = source(0);
        Assert.Equal((Side, Side, 0), (whole.Width, whole.Height, whole.Level));
        Assert.Equal(ImageFixtures.Pixels(Side, Side, PictureSeed), whole.Rgba);
        // As detailed as the copy: the copy again.
        var copy = source(1);
        Assert.Equal((Half, Half, 1), (copy.Width, copy.Height, copy.Level));
        Assert.Equal(ImageFixtures.Pixels(Half, Half, CopySeed), copy.Rgba);
    }

    [Fact]
    public void A_set_reads_its_large_picture_from_the_copy_and_the_copy_is_no_sprite_of_the_set()
    {
        Write(Path.Combine("themes", "theme_7"));
        ImageFixtures.WritePng(_assets.Combine("themes", "theme_7", "iks.png"), 8, 8, 3);
        using var textures = new PreparingTextureFactory(100, 100);
        var catalogue = new FileAssetCatalogue(_assets.Path, textures, _queue, _log);
        IReadOnlyList<Sprite>? loaded = null;

        catalogue.LoadSprites("theme_7", (status, sprites) => loaded = status == AssetLoadStatus.Succeeded ? sprites : []);
        for (var drains = 0; drains < 100 && loaded is null; drains++)
        {
            SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10));
            _queue.Drain(_log);
        }

        Assert.NotNull(loaded);
        Assert.Equal(["big", "iks"], loaded.Select(s => s.Name));
        Assert.Equal((Side, Side), (loaded[0].Texture.Width, loaded[0].Texture.Height));
        var copyPixels = ImageFixtures.Pixels(Half, Half, CopySeed);
        Assert.True(textures.UploadedAs("themes/theme_7/big").Chain[..copyPixels.Length].SequenceEqual(copyPixels), "the set's picture was not read from its copy");
        Assert.Empty(_log.Entries);
    }
}

using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>
/// A theme's large pictures must not hold a frame up: the pixel work is done on the decoding thread, and the
/// uploads that remain are spread over frames, with the completion in a frame of its own.
/// </summary>
public sealed class TextureUploadTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly MainThreadQueue _queue = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>Takes a fixed time per upload, and remembers in which drain each upload and preparation happened.</summary>
    private sealed class SlowFactory(int uploadMs) : ITextureFactory
    {
        public int Drain;
        public readonly List<(string Name, int Drain)> Uploads = [];
        public readonly List<int> PrepareThreads = [];

        public PreparedPixels Prepare(string name, int width, int height, byte[] rgba)
        {
            lock (PrepareThreads)
                PrepareThreads.Add(Environment.CurrentManagedThreadId);
            return new PreparedPixels(name, width, height, rgba);
        }

        public Texture Create(string name, int width, int height, byte[] rgba)
        {
            Thread.Sleep(uploadMs);
            Uploads.Add((name, Drain));
            return new Texture(name, width, height);
        }
    }

    private (List<int> CompletedInDrains, IReadOnlyList<Sprite> Sprites) LoadAndDrain(SlowFactory factory, string key, FileAssetCatalogue? catalogue = null)
    {
        catalogue ??= new FileAssetCatalogue(_assets.Path, factory, _queue, _log);
        var completed = new List<int>();
        IReadOnlyList<Sprite> sprites = [];
        catalogue.LoadSprites(key, (status, s) =>
        {
            Assert.Equal(AssetLoadStatus.Succeeded, status);
            completed.Add(factory.Drain);
            sprites = s;
        });
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)), "nothing was posted");
        for (factory.Drain = 1; factory.Drain < 100 && completed.Count == 0; factory.Drain++)
            _queue.Drain(_log);
        // A few more frames: the completion must not come again.
        for (var i = 0; i < 3; i++)
            _queue.Drain(_log);
        return (completed, sprites);
    }

    [Fact]
    public void Uploads_that_outrun_the_frame_budget_spread_over_frames_and_complete_once_in_a_frame_of_their_own()
    {
        string[] names = ["a", "b", "c", "d", "e"];
        foreach (var n in names)
            ImageFixtures.WritePng(_assets.Combine("themes", "slow", n + ".png"), 4, 4);
        // Each upload alone uses up the frame's budget.
        var factory = new SlowFactory((int)Math.Ceiling(FileAssetCatalogue.UploadBudgetMilliseconds) + 2);
        var mainThread = Environment.CurrentManagedThreadId;

        var (completed, sprites) = LoadAndDrain(factory, "slow");

        Assert.Equal(names, sprites.Select(s => s.Name));
        Assert.Single(completed);
        // One upload per frame, in name order, and the completion after the last of them.
        Assert.Equal(names.Select((n, i) => ("themes/slow/" + n, i + 1)), factory.Uploads);
        Assert.Equal(names.Length + 1, completed[0]);
        Assert.DoesNotContain(mainThread, factory.PrepareThreads);
        Assert.Equal(names.Length, factory.PrepareThreads.Count);
    }

    [Fact]
    public void Quick_uploads_share_a_frame_and_a_set_already_uploaded_completes_in_its_first_frame()
    {
        foreach (var n in new[] { "a", "b", "c" })
            ImageFixtures.WritePng(_assets.Combine("themes", "quick", n + ".png"), 4, 4);
        var factory = new SlowFactory(0);
        var catalogue = new FileAssetCatalogue(_assets.Path, factory, _queue, _log);

        var (first, _) = LoadAndDrain(factory, "quick", catalogue);
        Assert.Equal(3, factory.Uploads.Count);
        Assert.All(factory.Uploads, u => Assert.Equal(1, u.Drain));
        Assert.Equal([2], first);

        factory.Uploads.Clear();
        var (second, sprites) = LoadAndDrain(factory, "quick", catalogue);
        Assert.Empty(factory.Uploads);
        Assert.Equal([1], second);
        Assert.Equal(["a", "b", "c"], sprites.Select(s => s.Name));
    }

    [Fact]
    public void Preloaded_sprites_upload_one_per_frame_when_each_outruns_the_budget()
    {
        string[] names = ["a", "b", "c", "d"];
        foreach (var n in names)
            ImageFixtures.WritePng(_assets.Combine("ui", n + ".png"), 4, 4);
        var factory = new SlowFactory((int)Math.Ceiling(FileAssetCatalogue.UploadBudgetMilliseconds) + 2);
        var catalogue = new FileAssetCatalogue(_assets.Path, factory, _queue, _log);

        catalogue.Preload("ui");
        for (factory.Drain = 1; factory.Drain < 500 && factory.Uploads.Count < names.Length; factory.Drain++)
        {
            SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(1));
            _queue.Drain(_log);
        }

        Assert.Equal(names.Select(n => "ui/" + n).Order(), factory.Uploads.Select(u => u.Name).Order());
        Assert.Equal(names.Length, factory.Uploads.Select(u => u.Drain).Distinct().Count());
        Assert.Equal(names.Length, factory.PrepareThreads.Count);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, factory.PrepareThreads);
        Assert.All(names, n => Assert.NotNull(catalogue.GetSprite("ui/" + n)));
        Assert.Equal(names.Length, factory.Uploads.Count);
    }

    public static TheoryData<int, int, int> Levels => new()
    {
        { 1536, 1536, 11 },
        { 1080, 1920, 11 },
        { 960, 1280, 11 },
        { 704, 32, 10 },
        { 512, 512, 10 },
        { 1, 1, 1 },
        { 3, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_mip_chain_halves_each_side_down_to_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, RaylibTextureFactory.MipmapLevels(width, height));
        var expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            expected += w * h * 4;
        Assert.Equal(expected, RaylibTextureFactory.ChainLength(width, height, levels));
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_premultiplied_pixels_it_covers()
    {
        // 2 x 2: an opaque red, a transparent pixel that must add no colour, and two greys; 3 x 1 repeats nothing.
        byte[] src =
        [
            255, 0, 0, 255,   0, 0, 0, 0,
            100, 100, 100, 255,   101, 101, 101, 255,
        ];
        var dst = new byte[4];
        RaylibTextureFactory.HalveBox(src, 2, 2, dst, 1, 1);
        Assert.Equal(new byte[] { 114, 50, 50, 191 }, dst);

        byte[] column = [10, 10, 10, 255, 20, 20, 20, 255];
        var one = new byte[4];
        RaylibTextureFactory.HalveBox(column, 1, 2, one, 1, 1);
        Assert.Equal(new byte[] { 15, 15, 15, 255 }, one);
    }

    [Fact]
    public void A_large_picture_is_prepared_premultiplied_with_its_whole_chain_and_a_small_one_without()
    {
        using var factory = new RaylibTextureFactory();
        var width = RaylibTextureFactory.MipmapAbove + 2;
        var rgba = new byte[width * 2 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 100, 50, 128);

        var large = Assert.IsType<RaylibTextureFactory.Premultiplied>(factory.Prepare("large", width, 2, rgba));
        var small = Assert.IsType<RaylibTextureFactory.Premultiplied>(factory.Prepare("small", 4, 4, new byte[64]));

        Assert.Equal(RaylibTextureFactory.MipmapLevels(width, 2), large.Levels);
        Assert.Equal(RaylibTextureFactory.ChainLength(width, 2, large.Levels), large.Chain.Length);
        // Every level of a flat picture is the same premultiplied colour.
        for (var i = 0; i < large.Chain.Length; i += 4)
            Assert.Equal((100, 50, 25, 128), (large.Chain[i], large.Chain[i + 1], large.Chain[i + 2], large.Chain[i + 3]));
        Assert.Equal(1, small.Levels);
        Assert.Equal(64, small.Chain.Length);
        // A picture drawn at its own size may ask for no chain however large it is.
        var flat = Assert.IsType<RaylibTextureFactory.Premultiplied>(factory.Prepare("flat", width, 2, rgba, mipmaps: false));
        Assert.Equal(1, flat.Levels);
        Assert.Equal(width * 2 * 4, flat.Chain.Length);
        Assert.Equal((100, 50, 25, 128), (flat.Chain[0], flat.Chain[1], flat.Chain[2], flat.Chain[3]));
        // The decoded pixels are left as they were.
        Assert.Equal(200, rgba[0]);
    }
}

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

    /// <summary>Takes a fixed time per upload on its clock, and remembers in which drain each upload and preparation happened.</summary>
    private sealed class SlowFactory(int uploadMs) : ITextureFactory
    {
        public readonly UploadClock Clock = new();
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
            Clock.Advance(TimeSpan.FromMilliseconds(uploadMs));
            Uploads.Add((name, Drain));
            return new Texture(name, width, height);
        }
    }

    private (List<int> CompletedInDrains, IReadOnlyList<Sprite> Sprites) LoadAndDrain(SlowFactory factory, string key, FileAssetCatalogue? catalogue = null)
    {
        catalogue ??= new FileAssetCatalogue(_assets.Path, factory, _queue, _log) { Clock = factory.Clock };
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
        var catalogue = new FileAssetCatalogue(_assets.Path, factory, _queue, _log) { Clock = factory.Clock };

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
        var catalogue = new FileAssetCatalogue(_assets.Path, factory, _queue, _log) { Clock = factory.Clock };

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

    /// <summary>
    /// Uploads each picture in parts: per name, the milliseconds each part takes on the clock and whether it
    /// writes much memory at once; a part listed as -1 throws. Remembers each part's drain.
    /// </summary>
    private sealed class PartsFactory(Dictionary<string, (double Ms, bool Large)[]> parts) : ITextureFactory
    {
        public readonly UploadClock Clock = new();
        public int Drain;
        public readonly List<(string Name, int Part, int Drain)> Parts = [];
        public readonly List<string> Abandoned = [];

        public Texture Create(string name, int width, int height, byte[] rgba) => throw new InvalidOperationException("every picture goes up in parts");

        public TextureUpload StartUpload(PreparedPixels pixels) => new Upload(this, pixels, parts[Path.GetFileName(pixels.Name)]);

        private sealed class Upload(PartsFactory owner, PreparedPixels pixels, (double Ms, bool Large)[] parts) : TextureUpload
        {
            private int _next;

            public override long NextPartBytes => _next < parts.Length && parts[_next].Large ? FileAssetCatalogue.LargePartBytes + 1 : 1;

            public override Texture? Continue()
            {
                var (ms, _) = parts[_next];
                if (ms < 0)
                    throw new InvalidOperationException("the GL said no");
                owner.Clock.Advance(TimeSpan.FromMilliseconds(ms));
                owner.Parts.Add((Path.GetFileName(pixels.Name), _next, owner.Drain));
                return ++_next == parts.Length ? new Texture(pixels.Name, pixels.Width, pixels.Height) : null;
            }

            public override void Abandon() => owner.Abandoned.Add(Path.GetFileName(pixels.Name));
        }
    }

    [Fact]
    public void A_picture_uploaded_in_parts_spreads_over_frames_by_the_budget_and_a_large_part_opens_a_frame_of_its_own()
    {
        ImageFixtures.WritePng(_assets.Combine("themes", "parts", "a.png"), 4, 4);
        ImageFixtures.WritePng(_assets.Combine("themes", "parts", "b.png"), 4, 4);
        var budget = FileAssetCatalogue.UploadBudgetMilliseconds;
        var factory = new PartsFactory(new()
        {
            // a: its storage and a band fill the first frame's budget, its last band starts the second frame;
            // b's storage then waits for a frame of its own rather than join a frame that has worked already.
            ["a"] = [(budget * 0.75, true), (budget * 0.25, false), (0.1, false)],
            ["b"] = [(budget * 0.75, true), (0.1, false)],
        });
        var catalogue = new FileAssetCatalogue(_assets.Path, factory, _queue, _log) { Clock = factory.Clock };
        var completed = new List<int>();
        IReadOnlyList<Sprite> sprites = [];
        catalogue.LoadSprites("parts", (status, s) =>
        {
            Assert.Equal(AssetLoadStatus.Succeeded, status);
            completed.Add(factory.Drain);
            sprites = s;
        });
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)), "nothing was posted");
        for (factory.Drain = 1; factory.Drain < 20; factory.Drain++)
            _queue.Drain(_log);

        Assert.Equal([("a", 0, 1), ("a", 1, 1), ("a", 2, 2), ("b", 0, 3), ("b", 1, 3)], factory.Parts);
        // Handed out once, whole, in a frame after the last part.
        Assert.Equal([4], completed);
        Assert.Equal(["themes/parts/a", "themes/parts/b"], sprites.Select(s => s.Texture.Name));
        Assert.Empty(factory.Abandoned);
    }

    [Fact]
    public void A_set_whose_upload_fails_half_way_lets_the_parts_already_up_go_and_fails_once()
    {
        ImageFixtures.WritePng(_assets.Combine("themes", "broken", "a.png"), 4, 4);
        ImageFixtures.WritePng(_assets.Combine("themes", "broken", "b.png"), 4, 4);
        var factory = new PartsFactory(new()
        {
            ["a"] = [(0.1, false)],
            ["b"] = [(0.1, true), (-1, false)],
        });
        var catalogue = new FileAssetCatalogue(_assets.Path, factory, _queue, _log) { Clock = factory.Clock };
        var statuses = new List<AssetLoadStatus>();
        catalogue.LoadSprites("broken", (status, _) => statuses.Add(status));
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)), "nothing was posted");
        for (factory.Drain = 1; factory.Drain < 20; factory.Drain++)
            _queue.Drain(_log);

        Assert.Equal([AssetLoadStatus.Failed], statuses);
        Assert.Equal(["b"], factory.Abandoned);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("the GL said no", StringComparison.Ordinal));
    }

    public static TheoryData<int, int, int, int> Bands => new()
    {
        // A large picture's stored chain at the upload's own part size, and parts far smaller than a row (one row
        // a band), odd sides and a single pixel.
        { 960, 1280, 11, RaylibTextureFactory.UploadPartBytes },
        { 768, 768, 10, RaylibTextureFactory.UploadPartBytes },
        { 704, 32, 10, 5000 },
        { 37, 5, 6, 100 },
        { 1, 1, 1, RaylibTextureFactory.UploadPartBytes },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_bands_of_an_upload_in_parts_write_every_row_of_every_level_once_in_the_order_of_the_chain(int width, int height, int levels, int room)
    {
        var bands = new RaylibTextureFactory.UploadBands(width, height, levels);
        var total = MipChain.ChainLength(width, height, levels);
        Assert.Equal(total, bands.TotalBytes);
        var written = 0L;
        var seen = new List<(int Level, int Row)>();
        while (bands.Next(room, out var band))
        {
            var (w, h) = MipChain.LevelSize(width, height, band.Level);
            Assert.Equal(w, band.Width);
            // One stretch of the chain, right after the last, and no more than the room unless a single row is wider.
            Assert.Equal(written, band.Offset);
            Assert.True(band.Bytes <= room || band.Rows == 1, $"a band of {band.Rows} rows of {w} pixels in {room} bytes");
            Assert.InRange(band.FirstRow + band.Rows, 1, h);
            for (var r = 0; r < band.Rows; r++)
                seen.Add((band.Level, band.FirstRow + r));
            written += band.Bytes;
            Assert.Equal(total - written, bands.RemainingBytes);
        }
        Assert.True(bands.Done);
        Assert.Equal(total, written);
        var expected = Enumerable.Range(0, levels).SelectMany(l => Enumerable.Range(0, MipChain.LevelSize(width, height, l).Height).Select(r => (l, r)));
        Assert.Equal(expected, seen);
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
        Assert.Equal(levels, MipChain.MipmapLevels(width, height));
        var expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            expected += w * h * 4;
        Assert.Equal(expected, MipChain.ChainLength(width, height, levels));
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
        MipChain.HalveBox(src, 2, 2, dst, 1, 1);
        Assert.Equal(new byte[] { 114, 50, 50, 191 }, dst);

        byte[] column = [10, 10, 10, 255, 20, 20, 20, 255];
        var one = new byte[4];
        MipChain.HalveBox(column, 1, 2, one, 1, 1);
        Assert.Equal(new byte[] { 15, 15, 15, 255 }, one);
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(37, -1)]
    [InlineData(37, 0)]
    [InlineData(37, 9)]
    [InlineData(37, 36)]
    [InlineData(3, 2)]
    public void A_picture_is_opaque_only_when_no_pixel_anywhere_has_alpha_below_255(int pixels, int translucentAt)
    {
        // Colour bytes of 0 must not count; the one translucent pixel sits first, inside a group of several
        // checked at once, or in the tail after the last such group.
        var rgba = new byte[pixels * 4];
        for (var i = 3; i < rgba.Length; i += 4)
            rgba[i] = 255;
        if (translucentAt >= 0)
            rgba[translucentAt * 4 + 3] = 254;
        Assert.Equal(translucentAt < 0, MipChain.IsOpaque(rgba));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 7)]
    [InlineData(7, 1)]
    [InlineData(8, 8)]
    [InlineData(17, 9)]
    [InlineData(64, 3)]
    [InlineData(83, 41)]
    public void Premultiplying_and_halving_match_the_rounded_formula_pixel_by_pixel_at_every_width(int width, int height)
    {
        // Random colours under every kind of alpha (none, full, in between), at widths that leave every count of
        // pixels past the last whole group of several handled at once.
        var random = new Random(width * 1000 + height);
        var straight = new byte[width * height * 4];
        random.NextBytes(straight);
        for (var i = 3; i < straight.Length; i += 16)
            straight[i] = (byte)(i / 16 % 3 == 0 ? 0 : 255);
        var expected = new byte[straight.Length];
        for (var i = 0; i < straight.Length; i += 4)
        {
            for (var k = 0; k < 3; k++)
                expected[i + k] = (byte)Math.Round(straight[i + k] * straight[i + 3] / 255.0, MidpointRounding.AwayFromZero);
            expected[i + 3] = straight[i + 3];
        }
        var premultiplied = new byte[straight.Length];
        MipChain.Premultiply(straight, premultiplied);
        Assert.Equal(expected, premultiplied);

        var (nw, nh) = MipChain.LevelSize(width, height, 1);
        var mean = new byte[nw * nh * 4];
        for (var y = 0; y < nh; y++)
        {
            for (var x = 0; x < nw; x++)
            {
                for (var k = 0; k < 4; k++)
                {
                    var sum = 0;
                    foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                        sum += expected[(Math.Min(2 * y + dy, height - 1) * width + Math.Min(2 * x + dx, width - 1)) * 4 + k];
                    mean[(y * nw + x) * 4 + k] = (byte)((sum + 2) / 4);
                }
            }
        }
        var halved = new byte[mean.Length];
        MipChain.HalveBox(expected, width, height, halved, nw, nh);
        Assert.Equal(mean, halved);
        var fromStraight = new byte[mean.Length];
        MipChain.HalvePremultiplied(straight, width, height, fromStraight, nw, nh);
        Assert.Equal(mean, fromStraight);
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

        Assert.Equal(MipChain.MipmapLevels(width, 2), large.Levels);
        Assert.Equal(MipChain.ChainLength(width, 2, large.Levels), large.Chain.Length);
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

    public static TheoryData<int, int, int, int, int> KeptLevels => new()
    {
        // A theme's board and background, and a mark, in a portrait window and in one twice as large.
        { 1536, 1536, 540, 960, 1 },
        { 1536, 1536, 1080, 1920, 0 },
        { 1080, 1920, 540, 960, 1 },
        { 1080, 1920, 1080, 1920, 0 },
        { 512, 512, 540, 960, 0 },
        { 960, 1280, 540, 960, 0 },
        // Landscape: the portrait background covers the width, drawn larger than the window is high.
        { 1080, 1920, 1280, 720, 0 },
        { 1536, 1536, 270, 480, 2 },
        // No window yet: every level.
        { 1536, 1536, 0, 0, 0 },
    };

    /// <summary>The level the GPU samples for a minified draw, nearest level, as the graphics standard defines it.</summary>
    private static int GpuLevel(double texelsPerPixel)
    {
        var lambda = Math.Log2(texelsPerPixel);
        return lambda <= 0.5 ? 0 : (int)Math.Ceiling(lambda + 0.5) - 1;
    }

    [Theory]
    [MemberData(nameof(KeptLevels))]
    public void A_picture_keeps_its_levels_from_the_one_a_draw_covering_the_window_samples(int width, int height, int windowWidth, int windowHeight, int kept)
    {
        Assert.Equal(kept, RaylibTextureFactory.LevelToKeep(width, height, windowWidth, windowHeight));
        if (windowWidth == 0)
            return;
        // Whatever size up to covering the window a picture is drawn at, the GPU samples a level it kept.
        var cover = Math.Max(windowWidth / (double)width, windowHeight / (double)height);
        for (var scale = cover; scale > cover / 64; scale *= 0.97)
            Assert.True(GpuLevel(1 / scale) >= kept, $"drawn at {scale:F3} of its size the GPU samples level {GpuLevel(1 / scale)}, above the {kept} kept");
    }

    public static TheoryData<float, float, float, float, float, float> Spans => new()
    {
        // source width, height; drawn width, height; degrees; texels per screen pixel
        { 1536, 1536, 432, 432, 0, 1536 / 432f },
        { 1536, 1536, -432, 432, 180, 1536 / 432f },
        { 128, 64, 32, 64, 90, 4 },
        { 100, 100, 50, 50, 45, 2 * 0.7071f },
        { 100, 0, 50, 50, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void A_draw_spans_its_longer_stretch_upright_and_less_when_turned(float sw, float sh, float w, float h, float degrees, float expected) =>
        Assert.Equal(expected, RaylibTextureFactory.TexelsPerPixel(sw, sh, new System.Numerics.Vector2(w, h), degrees), 3);

    [Theory]
    [InlineData(301, 203, 1)]
    [InlineData(601, 403, 2)]
    [InlineData(601, 403, 3)]
    public void A_picture_prepared_for_a_small_window_holds_exactly_the_levels_of_its_whole_chain_from_the_first_kept(int width, int height, int skip)
    {
        // Colour and alpha varying from pixel to pixel, odd sides: every rounding and every edge shows.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7 + (i / 4) * 13 + (i % 4 == 3 ? (i / 16) % 256 : 0));
        using var whole = new RaylibTextureFactory();
        var all = Assert.IsType<RaylibTextureFactory.Premultiplied>(whole.Prepare("p", width, height, rgba));
        // A window 2^skip times smaller than the picture keeps skip levels less.
        using var small = new RaylibTextureFactory(width >> skip, height >> skip);
        var kept = Assert.IsType<RaylibTextureFactory.Premultiplied>(small.Prepare("p", width, height, rgba));

        Assert.Equal(0, all.Skip);
        Assert.Equal(skip, kept.Skip);
        Assert.Equal(all.Levels, kept.Levels);
        var offset = MipChain.ChainLength(width, height, skip);
        Assert.Equal(all.Chain.Length - offset, kept.Chain.Length);
        Assert.True(all.Chain[offset..].SequenceEqual(kept.Chain), "the kept levels differ from the whole chain's");
        Assert.Empty(kept.Rgba);
    }

    [Theory]
    // picture; the copy's level; the level a window of picture / 2^window keeps
    [InlineData(301, 203, 1, 1)]
    [InlineData(601, 403, 1, 2)]
    [InlineData(601, 403, 2, 3)]
    // A window that has grown since the copy was chosen: the copy's level is still what is kept.
    [InlineData(601, 403, 1, 0)]
    public void A_picture_prepared_from_a_smaller_copy_holds_the_same_levels_as_one_prepared_from_the_picture(int width, int height, int level, int window)
    {
        // Opaque, so the copy's pixels are the level's bytes themselves; colours vary pixel to pixel, sides are odd.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = i % 4 == 3 ? (byte)255 : (byte)(i * 7 + (i / 4) * 13);
        var (cw, ch) = MipChain.LevelSize(width, height, level);
        var copy = new byte[cw * ch * 4];
        MipChain.PremultipliedLevel(rgba, width, height, level, copy);
        using var whole = new RaylibTextureFactory();
        using var factory = window == 0 ? new RaylibTextureFactory() : new RaylibTextureFactory(width >> window, height >> window);

        var fromPicture = Assert.IsType<RaylibTextureFactory.Premultiplied>(whole.Prepare("p", width, height, rgba));
        var fromCopy = Assert.IsType<RaylibTextureFactory.Premultiplied>(factory.Prepare("p", width, height, new DecodedPicture(cw, ch, copy, level)));

        Assert.Equal((width, height), (fromCopy.Width, fromCopy.Height));
        Assert.Equal(Math.Max(level, window), fromCopy.Skip);
        Assert.Equal(fromPicture.Levels, fromCopy.Levels);
        Assert.True(fromCopy.Opaque);
        var offset = MipChain.ChainLength(width, height, fromCopy.Skip);
        Assert.True(fromPicture.Chain[offset..].SequenceEqual(fromCopy.Chain), "the levels made from the copy differ from the picture's own");
    }

    [Theory]
    // picture; copy; level
    [InlineData(301, 301, 149, 150, 1)]
    [InlineData(301, 301, 151, 150, 1)]
    [InlineData(301, 301, 75, 75, 1)]
    [InlineData(301, 301, 1, 1, 9)] // the chain ends at level 8
    [InlineData(200, 200, 100, 100, 1)] // a picture this small has no smaller levels
    public void A_copy_that_is_not_the_pictures_level_is_refused(int width, int height, int copyWidth, int copyHeight, int level)
    {
        using var factory = new RaylibTextureFactory(100, 100);
        var picture = new DecodedPicture(copyWidth, copyHeight, new byte[copyWidth * copyHeight * 4], level);
        Assert.Throws<ArgumentException>(() => factory.Prepare("p", width, height, picture));
    }
}

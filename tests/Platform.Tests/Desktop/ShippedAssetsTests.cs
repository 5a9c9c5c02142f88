/*
 * Runs the asset loaders over the real assets folder with recording or preparing texture
 * factories, so what would be uploaded can be inspected. Loading is asynchronous: work arrives on
 * a MainThreadQueue, and the tests play the game's frame loop by waiting for pending items and
 * draining them until the result is in or a limit is reached. The later tests check the half-size
 * copies of the large theme pictures, first against the mip level computed from the full picture,
 * then through the textures a whole theme load produces. Most tests also require an empty log, so
 * a problem that was only logged fails them too.
 */
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>The loaders against the art the game ships, so a file the decoder cannot read is found before a player does.</summary>
public sealed class ShippedAssetsTests
{
    /// <summary>
    /// Compared in sequence as well as by content, so the entries must stand in the order the
    /// catalogue returns them.
    /// </summary>
    private static readonly string[] ThemeSprites =
        ["board", "cross_line", "decorations", "gameBackground", "iks", "oks", "round_theme_close", "stats_table_background"];

    private readonly RecordingTextureFactory _textures = new();
    private readonly MainThreadQueue _queue = new();
    private readonly RecordingLog _log = new();

    /// <summary>
    /// Requires both the themes folder and the solution file beside it, so an assets folder in the
    /// build output is not taken for the source one.
    /// </summary>
    private static string AssetsRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "themes")) && File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return candidate;
        }
        throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_theme_set_loads_with_its_eight_sprites()
    {
        var catalogue = new FileAssetCatalogue(AssetsRoot(), _textures, _queue, _log);
        var results = new Dictionary<int, (AssetLoadStatus Status, string[] Names)>();
        for (var n = 1; n <= 12; n++)
        {
            // A for loop has one variable shared by all its callbacks; without this copy, a
            // callback that runs after the loop would store its result under 13.
            var theme = n;
            catalogue.LoadSprites("theme_" + n, (status, sprites) => results[theme] = (status, sprites.Select(s => s.Name).ToArray()));
        }
        // A set's large pictures are decoded one at a time, each once the last is up, and upload a few per frame:
        // the sets complete over many drains, as the pictures come.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // If the minute runs out, the missing theme has no entry and the lookup below throws, so a
        // stalled load cannot pass.
        while (results.Count < 12 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromMilliseconds(100));
            _queue.Drain(_log);
        }

        for (var n = 1; n <= 12; n++)
        {
            Assert.Equal(AssetLoadStatus.Succeeded, results[n].Status);
            Assert.Equal(ThemeSprites, results[n].Names);
        }
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("ui/panel", 48f)]
    [InlineData("ui/pill", 64f)]
    [InlineData("ui/shadow", 48f)]
    [InlineData("ui/icon_stats", 0f)]
    [InlineData("ui/logo", 0f)]
    [InlineData("ui/theme_previews/theme_12", 0f)]
    public void The_ui_sprites_load_with_their_borders(string path, float border)
    {
        var sprite = new FileAssetCatalogue(AssetsRoot(), _textures, _queue, _log).GetSprite(path);
        Assert.NotNull(sprite);
        // Only the left border is compared; 0 means the sprite has none on that side.
        Assert.Equal(border, sprite.Border.X);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void The_splash_clip_is_ready_at_once_with_its_first_frame_and_its_other_pieces_follow_after_the_next_frame()
    {
        var loader = new PieceClipLoader(AssetsRoot(), _textures, _queue, _log, new GifClipLoader(AssetsRoot(), _textures, _queue, _log));
        VideoClip? clip = null;
        // Starts as a non-null text so that the null check below fails unless the callback has
        // already run by the time Load returns.
        string? error = "not completed";
        loader.Load("splash", (c, e) => (clip, error) = (c, e));

        Assert.Null(error);
        Assert.NotNull(clip);
        var painter = Assert.IsType<PieceClip>(clip.Painter);
        // At least one frame must be ready and at least one must not be, or there would be nothing
        // left to follow later.
        Assert.InRange(clip.ReadyFrames, 1, clip.FrameCount - 1);
        var early = _textures.Textures.Count;
        // Nothing more is read before the next frame's drain: had it started at once, that drain would upload it.
        Thread.Sleep(100);
        // This drain stands for the next frame. The texture count must not change across it; only
        // the drains after it may bring in the remaining pieces.
        _queue.Drain(_log);
        Assert.Equal(early, _textures.Textures.Count);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (clip.ReadyFrames < clip.FrameCount && DateTime.UtcNow < deadline)
        {
            SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(1));
            _queue.Drain(_log);
        }
        Assert.Equal(clip.FrameCount, clip.ReadyFrames);
        Assert.All(clip.Delays, d => Assert.True(d > 0));
        // Every piece's cells lie inside the picture it was read from, and every piece is the player's to let go.
        for (var i = 0; i < painter.Pieces.Count; i++)
        {
            var texture = painter.TextureOf(i)!;
            // The last cell's right and bottom edges are held against the size of the uploaded
            // texture, which catches a piece whose cell layout does not match its picture.
            var last = painter.Pieces[i].CellSource(painter.Pieces[i].Cells - 1);
            Assert.True(last.Right <= texture.Width && last.Bottom <= texture.Height, painter.Pieces[i].Name);
            Assert.Contains(texture, _textures.Retired);
        }
        Assert.Empty(_log.Entries);
    }

    public static TheoryData<int> Themes => new(Enumerable.Range(1, 12));

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_themes_board_and_background_ship_a_half_size_copy_that_is_exactly_the_level_the_game_makes_of_them(int theme)
    {
        var folder = Path.Combine(AssetsRoot(), FileAssetCatalogue.SetsFolder, "theme_" + theme);
        var copies = Path.Combine(folder, AssetNames.SmallerCopies[1]);
        // Exactly these two files may be there. The names are sorted because the order of a
        // directory listing is not guaranteed.
        Assert.Equal(["board.png", "gameBackground.png"], Directory.GetFiles(copies).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in Directory.GetFiles(copies))
        {
            using var picture = FileAssetCatalogue.Decode(Path.Combine(folder, Path.GetFileName(file)));
            using var copy = FileAssetCatalogue.Decode(file);
            var (width, height) = MipChain.LevelSize(picture.Width, picture.Height, 1);
            Assert.Equal((width, height), (copy.Width, copy.Height));
            // Both sides are compared with colour multiplied by alpha, the form textures are made
            // from. The colour of a fully transparent pixel becomes 0 either way, so the copy may
            // differ there without failing.
            var level = new byte[width * height * 4];
            MipChain.PremultipliedLevel(picture.Pixels.Span, picture.Width, picture.Height, 1, level);
            var fromCopy = new byte[level.Length];
            MipChain.Premultiply(copy.Pixels.Span, fromCopy);
            Assert.True(level.AsSpan().SequenceEqual(fromCopy), $"theme_{theme}/half/{Path.GetFileName(file)} is not the picture's level 1");
            // An opaque texture is drawn without blending: the copy must say so exactly when the picture does.
            Assert.Equal(MipChain.IsOpaque(picture.Pixels.Span), MipChain.IsOpaque(copy.Pixels.Span));
        }
    }

    [Fact]
    public void A_theme_read_for_a_portrait_window_makes_the_textures_its_pictures_themselves_would()
    {
        using var textures = new PreparingTextureFactory(540, 960);
        var catalogue = new FileAssetCatalogue(AssetsRoot(), textures, _queue, _log);
        var done = false;
        // Stays false if the load fails, so the loop then runs out and the assertion after it
        // reports the failure.
        catalogue.LoadSprites("theme_5", (status, _) => done = status == AssetLoadStatus.Succeeded);
        for (var drains = 0; drains < 200 && !done; drains++)
        {
            SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10));
            _queue.Drain(_log);
        }
        Assert.True(done);

        // Built for the same window size as the catalogue's factory, since the window decides
        // which levels are kept and the two results must be comparable.
        using var direct = new RaylibTextureFactory(540, 960);
        // The two pictures that ship a half-size copy.
        foreach (var name in new[] { "board", "gameBackground" })
        {
            var made = textures.UploadedAs("themes/theme_5/" + name);
            using var picture = FileAssetCatalogue.Decode(Path.Combine(AssetsRoot(), "themes", "theme_5", name + ".png"));
            var expected = Assert.IsType<RaylibTextureFactory.Premultiplied>(direct.Prepare(name, picture.Width, picture.Height, new LentPicture(picture.Width, picture.Height, picture.Pixels.Span)));
            // One skipped level means the window does not need the full-size pixels, the case in
            // which the copy can stand in. If the pictures or the window changed so that level 0
            // were kept, this would fail rather than let the test stop covering the copy.
            Assert.Equal(1, made.Skip);
            Assert.Equal((expected.Width, expected.Height, expected.Skip, expected.Opaque), (made.Width, made.Height, made.Skip, made.Opaque));
            // The kept levels must match byte for byte, so reading the copy is only a shortcut and
            // never changes what is drawn.
            Assert.True(expected.Chain.SequenceEqual(made.Chain), name + " differs from the texture made of the picture itself");
        }
        Assert.Empty(_log.Entries);
    }
}

/*
 * Checks how FileAssetCatalogue turns PNG files under an assets folder into sprites, either as a
 * whole theme set, one at a time or preloaded. Workers decode files and post to a MainThreadQueue;
 * the test thread plays the main thread, and each Drain counts as one frame in which textures are
 * created or completions run. Recording doubles for the textures and the log show what was
 * uploaded, retired and reported. Most cases also count decodes and compare thread ids, because
 * reading a file twice or decoding on the main thread is what the catalogue is meant to avoid.
 */
using System.Numerics;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

public sealed class FileAssetCatalogueTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly RecordingTextureFactory _textures = new();
    private readonly MainThreadQueue _queue = new();
    private readonly RecordingLog _log = new();
    private readonly List<int> _decodeThreads = [];
    private readonly FileAssetCatalogue _catalogue;

    public FileAssetCatalogueTests()
    {
        // A clock that stands still: every upload of a set fits its first frame, however busy the machine is.
        _catalogue = new FileAssetCatalogue(_assets.Path, _textures, _queue, _log) { Clock = new UploadClock() };
        // The hook adds one entry per decode, so the list gives both the number of decodes and the
        // threads they ran on. Several workers can call it at once, hence the lock. Tests that
        // install their own hook replace this one.
        _catalogue.Decoding = _ =>
        {
            lock (_decodeThreads)
                _decodeThreads.Add(Environment.CurrentManagedThreadId);
        };
    }

    public void Dispose() => _assets.Dispose();

    private static int MainThread => Environment.CurrentManagedThreadId;

    /// <summary>
    /// Seeds count up from 1 in the order of the arguments, not by name, so a picture's pixels tell
    /// which argument it came from: with "oks", "iks" the second file, iks, has seed 2.
    /// </summary>
    private void WriteTheme(string key, params string[] names)
    {
        byte seed = 1;
        foreach (var n in names)
            ImageFixtures.WritePng(_assets.Combine("themes", key, n + ".png"), 6, 4, seed++);
    }

    /// <summary>
    /// Calls is a counter, not a flag, so that a completion run twice shows up as well as one that
    /// never ran.
    /// </summary>
    private sealed class Completion
    {
        public int Calls;
        public int ThreadId;
        public AssetLoadStatus Status;
        public IReadOnlyList<Sprite> Sprites = [];
    }

    /// <summary>Starts a load and drains the queue the way the engine's frames do, until the completion ran.</summary>
    private Completion Load(string key)
    {
        var c = new Completion();
        _catalogue.LoadSprites(key, (status, sprites) =>
        {
            c.Calls++;
            c.ThreadId = Environment.CurrentManagedThreadId;
            c.Status = status;
            c.Sprites = sprites;
        });
        // Waiting for the first post keeps the drains from running on an empty queue. The first
        // drain does the uploads, and the second runs the completion they queue. A load needing
        // more frames comes back with Calls still 0, and the caller has to go on draining.
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)), "nothing was posted");
        Assert.Equal(0, c.Calls);
        _queue.Drain(_log);
        _queue.Drain(_log);
        return c;
    }

    [Fact]
    public void A_set_loads_every_png_of_its_folder_off_the_main_thread_and_completes_once_on_it()
    {
        WriteTheme("theme_7", "oks", "iks", "stats_table_background", "board");
        // Two decoys: a file that is not a PNG, and a subfolder with a second iks. Taking in
        // either would change the four names or the four decodes expected below.
        File.WriteAllText(_assets.Combine("themes", "theme_7", "notes.txt"), "not a sprite");
        ImageFixtures.WritePng(_assets.Combine("themes", "theme_7", "older", "iks.png"), 2, 2);

        var done = new Completion();
        _catalogue.LoadSprites("theme_7", (status, sprites) =>
        {
            done.Calls++;
            done.ThreadId = Environment.CurrentManagedThreadId;
            done.Status = status;
            done.Sprites = sprites;
        });
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // Decoded, but nothing is uploaded or reported before the main thread drains the queue.
        Assert.Equal(0, done.Calls);
        Assert.Empty(_textures.Textures);
        // Uploads stop for the frame once they pass their budget, which a busy machine can make them do after any
        // one of them; each drain is a frame.
        for (var frame = 0; frame < 10 && done.Calls == 0; frame++)
            _queue.Drain(_log);

        Assert.Equal(1, done.Calls);
        Assert.Equal(MainThread, done.ThreadId);
        Assert.Equal(AssetLoadStatus.Succeeded, done.Status);
        // The files were written in another order, so this also checks that sprites come sorted by
        // name. Later lines rely on that when they take index 1 for iks.
        Assert.Equal(["board", "iks", "oks", "stats_table_background"], done.Sprites.Select(s => s.Name));
        Assert.Equal(4, _decodeThreads.Count);
        Assert.DoesNotContain(MainThread, _decodeThreads);
        Assert.All(_textures.Textures, t => Assert.Equal(MainThread, t.ThreadId));

        foreach (var s in done.Sprites)
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
            Assert.Equal(256f, s.PixelsPerUnit);
            Assert.Equal((6, 4), (s.Texture.Width, s.Texture.Height));
            Assert.Equal(s.Name == "stats_table_background" ? new Vector4(64) : Vector4.Zero, s.Border);
        }
        // The pixels reach the factory as decoded RGBA: iks was written second, so its blue is 2.
        var iks = _textures.Textures.Single(t => t.Texture == done.Sprites[1].Texture);
        Assert.Equal("themes/theme_7/iks", iks.Texture.Name);
        Assert.Equal(ImageFixtures.Pixels(6, 4, 2), iks.Rgba);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_set_handed_over_retires_the_others_and_one_asked_for_again_after_that_is_read_anew()
    {
        WriteTheme("theme_2", "iks", "oks");
        var first = Load("theme_2");
        Assert.Empty(_textures.Retired);
        Assert.Equal(first.Sprites, Load("theme_2").Sprites); // the set shown is kept as it is
        WriteTheme("theme_3", "iks");
        var other = Load("theme_3");
        // Only completing theme_3 retires theme_2; loading theme_2 twice in a row retired nothing.
        Assert.Equal(first.Sprites.Select(s => s.Texture).ToHashSet(), _textures.Retired.ToHashSet());

        var again = Load("theme_2");
        Assert.Equal(AssetLoadStatus.Succeeded, again.Status);
        Assert.Equal(first.Sprites.Select(s => s.Name), again.Sprites.Select(s => s.Name));
        Assert.DoesNotContain(again.Sprites, first.Sprites.Contains);
        Assert.Equal([.. first.Sprites.Select(s => s.Texture), other.Sprites[0].Texture], _textures.Retired.ToHashSet());
        // Two files for theme_2, one for theme_3 and two for theme_2 read anew make five. The
        // repeated load while theme_2 was shown adds none.
        Assert.Equal(5, _decodeThreads.Count);
    }

    [Fact]
    public void A_set_whose_cached_textures_are_let_go_before_its_upload_is_read_again_instead_of_failing()
    {
        // With this switch on, a retired texture counts as released, so a sprite cached before the
        // retirement can no longer be handed out.
        _textures.ReleaseOnRetire = true;
        WriteTheme("theme_2", "iks", "oks");
        WriteTheme("theme_3", "iks");
        var first = Load("theme_2");
        // theme_3 is decoded and uploaded; its completion, still queued, will retire theme_2.
        var third = new Completion();
        _catalogue.LoadSprites("theme_3", (status, sprites) => { third.Calls++; third.Status = status; });
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // A single drain on purpose: it uploads theme_3 but leaves its completion queued. A second
        // one would retire theme_2 too early, and the overlap under test would not happen.
        _queue.Drain(_log);
        // theme_2 is asked for again and found cached on the worker, behind that completion.
        var again = new Completion();
        _catalogue.LoadSprites("theme_2", (status, sprites) => { again.Calls++; again.Status = status; again.Sprites = sprites; });
        // More than one pending item means the completion of theme_3 and the work for theme_2 are
        // both queued, in that order.
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 1, TimeSpan.FromSeconds(10)));

        for (var frame = 0; frame < 10 && again.Calls == 0; frame++)
            _queue.Drain(_log);

        Assert.Equal(AssetLoadStatus.Succeeded, third.Status);
        Assert.Equal(AssetLoadStatus.Succeeded, again.Status);
        Assert.Equal(["iks", "oks"], again.Sprites.Select(s => s.Name));
        Assert.All(again.Sprites, s => Assert.False(s.Texture.IsReleased));
        // The first sprites are released and the new ones are not, so the second load must have
        // made new textures instead of returning the cached ones.
        Assert.All(first.Sprites, s => Assert.True(s.Texture.IsReleased));
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Information);
    }

    /// <summary>Drains frame after frame, waiting for what the workers post, until the load completes.</summary>
    private void DrainUntil(Completion c)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (c.Calls == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The short wait gives workers time to post and keeps the loop from spinning; its
            // result is ignored because the outer loop has the real limit of 20 seconds. Running
            // out of time leaves Calls at 0, which the assertion after the loop reports.
            SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromMilliseconds(50));
            _queue.Drain(_log);
        }
        Assert.Equal(1, c.Calls);
    }

    [Fact]
    public void A_set_of_large_pictures_decodes_each_only_once_the_one_before_is_up()
    {
        // Each more than a megabyte decoded: one waits for its upload at a time, not the whole set.
        foreach (var (name, seed) in new[] { ("board", 1), ("gameBackground", 2), ("stats_table_background", 3) })
            ImageFixtures.WritePng(_assets.Combine("themes", "theme_6", name + ".png"), 640, 480, (byte)seed);
        // Each decode notes how many textures exist at that moment. A picture of 640 by 480 takes
        // 640 * 480 * 4 = 1,228,800 bytes once decoded.
        var uploadedAtEachDecode = new List<int>();
        _catalogue.Decoding = _ =>
        {
            lock (uploadedAtEachDecode)
                uploadedAtEachDecode.Add(_textures.Textures.Count);
        };
        var done = new Completion();
        _catalogue.LoadSprites("theme_6", (status, sprites) => { done.Calls++; done.Status = status; done.Sprites = sprites; });
        DrainUntil(done);

        Assert.Equal(AssetLoadStatus.Succeeded, done.Status);
        Assert.Equal(["board", "gameBackground", "stats_table_background"], done.Sprites.Select(s => s.Name));
        // The first decode sees no texture, the second one and the third two. Decoding the whole
        // set ahead of its uploads would give 0, 0, 0.
        Assert.Equal([0, 1, 2], uploadedAtEachDecode);
    }

    public static TheoryData<bool> Held => new() { true, false };

    [Theory]
    [MemberData(nameof(Held))]
    public void While_the_picture_is_held_the_shown_sets_picture_of_a_name_goes_just_before_its_replacement(bool held)
    {
        WriteTheme("theme_2", "board", "iks");
        var shown = Load("theme_2");
        // theme_3 has no iks: theme_2's stays, whatever is held, as the game keeps a picture a theme lacks.
        WriteTheme("theme_3", "board", "oks");
        // Set only after theme_2 is loaded, so the hold affects nothing but the change to theme_3.
        _catalogue.PictureHeld = () => held;
        var kept = new List<double>();
        _catalogue.KeepPictureHeld = kept.Add;
        var next = Load("theme_3");
        // Load drains twice, which may not be enough when old pictures are let go between uploads.
        if (next.Calls == 0)
            DrainUntil(next);

        Assert.Equal(AssetLoadStatus.Succeeded, next.Status);
        var board = shown.Sprites.Single(s => s.Name == "board").Texture;
        var iks = shown.Sprites.Single(s => s.Name == "iks").Texture;
        // The old board is released early exactly when the picture is held, because theme_3 brings
        // a replacement. The old iks has none and so stays usable in both cases.
        Assert.Equal(held, board.IsReleased);
        Assert.False(iks.IsReleased);
        // The two skipped events are the creation of theme_2's own textures. In the rest, the held
        // case must let the old board go before creating the new one, so the two never exist
        // together.
        var events = _textures.Events.Skip(2).ToArray();
        Assert.Equal(held ? ["let go themes/theme_2/board", "create themes/theme_3/board", "create themes/theme_3/oks"]
            : ["create themes/theme_3/board", "create themes/theme_3/oks"], events);
        // The picture stays held for as long again after each picture let go, so none of them is ever drawn.
        Assert.Equal(held ? [FileAssetCatalogue.HeldAfterLetGoSeconds] : [], kept);
        // Handed over, the set left is retired as before: what was let go is no longer the catalogue's to retire.
        Assert.Equal(held ? [iks] : [board, iks], _textures.Retired.ToHashSet());
    }

    [Fact]
    public void Two_loads_in_flight_upload_each_file_once()
    {
        WriteTheme("theme_4", "iks", "oks");
        var results = new List<IReadOnlyList<Sprite>>();
        _catalogue.LoadSprites("theme_4", (_, s) => results.Add(s));
        _catalogue.LoadSprites("theme_4", (_, s) => results.Add(s));
        // Both loads must have posted before the first drain, otherwise the second could simply
        // find the first one's finished sprites.
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount == 2, TimeSpan.FromSeconds(10)));
        // The uploads take one frame, the completions the next.
        _queue.Drain(_log);
        _queue.Drain(_log);

        Assert.Equal(2, results.Count);
        Assert.Equal(results[0], results[1]);
        Assert.Equal(2, _textures.Textures.Count);
    }

    /// <summary>
    /// A null text means that any single warning will do. The last key is 65 characters long, and
    /// the one ending in a newline matters because a .NET pattern closed with $ also matches just
    /// before a final newline.
    /// </summary>
    public static TheoryData<string, string?> Failures => new()
    {
        // key, text the warning must contain
        { "theme_99", "theme_99" },
        { "empty", "holds no PNG files" },
        { "broken", "none of the 2 PNG files" },
        { "../ui", null },
        { "..", null },
        { "theme_1/../../ui", null },
        { "themes/theme_1", null },
        { "/etc", null },
        { "theme 1", null },
        { "theme_1\n", null },
        { "", null },
        { new string('a', 65), null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_set_that_cannot_be_had_completes_once_with_a_failure_and_an_empty_list(string key, string? named)
    {
        // Real pictures are placed where several refused keys would lead: "../ui" points at
        // panel.png, and "themes/theme_1" at a nested folder made for it. Those keys therefore
        // fail because of their form and not because nothing is there.
        WriteTheme("theme_1", "iks");
        ImageFixtures.WritePng(_assets.Combine("ui", "panel.png"), 4, 4);
        ImageFixtures.WritePng(_assets.Combine("themes", "themes", "theme_1", "iks.png"), 4, 4);
        Directory.CreateDirectory(_assets.Combine("themes", "empty"));
        File.WriteAllText(_assets.Combine("themes", "empty", "readme.txt"), "no images here");
        Directory.CreateDirectory(_assets.Combine("themes", "broken"));
        File.WriteAllBytes(_assets.Combine("themes", "broken", "bad.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        File.WriteAllBytes(_assets.Combine("themes", "broken", "empty.png"), []);

        var c = Load(key);

        Assert.Equal(1, c.Calls);
        Assert.Equal(MainThread, c.ThreadId);
        Assert.Equal(AssetLoadStatus.Failed, c.Status);
        Assert.Empty(c.Sprites);
        Assert.Empty(_textures.Textures);
        // The broken set also logs a "left out" entry for its unreadable files. Those are set
        // aside here, so that just one entry may speak for the failed set as a whole.
        var warning = Assert.Single(_log.Entries, e => !e.Message.Contains("is left out", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        if (named is not null)
            Assert.Contains(named, warning.Message);
    }

    [Fact]
    public void A_single_sprite_loads_at_once_with_its_border_and_is_cached()
    {
        ImageFixtures.WritePng(_assets.Combine("ui", "panel.png"), 12, 10);
        ImageFixtures.WritePng(_assets.Combine("ui", "pill.png"), 16, 8);
        ImageFixtures.WritePng(_assets.Combine("ui", "theme_previews", "theme_3.png"), 8, 8);

        // No drain is needed: GetSprite decodes and uploads on the calling thread and returns the
        // finished sprite. Its name is the last part of the path, and the border depends on the
        // picture: 48 for panel, 64 for pill, none for the preview.
        var panel = _catalogue.GetSprite("ui/panel");
        Assert.NotNull(panel);
        Assert.Equal("panel", panel.Name);
        Assert.Equal(new Vector4(48), panel.Border);
        Assert.Equal(new Vector4(64), _catalogue.GetSprite("ui/pill")!.Border);
        var preview = _catalogue.GetSprite("ui/theme_previews/theme_3");
        Assert.Equal("theme_3", preview!.Name);
        Assert.Equal(Vector4.Zero, preview.Border);

        Assert.Same(panel, _catalogue.GetSprite("ui/panel"));
        Assert.Equal(3, _textures.Textures.Count);
        Assert.All(_textures.Textures, t => Assert.Equal(MainThread, t.ThreadId));
    }

    [Theory]
    [InlineData("ui/missing")]
    [InlineData("ui/panel.png")]
    [InlineData("../ui/panel")]
    [InlineData("ui/../ui/panel")]
    [InlineData("ui//panel")]
    [InlineData("ui\\panel")]
    [InlineData("/ui/panel")]
    [InlineData("")]
    public void A_single_sprite_that_is_missing_or_not_a_plain_path_is_null(string path)
    {
        // The picture exists, so the variants of its path are turned down for how they are
        // written: an extension, a parent step, a doubled or backward slash, a leading slash.
        ImageFixtures.WritePng(_assets.Combine("ui", "panel.png"), 4, 4);
        Assert.Null(_catalogue.GetSprite(path));
        Assert.Null(_catalogue.GetSprite(path));
        Assert.Empty(_textures.Textures);
        // Two requests leave one entry, so a path that failed is remembered and not reported
        // again.
        Assert.Single(_log.Entries);
    }

    /// <summary>Waits until the workers decoded <paramref name="count"/> files in all and handed them to the main thread.</summary>
    private void WaitForDecodes(int count)
    {
        // The hook's count tells that decodes were reached, not that their pixels were handed
        // over, so a second wait checks that something was posted. That proves one post, not all
        // of them.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            lock (_decodeThreads)
                return _decodeThreads.Count >= count;
        }, TimeSpan.FromSeconds(10)), "the files were not decoded");
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)), "nothing was posted");
    }

    [Fact]
    public void Preloaded_sprites_decode_on_workers_and_the_main_thread_only_uploads_them_once()
    {
        ImageFixtures.WritePng(_assets.Combine("ui", "panel.png"), 12, 10, 1);
        ImageFixtures.WritePng(_assets.Combine("ui", "icon_star.png"), 8, 8, 2);
        ImageFixtures.WritePng(_assets.Combine("ui", "theme_previews", "theme_3.png"), 8, 8, 3);
        WriteTheme("theme_3", "board", "iks");

        // The requests overlap, yet there are five files in all: two pictures in ui, one preview
        // and two in the theme. A file covered by more than one request must still decode once.
        _catalogue.Preload("themes/theme_3");
        _catalogue.Preload("ui");
        _catalogue.Preload("ui/theme_previews/theme_3");
        _catalogue.Preload("ui"); // asking twice starts nothing more
        WaitForDecodes(5);
        Thread.Sleep(50); // let every worker hand its file over; none may decode again after this

        // Asked before any frame ran: the pixels are ready, so this is an upload and no decode.
        var panel = _catalogue.GetSprite("ui/panel");
        Assert.NotNull(panel);
        Assert.Equal(new Vector4(48), panel.Border);
        // Only the sprite asked for is uploaded at this point; the other four wait for the frames
        // drained next.
        Assert.Single(_textures.Textures);
        _queue.Drain(_log);
        _queue.Drain(_log);
        // The frames uploaded the rest; the scene's build then finds every sprite made.
        Assert.Equal(5, _textures.Textures.Count);
        var board = _catalogue.GetSprite("themes/theme_3/board");
        var star = _catalogue.GetSprite("ui/icon_star");
        Assert.NotNull(board);
        Assert.NotNull(star);
        Assert.Equal(ImageFixtures.Pixels(8, 8, 2), _textures.Textures.Single(t => t.Texture == star.Texture).Rgba);
        Assert.NotNull(_catalogue.GetSprite("ui/theme_previews/theme_3"));
        Assert.Same(panel, _catalogue.GetSprite("ui/panel"));

        // The theme's set reuses what was preloaded.
        var set = Load("theme_3");
        Assert.Equal(AssetLoadStatus.Succeeded, set.Status);
        Assert.Same(board, set.Sprites.Single(x => x.Name == "board"));

        Assert.Equal(5, _textures.Textures.Count);
        Assert.All(_textures.Textures, t => Assert.Equal(MainThread, t.ThreadId));
        // Loading the theme as a set after the preload adds no decode, so the total is still the
        // five from the start.
        Assert.Equal(5, _decodeThreads.Count);
        Assert.DoesNotContain(MainThread, _decodeThreads);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Sprites_preloaded_for_later_wait_behind_the_others_and_are_uploaded_only_when_asked_for()
    {
        WriteTheme("theme_3", "board", "stats_table_background");
        ImageFixtures.WritePng(_assets.Combine("ui", "theme_previews", "theme_3.png"), 8, 8, 3);
        var first = new List<Action>();
        var later = new List<Action>();
        // Both starters only collect the work, so nothing is decoded until the test runs it, and
        // the lists show which queue each file went to.
        _catalogue.StartWork = first.Add;
        _catalogue.StartLaterWork = later.Add;

        _catalogue.PreloadLater("themes/theme_3/stats_table_background");
        _catalogue.PreloadLater("ui/theme_previews");
        // The folder asked for next leaves the picture already asked for later where it is.
        _catalogue.Preload("themes/theme_3");
        // The theme has two pictures, but the table background was already queued for later, so
        // only board joins the first list. The later list holds that background and the preview.
        Assert.Single(first);
        Assert.Equal(2, later.Count);

        foreach (var work in first.Concat(later))
        {
            // Each piece of work gets its own thread and is joined before the next starts, so the
            // order is fixed while the thread ids still differ from the main one.
            var worker = new Thread(() => work());
            worker.Start();
            worker.Join();
        }
        Assert.Equal(3, _decodeThreads.Count);
        _queue.Drain(_log);
        _queue.Drain(_log);
        // The frames before the scene upload only what it shows at once.
        Assert.Equal(ImageFixtures.Pixels(6, 4, 1), Assert.Single(_textures.Textures).Rgba);

        var preview = _catalogue.GetSprite("ui/theme_previews/theme_3");
        var table = _catalogue.GetSprite("themes/theme_3/stats_table_background");
        Assert.NotNull(preview);
        Assert.NotNull(table);
        Assert.Equal(ImageFixtures.Pixels(8, 8, 3), _textures.Textures.Single(t => t.Texture == preview.Texture).Rgba);
        // One texture came from the frames and two from the requests just made, which upload
        // pixels that were already decoded.
        Assert.Equal(3, _textures.Textures.Count);
        Assert.All(_textures.Textures, t => Assert.Equal(MainThread, t.ThreadId));
        // Nothing was decoded twice, and nothing on the main thread.
        Assert.Equal(3, _decodeThreads.Count);
        Assert.DoesNotContain(MainThread, _decodeThreads);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_sprite_asked_for_while_its_preload_decodes_waits_for_that_decode_instead_of_decoding_again()
    {
        ImageFixtures.WritePng(_assets.Combine("ui", "pill.png"), 16, 8, 4);
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        _catalogue.Decoding = _ =>
        {
            lock (_decodeThreads)
                _decodeThreads.Add(Environment.CurrentManagedThreadId);
            // Signals that the worker is inside the decode, then holds it there. The time limit
            // keeps a failing test from blocking the worker for good.
            entered.Set();
            gate.Wait(TimeSpan.FromSeconds(10));
        };
        _catalogue.Preload("ui/pill");
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        // The gate has to be opened from another thread, since this one is about to block inside
        // GetSprite.
        _ = Task.Delay(100).ContinueWith(_ => gate.Set(), TaskScheduler.Default);

        var pill = _catalogue.GetSprite("ui/pill");

        Assert.True(gate.IsSet, "GetSprite returned before the decode it needed was done");
        Assert.NotNull(pill);
        Assert.Equal(new Vector4(64), pill.Border);
        Assert.Equal(ImageFixtures.Pixels(16, 8, 4), Assert.Single(_textures.Textures).Rgba);
        // A single entry from a worker shows that GetSprite waited; had it decoded for itself, the
        // main thread would be listed too.
        Assert.NotEqual(MainThread, Assert.Single(_decodeThreads));
        // The upload step that the decode posted finds the sprite made and makes no second texture.
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)));
        _queue.Drain(_log);
        Assert.Single(_textures.Textures);
        Assert.Same(pill, _catalogue.GetSprite("ui/pill"));
    }

    [Fact]
    public void A_sprite_asked_for_before_any_worker_took_up_its_preload_decodes_at_once_on_the_asking_thread()
    {
        ImageFixtures.WritePng(_assets.Combine("ui", "panel.png"), 12, 10, 1);
        ImageFixtures.WritePng(_assets.Combine("ui", "pill.png"), 16, 8, 4);
        // The workers are all busy with something else: the preloads' work waits its turn.
        var held = new List<Action>();
        _catalogue.StartWork = held.Add;
        _catalogue.Preload("ui");
        // One piece of work per file, so a single file can be taken over without touching the
        // other.
        Assert.Equal(2, held.Count);

        var pill = _catalogue.GetSprite("ui/pill");

        Assert.NotNull(pill);
        Assert.Equal(new Vector4(64), pill.Border);
        // GetSprite does not wait for work that has not begun, as that could take as long as the
        // workers stay busy; it takes the file over and decodes it here.
        Assert.Equal([MainThread], _decodeThreads);
        Assert.Equal(ImageFixtures.Pixels(16, 8, 4), Assert.Single(_textures.Textures).Rgba);
        // When the workers get to it, the one taken already is not decoded again; the other is, and is uploaded.
        foreach (var work in held)
            work();
        // The held work runs on this thread, so only the count matters: it goes from one to two,
        // where decoding pill again would make it three.
        Assert.Equal(2, _decodeThreads.Count);
        _queue.Drain(_log);
        Assert.Equal(2, _textures.Textures.Count);
        Assert.Same(pill, _catalogue.GetSprite("ui/pill"));
        Assert.NotNull(_catalogue.GetSprite("ui/panel"));
        Assert.Equal(2, _textures.Textures.Count);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("ui/broken", "broken.png", true)]
    [InlineData("ui/missing", "does not exist", true)]
    [InlineData("ui/../themes", "letters, digits", false)]
    public void A_preload_that_finds_nothing_usable_leaves_the_sprite_null_with_one_warning_when_it_is_asked_for(string path, string named, bool warnsOnGet)
    {
        ImageFixtures.WritePng(_assets.Combine("ui", "panel.png"), 4, 4);
        File.WriteAllBytes(_assets.Combine("ui", "broken.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);

        _catalogue.Preload(path);
        // Only the broken picture has a file to decode. For the other two paths nothing reaches
        // the hook, and waiting would run into the time limit.
        if (path == "ui/broken")
            WaitForDecodes(1);
        _queue.Drain(_log);
        // A missing or broken picture stays quiet until somebody asks for it, while a refused path
        // is reported at the preload itself.
        Assert.Equal(warnsOnGet ? 0 : 1, _log.Entries.Count);

        Assert.Null(_catalogue.GetSprite(path));
        Assert.Null(_catalogue.GetSprite(path));
        Assert.Empty(_textures.Textures);
        // An unsafe path is refused when it is preloaded and again when it is asked for.
        Assert.Equal(warnsOnGet ? 1 : 2, _log.Entries.Count);
        Assert.All(_log.Entries, e => Assert.Contains(named, e.Message));
        // Even a request for the broken picture starts no new decode here, because the worker's
        // failed result is used as it stands.
        Assert.DoesNotContain(MainThread, _decodeThreads);
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_left_out_of_its_set_with_one_warning_and_the_rest_load()
    {
        WriteTheme("theme_1", "aaa", "zzz");
        // Both unusable files sort between aaa and zzz, so the load has to carry on past them to
        // reach the last picture.
        File.WriteAllBytes(_assets.Combine("themes", "theme_1", "board.png"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0]);
        File.WriteAllBytes(_assets.Combine("themes", "theme_1", "iks.png"), []);

        var c = Load("theme_1");

        Assert.Equal(AssetLoadStatus.Succeeded, c.Status);
        Assert.Equal(["aaa", "zzz"], c.Sprites.Select(s => s.Name));
        var warnings = _log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Single(warnings, w => w.Contains("board.png", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("iks.png", StringComparison.Ordinal));
    }

    [Fact]
    public void A_texture_factory_failure_fails_the_set_once()
    {
        WriteTheme("theme_5", "iks");
        // Shares the queue and log with the usual catalogue but has a factory that throws. The
        // file itself decodes, so the failure comes only at the upload, on the main thread.
        var failing = new FileAssetCatalogue(_assets.Path, new ThrowingFactory(), _queue, _log);
        var calls = new List<AssetLoadStatus>();
        failing.LoadSprites("theme_5", (status, sprites) =>
        {
            calls.Add(status);
            Assert.Empty(sprites);
        });
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // One drain is enough: the failed upload reports its outcome in the same frame, and the
        // exception must not escape from the queue.
        _queue.Drain(_log);
        Assert.Equal([AssetLoadStatus.Failed], calls);
        Assert.Contains("theme_5", Assert.Single(_log.Entries).Message);
    }

    private sealed class ThrowingFactory : ITextureFactory
    {
        public Texture Create(string name, int width, int height, byte[] rgba) => throw new InvalidOperationException("no GPU");
    }
}

using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder, queue, log and loader's
/// remembered clips never carry over from one case to another.
/// </summary>
public sealed class GifClipLoaderTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly RecordingTextureFactory _textures = new();
    private readonly MainThreadQueue _queue = new();
    private readonly RecordingLog _log = new();
    private readonly List<int> _decodeThreads = [];
    private readonly GifClipLoader _loader;

    public GifClipLoaderTests()
    {
        _loader = new GifClipLoader(_assets.Path, _textures, _queue, _log);
        // The hook runs on the decoding thread, hence the lock. It fires once per clip decoded,
        // not once per frame.
        _loader.Decoding = _ =>
        {
            lock (_decodeThreads)
                _decodeThreads.Add(Environment.CurrentManagedThreadId);
        };
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Filled in by the load callback. Calls is a count rather than a flag so that a second
    /// completion shows up as 2.
    /// </summary>
    private sealed class Result
    {
        public int Calls;
        public int ThreadId;
        public VideoClip? Clip;
        public string? Error;
    }

    /// <summary>
    /// Returns before the load has completed: the result stays at Calls == 0 until a drain runs the
    /// callback.
    /// </summary>
    private Result Start(string name)
    {
        var r = new Result();
        _loader.Load(name, (clip, error) =>
        {
            r.Calls++;
            r.ThreadId = Environment.CurrentManagedThreadId;
            r.Clip = clip;
            r.Error = error;
        });
        return r;
    }

    /// <summary>Drains the queue the way the engine's frames do until every load completed, then a few frames more.</summary>
    private void DrainUntilDone(params Result[] results)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (results.Any(r => r.Calls == 0))
        {
            Assert.True(DateTime.UtcNow < deadline, "a load never completed");
            // On a timeout the loop goes round again, so that the deadline assertion fails with
            // its message instead of the test hanging.
            if (!SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)))
                continue;
            _queue.Drain(_log);
        }
        // A completion wrongly queued twice would run here and raise Calls above 1.
        for (var i = 0; i < 3; i++)
            _queue.Drain(_log);
    }

    [Fact]
    public void A_clip_decodes_off_the_main_thread_with_its_delays_and_completes_once_on_it()
    {
        ImageFixtures.WriteGif(_assets.Combine("splash", "splash.gif"), 5, 3, (10, 5), (20, 0), (30, 150));
        var r = Start("splash");
        // Once this holds, work is waiting in the queue, yet no callback or upload may have
        // happened, because nothing has drained it.
        Assert.True(SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, r.Calls);
        Assert.Equal(0, r.Calls);
        Assert.Empty(_textures.Textures);
        DrainUntilDone(r);

        Assert.Equal(1, r.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, r.ThreadId);
        Assert.Null(r.Error);
        var clip = Assert.IsType<VideoClip>(r.Clip);
        Assert.Equal((5, 3), (clip.Width, clip.Height));
        // Centiseconds become seconds: 5 gives 0.05 and 150 gives 1.5, while a delay of 0 is
        // replaced by 0.1. The sum is the 1.65 checked next.
        Assert.Equal([0.05f, 0.1f, 1.5f], clip.Delays);
        Assert.Equal(1.65f, clip.Duration, 4);
        Assert.Equal(["splash/splash#0", "splash/splash#1", "splash/splash#2"], clip.Frames.Select(f => f.Name));

        // Each frame keeps its own pixels: the decoder's shared buffer is not handed on.
        byte[] indices = [10, 20, 30];
        // Palette entry 10 is (10, 245, 30), for example. Checking the first and last pixel of
        // each frame shows that the whole picture holds that frame's colour.
        for (var i = 0; i < 3; i++)
        {
            var rgba = _textures.Textures[i].Rgba;
            var (red, green, blue) = ImageFixtures.PaletteColor(indices[i]);
            Assert.Equal([red, green, blue, 255], rgba[..4]);
            Assert.Equal([red, green, blue, 255], rgba[^4..]);
            Assert.Equal(Environment.CurrentManagedThreadId, _textures.Textures[i].ThreadId);
        }
        Assert.NotEmpty(_decodeThreads);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _decodeThreads);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_clip_is_decoded_once_however_often_it_is_loaded()
    {
        ImageFixtures.WriteGif(_assets.Combine("splash", "intro.gif"), 4, 4, (1, 10), (2, 10));
        var first = Start("intro");
        // No drain has run yet, so this load must join the one in progress. The third starts after
        // completion and must get the remembered clip.
        var second = Start("intro");
        DrainUntilDone(first, second);
        var third = Start("intro");
        DrainUntilDone(third);

        Assert.Equal((1, 1, 1), (first.Calls, second.Calls, third.Calls));
        Assert.NotNull(first.Clip);
        Assert.Same(first.Clip, second.Clip);
        Assert.Same(first.Clip, third.Clip);
        Assert.Single(_decodeThreads);
        // One texture for each of the two frames, so the later loads uploaded nothing.
        Assert.Equal(2, _textures.Textures.Count);
    }

    /// <summary>
    /// "../splash/splash" and "splash.gif" both point at a file that exists, so only a check of the
    /// name itself can refuse them. A null reason accepts any message that is not blank.
    /// </summary>
    [Theory]
    [InlineData("missing", "there is no clip file")]
    [InlineData("broken", "broken.gif")]
    [InlineData("still", null)]
    [InlineData("../splash/splash", "not a clip name")]
    [InlineData("splash.gif", "not a clip name")]
    [InlineData("", "not a clip name")]
    public void A_clip_that_cannot_be_had_completes_once_with_null_and_a_reason(string name, string? reason)
    {
        ImageFixtures.WriteGif(_assets.Combine("splash", "splash.gif"), 4, 4, (1, 10));
        // The signature and a width of 4, then the file ends before the height.
        File.WriteAllBytes(_assets.Combine("splash", "broken.gif"), "GIF89a\u0004\u0000"u8.ToArray());
        ImageFixtures.WritePng(_assets.Combine("splash", "still.gif"), 4, 4);

        var r = Start(name);
        DrainUntilDone(r);

        Assert.Equal(1, r.Calls);
        Assert.Null(r.Clip);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        if (reason is not null)
            Assert.Contains(reason, r.Error);
        Assert.Empty(_textures.Textures);
        Assert.Equal(LogLevel.Warning, Assert.Single(_log.Entries).Level);
    }

    [Fact]
    public void A_failed_clip_is_tried_again_on_the_next_load()
    {
        // The file does not exist yet, so this load fails. The second succeeds only if the failure
        // was not remembered.
        var first = Start("late");
        DrainUntilDone(first);
        ImageFixtures.WriteGif(_assets.Combine("splash", "late.gif"), 4, 4, (1, 10));
        var second = Start("late");
        DrainUntilDone(second);
        Assert.Null(first.Clip);
        Assert.NotNull(second.Clip);
    }

    /// <summary>Takes a fixed time per upload, and remembers in which drain each upload happened and how frames were prepared.</summary>
    private sealed class SlowFactory(int uploadMs) : ITextureFactory
    {
        /// <summary>
        /// Set by the test before each drain, so an upload can be tied to the frame it ran in.
        /// </summary>
        public int Drain;
        public readonly List<(string Name, int Drain)> Uploads = [];
        public readonly List<(int Thread, bool Mipmaps)> Prepared = [];

        public PreparedPixels Prepare(string name, int width, int height, byte[] rgba, bool mipmaps)
        {
            // Preparation runs off the test thread, so the list is locked. Uploads needs no lock,
            // as Create runs inside a drain.
            lock (Prepared)
                Prepared.Add((Environment.CurrentManagedThreadId, mipmaps));
            return new PreparedPixels(name, width, height, rgba);
        }

        public Texture Create(string name, int width, int height, byte[] rgba)
        {
            Thread.Sleep(uploadMs);
            Uploads.Add((name, Drain));
            return new Texture(name, width, height);
        }
    }

    [Fact]
    public void Frames_are_prepared_without_mipmaps_off_the_main_thread_and_uploaded_a_few_per_frame_before_one_completion()
    {
        const int frames = 6;
        ImageFixtures.WriteGif(_assets.Combine("splash", "slow.gif"), 8, 8, Enumerable.Range(0, frames).Select(i => ((byte)i, (ushort)10)).ToArray());
        // Each upload alone uses up the frame's budget.
        var factory = new SlowFactory((int)Math.Ceiling(GifClipLoader.UploadBudgetMilliseconds) + 2);
        var loader = new GifClipLoader(_assets.Path, factory, _queue, _log);
        var completedIn = new List<int>();
        VideoClip? clip = null;
        loader.Load("slow", (c, _) =>
        {
            completedIn.Add(factory.Drain);
            clip = c;
        });

        // The drain number stands for the frame number. The limit of 500 ends the loop if the clip
        // never completes, and the null check below then fails.
        for (factory.Drain = 1; factory.Drain < 500 && completedIn.Count == 0; factory.Drain++)
        {
            SpinWait.SpinUntil(() => _queue.PendingCount > 0, TimeSpan.FromSeconds(1));
            _queue.Drain(_log);
        }
        for (var i = 0; i < 3; i++)
            _queue.Drain(_log);

        Assert.NotNull(clip);
        Assert.Single(completedIn);
        Assert.Equal(Enumerable.Range(0, frames).Select(i => $"splash/slow#{i}"), factory.Uploads.Select(u => u.Name));
        Assert.Equal(clip.Frames.Select(f => f.Name), factory.Uploads.Select(u => u.Name));
        // Never two uploads in one frame, and the completion in a frame after the last upload, free of uploads.
        Assert.Equal(frames, factory.Uploads.Select(u => u.Drain).Distinct().Count());
        Assert.True(completedIn[0] > factory.Uploads[^1].Drain);
        Assert.Equal(frames, factory.Prepared.Count);
        Assert.All(factory.Prepared, p =>
        {
            Assert.NotEqual(Environment.CurrentManagedThreadId, p.Thread);
            Assert.False(p.Mipmaps);
        });
        Assert.Empty(_log.Entries);
    }
}

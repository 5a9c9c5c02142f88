using System.Diagnostics;
using System.Globalization;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Records;
using Pellwyn.Scenes;
using Pellwyn.Themes;

namespace Pellwyn.Bench;

internal sealed record BenchOptions(int FramesPerSwitch, int Cycles, int Width, int Height, bool Verbose = false, int MemorySwitches = 0);

/// <summary>
/// The measuring run: the game's own desktop host and run loop, the file asset catalogue that decodes a theme off
/// the main thread and uploads it on the main thread, and the Gameplay scene. Every frame's end is stamped; a
/// switch's frames run from the toggle turning on until a few frames after its art is on the board.
/// </summary>
internal static class ThemeSwitchRun
{
    /// <summary>Frames to settle before the first switch (fonts, the first theme, the first layout).</summary>
    private const int WarmUpFrames = 120;

    /// <summary>Frames after the art arrived that still count as the switch's.</summary>
    private const int TailFrames = 3;

    /// <summary>Frames into each switch at which the screen is made to redraw, for reference: once to settle, once timed.</summary>
    private const int ReferenceWarmUpAt = 30;

    private const int ReferenceRedrawAt = 40;

    private const double Bar = 3.0;

    public const string ResultPrefix = "theme-switch-result ";

    public static int Run(BenchOptions options, bool alwaysDraw = false)
    {
        var root = RepoRoot();
        var config = Directory.CreateTempSubdirectory("pellwyn-theme-bench-");
        try
        {
            return Measure(options, alwaysDraw, Path.Combine(root, "assets"), config.FullName);
        }
        finally
        {
            config.Delete(recursive: true);
        }
    }

    private static int Measure(BenchOptions options, bool alwaysDraw, string assets, string config)
    {
        var log = new RecordingLog();
        var prefs = new TimedPreferences(new JsonPreferencesStore(Path.Combine(config, "preferences.json"), log));
        // A returning player: theme 1, no help dialog over the board.
        prefs.WriteInt(StoredValues.CurrentTheme.Key, 1);
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        prefs.Flush();

        var fonts = Path.Combine(assets, "fonts");
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = "Pellwyn theme switch bench",
            RegularFontPath = Path.Combine(fonts, "Quicksand-Medium.ttf"),
            BoldFontPath = Path.Combine(fonts, "Quicksand-Bold.ttf"),
            // 0: a still picture counts as due for a redraw at once, so every frame is drawn.
            RefreshSeconds = alwaysDraw ? 0 : new DesktopHostOptions { RegularFontPath = "", BoldFontPath = "" }.RefreshSeconds,
        });
        var textures = new TimedTextures(host.Textures, options.Verbose);
        var mainThread = new MainThreadQueue();
        var services = new Services
        {
            Log = log,
            Preferences = prefs,
            Random = new SeededRandom(1),
            Assets = new FileAssetCatalogue(assets, textures, mainThread, log),
            Application = new FakeApplication(),
            Clips = new MemoryClipLoader(mainThread),
            Share = new FakeShareSheet(),
            Text = host.Text,
            MainThread = mainThread,
        };
        var world = new World(services);
        GameScenes.Register(world);
        world.LoadSceneNow(GameScenes.Gameplay);

        var plan = new Plan(options, world, textures, alwaysDraw, host);
        host.Run(world, () => plan.Done, plan.AfterFrame);
        return plan.Report(log, prefs, Console.Error, host.Textures);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("run the bench from inside the repository (no Pellwyn.slnx above " + AppContext.BaseDirectory + ")");
    }

    /// <summary>What happens at which frame, and what each frame cost.</summary>
    private sealed class Plan
    {
        private readonly BenchOptions _options;
        private readonly World _world;
        private readonly TimedTextures _textures;
        private readonly bool _alwaysDraw;
        private readonly Action _tap;
        private readonly ThemeScript _themes;
        private readonly TextLabel? _score;
        private readonly int[] _order;
        private readonly long[] _stamps;
        private readonly DesktopHost _host;
        // Per frame, for --verbose: the host's own time for it (step and draw), the uploads in it, whether it drew.
        private readonly double[] _workMs;
        private readonly double[] _uploadMs;
        private readonly bool[] _drew;
        private readonly int[] _collections;
        private long _drawnBefore;
        private readonly Switch[] _switches;
        private readonly List<int> _referenceFrames = [];
        private int _frame;
        private int _current = -1;
        private readonly List<long> _rss = [];
        private readonly List<long> _peaks = [];

        /// <summary>The median resident size at the starts of a stretch of switches; −1 when the run was shorter.</summary>
        private long MedianRss(int from, int count) =>
            from < 0 || from + count > _rss.Count ? -1 : _rss.Skip(from).Take(count).Order().ElementAt(count / 2);

        public Plan(BenchOptions options, World world, TimedTextures textures, bool alwaysDraw, DesktopHost host)
        {
            // A real tap wakes an idle host at once; the bench changes the world without one, so it wakes it too.
            _tap = host.Wake;
            _host = host;
            _options = options;
            _world = world;
            _textures = textures;
            _alwaysDraw = alwaysDraw;
            _themes = FindThemes(world);
            _score = FindShownScore(world);
            // From theme 1 to 2 and on to 12, then back to 1; theme 1's art is already loaded by the scene.
            var cycle = Enumerable.Range(2, 11).Append(1).ToArray();
            _order = Enumerable.Repeat(cycle, options.Cycles).SelectMany(c => c).ToArray();
            _switches = new Switch[_order.Length];
            _stamps = new long[WarmUpFrames + _order.Length * options.FramesPerSwitch + 2];
            _workMs = new double[_stamps.Length];
            _uploadMs = new double[_stamps.Length];
            _drew = new bool[_stamps.Length];
            _collections = new int[_stamps.Length];
        }

        public bool Done => _frame >= _stamps.Length;

        public void AfterFrame(World world)
        {
            if (Done)
                return;
            _stamps[_frame] = Stopwatch.GetTimestamp();
            _workMs[_frame] = _host.LastFrameSeconds * 1000;
            _uploadMs[_frame] = _textures.TakeFrameMs();
            _drew[_frame] = _host.FramesDrawn != _drawnBefore;
            _drawnBefore = _host.FramesDrawn;
            _collections[_frame] = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000;
            if (_current >= 0 && _switches[_current].ArrivedAt < 0 && BoardShows(_order[_current]))
                _switches[_current].ArrivedAt = _frame;
            var sinceWarmUp = _frame - WarmUpFrames;
            if (sinceWarmUp >= 0 && sinceWarmUp % _options.FramesPerSwitch == 0 && sinceWarmUp / _options.FramesPerSwitch < _order.Length)
            {
                _current = sinceWarmUp / _options.FramesPerSwitch;
                _rss.Add(StatusKb("VmRSS"));
                _peaks.Add(StatusKb("VmHWM"));
                _switches[_current] = new Switch(_order[_current], _frame, -1);
                _textures.Current = _current;
                // As the player's tap does: the toggle turns on and its handler applies the theme.
                _themes.toggleButtons[_order[_current] - 1].Require<Toggle>().IsOn = true;
                _tap();
            }
            else if (_current >= 0 && _frame - _switches[_current].StartedAt is ReferenceWarmUpAt or ReferenceWarmUpAt + 1 or ReferenceRedrawAt or ReferenceRedrawAt + 1
                && _switches[_current].ArrivedAt >= 0 && _score is not null)
            {
                // An ordinary change on a still screen, as play makes them: a score on the screen goes up by one, and
                // back in the next frame. (A change to something not on the screen draws nothing.) The first time
                // after a theme is not timed: the screen's cached layers, drawn whole for the new theme, then settle
                // around the score, as they settle around whatever play keeps changing; the second time is.
                if (_frame - _switches[_current].StartedAt >= ReferenceRedrawAt)
                    _referenceFrames.Add(_frame + 1);
                _score.Text = _score.Text == "0" ? "1" : "0";
                _tap();
            }
            _frame++;
        }

        private bool BoardShows(int theme) =>
            _world.FindWithTag("boardBackground")?.Get<SpriteRenderer>()?.Sprite?.Texture.Name == $"themes/theme_{theme}/board";

        /// <summary>A score on the Gameplay screen as it opens: a label showing "0" that is drawn.</summary>
        private static TextLabel? FindShownScore(World world)
        {
            world.Ui.Layout();
            TextLabel? found = null;
            world.Visit(o => found ??= o.Get<TextLabel>() is { Text: "0" } l && o.IsActiveInHierarchy && (o.Get<UiRect>()?.EffectiveAlpha ?? 1f) > 0f ? l : null);
            return found;
        }

        private static ThemeScript FindThemes(World world)
        {
            ThemeScript? found = null;
            world.Visit(o => found ??= o.Get<ThemeScript>());
            return found ?? throw new InvalidOperationException("the Gameplay scene has no theme panel");
        }

        /// <summary>Milliseconds from the end of frame i − 1 to the end of frame i.</summary>
        private double FrameMs(int i) => (_stamps[i] - _stamps[i - 1]) * 1000.0 / Stopwatch.Frequency;

        private int SwitchEnd(Switch s) =>
            Math.Min(s.ArrivedAt < 0 ? s.StartedAt + _options.FramesPerSwitch : s.ArrivedAt + TailFrames, _frame - 1);

        public int Report(RecordingLog log, TimedPreferences prefs, TextWriter output, RaylibTextureFactory textures)
        {
            var inv = CultureInfo.InvariantCulture;
            var excluded = new bool[_frame];
            foreach (var s in _switches)
            {
                for (var i = s.StartedAt + 1; i <= SwitchEnd(s); i++)
                    excluded[i] = true;
            }
            foreach (var i in _referenceFrames)
            {
                if (i < _frame)
                    excluded[i] = true;
            }
            var others = Enumerable.Range(WarmUpFrames + 1, _frame - WarmUpFrames - 1).Where(i => !excluded[i]).Select(FrameMs).Order().ToArray();
            // Every frame may fall inside a switch when the art is slow to come (a busy machine, ten frames a switch).
            var median = others.Length == 0 ? double.NaN : others[others.Length / 2];
            var reference = _referenceFrames.Where(i => i < _frame).Select(FrameMs).Order().ToArray();

            output.WriteLine();
            output.WriteLine(_alwaysDraw
                ? "Drawing every frame (the bar is judged here)"
                : "As shipped: the screen is drawn only when it changed");
            output.WriteLine(string.Create(inv, $"  window {_options.Width}x{_options.Height}, {_options.FramesPerSwitch} frames per switch, {_options.Cycles} cycle(s)"));
            output.WriteLine(string.Create(inv, $"  median frame outside the switches: {median:F2} ms over {others.Length} frames (p90 {(others.Length == 0 ? double.NaN : others[others.Length * 9 / 10]):F2} ms)"));
            if (!_alwaysDraw && reference.Length > 0)
                output.WriteLine(string.Create(inv, $"  an ordinary redraw after a still screen: median {reference[reference.Length / 2]:F2} ms, longest {reference[^1]:F2} ms ({reference.Length} of them)"));
            if (_options.Verbose && reference.Length > 0)
            {
                output.WriteLine("  the ordinary redraws: " + string.Join(" ", _referenceFrames.Where(i => i < _frame).Select(i =>
                    string.Create(inv, $"{FrameMs(i):F1}/{_workMs[i]:F1}{(_drew[i] ? "D" : "")}"))));
            }
            output.WriteLine("  switch  theme  art after  longest frame  x median  uploads on the main thread");
            var worst = 0.0;
            var missing = 0;
            for (var k = 0; k < _switches.Length; k++)
            {
                var s = _switches[k];
                var frames = Enumerable.Range(s.StartedAt + 1, Math.Max(0, SwitchEnd(s) - s.StartedAt)).Select(FrameMs).ToArray();
                var longest = frames.Length == 0 ? 0 : frames.Max();
                worst = Math.Max(worst, longest);
                if (s.ArrivedAt < 0)
                    missing++;
                var (count, total, max) = _textures.Of(k);
                var arrived = s.ArrivedAt < 0 ? "never" : $"{s.ArrivedAt - s.StartedAt} frames";
                output.WriteLine(string.Create(inv,
                    $"  {k + 1,6}  {s.Theme,5}  {arrived,9}  {longest,10:F2} ms  {longest / median,8:F2}  {count} textures, {total:F1} ms (largest {max:F1} ms)"));
                if (_options.Verbose)
                {
                    output.WriteLine("          frames: " + string.Join(" ", frames.Select(f => f.ToString("F1", inv))));
                    // Each frame as interval/host's work/uploads, with D for a drawn frame and gN for a collection of generation N.
                    output.WriteLine("          detail: " + string.Join(" ", Enumerable.Range(s.StartedAt + 1, frames.Length).Select(i =>
                        string.Create(inv, $"{FrameMs(i):F1}/{_workMs[i]:F1}/{_uploadMs[i]:F1}{(_drew[i] ? "D" : "")}{Gen(i)}"))));
                    output.WriteLine(string.Create(inv, $"          resident {_rss[k] / 1024} MB, peak so far {_peaks[k] / 1024} MB at its start"));
                }
            }
            var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
            output.WriteLine(string.Create(inv, $"  longest frame during a switch: {worst:F2} ms = {worst / median:F2} x the median (bar: under {Bar:F0} x)"));
            if (!_alwaysDraw && reference.Length > 0)
                output.WriteLine(string.Create(inv, $"  longest switch frame against the median ordinary redraw: {worst / reference[reference.Length / 2]:F2} x"));
            output.WriteLine(string.Create(inv, $"  longest preferences flush: {prefs.LongestFlushMs:F1} ms"));
            if (missing > 0)
                output.WriteLine($"  {missing} switch(es) never showed their art");
            if (errors.Length > 0)
                output.WriteLine($"  {errors.Length} error line(s) in the log, the first: {errors[0].Message}");
            var pass = worst < Bar * median && missing == 0 && errors.Length == 0;
            output.WriteLine(pass ? "  PASS" : "  FAIL");
            var redraw = reference.Length > 0 ? reference[reference.Length / 2] : double.NaN;
            output.WriteLine(string.Create(inv,
                $"{ResultPrefix}longest-ms={worst:F2} median-ms={median:F2} median-redraw-ms={redraw:F2} missing={missing} errors={errors.Length} switches={_switches.Length} vmhwm-kb={StatusKb("VmHWM")} rss-early-kb={MedianRss(12, 24)} rss-late-kb={MedianRss(_rss.Count - 24, 24)} rss-end-kb={StatusKb("VmRSS")} textures={textures.Count} texture-kb={textures.Bytes / 1024} retired={textures.RetiredCount} managed-kb={GC.GetTotalMemory(false) / 1024} committed-kb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1024}"));
            return pass ? 0 : 1;
        }

        private string Gen(int i) =>
            _collections[i] == _collections[i - 1] ? "" : _collections[i] / 10000 != _collections[i - 1] / 10000 ? "g2" : _collections[i] / 100 != _collections[i - 1] / 100 ? "g1" : "g0";

        private static long StatusKb(string key)
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(key + ":", StringComparison.Ordinal))
                    return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
            return -1;
        }

        private record struct Switch(int Theme, int StartedAt, int ArrivedAt);
    }

    /// <summary>Times the flushes of the preferences store, which every switch causes by storing its number.</summary>
    private sealed class TimedPreferences(IPreferencesStore inner) : IPreferencesStore
    {
        public double LongestFlushMs { get; private set; }

        public int ReadInt(string key, int defaultValue = 0) => inner.ReadInt(key, defaultValue);

        public void WriteInt(string key, int value) => inner.WriteInt(key, value);

        public bool HasKey(string key) => inner.HasKey(key);

        public void Flush()
        {
            var start = Stopwatch.GetTimestamp();
            inner.Flush();
            LongestFlushMs = Math.Max(LongestFlushMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        public bool FlushAndWait(TimeSpan timeout) => inner.FlushAndWait(timeout);
    }

    /// <summary>Times every texture the catalogue creates, and files the time under the switch in progress.</summary>
    private sealed class TimedTextures(ITextureFactory inner, bool verbose) : ITextureFactory
    {
        private readonly Dictionary<int, List<double>> _bySwitch = [];
        private double _frameMs;

        /// <summary>Upload time since the last call.</summary>
        public double TakeFrameMs()
        {
            var ms = _frameMs;
            _frameMs = 0;
            return ms;
        }

        /// <summary>The switch in progress; textures made before the first switch are filed under −1.</summary>
        public int Current { get; set; } = -1;

        public PreparedPixels Prepare(string name, int width, int height, byte[] rgba) => inner.Prepare(name, width, height, rgba);

        public PreparedPixels Prepare(string name, int width, int height, byte[] rgba, bool mipmaps) => inner.Prepare(name, width, height, rgba, mipmaps);

        public int KeptLevel(int width, int height) => inner.KeptLevel(width, height);

        public PreparedPixels Prepare(string name, int width, int height, DecodedPicture picture) => inner.Prepare(name, width, height, picture);

        public PreparedPixels Prepare(string name, int width, int height, LentPicture picture) => inner.Prepare(name, width, height, picture);

        public void Retire(Texture texture) => inner.Retire(texture);

        public void Keep(Texture texture) => inner.Keep(texture);

        public Texture Create(PreparedPixels pixels)
        {
            var start = Stopwatch.GetTimestamp();
            var texture = inner.Create(pixels);
            _frameMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Note(pixels.Name, pixels.Width, pixels.Height, start);
            return texture;
        }

        public Texture Create(string name, int width, int height, byte[] rgba)
        {
            var start = Stopwatch.GetTimestamp();
            var texture = inner.Create(name, width, height, rgba);
            _frameMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Note(name, width, height, start);
            return texture;
        }

        public TextureUpload StartUpload(PreparedPixels pixels) => new TimedUpload(this, inner.StartUpload(pixels), pixels);

        private void Note(string name, int width, int height, long start) =>
            Note(name, width, height, Stopwatch.GetElapsedTime(start).TotalMilliseconds, 1, 0);

        private void Note(string name, int width, int height, double ms, int parts, double longestPart)
        {
            if (verbose)
            {
                Console.WriteLine(parts == 1
                    ? string.Create(CultureInfo.InvariantCulture, $"    texture {name} {width}x{height}: {ms:F1} ms")
                    : string.Create(CultureInfo.InvariantCulture, $"    texture {name} {width}x{height}: {ms:F1} ms in {parts} parts (longest {longestPart:F2} ms)"));
            }
            if (!_bySwitch.TryGetValue(Current, out var list))
                _bySwitch[Current] = list = [];
            list.Add(ms);
        }

        /// <summary>Times each part of an upload in parts, and files the whole under the switch once it is done.</summary>
        private sealed class TimedUpload(TimedTextures owner, TextureUpload inner, PreparedPixels pixels) : TextureUpload
        {
            private double _ms;
            private double _longest;
            private int _parts;

            public override Texture? Continue()
            {
                var start = Stopwatch.GetTimestamp();
                var texture = inner.Continue();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                owner._frameMs += ms;
                _ms += ms;
                _longest = Math.Max(_longest, ms);
                _parts++;
                if (texture is not null)
                    owner.Note(pixels.Name, pixels.Width, pixels.Height, _ms, _parts, _longest);
                return texture;
            }

            public override long NextPartBytes => inner.NextPartBytes;

            public override void Abandon() => inner.Abandon();
        }

        public (int Count, double Total, double Max) Of(int index) =>
            _bySwitch.TryGetValue(index, out var list) ? (list.Count, list.Sum(), list.Max()) : (0, 0, 0);
    }
}

using System.Collections.Concurrent;
using System.Numerics;
using StbImageSharp;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Sprites read from PNG files under the assets folder. A set key names a folder under "themes/" ("theme_7" is
/// every PNG in "themes/theme_7/"); a single sprite's path names one file ("ui/panel" is "ui/panel.png").
/// Sets decode on a worker thread and upload on the main thread, through the main-thread queue; every texture is
/// uploaded once per file and kept for the whole run. A set's uploads are spread over as many frames as it takes
/// to keep each frame's share within a small budget, so a theme's large pictures never hold a frame up.
/// Single sprites asked for ahead of time (<see cref="Preload"/>) decode on workers the same way and upload within
/// the same budget, so that a scene built later finds them ready and its build only waits for a decode that is
/// still running.
/// </summary>
public sealed class FileAssetCatalogue : IAssetCatalogue
{
    /// <summary>World sprites are drawn at this many texture pixels per world unit.</summary>
    public const float PixelsPerUnit = 256f;

    public const string SetsFolder = "themes";

    /// <summary>Main-thread time a set's uploads may take in one frame before the rest wait for the next.</summary>
    public const double UploadBudgetMilliseconds = 4;

    /// <summary>A part of an upload writing more memory than this is the first of its frame.</summary>
    public const long LargePartBytes = 1 << 20;

    // Nine-slice borders of the sprites that stretch, in texture pixels (equal on all four sides). They belong to
    // the art as it is drawn, so they live beside the code that loads it rather than in a file of their own.
    private static readonly Dictionary<string, float> Borders = new(StringComparer.Ordinal)
    {
        ["ui/panel"] = 48,
        ["ui/pill"] = 64,
        ["ui/shadow"] = 48,
    };

    private static readonly Dictionary<string, float> SetSpriteBorders = new(StringComparer.Ordinal)
    {
        ["stats_table_background"] = 64,
    };

    private static readonly EnumerationOptions PngFiles = new()
    {
        MatchCasing = MatchCasing.CaseSensitive,
        MatchType = MatchType.Simple,
        RecurseSubdirectories = false,
    };

    private readonly string _root;
    private readonly ITextureFactory _textures;
    private readonly MainThreadQueue _mainThread;
    private readonly ILog _log;

    // Written on the main thread only; workers read it to skip decoding what is already uploaded.
    private readonly ConcurrentDictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _singles = new(StringComparer.Ordinal);

    // Sprites asked for ahead of time, by path, until they are uploaded (or found wanting by GetSprite). Added and
    // removed on the main thread; set decoders read it to reuse a decode rather than repeat it. Each decode runs
    // once, on whichever thread wants it first: a worker, or the main thread when a scene asks for a sprite whose
    // worker has not started yet (other background work holds the workers), which then need not wait for them.
    private readonly ConcurrentDictionary<string, Lazy<Preloaded>> _preloads = new(StringComparer.Ordinal);
    // Paths whose decode is over, in the order they finished, for the main thread to upload.
    private readonly ConcurrentQueue<string> _preloaded = new();
    private readonly Action _uploadPreloaded;
    private int _uploadPosted;

    public FileAssetCatalogue(string assetsRoot, ITextureFactory textures, MainThreadQueue mainThread, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        _root = Path.GetFullPath(assetsRoot);
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _uploadPreloaded = UploadPreloaded;
        StartLaterWork = _later.Post;
    }

    public string AssetsRoot => _root;

    /// <summary>What the uploads' share of a frame is measured by; a test's clock makes that share exact.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Called on the decoding thread with each file's path just before it is decoded.</summary>
    internal Action<string>? Decoding { get; set; }

    /// <summary>Starts a preload's background work; on the thread pool unless a test holds it back.</summary>
    internal Action<Action> StartWork { get; set; } = static work => Task.Run(work);

    /// <summary>Starts the background work of a preload for later, in the order asked; a test may hold it back.</summary>
    internal Action<Action> StartLaterWork { get; set; }

    private readonly LowPriorityQueue _later = new("later pictures");

    public void LoadSprites(string key, Action<AssetLoadStatus, IReadOnlyList<Sprite>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!AssetNames.IsSafeName(key))
        {
            Fail(completion, $"Could not load sprites \"{key}\": a set key is a single name of letters, digits, '_' and '-'.");
            return;
        }
        var folder = Path.Combine(_root, SetsFolder, key);
        var uploads = new Uploads(this, key, completion);
        _ = Task.Run(() =>
        {
            string? problem;
            try
            {
                problem = DecodeSet(key, folder, uploads);
            }
            catch (Exception e)
            {
                problem = $"Could not load sprites \"{key}\": {e.GetType().Name}: {e.Message}";
            }
            if (problem is not null)
                uploads.Fail(problem);
            else
                uploads.AllDecoded();
        });
    }

    /// <summary>
    /// Whether the picture on screen is held, nothing drawn until it is let go (see <see cref="Motion.PictureHeld"/>):
    /// while it is, a set's upload lets go of the shown set's picture of each name just before its own goes up,
    /// rather than holding both sets' pictures at once. Without it, the shown set's pictures stay until the new set
    /// is handed over.
    /// </summary>
    public Func<bool>? PictureHeld { get; set; }

    /// <summary>
    /// Keeps the picture held for <see cref="HeldAfterLetGoSeconds"/> more, called as a picture is let go early (see
    /// <see cref="PictureHeld"/>): a picture let go is never drawn, however long the rest of its set takes.
    /// </summary>
    public Action<double>? KeepPictureHeld { get; set; }

    /// <summary>How long the picture stays held after each picture let go early, at the least.</summary>
    public const double HeldAfterLetGoSeconds = 1.5;

    public Sprite? GetSprite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_singles.TryGetValue(path, out var known))
            return known;
        Sprite? sprite = null;
        if (!AssetNames.IsSafePath(path))
        {
            _log.Warning($"No sprite \"{path}\": a sprite path is names of letters, digits, '_' and '-' joined by '/'.");
        }
        else if (_sprites.TryGetValue(path, out var cached))
        {
            sprite = cached;
        }
        else if (_preloads.TryGetValue(path, out var preload))
        {
            // A decode already under way finishes on its worker sooner than a fresh one would here; one not
            // started yet runs here now.
            var ready = preload.Value;
            var name = path[(path.LastIndexOf('/') + 1)..];
            try
            {
                if (ready.Pixels is null)
                    _log.Warning($"No sprite \"{path}\": {ready.File} could not be loaded: {ready.Problem}");
                else
                    sprite = MakeSprite(path, name, _textures.Create(ready.Pixels.Spent ? Prepare(path, ready.File) : ready.Pixels), BorderOf(path, name));
            }
            catch (Exception e)
            {
                _log.Warning($"No sprite \"{path}\": {ready.File} could not be loaded: {e.Message}");
            }
            _preloads.TryRemove(path, out _);
        }
        else
        {
            var file = FileOf(path);
            if (!File.Exists(file))
            {
                _log.Warning($"No sprite \"{path}\": {file} does not exist.");
            }
            else
            {
                try
                {
                    var name = path[(path.LastIndexOf('/') + 1)..];
                    sprite = MakeSprite(path, name, _textures.Create(Prepare(path, file)), BorderOf(path, name));
                }
                catch (Exception e)
                {
                    _log.Warning($"No sprite \"{path}\": {file} could not be loaded: {e.Message}");
                }
            }
        }
        _singles[path] = sprite;
        return sprite;
    }

    public void Preload(string path) => Preload(path, later: false);

    public void PreloadLater(string path) => Preload(path, later: true);

    private void Preload(string path, bool later)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!AssetNames.IsSafePath(path))
        {
            _log.Warning($"Nothing to preload at \"{path}\": a sprite path is names of letters, digits, '_' and '-' joined by '/'.");
            return;
        }
        var full = Path.Combine(_root, Path.Combine(path.Split('/')));
        if (File.Exists(full + ".png"))
        {
            StartPreload(path, full + ".png", later);
            return;
        }
        // Anything else is left for GetSprite to report, when it is asked.
        if (!Directory.Exists(full))
            return;
        var files = Directory.GetFiles(full, "*.png", PngFiles);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (AssetNames.IsSafeName(name))
                StartPreload(path + "/" + name, file, later);
        }
    }

    private void StartPreload(string path, string file, bool later)
    {
        if (_singles.ContainsKey(path) || _sprites.ContainsKey(path) || _preloads.ContainsKey(path))
            return;
        var decode = new Lazy<Preloaded>(() =>
        {
            try
            {
                Decoding?.Invoke(file);
                return new Preloaded(file, Prepare(path, file), null);
            }
            catch (Exception e)
            {
                return new Preloaded(file, null, e.Message);
            }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        _preloads[path] = decode;
        if (later)
        {
            // Uploaded when asked for: an upload ahead would take a frame's time before the first one that
            // shows the scene, which does not show these.
            StartLaterWork(() => _ = decode.Value);
            return;
        }
        StartWork(() =>
        {
            _ = decode.Value;
            _preloaded.Enqueue(path);
            PostPreloadUploads();
        });
    }

    private void PostPreloadUploads()
    {
        if (Interlocked.CompareExchange(ref _uploadPosted, 1, 0) == 0)
            _mainThread.Post(_uploadPreloaded);
    }

    /// <summary>Main thread: uploads the preloaded sprites that are ready, within the frame's budget.</summary>
    private void UploadPreloaded()
    {
        Volatile.Write(ref _uploadPosted, 0);
        var start = Clock.GetTimestamp();
        // Only finished decodes are queued.
        while (_preloaded.TryDequeue(out var path))
        {
            if (!_preloads.TryGetValue(path, out var preload))
                continue; // GetSprite took it already
            var ready = preload.Value;
            // A failure stays for GetSprite to report, if the sprite is ever asked for.
            if (ready.Pixels is null)
                continue;
            // A sprite a set has uploaded meanwhile needs these pixels no more; pixels that a set's upload took
            // are spent (GetSprite reads the file again if it must).
            if (_sprites.ContainsKey(path))
            {
                ready.Pixels.Release();
            }
            else if (!ready.Pixels.Spent)
            {
                var name = path[(path.LastIndexOf('/') + 1)..];
                try
                {
                    MakeSprite(path, name, _textures.Create(ready.Pixels), BorderOf(path, name));
                }
                catch (Exception e)
                {
                    // GetSprite will try the file again on its own.
                    _log.Warning($"Could not upload \"{path}\" ahead of time: {e.GetType().Name}: {e.Message}");
                }
            }
            _preloads.TryRemove(path, out _);
            if (!_preloaded.IsEmpty && Clock.GetElapsedTime(start).TotalMilliseconds >= UploadBudgetMilliseconds)
            {
                // The queue runs what is posted during a drain at the next one: the rest waits a frame.
                PostPreloadUploads();
                return;
            }
        }
    }

    /// <summary>
    /// Decodes a set's pictures one after another, in the order of their names, and hands each to the uploads; after
    /// a large one the next is decoded only once it is up, so that a theme's pictures do not all wait in memory for
    /// their uploads at once (beside the theme on screen, tens of megabytes at 1080×1920).
    /// </summary>
    private string? DecodeSet(string key, string folder, Uploads uploads)
    {
        if (!Directory.Exists(folder))
            return $"Could not load sprites \"{key}\": there is no folder {folder}.";
        var files = Directory.GetFiles(folder, "*.png", PngFiles);
        if (files.Length == 0)
            return $"Could not load sprites \"{key}\": {folder} holds no PNG files.";
        // Names sort as the file names do, but "b.png" against "b-x.png" differs from "b" against "b-x".
        Array.Sort(files, (a, b) => string.CompareOrdinal(Path.GetFileNameWithoutExtension(a), Path.GetFileNameWithoutExtension(b)));
        var undecodable = 0;
        var handed = 0;
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var relative = SetsFolder + "/" + key + "/" + name;
            Pending next;
            // A sprite asked for ahead of time is decoded, or being decoded, already.
            if (_preloads.TryGetValue(relative, out var preload) && preload.Value.Pixels is { } ready)
            {
                next = new Pending(relative, name, ready);
            }
            // Kept as found: another set arriving first may retire it before this one is handed over.
            else if (_sprites.TryGetValue(relative, out var cached) && !cached.Texture.IsReleased)
            {
                next = new Pending(relative, name, null, cached);
            }
            else
            {
                try
                {
                    Decoding?.Invoke(file);
                    next = new Pending(relative, name, Prepare(relative, file));
                }
                catch (Exception e)
                {
                    // One damaged picture costs the set that picture only; the game fills the gap from other art.
                    _log.Warning($"Sprites \"{key}\": {file} could not be decoded and is left out: {e.Message}");
                    undecodable++;
                    continue;
                }
            }
            uploads.Add(next);
            handed++;
        }
        return handed == 0 ? $"Could not load sprites \"{key}\": none of the {undecodable} PNG files in {folder} could be decoded." : null;
    }

    /// <summary>
    /// A set's textures on their way to the GPU, a few per frame as they are decoded, then its completion. After a
    /// large picture the decoder waits until what it handed over is up (or the set has failed) before the next.
    /// </summary>
    private sealed class Uploads(FileAssetCatalogue owner, string key, Action<AssetLoadStatus, IReadOnlyList<Sprite>> completion)
    {
        /// <summary>How long the decoder waits for an upload before it decodes the next picture anyway.</summary>
        private static readonly TimeSpan UploadPatience = TimeSpan.FromSeconds(5);

        private readonly ConcurrentQueue<Pending> _arrived = new();
        private readonly object _gate = new();
        private long _waitingBytes;
        private readonly List<Sprite> _sprites = [];
        private Action? _next;
        private Pending? _current;
        private TextureUpload? _upload;
        private int _posted;
        private volatile bool _allDecoded;
        private volatile bool _over;

        /// <summary>
        /// Worker: hands over the next picture. Small ones gather until they are more than
        /// <see cref="LargePartBytes"/>, or the set is whole, and go up together; then the decoder waits for them to be up
        /// before it decodes the next.
        /// </summary>
        public void Add(Pending pending)
        {
            if (_over)
            {
                pending.Pixels?.Release();
                return;
            }
            var bytes = pending.Pixels is { } pixels ? pixels.Width * (long)pixels.Height * 4 : 0;
            lock (_gate)
                _waitingBytes += bytes;
            _arrived.Enqueue(pending);
            if (Volatile.Read(ref _waitingBytes) <= LargePartBytes)
                return;
            Post();
            lock (_gate)
            {
                var until = Environment.TickCount64 + (long)UploadPatience.TotalMilliseconds;
                while (_waitingBytes > 0 && !_over && Environment.TickCount64 < until)
                    Monitor.Wait(_gate, (int)Math.Max(1, until - Environment.TickCount64));
            }
        }

        /// <summary>Worker: every picture has been handed over.</summary>
        public void AllDecoded()
        {
            _allDecoded = true;
            Post();
        }

        /// <summary>Worker: the set cannot be had; its completion says so on the main thread.</summary>
        public void Fail(string problem)
        {
            owner._log.Warning(problem);
            owner._mainThread.Post(() =>
            {
                if (_over)
                    return;
                Finish();
                completion(AssetLoadStatus.Failed, []);
            });
        }

        private void Post()
        {
            if (Interlocked.CompareExchange(ref _posted, 1, 0) == 0)
                owner._mainThread.Post(_next ??= Next);
        }

        /// <summary>Whether this frame's share is used up; if so, the rest is posted to the next frame.</summary>
        private bool OutOfTime(long start)
        {
            if (owner.Clock.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMilliseconds)
                return false;
            // The queue runs what is posted during a drain at the next one: the rest waits a frame.
            Post();
            return true;
        }

        public void Next()
        {
            Volatile.Write(ref _posted, 0);
            if (_over)
                return;
            var start = owner.Clock.GetTimestamp();
            var uploaded = false;
            try
            {
                while (_current is not null || _arrived.TryDequeue(out _current))
                {
                    var p = _current;
                    if (_upload is null && (owner._sprites.TryGetValue(p.Relative, out var cached) || (p.Cached is { Texture.IsReleased: false } && (cached = p.Cached) is not null)))
                    {
                        // A sprite retired meanwhile is wanted again: it is cached and kept once more. Pixels decoded
                        // for it are not needed.
                        p.Pixels?.Release();
                        owner._sprites[p.Relative] = cached;
                        owner._textures.Keep(cached.Texture);
                        _sprites.Add(cached);
                    }
                    else
                    {
                        if (_upload is null)
                        {
                            // Found cached on the worker (or a preload's pixels, uploaded since), then let go before
                            // this upload when another set arrived first (quick theme changes): read it again here
                            // rather than fail the whole set.
                            var pixels = p.Pixels is { Spent: false } ready ? ready : owner.Prepare(p.Relative, owner.FileOf(p.Relative));
                            owner.LetGoShownPicture(key, p.Name);
                            _upload = owner._textures.StartUpload(pixels);
                        }
                        // A large picture goes up a part at a time, as many parts a frame as the budget allows; a
                        // part that writes much memory at once (a large texture's storage) opens a frame of its own
                        // rather than adding its time to what the frame has spent already.
                        if (uploaded && _upload.NextPartBytes > LargePartBytes)
                        {
                            Post();
                            return;
                        }
                        uploaded = true;
                        var texture = _upload.Continue();
                        if (texture is null)
                        {
                            if (OutOfTime(start))
                                return;
                            continue;
                        }
                        _upload = null;
                        _sprites.Add(owner.MakeSprite(p.Relative, p.Name, texture, BorderOf(p.Relative, p.Name)));
                    }
                    _current = null;
                    // The decoder may go on once what it handed over is up.
                    if (_arrived.IsEmpty)
                        Up();
                    if (OutOfTime(start))
                        return;
                }
            }
            catch (Exception e)
            {
                _upload?.Abandon();
                _upload = null;
                Finish();
                owner._log.Warning($"Could not load sprites \"{key}\": {e.GetType().Name} while creating textures: {e.Message}");
                completion(AssetLoadStatus.Failed, []);
                return;
            }
            if (!_allDecoded || !_arrived.IsEmpty)
                return;
            Finish();
            if (uploaded)
            {
                // What the completion changes is drawn in its frame; keep that frame free of uploads.
                owner._mainThread.Post(Complete);
                return;
            }
            Complete();
        }

        /// <summary>No more uploads: pictures still handed over are let go, and the decoder stops waiting.</summary>
        private void Finish()
        {
            _over = true;
            _current?.Pixels?.Release();
            _current = null;
            while (_arrived.TryDequeue(out var left))
                left.Pixels?.Release();
            Up();
        }

        private void Up()
        {
            lock (_gate)
            {
                _waitingBytes = 0;
                Monitor.PulseAll(_gate);
            }
        }

        private void Complete()
        {
            completion(AssetLoadStatus.Succeeded, _sprites);
            owner.RetireOtherSets(key);
        }
    }

    /// <summary>
    /// While the picture is held (see <see cref="PictureHeld"/>), lets go of the picture of this name of the set on
    /// screen, whose replacement is about to go up: nothing draws it before the new set is handed over.
    /// </summary>
    private void LetGoShownPicture(string key, string name)
    {
        if (PictureHeld?.Invoke() != true)
            return;
        var own = SetsFolder + "/" + key + "/";
        foreach (var (path, sprite) in _sprites)
        {
            // "themes/<another set>/<name>" only.
            var nameAt = path.Length - name.Length;
            if (!path.StartsWith(SetsFolder + "/", StringComparison.Ordinal) || path.StartsWith(own, StringComparison.Ordinal)
                || !path.EndsWith(name, StringComparison.Ordinal) || nameAt <= SetsFolder.Length + 2 || path[nameAt - 1] != '/'
                || path.IndexOf('/', SetsFolder.Length + 1) != nameAt - 1)
                continue;
            KeepPictureHeld?.Invoke(HeldAfterLetGoSeconds);
            _textures.LetGo(sprite.Texture);
            _sprites.TryRemove(path, out _);
            _singles.Remove(path);
        }
    }

    /// <summary>
    /// One set is shown at a time: once a set has been handed over, the others' textures are retired (the factory
    /// lets each go when nothing draws it any more) and forgotten here, so asking for such a set again reads it
    /// anew. A set asked for again while another arrives is read again too; a theme is tens of megabytes.
    /// </summary>
    private void RetireOtherSets(string key)
    {
        var own = SetsFolder + "/" + key + "/";
        foreach (var (path, sprite) in _sprites)
        {
            if (!path.StartsWith(SetsFolder + "/", StringComparison.Ordinal) || path.StartsWith(own, StringComparison.Ordinal))
                continue;
            _textures.Retire(sprite.Texture);
            _sprites.TryRemove(path, out _);
            _singles.Remove(path);
        }
    }

    private Sprite MakeSprite(string relative, string name, Texture texture, float border)
    {
        var sprite = new Sprite(name, texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: PixelsPerUnit,
            border: new Vector4(border, border, border, border));
        _sprites[relative] = sprite;
        return sprite;
    }

    private static float BorderOf(string relative, string name) =>
        Borders.TryGetValue(relative, out var b) ? b
        : relative.StartsWith(SetsFolder + "/", StringComparison.Ordinal) && SetSpriteBorders.TryGetValue(name, out var s) ? s
        : 0f;

    /// <summary>
    /// Reads a PNG file into straight RGBA bytes: the game's own kind of picture (8-bit RGBA) through the fast
    /// decoder, several times quicker than the general one (a theme's large pictures are most of what stands
    /// between the Play button and the game), any other kind through the general decoder.
    /// </summary>
    internal static Decoded Decode(string file, Func<int, int, long>? room = null)
    {
        var bytes = File.ReadAllBytes(file);
        if (PngDecoder.TryDecodeToBuffer(bytes, out var width, out var height, out var rgba, room))
            return new Decoded(width, height, rgba!);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            throw new InvalidDataException("the image has no pixels");
        var length = image.Width * image.Height * 4;
        var pixels = new PixelBuffer((int)Math.Min(int.MaxValue, Math.Max(length, room?.Invoke(image.Width, image.Height) ?? 0)));
        image.Data.AsSpan(0, length).CopyTo(pixels.Span);
        return new Decoded(image.Width, image.Height, pixels);
    }

    /// <summary>Decoded straight-alpha pixels, held outside the managed heap until disposed (once prepared).</summary>
    internal sealed record Decoded(int Width, int Height, PixelBuffer Pixels) : IDisposable
    {
        public void Dispose() => Pixels.Dispose();
    }

    /// <summary>
    /// Decodes a file and has the factory make it ready for the GPU; the factory may read the file again for a
    /// more detailed copy of what it keeps.
    /// </summary>
    private PreparedPixels Prepare(string relative, string file)
    {
        // Decoded with room for what the factory keeps of the picture, which it then makes in the same memory.
        var (image, level, width, height) = Read(file, int.MaxValue, inPlace: true);
        var pixels = _textures.Prepare(relative, width, height, image.Pixels, image.Width, image.Height, level);
        pixels.Source = most =>
        {
            var (again, at, _, _) = Read(file, most);
            using (again)
                return new DecodedPicture(again.Width, again.Height, again.Pixels.Span.ToArray(), at);
        };
        return pixels;
    }

    /// <summary>
    /// The picture in <paramref name="file"/>, with its own size: a large picture with smaller copies beside it
    /// (<see cref="AssetNames.SmallerCopies"/>) is read from the smallest that still holds the most detailed level
    /// the factory keeps of it, and no less detailed than level <paramref name="most"/>. The window's levels are
    /// all there is to decode: a 1536-pixel board in a small window is read from its 768-pixel copy.
    /// </summary>
    private (Decoded Image, int Level, int Width, int Height) Read(string file, int most, bool inPlace = false)
    {
        var kept = -1;
        int width = 0, height = 0;
        for (var level = Math.Min(most, AssetNames.SmallerCopies.Length - 1); level > 0; level--)
        {
            var copy = Path.Combine(Path.GetDirectoryName(file)!, AssetNames.SmallerCopies[level], Path.GetFileName(file));
            if (!File.Exists(copy))
                continue;
            if (kept < 0)
                kept = ReadSize(file, out width, out height) ? _textures.KeptLevel(width, height) : 0;
            if (level > kept)
                continue;
            // A copy that cannot be read, or of another size (made from another picture), costs only the time it
            // took: the picture itself is read instead.
            Decoded decoded;
            try
            {
                var (w, h, at) = (width, height, level);
                decoded = Decode(copy, inPlace ? (_, _) => _textures.PreparedBytes(w, h, at) : null);
            }
            catch (Exception)
            {
                continue;
            }
            if ((decoded.Width, decoded.Height) == MipChain.LevelSize(width, height, level))
                return (decoded, level, width, height);
            decoded.Dispose();
        }
        var image = Decode(file, inPlace ? (w, h) => _textures.PreparedBytes(w, h, 0) : null);
        return (image, 0, image.Width, image.Height);
    }

    /// <summary>The file a single sprite's path names ("ui/panel" is "ui/panel.png" under the root).</summary>
    private string FileOf(string relative) => Path.Combine(_root, Path.Combine(relative.Split('/')) + ".png");

    /// <summary>A PNG file's size from its first bytes, without decoding it.</summary>
    private static bool ReadSize(string file, out int width, out int height)
    {
        Span<byte> start = stackalloc byte[PngDecoder.SizeBytes];
        using (var stream = File.OpenRead(file))
        {
            if (stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length)
            {
                (width, height) = (0, 0);
                return false;
            }
        }
        return PngDecoder.TryReadSize(start, out width, out height);
    }

    private void Fail(Action<AssetLoadStatus, IReadOnlyList<Sprite>> completion, string warning)
    {
        _log.Warning(warning);
        _mainThread.Post(() => completion(AssetLoadStatus.Failed, []));
    }

    private sealed record Pending(string Relative, string Name, PreparedPixels? Pixels, Sprite? Cached = null);

    private sealed record Preloaded(string File, PreparedPixels? Pixels, string? Problem);
}

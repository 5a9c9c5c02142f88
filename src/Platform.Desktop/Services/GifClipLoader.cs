using System.Collections.Concurrent;
using System.Diagnostics;
using StbImageSharp;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Clips are animated GIFs in "splash/": the name "splash" is "splash/splash.gif". Frames decode and are made ready
/// for the GPU on a low-priority thread of their own, one after another; the main thread uploads them as they
/// come, a few per frame within a small budget, so that a clip's arrival never holds a frame up. The clip completes once every frame is
/// uploaded, in a frame of its own; a clip is decoded once and every later load shares it.
/// </summary>
public sealed class GifClipLoader : IClipLoader
{
    public const string ClipsFolder = "splash";

    /// <summary>What a frame with no delay of its own is shown for, as browsers do.</summary>
    public const float DefaultFrameDelay = 0.1f;

    /// <summary>Main-thread time a clip's uploads may take in one frame before the rest wait for the next.</summary>
    public const double UploadBudgetMilliseconds = 4;

    private readonly string _root;
    private readonly ITextureFactory _textures;
    private readonly MainThreadQueue _mainThread;
    private readonly ILog _log;
    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _clips = new(StringComparer.Ordinal);

    public GifClipLoader(string assetsRoot, ITextureFactory textures, MainThreadQueue mainThread, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        _root = Path.GetFullPath(assetsRoot);
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Called on the decoding thread with the file's path just before it is decoded.</summary>
    internal Action<string>? Decoding { get; set; }

    public void Load(string name, Action<VideoClip?, string?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!AssetNames.IsSafeName(name))
        {
            Finish(completion, null, $"\"{name}\" is not a clip name: a clip name is a single name of letters, digits, '_' and '-'");
            return;
        }
        Entry? entry;
        lock (_lock)
        {
            // A clip whose frames were let go after it was shown is read again.
            if (_clips.TryGetValue(name, out entry) && entry.Clip is { } shown && shown.Frames.Any(static f => f.IsReleased))
            {
                _clips.Remove(name);
                entry = null;
            }
            if (entry is not null)
            {
                if (entry.Clip is not null)
                    _mainThread.Post(() => completion(entry.Clip, null));
                else
                    entry.Waiting.Add(completion);
                return;
            }
            entry = new Entry(this, name);
            entry.Waiting.Add(completion);
            _clips[name] = entry;
        }
        var file = Path.Combine(_root, ClipsFolder, name + ".gif");
        // The clip only adds to a still that is on screen already: it never takes the processor from the game.
        LowPriorityThread.Start("clip decoder", () =>
        {
            string? problem;
            try
            {
                problem = Decode(file, entry);
            }
            catch (Exception e)
            {
                problem = $"{file} could not be decoded: {e.Message}";
            }
            entry.Decoded(problem);
        });
    }

    /// <summary>Decodes frame after frame, handing each to the main thread as soon as it is ready.</summary>
    private string? Decode(string file, Entry entry)
    {
        if (!File.Exists(file))
            return $"there is no clip file {file}";
        Decoding?.Invoke(file);
        int count = 0, width = 0, height = 0;
        using (var stream = File.OpenRead(file))
        {
            foreach (var frame in ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha))
            {
                if (count == 0)
                {
                    width = frame.Width;
                    height = frame.Height;
                    if (width <= 0 || height <= 0)
                        break;
                }
                if (frame.Width != width || frame.Height != height || frame.Data.Length < width * height * 4)
                    return $"{file} has frames of different sizes";
                // The decoder draws every frame into the same buffer, so each one is copied out. A clip's frames
                // are drawn at about their own size: smaller levels would never be sampled.
                var pixels = _textures.Prepare($"{ClipsFolder}/{entry.Name}#{count}", width, height, (byte[])frame.Data.Clone(), mipmaps: false);
                entry.Add(pixels, frame.DelayInMs > 0 ? frame.DelayInMs / 1000f : DefaultFrameDelay);
                count++;
            }
        }
        return count == 0 || width <= 0 || height <= 0 ? $"{file} holds no frames" : null;
    }

    private void Complete(Entry entry, VideoClip? clip, string? problem)
    {
        List<Action<VideoClip?, string?>> waiting;
        lock (_lock)
        {
            waiting = entry.Waiting;
            entry.Waiting = [];
            if (clip is not null)
                entry.Clip = clip;
            else
                _clips.Remove(entry.Name); // a later load may try again
        }
        if (clip is null)
            _log.Warning($"Could not load the clip \"{entry.Name}\": {problem}");
        foreach (var w in waiting)
        {
            try
            {
                w(clip, clip is null ? problem : null);
            }
            catch (Exception e)
            {
                _log.Error($"{e.GetType().Name} in a clip completion: {e.Message}\n{e.StackTrace}");
            }
        }
        // The frames are the players' now: the factory keeps them while a player holds the clip and lets them
        // go after (a splash's 32 frames are tens of megabytes the rest of the run never shows).
        if (clip is not null)
        {
            foreach (var f in clip.Frames)
                _textures.Retire(f);
        }
    }

    private void Finish(Action<VideoClip?, string?> completion, VideoClip? clip, string? reason)
    {
        if (reason is not null)
            _log.Warning($"Could not load the clip: {reason}");
        _mainThread.Post(() => completion(clip, reason));
    }

    /// <summary>
    /// One clip on its way in: the decoder adds prepared frames from its thread, and uploads run on the main
    /// thread, posted at most once at a time.
    /// </summary>
    private sealed class Entry
    {
        private readonly GifClipLoader _owner;
        private readonly ConcurrentQueue<(PreparedPixels Pixels, float Delay)> _ready = new();
        private readonly List<Texture> _frames = [];
        private readonly List<float> _delays = [];
        private readonly Action _upload;
        private int _uploadPosted;
        private volatile bool _decoded;
        private string? _problem;
        private bool _done;

        public Entry(GifClipLoader owner, string name)
        {
            _owner = owner;
            Name = name;
            _upload = Upload;
        }

        public string Name { get; }

        // Guarded by the owner's lock.
        public VideoClip? Clip;
        public List<Action<VideoClip?, string?>> Waiting = [];

        /// <summary>Decoding thread: one more frame is ready to upload.</summary>
        public void Add(PreparedPixels pixels, float delay)
        {
            _ready.Enqueue((pixels, delay));
            PostUpload();
        }

        /// <summary>Decoding thread: there are no more frames, for the reason given or because the clip ended.</summary>
        public void Decoded(string? problem)
        {
            _problem = problem;
            _decoded = true;
            PostUpload();
        }

        private void PostUpload()
        {
            if (Interlocked.CompareExchange(ref _uploadPosted, 1, 0) == 0)
                _owner._mainThread.Post(_upload);
        }

        /// <summary>Main thread: uploads what is ready within the frame's budget, then completes after the last.</summary>
        private void Upload()
        {
            Volatile.Write(ref _uploadPosted, 0);
            if (_done)
                return;
            // Read before the queue: once decoding is over, nothing more is added after this point.
            var decoded = _decoded;
            var start = Stopwatch.GetTimestamp();
            var uploaded = false;
            try
            {
                while (_ready.TryDequeue(out var frame))
                {
                    _frames.Add(_owner._textures.Create(frame.Pixels));
                    _delays.Add(frame.Delay);
                    uploaded = true;
                    if (!_ready.IsEmpty && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadBudgetMilliseconds)
                    {
                        // The queue runs what is posted during a drain at the next one: the rest waits a frame.
                        PostUpload();
                        return;
                    }
                }
            }
            catch (Exception e)
            {
                _done = true;
                _owner.Complete(this, null, $"{e.GetType().Name} while creating the frames' textures: {e.Message}");
                return;
            }
            if (!decoded || !_ready.IsEmpty)
                return; // more frames are on their way; their arrival posts the next upload
            _done = true;
            if (_problem is not null)
            {
                _owner.Complete(this, null, _problem);
                return;
            }
            var clip = new VideoClip(_frames[0].Width, _frames[0].Height, _frames.ToArray(), _delays.ToArray());
            if (uploaded)
                // What the completion starts is drawn in its frame; keep that frame free of uploads.
                _owner._mainThread.Post(() => _owner.Complete(this, clip, null));
            else
                _owner.Complete(this, clip, null);
        }
    }
}

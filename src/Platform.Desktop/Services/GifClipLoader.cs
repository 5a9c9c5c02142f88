using StbImageSharp;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Clips are animated GIFs in "splash/": the name "splash" is "splash/splash.gif". Frames decode on a worker
/// thread and become textures on the main thread; a clip is decoded once and every later load shares it.
/// </summary>
public sealed class GifClipLoader : IClipLoader
{
    public const string ClipsFolder = "splash";

    /// <summary>What a frame with no delay of its own is shown for, as browsers do.</summary>
    public const float DefaultFrameDelay = 0.1f;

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
        lock (_lock)
        {
            if (_clips.TryGetValue(name, out var entry))
            {
                if (entry.Clip is not null)
                    _mainThread.Post(() => completion(entry.Clip, null));
                else
                    entry.Waiting.Add(completion);
                return;
            }
            entry = new Entry();
            entry.Waiting.Add(completion);
            _clips[name] = entry;
        }
        var file = Path.Combine(_root, ClipsFolder, name + ".gif");
        _ = Task.Run(() =>
        {
            DecodedClip? decoded = null;
            string? problem;
            try
            {
                problem = Decode(file, out decoded);
            }
            catch (Exception e)
            {
                problem = $"{file} could not be decoded: {e.Message}";
            }
            _mainThread.Post(() => Upload(name, decoded, problem));
        });
    }

    private string? Decode(string file, out DecodedClip? decoded)
    {
        decoded = null;
        if (!File.Exists(file))
            return $"there is no clip file {file}";
        Decoding?.Invoke(file);
        var frames = new List<byte[]>();
        var delays = new List<float>();
        int width = 0, height = 0;
        using (var stream = File.OpenRead(file))
        {
            foreach (var frame in ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha))
            {
                if (frames.Count == 0)
                {
                    width = frame.Width;
                    height = frame.Height;
                }
                if (frame.Width != width || frame.Height != height || frame.Data.Length < width * height * 4)
                    return $"{file} has frames of different sizes";
                // The decoder draws every frame into the same buffer, so each one is copied out.
                frames.Add((byte[])frame.Data.Clone());
                delays.Add(frame.DelayInMs > 0 ? frame.DelayInMs / 1000f : DefaultFrameDelay);
            }
        }
        if (frames.Count == 0 || width <= 0 || height <= 0)
            return $"{file} holds no frames";
        decoded = new DecodedClip(width, height, frames, delays);
        return null;
    }

    private void Upload(string name, DecodedClip? decoded, string? problem)
    {
        VideoClip? clip = null;
        if (problem is null && decoded is not null)
        {
            try
            {
                var textures = new Texture[decoded.Frames.Count];
                for (var i = 0; i < textures.Length; i++)
                    textures[i] = _textures.Create($"{ClipsFolder}/{name}#{i}", decoded.Width, decoded.Height, decoded.Frames[i]);
                clip = new VideoClip(decoded.Width, decoded.Height, textures, decoded.Delays);
            }
            catch (Exception e)
            {
                problem = $"{e.GetType().Name} while creating the frames' textures: {e.Message}";
            }
        }

        List<Action<VideoClip?, string?>> waiting;
        lock (_lock)
        {
            var entry = _clips[name];
            waiting = entry.Waiting;
            entry.Waiting = [];
            if (clip is not null)
                entry.Clip = clip;
            else
                _clips.Remove(name); // a later load may try again
        }
        if (clip is null)
            _log.Warning($"Could not load the clip \"{name}\": {problem}");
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
    }

    private void Finish(Action<VideoClip?, string?> completion, VideoClip? clip, string? reason)
    {
        if (reason is not null)
            _log.Warning($"Could not load the clip: {reason}");
        _mainThread.Post(() => completion(clip, reason));
    }

    private sealed class Entry
    {
        public VideoClip? Clip;
        public List<Action<VideoClip?, string?>> Waiting = [];
    }

    private sealed record DecodedClip(int Width, int Height, List<byte[]> Frames, List<float> Delays);
}

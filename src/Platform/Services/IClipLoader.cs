namespace Pellwyn.Platform;

/// <summary>A decoded clip: its frames as textures and how long each is shown.</summary>
public sealed class VideoClip
{
    public VideoClip(int width, int height, IReadOnlyList<Texture> frames, IReadOnlyList<float> delays)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(delays);
        if (frames.Count == 0 || frames.Count != delays.Count)
            throw new ArgumentException("A clip needs at least one frame and one delay per frame.");
        Width = width;
        Height = height;
        Frames = frames;
        Delays = delays;
        var total = 0f;
        foreach (var d in delays)
            total += d;
        Duration = total;
    }

    public int Width { get; }

    public int Height { get; }

    public IReadOnlyList<Texture> Frames { get; }

    /// <summary>Seconds each frame is shown.</summary>
    public IReadOnlyList<float> Delays { get; }

    public float Duration { get; }
}

/// <summary>Decodes clips in the background; the completion runs once, on the main thread.</summary>
public interface IClipLoader
{
    /// <summary>Completes with the clip, or with null and the reason it could not be had.</summary>
    void Load(string name, Action<VideoClip?, string?> completion);
}

/// <summary>Clips declared in memory; an undeclared name fails. For tests and headless hosts.</summary>
public sealed class MemoryClipLoader(MainThreadQueue mainThread) : IClipLoader
{
    private readonly Dictionary<string, VideoClip> _clips = new(StringComparer.Ordinal);

    public void Add(string name, VideoClip clip) => _clips[name] = clip;

    public void AddFrames(string name, params float[] delays) =>
        _clips[name] = new VideoClip(540, 960, delays.Select((_, i) => new Texture($"{name}#{i}", 540, 960)).ToArray(), delays);

    public void Load(string name, Action<VideoClip?, string?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (_clips.TryGetValue(name, out var clip))
            mainThread.Post(() => completion(clip, null));
        else
            mainThread.Post(() => completion(null, $"no clip named \"{name}\""));
    }
}

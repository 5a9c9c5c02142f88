namespace Pellwyn.Platform;

/// <summary>A clip: its frames, decoded into textures or drawn live by a painter, and how long each is shown.</summary>
public sealed class VideoClip
{
    /// <summary>A clip of decoded frames, one texture each.</summary>
    public VideoClip(int width, int height, IReadOnlyList<Texture> frames, IReadOnlyList<float> delays)
        : this(width, height, frames, delays, null)
    {
        if (frames.Count == 0 || frames.Count != delays.Count)
            throw new ArgumentException("A clip needs at least one frame and one delay per frame.");
    }

    /// <summary>A clip whose frames are drawn live by <paramref name="painter"/>, so it is sharp at any size.</summary>
    public VideoClip(int width, int height, IReadOnlyList<float> delays, IClipPainter painter)
        : this(width, height, [], delays, painter ?? throw new ArgumentNullException(nameof(painter)))
    {
        if (delays.Count == 0)
            throw new ArgumentException("A clip needs at least one frame.");
    }

    private VideoClip(int width, int height, IReadOnlyList<Texture> frames, IReadOnlyList<float> delays, IClipPainter? painter)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(delays);
        Width = width;
        Height = height;
        Frames = frames;
        Delays = delays;
        Painter = painter;
        var total = 0f;
        foreach (var d in delays)
            total += d;
        Duration = total;
    }

    /// <summary>The picture's size in the clip's own units (pixels for decoded frames).</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The decoded frames; empty for a clip drawn by a painter.</summary>
    public IReadOnlyList<Texture> Frames { get; }

    /// <summary>Draws the frames of a live clip; null for decoded frames.</summary>
    public IClipPainter? Painter { get; }

    public int FrameCount => Delays.Count;

    /// <summary>How many leading frames can be shown now; playback waits before the first one that cannot.</summary>
    public int ReadyFrames => Painter?.ReadyFrames ?? Frames.Count;

    /// <summary>Seconds each frame is shown.</summary>
    public IReadOnlyList<float> Delays { get; }

    public float Duration { get; }
}

/// <summary>
/// Gets clips ready; the completion runs once, on the main thread: in a later frame for a clip decoded in the
/// background, or at once, inside the call, for one drawn live whose first frame is in.
/// </summary>
public interface IClipLoader
{
    /// <summary>Completes with the clip, or with null and the reason it could not be had.</summary>
    void Load(string name, Action<VideoClip?, string?> completion);
}

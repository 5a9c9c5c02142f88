namespace Pellwyn.Platform;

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
        {
            // As on the desktop, a clip drawn live is ready the moment it is asked for.
            if (clip.Painter is not null)
                completion(clip, null);
            else
                mainThread.Post(() => completion(clip, null));
        }
        else
            mainThread.Post(() => completion(null, $"no clip named \"{name}\""));
    }
}

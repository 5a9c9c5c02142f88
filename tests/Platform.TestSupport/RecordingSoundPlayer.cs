namespace Pellwyn.Platform;

/// <summary>Remembers what would have been heard; for tests.</summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    private readonly List<SoundCue> _played = [];

    public bool Muted { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>The cues played while not muted, in order.</summary>
    public IReadOnlyList<SoundCue> Played => _played;

    public void Play(SoundCue cue)
    {
        if (!Muted)
            _played.Add(cue);
    }

    /// <summary>Forgets the cues played so far, for a long run that reads them in batches.</summary>
    public void Clear()
    {
        _played.Clear();
        _played.TrimExcess();
    }
}

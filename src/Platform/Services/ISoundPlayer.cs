namespace Pellwyn.Platform;

/// <summary>The short sounds the game makes.</summary>
public enum SoundCue
{
    Mark,
    Win,
    Loss,
    Draw,
    Press,
}

/// <summary>Plays the game's sounds. Without a sound device it stays silent; nothing the game does waits for it.</summary>
public interface ISoundPlayer
{
    /// <summary>While true, <see cref="Play"/> does nothing.</summary>
    bool Muted { get; set; }

    void Play(SoundCue cue);
}

/// <summary>No sound at all: hosts without audio.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public bool Muted { get; set; }

    public void Play(SoundCue cue) { }
}

/// <summary>Remembers what would have been heard; for tests.</summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    private readonly List<SoundCue> _played = [];

    public bool Muted { get; set; }

    /// <summary>The cues played while not muted, in order.</summary>
    public IReadOnlyList<SoundCue> Played => _played;

    public void Play(SoundCue cue)
    {
        if (!Muted)
            _played.Add(cue);
    }

    /// <summary>Forgets the cues played so far, for a long run that reads them in batches.</summary>
    public void Clear() => _played.Clear();
}

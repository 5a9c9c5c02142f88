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

    /// <summary>How loud the sounds play, from 0 (silent) to 1 (as recorded).</summary>
    float Volume { get; set; }

    void Play(SoundCue cue);
}

/// <summary>No sound at all: hosts without audio.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public bool Muted { get; set; }

    public float Volume { get; set; } = 1f;

    public void Play(SoundCue cue) { }
}

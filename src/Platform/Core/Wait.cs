namespace Pellwyn.Platform;

/// <summary>A pause in a timed sequence, in seconds of game time. <c>yield return 2f;</c> reads as it behaves.</summary>
public readonly record struct Wait(float Seconds)
{
    public static implicit operator Wait(float seconds) => new(seconds);

    public static Wait FromSeconds(float seconds) => new(seconds);

    /// <summary>Resumes at the next frame.</summary>
    public static readonly Wait NextFrame = new(0f);
}

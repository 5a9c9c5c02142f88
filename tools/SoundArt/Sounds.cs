namespace Pellwyn.SoundArt;

/// <summary>
/// The sounds, each a few soft tones: a sine with a little of its octave for warmth, a quick attack and an
/// exponential fade, so nothing is harsh at any volume. Only arithmetic: the same code gives the same samples.
/// </summary>
internal static class Sounds
{
    public static readonly IReadOnlyList<(string Name, Func<float[]> Render)> All =
    [
        ("mark", Mark),
        ("press", Press),
        ("win", Win),
        ("loss", Loss),
        ("draw", Draw),
    ];

    /// <summary>A mark set down: a short pop that falls a fifth.</summary>
    private static float[] Mark()
    {
        var buf = Buffer(0.12);
        Tone(buf, 0, 0.12, 880, 587, 0.45f, decay: 28);
        return Finish(buf);
    }

    /// <summary>A control pressed: a tiny, high tick.</summary>
    private static float[] Press()
    {
        var buf = Buffer(0.05);
        Tone(buf, 0, 0.05, 1568, 1480, 0.25f, decay: 70);
        return Finish(buf);
    }

    /// <summary>A win: a rising major arpeggio that lands on the octave.</summary>
    private static float[] Win()
    {
        var buf = Buffer(0.62);
        double[] notes = [523.25, 659.25, 783.99];
        for (var i = 0; i < notes.Length; i++)
            Tone(buf, i * 0.09, 0.16, notes[i], notes[i], 0.32f, decay: 14);
        Tone(buf, 0.27, 0.35, 1046.5, 1046.5, 0.34f, decay: 8);
        return Finish(buf);
    }

    /// <summary>A loss: two notes stepping down, gently, in a lower register.</summary>
    private static float[] Loss()
    {
        var buf = Buffer(0.5);
        Tone(buf, 0, 0.2, 392.0, 392.0, 0.34f, decay: 10);
        Tone(buf, 0.18, 0.32, 311.13, 293.66, 0.34f, decay: 8);
        return Finish(buf);
    }

    /// <summary>A draw: the same note twice, neither up nor down.</summary>
    private static float[] Draw()
    {
        var buf = Buffer(0.4);
        Tone(buf, 0, 0.16, 587.33, 587.33, 0.3f, decay: 14);
        Tone(buf, 0.16, 0.24, 587.33, 587.33, 0.3f, decay: 12);
        return Finish(buf);
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * Wav.SampleRate)];

    /// <summary>Adds a tone gliding from one pitch to another, with a 4 ms attack and an exponential fade.</summary>
    private static void Tone(float[] buf, double start, double length, double fromHz, double toHz, float level, double decay)
    {
        var first = (int)(start * Wav.SampleRate);
        var count = Math.Min((int)(length * Wav.SampleRate), buf.Length - first);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)Wav.SampleRate;
            var hz = fromHz + (toHz - fromHz) * (i / (double)count);
            phase += 2 * Math.PI * hz / Wav.SampleRate;
            var attack = Math.Min(1.0, t / 0.004);
            // The fade reaches silence at the tone's end, so tones never stop with a click.
            var tail = 1.0 - i / (double)count;
            var env = attack * Math.Exp(-decay * t) * Math.Min(1.0, tail * 8);
            var wave = Math.Sin(phase) + 0.25 * Math.Sin(2 * phase);
            buf[first + i] += (float)(level * env * wave / 1.25);
        }
    }

    /// <summary>Starts and ends on silence.</summary>
    private static float[] Finish(float[] buf)
    {
        buf[0] = 0f;
        buf[^1] = 0f;
        return buf;
    }
}

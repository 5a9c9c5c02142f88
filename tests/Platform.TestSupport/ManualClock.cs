namespace Pellwyn.Platform.Headless;

/// <summary>Game time that moves only when told to: a fixed step per frame.</summary>
public sealed class ManualClock(double step = 1.0 / 60.0)
{
    public double Now { get; private set; }

    public double Step { get; set; } = step;

    public double Advance()
    {
        Now += Step;
        return Now;
    }

    public void AdvanceBy(double seconds) => Now += seconds;
}

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>
/// The catalogue's clock for its uploads' share of a frame: it moves only when a test's upload says it took
/// time, so which frame an upload lands in never depends on how busy the machine is.
/// </summary>
internal sealed class UploadClock : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

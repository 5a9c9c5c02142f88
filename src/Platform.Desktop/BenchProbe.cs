using System.Diagnostics;
using System.Globalization;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// For measuring only: after the user signal 1, the next frame writes a line
/// "bench-probe frames-run=N frames-drawn=M cpu-ms=T allocated=B …" to standard error (whole-process CPU time,
/// main-thread allocation, the textures' bytes, the managed heap's size), and, when
/// <see cref="DesktopHost.DrawListVariable"/> names a file, the picture on screen as a list of draw commands to that
/// file.
/// </summary>
internal sealed class BenchProbe
{
    private volatile bool _asked;
    private long _allocated;

    public bool Asked => _asked;

    /// <summary>Called from the signal's handler.</summary>
    public void Ask() => _asked = true;

    public void Write(FrameRecorder recorder, long framesRun, long framesDrawn, RaylibTextureFactory textures)
    {
        // What the frames allocated, without what the probes themselves did.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var allocated = before - _allocated;
        _asked = false;
        // The list first: the line tells the bench that everything asked for is there.
        if (Environment.GetEnvironmentVariable(DesktopHost.DrawListVariable) is { Length: > 0 } path)
        {
            using var file = new StreamWriter(path);
            recorder.WriteShown(file);
        }
        var heap = GC.GetTotalMemory(forceFullCollection: false);
        using (var self = Process.GetCurrentProcess())
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench-probe frames-run={framesRun} frames-drawn={framesDrawn} cpu-ms={self.TotalProcessorTime.TotalMilliseconds:F1} allocated={allocated} textures={textures.Count} texture-bytes={textures.Bytes} gc-heap={heap}"));
        }
        _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

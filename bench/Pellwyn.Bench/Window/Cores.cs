using System.Globalization;

namespace Pellwyn.Bench;

/// <summary>
/// Cores the window benchmarks pin their processes to, one each: the game, the baseline and the X server never
/// share a core, and the least busy cores of the machine (over a short look at /proc/stat) are the ones taken.
/// </summary>
internal sealed class Cores
{
    private Cores(int game, int baseline, int server, int soak, double busyPercent)
    {
        Soak = soak;
        Game = game;
        Baseline = baseline;
        Server = server;
        BusyPercent = busyPercent;
    }

    public int Game { get; }

    public int Baseline { get; }

    public int Server { get; }

    /// <summary>For the long theme-switch run, which goes on beside the other benchmarks.</summary>
    public int Soak { get; }

    /// <summary>How busy the whole machine was while the cores were chosen, in percent of all cores.</summary>
    public double BusyPercent { get; }

    public static Cores Pick()
    {
        var a = Read();
        Thread.Sleep(500);
        var b = Read();
        var usage = b.Keys.Where(a.ContainsKey).Select(k => (Core: k, Busy: Busy(a[k], b[k]))).OrderBy(x => x.Busy).ToList();
        var total = usage.Count == 0 ? 0 : usage.Average(u => u.Busy) * 100;
        if (usage.Count < 4)
            return new Cores(0, 0, 0, 0, total);
        return new Cores(usage[0].Core, usage[1].Core, usage[2].Core, usage[3].Core, total);
    }

    /// <summary>Per core: (busy ticks, all ticks).</summary>
    private static Dictionary<int, (long Busy, long All)> Read()
    {
        var result = new Dictionary<int, (long, long)>();
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3]))
                continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var core = int.Parse(parts[0].AsSpan(3), CultureInfo.InvariantCulture);
            var ticks = parts.Skip(1).Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            var idle = ticks[3] + (ticks.Length > 4 ? ticks[4] : 0);
            result[core] = (ticks.Sum() - idle, ticks.Sum());
        }
        return result;
    }

    private static double Busy((long Busy, long All) a, (long Busy, long All) b) =>
        b.All == a.All ? 0 : (double)(b.Busy - a.Busy) / (b.All - a.All);

    /// <summary>The command line that runs a program pinned to a core, through taskset.</summary>
    public static (string File, string[] Args) Pinned(int core, string file, IEnumerable<string> args) =>
        ("taskset", ["-c", core.ToString(CultureInfo.InvariantCulture), file, .. args]);

    /// <summary>Whole-process CPU time of a running process, from /proc: user plus system, in milliseconds.</summary>
    public static double CpuMs(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; the fields after it are what counts.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks * 1000.0 / 100; // USER_HZ is 100 on Linux
    }

    /// <summary>A value in kB from /proc/PID/status ("VmHWM", "VmRSS").</summary>
    public static long StatusKb(int pid, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return -1;
    }
}

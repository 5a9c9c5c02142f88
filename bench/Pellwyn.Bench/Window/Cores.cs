using System.Globalization;
using System.Runtime.InteropServices;

namespace Pellwyn.Bench;

/// <summary>
/// Cores the window benchmarks pin their processes to, one each where there are enough: the game, the baseline,
/// the X server and the long theme-switch run. They are taken from the cores the suite was given (its own
/// affinity, as <c>taskset</c> sets it, or <c>--cores</c>), the least busy of those first (over a short look at
/// /proc/stat), so that two runs given different cores, or a run beside the tests, keep out of each other's way.
/// </summary>
internal sealed partial class Cores
{
    private Cores(int[] given, int[] ranked, double givenBusy, double machineBusy)
    {
        Given = given;
        // Fewer than four cores: the roles share them, the two measured programs kept apart for as long as there
        // are two; the long run then waits for the others (see <see cref="SoakBeside"/>).
        Game = ranked[0];
        Baseline = ranked[1 % ranked.Length];
        Server = ranked[2 % ranked.Length];
        Soak = ranked[3 % ranked.Length];
        GivenBusyPercent = givenBusy;
        BusyPercent = machineBusy;
    }

    public IReadOnlyList<int> Given { get; }

    public int Game { get; }

    public int Baseline { get; }

    public int Server { get; }

    /// <summary>For the long theme-switch run, which goes on beside the other benchmarks when it has a core of its own.</summary>
    public int Soak { get; }

    /// <summary>Whether the long run has a core that no measured program or X server uses.</summary>
    public bool SoakBeside => Given.Count >= 4;

    /// <summary>How busy the cores the suite was given were while the roles were chosen, in percent.</summary>
    public double GivenBusyPercent { get; }

    /// <summary>How busy the whole machine was meanwhile, in percent of all its cores.</summary>
    public double BusyPercent { get; }

    /// <summary>The cores this process may run on, from the kernel.</summary>
    public static int[] OwnAffinity()
    {
        var mask = new byte[128]; // 1024 cores
        if (SchedGetAffinity(0, (nuint)mask.Length, mask) != 0)
            throw new InvalidOperationException("sched_getaffinity failed: errno " + Marshal.GetLastPInvokeError());
        return Enumerable.Range(0, mask.Length * 8).Where(i => (mask[i / 8] & (1 << (i % 8))) != 0).ToArray();
    }

    /// <summary>Keeps this process, and so every program it starts (the publishes too), to these cores.</summary>
    public static void Restrict(IReadOnlyCollection<int> cores)
    {
        var mask = new byte[128];
        foreach (var c in cores)
            mask[c / 8] |= (byte)(1 << (c % 8));
        if (SchedSetAffinity(0, (nuint)mask.Length, mask) != 0)
            throw new InvalidOperationException($"cannot run on cores {string.Join(",", cores)}: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A list of cores as taskset writes them: "3", "2,5", "8-11", "0,4-6".</summary>
    public static int[]? ParseList(string text)
    {
        var result = new SortedSet<int>();
        foreach (var part in text.Split(','))
        {
            var dash = part.IndexOf('-');
            if (dash < 0 && int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var one))
            {
                result.Add(one);
            }
            else if (dash > 0 && int.TryParse(part[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
                && int.TryParse(part[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var to) && from <= to)
            {
                for (var c = from; c <= to; c++)
                    result.Add(c);
            }
            else
            {
                return null;
            }
        }
        return result.Count == 0 ? null : result.ToArray();
    }

    public static string Format(IReadOnlyList<int> cores) => string.Join(",", cores);

    /// <summary>The roles on the given cores, the least busy first.</summary>
    public static Cores Pick(IReadOnlyList<int> given)
    {
        var a = Read();
        Thread.Sleep(500);
        var b = Read();
        var usage = b.Keys.Where(a.ContainsKey).ToDictionary(k => k, k => Busy(a[k], b[k]));
        var ranked = given.OrderBy(c => usage.GetValueOrDefault(c)).ToArray();
        var givenBusy = given.Average(c => usage.GetValueOrDefault(c)) * 100;
        var machineBusy = usage.Count == 0 ? 0 : usage.Values.Average() * 100;
        return new Cores([.. given], ranked, givenBusy, machineBusy);
    }

    /// <summary>How busy the machine and the given cores are now, in percent: a half-second look.</summary>
    public (double Machine, double Given) Busy()
    {
        var a = Read();
        Thread.Sleep(500);
        var b = Read();
        var usage = b.Keys.Where(a.ContainsKey).ToDictionary(k => k, k => Busy(a[k], b[k]));
        return (usage.Values.Average() * 100, Given.Average(c => usage.GetValueOrDefault(c)) * 100);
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

    [LibraryImport("libc", EntryPoint = "sched_getaffinity", SetLastError = true)]
    private static partial int SchedGetAffinity(int pid, nuint size, [Out] byte[] mask);

    [LibraryImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static partial int SchedSetAffinity(int pid, nuint size, byte[] mask);
}

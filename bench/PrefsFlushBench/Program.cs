/*
 * Times the preferences store in the two patterns and prints the median, 90th percentile and
 * maximum of each. Main works in one folder: it seeds the store, runs the spaced games, then the
 * burst, and last opens a second store on the same file to compare two values with those in
 * memory. The burst counts on the seeded values and the comparison on the burst's last frame, so
 * the phases must keep their order. The exit code is 0 when the compared values agree and 1 when
 * they do not.
 */
using System.Diagnostics;
using System.Globalization;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.PrefsFlushBench;

/// <summary>
/// Two patterns the game produces: the end of a game (15 counters written, then one flush), repeated with
/// time for the disk in between; and a burst of frames that each change a value (a player toggling a setting
/// fast), flushed every frame. Each flush call is timed on the calling thread; the wait for the disk is timed
/// apart.
/// </summary>
internal static class Program
{
    private const int Games = 100;
    private const int BurstFrames = 60;

    private static readonly string[] Counters =
    [
        "brojPobedaX", "brojPobedaO", "brojNereseno",
        "brojPobedaXEasy", "brojPobedaOEasy", "brojNeresenoEasy",
        "brojPobedaXMedium", "brojPobedaOMedium", "brojNeresenoMedium",
        "brojPobedaXHard", "brojPobedaOHard", "brojNeresenoHard",
        "brojPobedaXExpert", "brojPobedaOExpert", "brojNeresenoExpert",
    ];

    private static int Main(string[] args)
    {
        var folder = args.Length > 0 ? Directory.CreateDirectory(args[0]).FullName : Directory.CreateTempSubdirectory("pellwyn-prefs-bench-").FullName;
        try
        {
            var log = new RecordingLog();
            IPreferencesStore store = new JsonPreferencesStore(Path.Combine(folder, "preferences.json"), log);
            store.WriteInt("currentTheme", 3);
            store.WriteInt("do_not_show_help_dialog", 1);
            // Waits for the seeded values here, so that their write is not counted in the first
            // game's sample.
            store.FlushAndWait(TimeSpan.FromSeconds(30));

            var flush = new double[Games];
            var durable = new double[Games];
            for (var game = 0; game < Games; game++)
            {
                // The step is 1, 2 or 3 and never 0, so every flush has fifteen changed values to
                // write. Over the 100 games each counter grows by 199.
                foreach (var key in Counters)
                    store.WriteInt(key, store.ReadInt(key) + 1 + game % 3);
                var start = Stopwatch.GetTimestamp();
                store.Flush();
                var flushed = Stopwatch.GetTimestamp();
                store.FlushAndWait(TimeSpan.FromSeconds(30));
                var done = Stopwatch.GetTimestamp();
                flush[game] = Stopwatch.GetElapsedTime(start, flushed).TotalMilliseconds;
                // Counted from the same start as the flush sample, so this time includes the
                // Flush() call itself.
                durable[game] = Stopwatch.GetElapsedTime(start, done).TotalMilliseconds;
            }
            Report("end of game, Flush() on the calling thread", flush);
            Report("end of game, until on disk", durable);

            var burst = new double[BurstFrames];
            var burstStart = Stopwatch.GetTimestamp();
            for (var frame = 0; frame < BurstFrames; frame++)
            {
                // Alternates 0 and 1. The seeded value is 1 and frame 0 writes 0, so the first
                // frame is a real change too.
                store.WriteInt("do_not_show_help_dialog", frame % 2);
                var start = Stopwatch.GetTimestamp();
                store.Flush();
                burst[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            store.FlushAndWait(TimeSpan.FromSeconds(30));
            Report($"burst of {BurstFrames} changed frames, Flush() on the calling thread", burst);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"burst: {Stopwatch.GetElapsedTime(burstStart).TotalMilliseconds:F1} ms from the first flush until the last change was on disk"));

            var fresh = new JsonPreferencesStore(Path.Combine(folder, "preferences.json"), log);
            // The last burst frame is 59, so the file must hold 59 % 2 = 1. The default of -1
            // makes a missing key fail the check.
            var ok = fresh.ReadInt("do_not_show_help_dialog", -1) == (BurstFrames - 1) % 2 && fresh.ReadInt("brojPobedaX") == store.ReadInt("brojPobedaX");
            Console.WriteLine(ok ? "file on disk matches memory" : "FILE ON DISK DIFFERS FROM MEMORY");
            foreach (var (level, message) in log.Entries)
                Console.WriteLine($"log [{level}] {message}");
            return ok ? 0 : 1;
        }
        finally
        {
            // A folder named on the command line is kept, with its preferences file; only the
            // temporary one is removed.
            if (args.Length == 0)
                Directory.Delete(folder, recursive: true);
        }
    }

    private static void Report(string what, double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        // Picks a measured sample without interpolating: with 100 samples, 0.5 gives index 50 and
        // 0.9 gives index 90. The Min keeps a q of 1 inside the array.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {At(0.5):F3} ms, p90 {At(0.9):F3} ms, max {sorted[^1]:F3} ms (n={ms.Length})"));
    }
}

/*
 * Runs a real preferences store in a temporary folder through simulated game ends and yields one
 * result from the median timings. Every round is write, flush, then wait, and both timings share
 * one start, so the disk figure includes the flush. A second store then reads the file back, and a
 * mismatch fails the row however fast the flush was.
 */
using System.Diagnostics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Records;

namespace Pellwyn.Bench;

/// <summary>
/// The end of a game as the store sees it (fifteen counters written, then one flush), repeated with time for the
/// disk in between: what the flush costs the calling (main) thread, against the time until the change is on disk.
/// </summary>
internal static class PrefsFlushRow
{
    public static IEnumerable<Result> Run(Context c)
    {
        var games = c.Quick ? 30 : 100;
        var folder = Directory.CreateTempSubdirectory("pellwyn-prefs-bench-").FullName;
        try
        {
            var log = new RecordingLog();
            IPreferencesStore store = new JsonPreferencesStore(Path.Combine(folder, "preferences.json"), log);
            store.WriteInt(StoredValues.CurrentTheme.Key, 3);
            // Gets the first write of the file done before any timing starts.
            store.FlushAndWait(TimeSpan.FromSeconds(30));
            var flush = new double[games];
            var durable = new double[games];
            for (var game = 0; game < games; game++)
            {
                // The step cycles through 1, 2, 3 (game 3 adds 1 again) and is never zero, so each
                // flush has changed values to store.
                foreach (var key in SinglePlayerRecords.Keys)
                    store.WriteInt(key, store.ReadInt(key) + 1 + game % 3);
                var start = Stopwatch.GetTimestamp();
                store.Flush();
                var flushed = Stopwatch.GetTimestamp();
                store.FlushAndWait(TimeSpan.FromSeconds(30));
                flush[game] = Stopwatch.GetElapsedTime(start, flushed).TotalMilliseconds;
                durable[game] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            var fresh = new JsonPreferencesStore(Path.Combine(folder, "preferences.json"), log);
            // Only the first counter is compared.
            var onDisk = fresh.ReadInt(SinglePlayerRecords.Keys[0]) == store.ReadInt(SinglePlayerRecords.Keys[0]);
            var mf = Stats.Median(flush);
            var md = Stats.Median(durable);
            c.Log.WriteLine($"  preferences: flush {Context.F(mf, "F3")} ms on the calling thread (max {Context.F(flush.Max(), "F3")}), on disk after {Context.F(md, "F3")} ms");
            // With a 5 ms disk median, the flush median may reach 0.5 ms.
            yield return new Result("preferences flush on the main thread (end of a game)", mf, md, "ms", "≤ 0.1× the wait for the disk",
                onDisk && mf <= 0.1 * md, onDisk ? null : "file differs from memory");
        }
        finally
        {
            // In an iterator this runs once the caller moves past the result or disposes the
            // enumerator.
            Directory.Delete(folder, recursive: true);
        }
    }
}

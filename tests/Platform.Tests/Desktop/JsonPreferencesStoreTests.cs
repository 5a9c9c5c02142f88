/*
 * Tests JsonPreferencesStore, a store of named integers kept in a JSON file, against real files in
 * a temporary folder. Values go in through WriteInt, which changes memory, and reach the disk
 * after a flush hands a snapshot to a writer on another thread. The tests therefore go through
 * Save before they look at the file, and then read it with ParseFile or with a second store. What
 * the store reports lands in a shared recording log, whose entries are counted by level. The
 * BeforeWrite hook lets the later tests hold, watch or break the writer just before a snapshot is
 * written.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

public sealed class JsonPreferencesStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Stores made by Open in one test share this log, so its counts add up across reopened stores.
    /// </summary>
    private readonly RecordingLog _log = new();

    private string FilePath => _dir.Combine("preferences.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// An upper limit and not a delay: a wait ends as soon as the writer is done, so a generous
    /// value costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private JsonPreferencesStore Open(string? path = null) => new(path ?? FilePath, _log);

    /// <summary>Flushes and waits for the store's writer, so the file can be looked at.</summary>
    private static void Save(JsonPreferencesStore store) => Assert.True(store.FlushAndWait(Patience), "the writer did not finish");

    /// <summary>
    /// Reads the "counter" value out of the snapshot bytes passed to BeforeWrite, which tells the
    /// tests which change a write belongs to.
    /// </summary>
    private static int CounterIn(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("counter").GetInt32();
    }

    /// <summary>
    /// Doubles as a check on the file: invalid JSON, a root that is not an object or a value that
    /// is no 32-bit integer fails the test here.
    /// </summary>
    private static Dictionary<string, int> ParseFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var values = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.EnumerateObject())
            values[p.Name] = p.Value.GetInt32();
        return values;
    }

    /// <summary>
    /// Lazy, so each enumeration reads the log as it is at that moment. Call it again after a
    /// further step instead of keeping the sequence.
    /// </summary>
    private IEnumerable<string> Messages(LogLevel level)
    {
        foreach (var (l, m) in _log.Entries)
        {
            if (l == level)
                yield return m;
        }
    }

    [Fact]
    public void Values_survive_a_flush_and_a_fresh_load()
    {
        var store = Open();
        store.WriteInt("brojPobedaX", 12);
        store.WriteInt("ocenio", 0);
        store.WriteInt("min", int.MinValue);
        store.WriteInt("max", int.MaxValue);
        // A quote, a backslash and a non-ASCII letter in the key need correct escaping and
        // encoding to come back as the same key.
        store.WriteInt("quote\"and\\slash ž", -7);
        store.WriteInt("brojPobedaX", 13);
        Assert.Equal(13, store.ReadInt("brojPobedaX"));
        Save(store);

        var again = Open();
        Assert.Equal(13, again.ReadInt("brojPobedaX"));
        // A stored zero must differ from a missing key: "ocenio" gives 0 despite the fallback of
        // 5, while the absent "currentTheme" gives its fallback of 1.
        Assert.True(again.HasKey("ocenio"));
        Assert.Equal(0, again.ReadInt("ocenio", 5));
        Assert.Equal(int.MinValue, again.ReadInt("min"));
        Assert.Equal(int.MaxValue, again.ReadInt("max"));
        Assert.Equal(-7, again.ReadInt("quote\"and\\slash ž"));
        Assert.False(again.HasKey("currentTheme"));
        Assert.Equal(1, again.ReadInt("currentTheme", 1));
        Assert.Empty(_log.Entries);
        AssertNoTemporaryFiles();
    }

    [Fact]
    public void A_missing_file_reads_as_empty_and_nothing_is_written_until_a_value_is()
    {
        var store = Open(_dir.Combine("sub", "dir", "preferences.json"));
        Assert.False(store.HasKey("currentTheme"));
        Save(store);
        // Even the folders are created only for a real write, so opening and flushing an empty
        // store leaves no trace on disk.
        Assert.False(Directory.Exists(_dir.Combine("sub")));
        store.WriteInt("currentTheme", 4);
        Save(store);
        Assert.Equal(new Dictionary<string, int> { ["currentTheme"] = 4 }, ParseFile(store.FilePath));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_flush_without_a_change_leaves_the_file_untouched()
    {
        var store = Open();
        store.WriteInt("a", 1);
        store.WriteInt("b", 2);
        Save(store);
        var before = File.ReadAllBytes(FilePath);
        // A time stamp far in the past exposes a rewrite even if the new bytes are identical,
        // which comparing contents alone would miss.
        var past = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(FilePath, past);

        Save(store);
        store.WriteInt("a", 1); // the value it already holds
        Save(store);
        Assert.Equal(past, File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal(before, File.ReadAllBytes(FilePath));

        // The counterpart to the checks above: a real change does rewrite the file, and "a" is
        // saved along with it although only "b" changed.
        store.WriteInt("b", 3);
        Save(store);
        Assert.NotEqual(past, File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 3 }, ParseFile(FilePath));
    }

    /// <summary>
    /// Broken syntax and valid JSON with the wrong root are treated alike: [1, 2, 3] and 42 parse,
    /// but hold no keys. Two inputs contain a readable "brojPobedaX" of 5 before they break off or
    /// run on past their end, and the test expects 0 for it, so nothing is salvaged from a damaged
    /// document.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"brojPobedaX\": 5, \"brojPobedaO\": 1")]
    [InlineData("{\"brojPobedaX\": 5}{")]
    [InlineData("[1, 2, 3]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("\u0000\u0000\u0000\u0000")]
    public void A_damaged_file_is_moved_aside_reported_and_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = Open();

        Assert.False(store.HasKey("brojPobedaX"));
        Assert.Equal(0, store.ReadInt("brojPobedaX"));
        Assert.False(File.Exists(FilePath));
        // The damaged bytes survive under the new name, and the single error must give that name
        // so a user can find them.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt-1"));
        var error = Assert.Single(Messages(LogLevel.Error));
        Assert.Contains(FilePath + ".corrupt-1", error);

        // The game goes on and saves a fresh file.
        store.WriteInt("currentTheme", 2);
        Save(store);
        Assert.Equal(new Dictionary<string, int> { ["currentTheme"] = 2 }, ParseFile(FilePath));
    }

    [Fact]
    public void Moving_aside_never_replaces_an_earlier_damaged_file()
    {
        // With the numbers 1 and 2 taken, the damaged file has to get 3, the next free one.
        File.WriteAllText(FilePath + ".corrupt-1", "first");
        File.WriteAllText(FilePath + ".corrupt-2", "second");
        File.WriteAllText(FilePath, "third");
        Open();
        Assert.Equal("first", File.ReadAllText(FilePath + ".corrupt-1"));
        Assert.Equal("second", File.ReadAllText(FilePath + ".corrupt-2"));
        Assert.Equal("third", File.ReadAllText(FilePath + ".corrupt-3"));
    }

    [Fact]
    public void Values_that_are_not_32_bit_integers_are_reported_once_and_kept_in_the_file_as_they_were()
    {
        // What counts is the value and not its spelling: 7.0 and 1e3 are whole and in range, so
        // they load as 7 and 1000. The limits are tested one step outside, as 2147483648 is
        // int.MaxValue + 1 and -2147483649 is int.MinValue - 1, while -2147483648 itself is
        // accepted.
        File.WriteAllText(FilePath, """
            {
              "brojPobedaX": 3,
              "text": "7",
              "fraction": 2.5,
              "tooBig": 2147483648,
              "tooSmall": -2147483649,
              "huge": 1e400,
              "flag": true,
              "nothing": null,
              "list": [1],
              "nested": { "a": 1 },
              "wholeWritten": 7.0,
              "exponent": 1e3,
              "lowest": -2147483648
            }
            """);
        var store = Open();

        Assert.Equal(3, store.ReadInt("brojPobedaX"));
        Assert.Equal(7, store.ReadInt("wholeWritten"));
        Assert.Equal(1000, store.ReadInt("exponent"));
        Assert.Equal(int.MinValue, store.ReadInt("lowest"));
        string[] skipped = ["text", "fraction", "tooBig", "tooSmall", "huge", "flag", "nothing", "list", "nested"];
        foreach (var key in skipped)
            Assert.False(store.HasKey(key), key);
        // ToList freezes the warnings as they stand after loading, before the save further down.
        var warnings = Messages(LogLevel.Warning).ToList();
        Assert.Equal(skipped.Length, warnings.Count);
        foreach (var key in skipped)
            Assert.Single(warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"tooBig\"", StringComparison.Ordinal) && w.Contains("range", StringComparison.Ordinal));
        Assert.Empty(Messages(LogLevel.Error));
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".corrupt-1"));

        // A save keeps them exactly as they were, except a key the game writes itself.
        store.WriteInt("flag", 1);
        // "flag" was skipped on loading as a boolean, so writing it must replace the preserved
        // value and not add a second entry under the same name.
        store.WriteInt("brojPobedaX", 4);
        Save(store);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath)))
        {
            // GetRawText gives the spelling in the file, so 1e400 and the spaces inside "nested"
            // are compared character by character. ToDictionary throws on a repeated name, which
            // also rules out a key saved twice.
            var saved = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
            Assert.Equal("4", saved["brojPobedaX"]);
            Assert.Equal("1", saved["flag"]);
            Assert.Equal("\"7\"", saved["text"]);
            Assert.Equal("2.5", saved["fraction"]);
            Assert.Equal("2147483648", saved["tooBig"]);
            Assert.Equal("1e400", saved["huge"]);
            Assert.Equal("null", saved["nothing"]);
            Assert.Equal("[1]", saved["list"]);
            Assert.Equal("{ \"a\": 1 }", saved["nested"]);
        }
        // This store gets a log of its own: it meets the remaining unusable values again, and its
        // warnings would otherwise spoil the count taken from _log below.
        var again = new JsonPreferencesStore(FilePath, new RecordingLog());
        Assert.Equal(1, again.ReadInt("flag"));
        Assert.False(again.HasKey("text"));
        // Reported when read, not at every save.
        Assert.Equal(skipped.Length, Messages(LogLevel.Warning).Count());
    }

    public static TheoryData<string> Blockers => new()
    {
        // The preferences' folder is a file.
        "folder-is-a-file",
        // A folder on the way to it is a file.
        "parent-is-a-file",
        // The preferences file itself is a folder.
        "file-is-a-folder",
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void An_unwritable_place_is_reported_once_and_the_game_goes_on_in_memory(string blocker)
    {
        // In the last case the preferences path is the blocking folder itself; in the other two
        // the path runs through a file called "blocked".
        var path = blocker switch
        {
            "folder-is-a-file" => _dir.Combine("blocked", "preferences.json"),
            "parent-is-a-file" => _dir.Combine("blocked", "deeper", "preferences.json"),
            _ => _dir.Combine("blocked"),
        };
        var blocking = _dir.Combine("blocked");
        if (blocker == "file-is-a-folder")
            Directory.CreateDirectory(blocking);
        else
            File.WriteAllText(blocking, "in the way");

        var store = Open(path);
        for (var i = 0; i < 20; i++)
        {
            store.WriteInt("brojPobedaX", i);
            // Save passes here although nothing reaches the disk: FlushAndWait returning true
            // means the writer has finished, not that it succeeded. InMemoryOnly is what tells the
            // two apart.
            Save(store);
        }
        Assert.Equal(19, store.ReadInt("brojPobedaX"));
        Assert.True(store.InMemoryOnly);
        // Twenty failed saves yield one error, so a place that stays unwritable does not flood the
        // log.
        Assert.Single(Messages(LogLevel.Error));

        // Once the way is clear, the next change saves everything held in memory.
        if (blocker == "file-is-a-folder")
            Directory.Delete(blocking);
        else
            File.Delete(blocking);
        store.WriteInt("currentTheme", 5);
        Save(store);
        Assert.False(store.InMemoryOnly);
        // "brojPobedaX" was last changed while saving failed, yet its 19 arrives with the new key,
        // because a save writes the full set of values and not just the latest change.
        Assert.Equal(new Dictionary<string, int> { ["brojPobedaX"] = 19, ["currentTheme"] = 5 }, ParseFile(path));
        Assert.Single(Messages(LogLevel.Error));
    }

    /// <summary>
    /// Searches subfolders too. A leftover would mean that a finished save did not clean up or
    /// rename its temporary file.
    /// </summary>
    private void AssertNoTemporaryFiles() =>
        Assert.Empty(Directory.EnumerateFiles(_dir.Path, JsonPreferencesStore.TempPrefix + "*", SearchOption.AllDirectories));

    [Fact]
    public void Links_planted_under_names_a_save_could_use_are_never_written_through()
    {
        var victim = _dir.Combine("victim.txt");
        File.WriteAllText(victim, "not yours");
        // The name a temporary file used to have, and names in the temporary files' pattern.
        File.CreateSymbolicLink(FilePath + ".tmp", victim);
        // Plants links whose names run from sixteen zeros up to 13 in hexadecimal, padded to
        // sixteen digits, each leading to the victim file.
        for (var i = 0; i < 20; i++)
            File.CreateSymbolicLink(_dir.Combine(JsonPreferencesStore.TempPrefix + i.ToString("x16") + ".tmp"), victim);

        var store = Open();
        // Saves more often than there are planted names, so a store that simply counted upwards
        // would run into them.
        for (var i = 0; i < 30; i++)
        {
            store.WriteInt("a", i);
            Save(store);
        }

        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 29 }, ParseFile(FilePath));
        // The preferences file must be a file of its own; a link here would mean that a planted
        // link had been moved into its place.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_preferences_file_that_is_a_link_stays_a_link_and_its_target_gets_the_saves()
    {
        var elsewhere = _dir.Combine("synced", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        File.WriteAllText(elsewhere, "{\"a\": 1}");
        // A link to a link, as a dotfiles manager might leave it.
        File.CreateSymbolicLink(_dir.Combine("middle.json"), elsewhere);
        File.CreateSymbolicLink(FilePath, _dir.Combine("middle.json"));

        var store = Open();
        Assert.Equal(1, store.ReadInt("a"));
        store.WriteInt("a", 2);
        Save(store);

        // LinkTarget gives only the next hop, so this shows that the first link still points at
        // the middle one. Replacing the link by a plain file would make it null and cut off the
        // real file.
        Assert.Equal(_dir.Combine("middle.json"), new FileInfo(FilePath).LinkTarget);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2 }, ParseFile(elsewhere));
        Assert.Equal(2, Open().ReadInt("a"));
        // Looks beside the final target, where a save that follows the links could leave its
        // temporary file.
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(elsewhere)!, JsonPreferencesStore.TempPrefix + "*"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_link_in_the_preferences_name_to_a_file_that_is_not_preferences_is_set_aside_and_its_target_kept()
    {
        // The content is not JSON, so the store has to treat the link as damaged, unlike the link
        // to valid preferences in the test above.
        var victim = _dir.Combine("notes.txt");
        File.WriteAllText(victim, "someone's notes");
        File.CreateSymbolicLink(FilePath, victim);

        var store = Open();
        store.WriteInt("a", 1);
        Save(store);

        Assert.Equal("someone's notes", File.ReadAllText(victim));
        // The link itself was moved, still with its target, and the notes stayed where they were.
        // The next save then creates a plain file under the freed name.
        Assert.Equal(victim, new FileInfo(FilePath + ".corrupt-1").LinkTarget);
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, ParseFile(FilePath));
    }

    /// <summary>
    /// Each entry pairs a description with bytes that fail for a different reason. The half
    /// surrogate pair is plain ASCII and fails only when the escape is decoded. The truncated
    /// character loses the second of its two bytes. 5000 brackets go far beyond the default depth
    /// of 64 in System.Text.Json, and the last entry comes to 1,048,585 bytes, nine more than 1
    /// MiB.
    /// </summary>
    public static TheoryData<string, byte[]> UnusableBytes => new()
    {
        { "invalid UTF-8 in a key", [.. "{\"k"u8, 0xFF, .. "\": 1}"u8] },
        { "a key escaped as half a surrogate pair", [.. "{\"\\ud800\": 1, \"brojPobedaX\": 2}"u8] },
        { "invalid UTF-8 in a text value", [.. "{\"a\": \"x"u8, 0xC3, 0x28, .. "\"}"u8] },
        { "a truncated multi-byte character", [.. "{\"a\": 1, \"\u017e"u8[..^1]] },
        { "a byte-order mark of another encoding", [0xFF, 0xFE, .. "{}"u8] },
        { "deeply nested", [.. Enumerable.Repeat((byte)'[', 5000), .. Enumerable.Repeat((byte)']', 5000)] },
        { "larger than a preferences file can be", [.. "{\"a\": \""u8, .. Enumerable.Repeat((byte)'x', 1024 * 1024), .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(UnusableBytes))]
    public void Bytes_that_cannot_be_used_are_moved_aside_with_one_error_and_defaults_are_used(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);

        var store = Open();

        // One input holds a valid "brojPobedaX" beside its bad key, and that too must be dropped
        // with the rest.
        Assert.False(store.HasKey("brojPobedaX"), what);
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".corrupt-1"));
        Assert.Single(Messages(LogLevel.Error));
        store.WriteInt("currentTheme", 3);
        Save(store);
        Assert.Equal(new Dictionary<string, int> { ["currentTheme"] = 3 }, ParseFile(FilePath));
    }

    [Fact]
    public void A_byte_order_mark_is_no_damage()
    {
        // These three bytes are the UTF-8 byte-order mark, which some editors put in front of a
        // file. It must be skipped, not taken for broken JSON.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"brojPobedaX\": 4}"u8]);

        var store = Open();

        Assert.Equal(4, store.ReadInt("brojPobedaX"));
        Assert.Empty(_log.Entries);
        Assert.False(File.Exists(FilePath + ".corrupt-1"));
    }

    [Fact]
    public async Task A_pipe_or_an_endless_device_in_place_of_the_file_is_set_aside_without_waiting()
    {
        var pipe = _dir.Combine("pipe.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe))
            await mkfifo.WaitForExitAsync();
        var zero = _dir.Combine("zero.json");
        // A link to the zero device, which supplies bytes without end, so a read up to the end of
        // the file would not finish.
        File.CreateSymbolicLink(zero, "/dev/zero");

        foreach (var path in new[] { pipe, zero })
        {
            // Opening a pipe nobody writes to used to wait for ever; reading the zero device, until memory ran out.
            var store = await Task.Run(() => Open(path)).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.False(store.InMemoryOnly, path);
            // The zero device case leaves a moved link, so the link's own target is accepted as
            // proof as well as File.Exists.
            Assert.True(File.Exists(path + ".corrupt-1") || new FileInfo(path + ".corrupt-1").LinkTarget is not null, path);
            store.WriteInt("a", 1);
            Save(store);
            Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, ParseFile(path));
        }
        // One error for each of the two paths, both in the shared log.
        Assert.Equal(2, Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void A_flush_returns_before_the_disk_is_touched_and_only_the_newest_waiting_snapshot_is_written()
    {
        var store = Open();
        // Two signals steer the writer: "entered" tells the test that a write has begun, and
        // "held" keeps that write from going on until the test allows it.
        using var held = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        var written = new ConcurrentQueue<int>();
        var writerThreads = new ConcurrentBag<int>();
        store.BeforeWrite = bytes =>
        {
            writerThreads.Add(Environment.CurrentManagedThreadId);
            written.Enqueue(CounterIn(bytes));
            entered.Set();
            // Bounded, so a store that writes on the caller's thread fails the checks below instead of hanging.
            held.Wait(Patience);
        };

        store.WriteInt("counter", 1);
        store.Flush();
        // The first snapshot must be in the writer's hands before more are queued. Otherwise 2
        // could replace it while it still waited, and 1 would never be written.
        Assert.True(entered.Wait(Patience), "the writer never started");
        for (var i = 2; i <= 5; i++)
        {
            store.WriteInt("counter", i);
            store.Flush();
        }
        // The writer is held inside its first write: nothing is on disk, yet every flush has returned.
        Assert.False(File.Exists(FilePath));
        // The writer is still blocked, so a wait of 50 milliseconds must give up with false and
        // leave a warning.
        Assert.False(store.FlushAndWait(TimeSpan.FromMilliseconds(50)));
        Assert.Single(Messages(LogLevel.Warning), m => m.Contains("did not finish", StringComparison.Ordinal));

        held.Set();
        Save(store);
        // Snapshots 2, 3 and 4 were each replaced by a newer one while the writer was busy, so
        // only the one in progress and the last are written.
        Assert.Equal([1, 5], written);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, writerThreads);
        Assert.Equal(5, ParseFile(FilePath)["counter"]);
        Assert.Equal(5, Open().ReadInt("counter"));
        Assert.Empty(Messages(LogLevel.Error));
    }

    [Fact]
    public void A_stream_of_changes_is_written_by_one_writer_at_a_time_in_order_and_ends_with_the_last_value()
    {
        var store = Open();
        // Counts the writers currently in the hook. The highest count seen goes to mostInside, and
        // anything above 1 would mean overlapping writes.
        var inside = 0;
        var mostInside = 0;
        var written = new ConcurrentQueue<int>();
        store.BeforeWrite = bytes =>
        {
            var now = Interlocked.Increment(ref inside);
            InterlockedMax(ref mostInside, now);
            written.Enqueue(CounterIn(bytes));
            // Widen the window in which a second writer would overlap this one.
            Thread.SpinWait(20_000);
            Interlocked.Decrement(ref inside);
        };

        const int Changes = 400;
        for (var i = 1; i <= Changes; i++)
        {
            // Both values change before the flush, so the final file must show them as a matching
            // pair, 400 and -400.
            store.WriteInt("counter", i);
            store.WriteInt("other", -i);
            store.Flush();
            // Now and then the writer has caught up by the next change, as between two games.
            if (i % 97 == 0)
                Save(store);
        }
        Save(store);

        Assert.Equal(1, mostInside);
        var order = written.ToArray();
        // Guards the order check below, which would pass on a single write without comparing
        // anything. The waits at 97, 194, 291 and 388 and the one at the end each force a write to
        // finish, so at least two are certain.
        Assert.True(order.Length >= 2, $"only {order.Length} writes");
        // Strictly increasing values rule out both an older snapshot landing late and the same one
        // being written twice. Gaps are fine, since waiting snapshots may be replaced.
        for (var k = 1; k < order.Length; k++)
            Assert.True(order[k] > order[k - 1], $"snapshot {order[k]} was written after {order[k - 1]}");
        Assert.Equal(Changes, order[^1]);
        Assert.Equal(new Dictionary<string, int> { ["counter"] = Changes, ["other"] = -Changes }, ParseFile(FilePath));
        AssertNoTemporaryFiles();
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_writer_that_fails_unexpectedly_is_reported_once_and_a_later_change_saves_everything()
    {
        var store = Open();
        // Set by the test thread and read by the writer thread, hence the Volatile calls around
        // it.
        var failing = true;
        store.BeforeWrite = _ =>
        {
            if (Volatile.Read(ref failing))
                throw new InvalidOperationException("the disk went away");
        };
        // Every round changes the counter so that each flush has something to write and fails
        // anew. The three failures must still add up to one error.
        for (var i = 1; i <= 3; i++)
        {
            store.WriteInt("counter", i);
            Save(store);
            Assert.True(store.InMemoryOnly);
        }
        Assert.False(File.Exists(FilePath));
        Assert.Contains("the disk went away", Assert.Single(Messages(LogLevel.Error)));

        Volatile.Write(ref failing, false);
        // Only "theme" is new, but the counter of 3 from the failed saves has to reach the file
        // with it.
        store.WriteInt("theme", 7);
        Save(store);
        Assert.False(store.InMemoryOnly);
        Assert.Equal(new Dictionary<string, int> { ["counter"] = 3, ["theme"] = 7 }, ParseFile(FilePath));
        Assert.Single(Messages(LogLevel.Error));
        // Recovery is reported once as well, at information level, so the log shows that the
        // earlier error is over.
        Assert.Single(Messages(LogLevel.Information), m => m.Contains("again", StringComparison.Ordinal));
    }

    /// <summary>
    /// Raises target to value unless it is already as high. CompareExchange stores only if target
    /// still equals the value seen: with 1 seen and 2 offered, a result of 1 means 2 was stored. If
    /// another thread had put 3 there first, the result is 3, and the loop ends because 2 is not
    /// greater.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        var seen = Volatile.Read(ref target);
        while (value > seen)
        {
            var was = Interlocked.CompareExchange(ref target, value, seen);
            if (was == seen)
                return;
            seen = was;
        }
    }
}

using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Preferences kept as one flat JSON object of integers. Writes land in memory at once. <see cref="Flush"/> only
/// takes a snapshot of the values and hands it to one background writer, because forcing a file to the disk
/// can stall for tens of milliseconds and the game calls it on its main thread. The writer puts a snapshot on
/// disk by writing a temporary file beside the real one, forcing it to the disk and renaming it over the old
/// file, so whatever moment the process dies the file on disk is either an old whole file or a newer one
/// (<see cref="WholeFileReplacer"/>, which allocates nothing per save: the game saves after every move).
/// The temporary file has a random name created exclusively, so nothing planted in the folder is ever
/// written through; a preferences file that is a link is written where the link points, so the link stays.
/// Whatever bytes the file holds, loading it never throws: a file that cannot be used is moved aside, and a
/// value that is not a 32-bit integer is reported once and written back exactly as it was found.
/// Snapshots are written strictly in order; one that is overtaken by a newer snapshot before the writer gets to
/// it is never written. Nothing here throws at the game: a file that cannot be read or written is reported and
/// the game plays on from memory.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The kept JSON writer writes into a managed buffer; disposing it would only flush, which every save does.")]
public sealed class JsonPreferencesStore : IPreferencesStore
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    // Guards the values and the hand-over to the writer; never held while the disk is touched.
    private readonly object _lock = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // Values of the file that are not 32-bit integers, as raw JSON, kept until the game writes their key.
    private readonly Dictionary<string, string> _foreign = new(StringComparer.Ordinal);
    private readonly List<string> _keyOrder = [];
    private readonly ILog _log;
    // Used by the writer alone, one save at a time.
    private readonly WholeFileReplacer _file;
    private bool _dirty;
    private bool _lastFlushFailed;

    // The newest snapshot not yet taken by the writer, and the numbers that let a caller wait for a snapshot.
    // Two buffers serve in turn, kept from save to save: the one the writer is putting on disk, and the other.
    private ArrayBufferWriter<byte>? _pending;
    private ArrayBufferWriter<byte>? _inWriter;
    private readonly ArrayBufferWriter<byte> _snapshotA = new(1024);
    private readonly ArrayBufferWriter<byte> _snapshotB = new(1024);
    private Utf8JsonWriter? _json;
    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;
    private long _handedOver;
    private long _finished;
    private bool _writerActive;

    // Set when the file exists but could not be read: overwriting it could destroy statistics we failed to see.
    private readonly bool _readOnly;

    public JsonPreferencesStore(string path, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(path);
        _file = new WholeFileReplacer(FilePath, TempPrefix);
        _log = log;
        _readOnly = !Load();
        RemoveLeftoverTemporaryFiles();
    }

    /// <summary>
    /// A save cut short by a crash leaves its temporary file; nothing ever reads one, so each start clears them.
    /// Deleting a name removes that entry only, a link included, never what a link points at.
    /// </summary>
    private void RemoveLeftoverTemporaryFiles()
    {
        var folder = Path.GetDirectoryName(SafeFiles.FinalTarget(FilePath));
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, TempPrefix + "*.tmp"))
                SafeFiles.TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Clutter only; the next start tries again.
        }
    }

    public string FilePath { get; }

    /// <summary>The start of every temporary file's name; a random part and ".tmp" follow.</summary>
    public const string TempPrefix = ".preferences-";

    /// <summary>Whether the last finished attempt to write the file failed, so the values now live only in memory.</summary>
    public bool InMemoryOnly
    {
        get
        {
            lock (_lock)
                return _readOnly || _lastFlushFailed;
        }
    }

    /// <summary>Runs on the writer's thread just before it writes a snapshot; lets tests hold the writer.</summary>
    internal Action<byte[]>? BeforeWrite { get; set; }

    public int ReadInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void WriteInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // Writing the value a key already holds changes nothing on disk, so it costs no flush.
            if (_values.TryGetValue(key, out var old) && old == value)
                return;
            _values[key] = value;
            // The game's own value replaces one the file held in another form.
            _foreign.Remove(key);
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.ContainsKey(key);
    }

    public void Flush()
    {
        lock (_lock)
        {
            if (!_dirty)
                return;
            // A failed write is not retried every frame: the next change tries again, and the whole map is
            // written then, so nothing written in between is lost from the file once the folder works again.
            _dirty = false;
            if (_readOnly)
                return;
            _pending = Serialize();
            _handedOver++;
            if (_writerActive)
                return;
            _writerActive = true;
        }
        // A pool thread rather than one of our own: no thread sits idle between changes, and none is left
        // behind by a store nobody uses any more.
        _writer ??= new Writer(this);
        ThreadPool.UnsafeQueueUserWorkItem(_writer, preferLocal: false);
    }

    public bool FlushAndWait(TimeSpan timeout)
    {
        Flush();
        var deadline = Environment.TickCount64 + (long)Math.Clamp(timeout.TotalMilliseconds, 0, int.MaxValue);
        bool done;
        lock (_lock)
        {
            var target = _handedOver;
            while (_finished < target)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                    break;
                Monitor.Wait(_lock, TimeSpan.FromMilliseconds(left));
            }
            done = _finished >= target;
        }
        if (!done)
            _log.Warning($"Preferences: the save to {FilePath} did not finish within {timeout.TotalSeconds:0.###} s; going on without waiting for it.");
        return done;
    }

    /// <summary>The writer's work item, made once: handing a save over costs nothing.</summary>
    private sealed class Writer(JsonPreferencesStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.WriteSnapshots();
    }

    private Writer? _writer;

    /// <summary>The writer: takes the newest snapshot until none is left. Only one runs at a time.</summary>
    private void WriteSnapshots()
    {
        while (true)
        {
            ArrayBufferWriter<byte> snapshot;
            long number;
            lock (_lock)
            {
                _inWriter = null;
                if (_pending is null)
                {
                    _writerActive = false;
                    return;
                }
                snapshot = _pending;
                _inWriter = snapshot;
                number = _handedOver;
                _pending = null;
            }

            Exception? failure = null;
            try
            {
                BeforeWrite?.Invoke(snapshot.WrittenSpan.ToArray());
                WriteFile(snapshot.WrittenSpan);
            }
            catch (Exception e)
            {
                // Anything escaping here would end the process from a pool thread, taking the values in memory
                // with it; whatever went wrong, the game is better off playing on and trying at the next change.
                failure = e;
            }

            bool report;
            lock (_lock)
            {
                report = (failure is not null) != _lastFlushFailed;
                _lastFlushFailed = failure is not null;
            }
            // Reported outside the lock (the log writes to a file too), but before the waiters are released, so
            // whoever waited for this save finds its outcome in the log.
            if (report && failure is not null)
                _log.Error($"Could not save preferences to {FilePath}: {failure.Message} They are kept in memory for this session.");
            else if (report)
                _log.Info($"Preferences saved to {FilePath} again.");
            lock (_lock)
            {
                // Every snapshot handed over before this one was overtaken by it, so those are done too.
                _finished = number;
                Monitor.PulseAll(_lock);
            }
        }
    }

    /// <summary>The values as the file holds them, in the buffer the writer is not using (called under the lock).</summary>
    private ArrayBufferWriter<byte> Serialize()
    {
        _keyOrder.Clear();
        foreach (var k in _values.Keys)
            _keyOrder.Add(k);
        foreach (var k in _foreign.Keys)
        {
            if (!_values.ContainsKey(k))
                _keyOrder.Add(k);
        }
        _keyOrder.Sort(OrdinalOrder);
        var buffer = ReferenceEquals(_inWriter, _snapshotA) ? _snapshotB : _snapshotA;
        buffer.ResetWrittenCount();
        if (_json is null)
            _json = new Utf8JsonWriter(buffer, WriterOptions);
        else
            _json.Reset(buffer);
        var writer = _json;
        writer.WriteStartObject();
        foreach (var k in _keyOrder)
        {
            if (_values.TryGetValue(k, out var v))
            {
                writer.WriteNumber(k, v);
                continue;
            }
            writer.WritePropertyName(k);
            writer.WriteRawValue(_foreign[k], skipInputValidation: true);
        }
        writer.WriteEndObject();
        writer.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
        return buffer;
    }

    private void WriteFile(ReadOnlySpan<byte> bytes) => _file.Replace(bytes);

    /// <summary>Reads the file into memory; false when it exists but could not be read, so it must not be replaced.</summary>
    private bool Load()
    {
        byte[] bytes;
        string? problem;
        try
        {
            problem = SafeFiles.ReadSmallFile(FilePath, out bytes) switch
            {
                SafeFiles.ReadOutcome.Missing => "",
                SafeFiles.ReadOutcome.NotRegular => "it is not a regular file",
                SafeFiles.ReadOutcome.TooBig => $"it is larger than {SafeFiles.MaxReadBytes / 1024} KiB",
                _ => null,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"Could not read preferences from {FilePath}: {e.Message} Starting from defaults; the file is left as it is and nothing is saved this session.");
            return false;
        }
        if (problem == "")
            return true;
        problem ??= Parse(bytes);
        if (problem is null)
            return true;

        _values.Clear();
        _foreign.Clear();
        var aside = MoveAside();
        if (aside is null)
        {
            _log.Error($"The preferences file {FilePath} is damaged ({problem}) and could not be moved aside. Starting from defaults; nothing is saved this session.");
            return false;
        }
        _log.Error($"The preferences file {FilePath} is damaged ({problem}). It was moved to {aside}; starting from defaults.");
        return true;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads the values of a whole file; the reason it cannot be used, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        var text = bytes.AsSpan();
        // Editors that save "UTF-8 with signature" put a byte-order mark first; it is no damage.
        if (text.StartsWith("\uFEFF"u8))
            text = text[3..];
        try
        {
            // Keys and texts must be text: the parser reads invalid UTF-8 without complaint and only fails
            // once a name is decoded, so check the whole file first.
            StrictUtf8.GetCharCount(text);
        }
        catch (DecoderFallbackException)
        {
            return "it is not valid UTF-8 text";
        }
        try
        {
            using var doc = JsonDocument.Parse(text.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
            ReadValues(doc.RootElement);
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        catch (InvalidOperationException e)
        {
            // A name escaped as half of a surrogate pair ("\ud800") cannot become a string.
            _values.Clear();
            _foreign.Clear();
            return e.Message;
        }
    }

    private void ReadValues(JsonElement root)
    {
        foreach (var property in root.EnumerateObject())
        {
            var name = property.Name;
            var value = property.Value;
            if (value.ValueKind == JsonValueKind.Number && AsInt(value, out var n))
            {
                _values[name] = n;
                _foreign.Remove(name);
                continue;
            }
            var why = value.ValueKind != JsonValueKind.Number ? $"a {value.ValueKind.ToString().ToLowerInvariant()}, not a number"
                : IsWhole(value) ? "outside the 32-bit integer range"
                : "not a whole number";
            var raw = value.GetRawText();
            _values.Remove(name);
            _foreign[name] = raw;
            _log.Warning($"Preferences: ignoring \"{Shorten(name)}\" = {Shorten(raw)}: {why}. It stays in the file as it is.");
        }
    }

    // "7.0" or "7e0" written by hand still means 7.
    private static bool AsInt(JsonElement number, out int value)
    {
        if (number.TryGetInt32(out value))
            return true;
        if (number.TryGetDecimal(out var d) && decimal.Truncate(d) == d && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        return false;
    }

    private static bool IsWhole(JsonElement number)
    {
        if (number.TryGetDecimal(out var d))
            return decimal.Truncate(d) == d;
        // Past a decimal's range a double holds no fraction any more.
        return !number.TryGetDouble(out var x) || Math.Floor(x) == x;
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    /// <summary>Renames the damaged file to the first free "name.corrupt-N", never replacing an earlier one.</summary>
    private string? MoveAside()
    {
        for (var n = 1; n < 10_000; n++)
        {
            var target = $"{FilePath}.corrupt-{n}";
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Another process took this number between the test and the move; try the next.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return null;
            }
        }
        return null;
    }
}

using System.Buffers;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Documents as files in one folder, beside the preferences. A save writes a fresh temporary file, forces it to
/// the disk and renames it over the old one, so the file is always an old whole document or a new whole one; the
/// writing runs on a pool thread, one save at a time, and a save overtaken by a newer one of the same name before
/// it started is never written. A save allocates nothing (<see cref="WholeFileReplacer"/>): the game saves after
/// every game. Reading never follows a pipe or a device and refuses a file past the size any of ours reaches.
/// Nothing here throws at the game: a failed save is reported and the document lives on in memory.
/// </summary>
public sealed class FileDocumentStore : IDocumentStore
{
    /// <summary>The start of every temporary file's name; a random part and ".tmp" follow.</summary>
    public const string TempPrefix = ".document-";

    private readonly object _lock = new();
    private readonly Dictionary<string, Action<IBufferWriter<byte>>> _pending = new(StringComparer.Ordinal);

    // The writer's own, kept from save to save so that saving a document allocates nothing: one buffer for the
    // bytes, one replacer for each document's file.
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Dictionary<string, WholeFileReplacer> _files = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private long _handedOver;
    private long _finished;
    private bool _writerActive;

    public FileDocumentStore(string folder, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.GetFullPath(folder);
        _log = log;
        RemoveLeftovers();
    }

    public string Folder { get; }

    public string Describe(string name) => PathOf(name);

    private string PathOf(string name)
    {
        CheckName(name);
        return Path.Join(Folder, name);
    }

    private static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Names are the game's own constants; a separator would be a fault of ours, not a way out of the folder.
        if (name.Length == 0 || name.AsSpan().IndexOfAny('/', '\\') >= 0 || name is "." or "..")
            throw new ArgumentException($"not a document name: '{name}'", nameof(name));
    }

    public bool TryRead(string name, out byte[] bytes, out string? problem)
    {
        var path = PathOf(name);
        try
        {
            switch (SafeFiles.ReadSmallFile(path, out bytes))
            {
                case SafeFiles.ReadOutcome.Read:
                    problem = null;
                    return true;
                case SafeFiles.ReadOutcome.Missing:
                    problem = null;
                    return false;
                case SafeFiles.ReadOutcome.NotRegular:
                    problem = "it is not a regular file";
                    return false;
                default:
                    problem = $"it is larger than {SafeFiles.MaxReadBytes / 1024} KiB";
                    return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            bytes = [];
            problem = e.Message;
            return false;
        }
    }

    public void Save(string name, Action<IBufferWriter<byte>> contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        CheckName(name);
        lock (_lock)
        {
            // One not yet written is overtaken: it never will be, and it counts as done.
            if (_pending.ContainsKey(name))
                _finished++;
            _pending[name] = contents;
            _handedOver++;
            if (_writerActive)
                return;
            _writerActive = true;
        }
        _writer ??= new Writer(this);
        ThreadPool.UnsafeQueueUserWorkItem(_writer, preferLocal: false);
    }

    /// <summary>The writer's work item, made once: handing a save over costs nothing.</summary>
    private sealed class Writer(FileDocumentStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.WritePending();
    }

    private Writer? _writer;


    private void WritePending()
    {
        while (true)
        {
            var name = "";
            Action<IBufferWriter<byte>>? contents = null;
            lock (_lock)
            {
                if (_pending.Count == 0)
                {
                    _writerActive = false;
                    Monitor.PulseAll(_lock);
                    return;
                }
                // The dictionary's own enumerator, not LINQ's First: a save allocates nothing.
                foreach (var (n, c) in _pending)
                {
                    (name, contents) = (n, c);
                    break;
                }
                _pending.Remove(name);
            }
            try
            {
                _buffer.ResetWrittenCount();
                contents!(_buffer);
                FileOf(name).Replace(_buffer.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _log.Error($"Could not save {PathOf(name)}: {e.Message} It is kept in memory for this session.");
            }
            lock (_lock)
            {
                _finished++;
                Monitor.PulseAll(_lock);
            }
        }
    }

    private WholeFileReplacer FileOf(string name)
    {
        if (!_files.TryGetValue(name, out var file))
            _files[name] = file = new WholeFileReplacer(PathOf(name), TempPrefix);
        return file;
    }

    public bool FlushAndWait(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)Math.Clamp(timeout.TotalMilliseconds, 0, int.MaxValue);
        lock (_lock)
        {
            var target = _handedOver;
            // A save overtaken by a newer one of its name is never written, so the count can fall short of the
            // number handed over; an idle writer with nothing pending has written all there is.
            while (_finished < target && (_writerActive || _pending.Count > 0))
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    _log.Warning($"Documents: the saves in {Folder} did not finish within {timeout.TotalSeconds:0.###} s; going on without waiting for them.");
                    return false;
                }
                Monitor.Wait(_lock, TimeSpan.FromMilliseconds(left));
            }
        }
        return true;
    }

    /// <summary>Renames the document to the first free "name.corrupt-N", never replacing an earlier one.</summary>
    public string? SetAside(string name)
    {
        var path = PathOf(name);
        for (var n = 1; n < 10_000; n++)
        {
            var target = $"{path}.corrupt-{n}";
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken between the test and the move; try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>A save cut short by a crash leaves its temporary file; nothing reads one, so each start clears them.</summary>
    private void RemoveLeftovers()
    {
        if (!Directory.Exists(Folder))
            return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(Folder, TempPrefix + "*.tmp"))
                SafeFiles.TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Clutter only; the next start tries again.
        }
    }
}

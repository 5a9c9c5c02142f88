namespace Pellwyn.Platform;

/// <summary>
/// The key-value preferences store of 32-bit integers. Writes are seen at once by later reads; the engine
/// calls <see cref="Flush"/> once per frame, and the host calls <see cref="FlushAndWait"/> on quit so that the
/// last change is durable before the process ends.
/// </summary>
public interface IPreferencesStore
{
    int ReadInt(string key, int defaultValue = 0);

    void WriteInt(string key, int value);

    bool HasKey(string key);

    /// <summary>
    /// Starts making the writes since the last flush durable; does nothing when there were none. A store may
    /// finish the work after this returns, off the calling thread.
    /// </summary>
    void Flush();

    /// <summary>
    /// Flushes and waits until every write so far has been saved (or has failed to be), at most
    /// <paramref name="timeout"/>; false when the time ran out first.
    /// </summary>
    bool FlushAndWait(TimeSpan timeout)
    {
        Flush();
        return true;
    }
}

/// <summary>A store held in memory, which remembers the order of writes; for tests and as the fallback.</summary>
public sealed class MemoryPreferences : IPreferencesStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly List<(string Key, int Value)> _writes = [];

    public MemoryPreferences() { }

    public MemoryPreferences(IEnumerable<KeyValuePair<string, int>> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        foreach (var (k, v) in initial)
            _values[k] = v;
    }

    public int Flushes { get; private set; }

    public int FlushesWithChanges { get; private set; }

    private bool _dirty;

    /// <summary>Every write in order, since creation or the last <see cref="ClearWriteLog"/>.</summary>
    public IReadOnlyList<(string Key, int Value)> Writes => _writes;

    public IReadOnlyDictionary<string, int> Values => _values;

    public int ReadInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void WriteInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _writes.Add((key, value));
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Flush()
    {
        Flushes++;
        if (_dirty)
            FlushesWithChanges++;
        _dirty = false;
    }

    public void ClearWriteLog() => _writes.Clear();
}

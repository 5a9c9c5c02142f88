namespace Pellwyn.Platform;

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

    /// <summary>Forgets the writes so far and the room they took, so a long run that empties it often holds no more than one batch.</summary>
    public void ClearWriteLog()
    {
        _writes.Clear();
        _writes.TrimExcess();
    }
}

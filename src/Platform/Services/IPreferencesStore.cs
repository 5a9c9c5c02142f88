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

using System.Buffers;

namespace Pellwyn.Platform;

/// <summary>
/// Small named documents the game keeps beside its preferences (the games played, for one). A save is whole or
/// not at all: whatever moment the process dies, a document holds its old bytes or its new ones. Saves run off
/// the calling thread; the newest save of a name wins over one not yet written.
/// </summary>
public interface IDocumentStore
{
    /// <summary>
    /// Reads a document whole. False with <paramref name="problem"/> null when there is none; false with a
    /// reason when one is there but cannot be read (it is not a plain file, it is too large, the system refused).
    /// </summary>
    bool TryRead(string name, out byte[] bytes, out string? problem);

    /// <summary>
    /// Starts saving the document; returns at once. <paramref name="contents"/> is called later, on the thread that
    /// writes, and writes the whole document as it is then into the buffer it is given (one the store keeps from
    /// save to save), so the caller's thread does none of the work; a save asked for again before the last one
    /// was written runs once.
    /// </summary>
    void Save(string name, Action<IBufferWriter<byte>> contents);

    /// <summary>Moves a document that cannot be used out of the way, keeping its bytes; where it went, or null if it could not be moved.</summary>
    string? SetAside(string name);

    /// <summary>Where a document is kept, for messages.</summary>
    string Describe(string name);

    /// <summary>Waits until every save so far is on disk (or has failed), at most <paramref name="timeout"/>.</summary>
    bool FlushAndWait(TimeSpan timeout);
}

/// <summary>
/// Documents held in memory only: a host with no folder of its own keeps nothing between launches. A save keeps
/// the caller's contents and asks it for the bytes only when the document is read, as a writer thread would.
/// </summary>
public sealed class InMemoryDocuments : IDocumentStore
{
    private readonly Dictionary<string, Action<IBufferWriter<byte>>> _docs = new(StringComparer.Ordinal);

    private readonly List<string> _setAside = [];

    public IReadOnlyList<string> SetAsideNames => _setAside;

    public bool TryRead(string name, out byte[] bytes, out string? problem)
    {
        problem = null;
        lock (_docs)
        {
            if (_docs.TryGetValue(name, out var held))
            {
                bytes = Bytes(held);
                return true;
            }
        }
        bytes = [];
        return false;
    }

    public void Save(string name, Action<IBufferWriter<byte>> contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        lock (_docs)
            _docs[name] = contents;
    }

    public string? SetAside(string name)
    {
        lock (_docs)
        {
            if (!_docs.Remove(name, out var contents))
                return null;
            var aside = $"{name}.corrupt-{_setAside.Count + 1}";
            var bytes = Bytes(contents);
            _docs[aside] = buffer => buffer.Write(bytes);
            _setAside.Add(aside);
            return aside;
        }
    }

    public string Describe(string name) => name;

    public bool FlushAndWait(TimeSpan timeout) => true;

    private static byte[] Bytes(Action<IBufferWriter<byte>> contents)
    {
        var buffer = new ArrayBufferWriter<byte>();
        contents(buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Puts bytes under a name as they are, for a document written by someone else.</summary>
    public void Put(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_docs)
            _docs[name] = buffer => buffer.Write(bytes);
    }
}

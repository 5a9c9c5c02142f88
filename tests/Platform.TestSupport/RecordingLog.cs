using System.Globalization;

namespace Pellwyn.Platform;

/// <summary>Keeps every line, for tests and for hosts that show the log.</summary>
public sealed class RecordingLog : ILog
{
    private readonly object _lock = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public ILog? Next { get; init; }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_lock)
                return _lines.ToArray();
        }
    }

    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (_lock)
                return _lines.Select(l => l.Message).ToArray();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
            _lines.Add((level, message));
        Next?.Write(level, message);
    }

    public bool Contains(string message) => Messages.Contains(message);

    public int Count(string message) => Messages.Count(m => m == message);

    public void Clear()
    {
        lock (_lock)
        {
            // The room goes too: a long run that empties the log often must not keep its largest batch's size.
            _lines.Clear();
            _lines.TrimExcess();
        }
    }
}

using System.Globalization;
using System.Text;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Writes every message to standard error as "[level] message" and appends the same lines to the log file,
/// where each line also starts with the moment it was written, in UTC ("2026-12-30T10:00:00.123Z [info] …").
/// A message of several lines becomes several log lines, each starting with the level tag, so a reader (or a
/// test) that goes line by line never mistakes a continuation for a line of its own; characters that are not
/// printable (a decoder's message may carry NUL bytes) are written as "\xNN". The file is never opened through
/// a symbolic link, is rolled over to "name.1" when it grows past <see cref="RollSize"/>, and after a failed
/// write it is opened again at the next line. Safe from any thread.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    /// <summary>A log file that would grow past this is moved to "name.1", replacing the older one there.</summary>
    public const long RollSize = 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _lock = new();
    private readonly TextWriter _console;
    private readonly Func<DateTime> _utcNow;
    // The line being written, its file form and that form's bytes, kept from line to line.
    private char[] _line = new char[256];
    private char[] _stamped = new char[320];
    private byte[] _bytes = new byte[512];
    private FileStream? _file;
    private long _fileLength;
    // A write failed; the file is tried again at each line and the warning is not repeated meanwhile.
    private bool _failing;
    // The file reached its limit and could not be rolled over: it takes no more lines in this run.
    private bool _full;

    /// <param name="logFilePath">The log file; null logs to standard error only.</param>
    /// <param name="console">Where the console copy goes; standard error when null.</param>
    /// <param name="utcNow">The clock of the file's timestamps; the system's when null.</param>
    public DesktopLog(string? logFilePath, TextWriter? console = null, Func<DateTime>? utcNow = null)
    {
        _console = console ?? Console.Error;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        LogFilePath = logFilePath is null ? null : Path.GetFullPath(logFilePath);
        if (LogFilePath is not null)
        {
            lock (_lock)
                _file = OpenFile(LogFilePath, RollSize, report: true);
        }
    }

    public string? LogFilePath { get; }

    /// <summary>Runs just before each write to the file; lets tests make the disk fail.</summary>
    internal Action? BeforeFileWrite { get; set; }

    /// <summary>Whether lines also reach the log file.</summary>
    public bool WritesToFile
    {
        get
        {
            lock (_lock)
                return _file is not null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            // Built in buffers kept from line to line: the game logs as it plays, and a line costs no garbage.
            var length = FormatInto(level, message ?? "");
            WriteConsoleOnly(_line, length);
            if (LogFilePath is null)
                return;
            if (_file is null)
            {
                // A file that failed is opened again at each line until it takes one: a full disk frees up.
                if (!_failing || _full)
                    return;
                _file = OpenFile(LogFilePath, RollSize, report: false);
                if (_file is null)
                    return;
            }
            AppendToFile(Stamped(_line, length));
        }
    }

    private void AppendToFile(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (_fileLength > 0 && _fileLength + bytes.Length > RollSize)
            {
                CloseFile();
                if (Roll(LogFilePath!) is { } problem)
                {
                    StopAtLimit(problem);
                    return;
                }
                _file = OpenFile(LogFilePath!, RollSize, report: !_failing);
                if (_file is null)
                {
                    _failing = true;
                    return;
                }
            }
            BeforeFileWrite?.Invoke();
            _file!.Write(bytes);
            _file.Flush();
            _fileLength += bytes.Length;
            if (_failing)
            {
                _failing = false;
                var back = FormatLines(LogLevel.Information, $"The log file {LogFilePath} takes lines again; lines in between went to standard error only.");
                var stamped = Stamped(back.ToCharArray(), back.Length);
                _file.Write(stamped);
                _file.Flush();
                _fileLength += stamped.Length;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            CloseFile();
            if (!_failing)
                WriteConsoleOnly(FormatLines(LogLevel.Warning, $"Could not write to the log file {LogFilePath}: {e.Message} Logging to standard error only until it works again."));
            _failing = true;
        }
    }

    /// <summary>
    /// The file's form of some lines, in UTF-8: each starts with the moment, in UTC to the millisecond. Valid
    /// until the next call: it is the kept byte buffer.
    /// </summary>
    private ReadOnlySpan<byte> Stamped(char[] text, int length)
    {
        Span<char> stamp = stackalloc char[32];
        if (!_utcNow().ToUniversalTime().TryFormat(stamp, out var stampLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture))
            stampLength = 0;
        var lines = 0;
        for (var i = 0; i < length; i++)
        {
            if (text[i] == '\n')
                lines++;
        }
        var chars = EnsureSize(ref _stamped, length + lines * stampLength);
        var at = 0;
        var start = 0;
        while (start < length)
        {
            var end = Array.IndexOf(text, '\n', start, length - start);
            stamp[..stampLength].CopyTo(chars.AsSpan(at));
            at += stampLength;
            text.AsSpan(start, end + 1 - start).CopyTo(chars.AsSpan(at));
            at += end + 1 - start;
            start = end + 1;
        }
        var bytes = EnsureSize(ref _bytes, Utf8NoBom.GetMaxByteCount(at));
        var n = Utf8NoBom.GetBytes(chars, 0, at, bytes, 0);
        return bytes.AsSpan(0, n);
    }

    /// <summary>
    /// Puts the console form of a message (<see cref="FormatLines"/>) into the kept line buffer and returns its
    /// length. A message of one line of printable characters, what the game logs as it plays, is copied as it is;
    /// anything else goes the long way.
    /// </summary>
    private int FormatInto(LogLevel level, string message)
    {
        var tag = LevelTag(level);
        if (!IsPlainLine(message))
        {
            var text = FormatLines(level, message);
            text.CopyTo(0, EnsureSize(ref _line, text.Length), 0, text.Length);
            return text.Length;
        }
        var line = EnsureSize(ref _line, tag.Length + message.Length + 1);
        tag.CopyTo(0, line, 0, tag.Length);
        message.CopyTo(0, line, tag.Length, message.Length);
        line[tag.Length + message.Length] = '\n';
        return tag.Length + message.Length + 1;
    }

    /// <summary>Whether the long way would write the message as it is: no line break of any kind, nothing unprintable.</summary>
    private static bool IsPlainLine(string message)
    {
        foreach (var c in message)
        {
            if (c == '\t')
                continue;
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029')
                return false;
        }
        return true;
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };

    private static char[] EnsureSize(ref char[] buffer, int size)
    {
        if (buffer.Length < size)
            buffer = new char[Math.Max(size, buffer.Length * 2)];
        return buffer;
    }

    private static byte[] EnsureSize(ref byte[] buffer, int size)
    {
        if (buffer.Length < size)
            buffer = new byte[Math.Max(size, buffer.Length * 2)];
        return buffer;
    }

    /// <summary>
    /// The log lines of one message: each line of the message after the level tag, ending with a newline.
    /// One trailing line break of the message is dropped, since every log line ends with one anyway.
    /// </summary>
    public static string FormatLines(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var tag = LevelTag(level);
        var body = message.ReplaceLineEndings("\n");
        if (body.EndsWith('\n'))
            body = body[..^1];
        var sb = new StringBuilder(body.Length + tag.Length + 1);
        sb.Append(tag);
        foreach (var c in body)
        {
            if (c == '\n')
                sb.Append('\n').Append(tag);
            else if (c == '\t' || !char.IsControl(c))
                sb.Append(c);
            else
                sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.Append('\n').ToString();
    }

    public void Dispose()
    {
        lock (_lock)
            CloseFile();
    }

    private FileStream? OpenFile(string path, long rollSize, bool report)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (new FileInfo(path) is { Exists: true } info && info.LinkTarget is null && info.Length > rollSize && Roll(path) is { } problem)
            {
                StopAtLimit(problem);
                return null;
            }
            var stream = SafeFiles.OpenForAppend(path, out var refusal);
            if (stream is null)
            {
                // Someone may have put it there to have our lines land in a file of theirs.
                WriteConsoleOnly(FormatLines(LogLevel.Warning, $"Not writing the log file {path}: {refusal}. Logging to standard error only."));
                return null;
            }
            _fileLength = stream.Length;
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (report)
                WriteConsoleOnly(FormatLines(LogLevel.Warning, $"Could not open the log file {path}: {e.Message} Logging to standard error only."));
            return null;
        }
    }

    /// <summary>Moves the file to "name.1"; what went wrong when it cannot be moved there.</summary>
    private static string? Roll(string path)
    {
        try
        {
            // A rename replaces whatever is under the old file's name, a link too, without following it.
            File.Move(path, path + ".1", overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// A file at its limit that cannot be rolled over (a folder holds the old file's name, say) is left as it is:
    /// appending would grow it without end, and emptying it would lose the last run's lines. Said once.
    /// </summary>
    private void StopAtLimit(string problem)
    {
        _full = true;
        _failing = false;
        WriteConsoleOnly(FormatLines(LogLevel.Warning,
            $"The log file {LogFilePath} is full and cannot be rolled over to {LogFilePath}.1 ({problem}); logging to standard error only."));
    }

    private void WriteConsoleOnly(string text) => WriteConsoleOnly(text.ToCharArray(), text.Length);

    private void WriteConsoleOnly(char[] text, int length)
    {
        try
        {
            _console.Write(text, 0, length);
            _console.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed standard error (the terminal went away) must not take the game down.
        }
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        _file = null;
    }
}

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
    private readonly StringBuilder _fileText = new();
    private FileStream? _file;
    private long _fileLength;
    // A write failed; the file is tried again at each line and the warning is not repeated meanwhile.
    private bool _failing;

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
        var text = FormatLines(level, message ?? "");
        lock (_lock)
        {
            WriteConsoleOnly(text);
            if (LogFilePath is null)
                return;
            if (_file is null)
            {
                // A file that failed is opened again at each line until it takes one: a full disk frees up.
                if (!_failing)
                    return;
                _file = OpenFile(LogFilePath, RollSize, report: false);
                if (_file is null)
                    return;
            }
            AppendToFile(text);
        }
    }

    private void AppendToFile(string text)
    {
        var bytes = Stamped(text);
        try
        {
            if (_fileLength > 0 && _fileLength + bytes.Length > RollSize)
            {
                CloseFile();
                Roll(LogFilePath!);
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
                var back = Stamped(FormatLines(LogLevel.Information, $"The log file {LogFilePath} takes lines again; lines in between went to standard error only."));
                _file.Write(back);
                _file.Flush();
                _fileLength += back.Length;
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

    /// <summary>The file's form of some lines: each starts with the moment, in UTC to the millisecond.</summary>
    private byte[] Stamped(string text)
    {
        _fileText.Clear();
        var stamp = _utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture);
        var start = 0;
        while (start < text.Length)
        {
            var end = text.IndexOf('\n', start);
            _fileText.Append(stamp).Append(text, start, end + 1 - start);
            start = end + 1;
        }
        return Utf8NoBom.GetBytes(_fileText.ToString());
    }

    /// <summary>
    /// The log lines of one message: each line of the message after the level tag, ending with a newline.
    /// One trailing line break of the message is dropped, since every log line ends with one anyway.
    /// </summary>
    public static string FormatLines(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var tag = "[" + LogExtensions.LevelName(level) + "] ";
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
            if (new FileInfo(path) is { Exists: true } info && info.LinkTarget is null && info.Length > rollSize)
                Roll(path);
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

    private static void Roll(string path)
    {
        try
        {
            // A rename replaces whatever is under the old file's name, a link too, without following it.
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Appending to the big file beats losing this session's lines.
        }
    }

    private void WriteConsoleOnly(string text)
    {
        try
        {
            _console.Write(text);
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

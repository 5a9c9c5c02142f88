using System.Text;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Writes every message to standard error as "[level] message" and appends the same lines to the log file.
/// A message of several lines becomes several log lines, each starting with the level tag, so a reader (or a
/// test) that goes line by line never mistakes a continuation for a line of its own. Safe from any thread.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    /// <summary>A log file bigger than this at start is moved to "name.1", replacing the older one there.</summary>
    public const long RollSize = 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _lock = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

    /// <param name="logFilePath">The log file; null logs to standard error only.</param>
    /// <param name="console">Where the console copy goes; standard error when null.</param>
    public DesktopLog(string? logFilePath, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        LogFilePath = logFilePath is null ? null : Path.GetFullPath(logFilePath);
        if (LogFilePath is not null)
            _file = OpenFile(LogFilePath);
    }

    public string? LogFilePath { get; }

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
            try
            {
                _console.Write(text);
                _console.Flush();
            }
            catch (IOException)
            {
                // A closed standard error (the terminal went away) must not take the game down.
            }
            catch (ObjectDisposedException)
            {
            }

            if (_file is null)
                return;
            try
            {
                _file.Write(text);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                CloseFile();
                WriteConsoleOnly(FormatLines(LogLevel.Warning, $"Could not write to the log file {LogFilePath}: {e.Message} Logging to standard error only."));
            }
        }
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
        var start = 0;
        while (true)
        {
            var end = body.IndexOf('\n', start);
            sb.Append(tag);
            if (end < 0)
            {
                sb.Append(body, start, body.Length - start).Append('\n');
                return sb.ToString();
            }
            sb.Append(body, start, end - start).Append('\n');
            start = end + 1;
        }
    }

    public void Dispose()
    {
        lock (_lock)
            CloseFile();
    }

    private StreamWriter? OpenFile(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            Roll(path);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream, Utf8NoBom) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            WriteConsoleOnly(FormatLines(LogLevel.Warning, $"Could not open the log file {path}: {e.Message} Logging to standard error only."));
            return null;
        }
    }

    private static void Roll(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RollSize)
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

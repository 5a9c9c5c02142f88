/*
 * Gives the log's single Write method shorthands for three levels, so an implementation has only
 * that one method to supply. The formatted variants build their line with Format before it reaches
 * Write, and a null log is refused before any formatting is done.
 */
using System.Globalization;

namespace Pellwyn.Platform;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>The log: one line per message, as the caller formatted it.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => Checked(log).Write(LogLevel.Information, message);

    /// <summary>
    /// A call with a lone string binds to the overload above, so braces in it are written as they
    /// stand.
    /// </summary>
    public static void Info(this ILog log, string format, params object?[] args) =>
        Checked(log).Write(LogLevel.Information, Format(format, args));

    public static void Warning(this ILog log, string message) => Checked(log).Write(LogLevel.Warning, message);

    public static void Warning(this ILog log, string format, params object?[] args) =>
        Checked(log).Write(LogLevel.Warning, Format(format, args));

    public static void Error(this ILog log, string message) => Checked(log).Write(LogLevel.Error, message);

    public static void Error(this ILog log, string format, params object?[] args) =>
        Checked(log).Write(LogLevel.Error, Format(format, args));

    /// <summary>Fills "{0}"-style placeholders with invariant formatting, so logs read the same everywhere.</summary>
    public static string Format(string format, params object?[] args) =>
        args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// An extension method can be called on null, so the check is made here, naming the argument.
    /// </summary>
    private static ILog Checked(ILog log) => log ?? throw new ArgumentNullException(nameof(log));

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}

/*
 * Turns the argument list into a LaunchOptions record or a one-line error, never both. Parse walks
 * the arguments from left to right, handles the plain switches itself and passes options with a
 * value to WithValue, which checks the value and uses TryParseSize for sizes. Each option replaces
 * the record with a changed copy, so the last of several repeated options wins, and the first
 * mistake ends the parse. Defaults sit in the record's initialisers.
 */
using System.Globalization;

namespace Pellwyn.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Where preferences and the log go instead of the user's folders.</summary>
    public string? ConfigDir { get; init; }

    /// <summary>The seed of the random source; a fresh one when absent.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Holds a usable size even when --size is absent, so only SizeGiven tells a default from the
    /// same size typed by the user.
    /// </summary>
    public int Width { get; init; } = CommandLine.DefaultWidth;

    public int Height { get; init; } = CommandLine.DefaultHeight;

    /// <summary>Whether --size set the size, which then wins over the one the last launch kept.</summary>
    public bool SizeGiven { get; init; }

    public bool DumpScene { get; init; }

    /// <summary>Every animation shows its end at once, whatever the player's stored choice.</summary>
    public bool ReducedMotion { get; init; }

    /// <summary>The scene to open; the game's first scene when absent.</summary>
    public string? Scene { get; init; }
}

/// <summary>Reads the command line. Pure: no output, no exit, so every case can be checked in a test.</summary>
public static class CommandLine
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>
    /// Both limits are inclusive and apply to each side on its own; the error text for --size
    /// quotes them.
    /// </summary>
    public const int MinSide = 100;
    public const int MaxSide = 16384;

    /// <summary>Exit code for a command line that cannot be understood.</summary>
    public const int UsageExitCode = 64;

    /// <summary>Exit code when another game already runs on the same preferences folder.</summary>
    public const int AlreadyRunningExitCode = 75;

    public const string Usage = """
        Usage: Pellwyn.Desktop [options]

        Plays Pellwyn, noughts and crosses against a bot or a friend.

        Options:
          --help             Show this text and exit.
          --version          Show the version and exit.
          --config-dir DIR   Keep preferences and the log in DIR instead of the user's folders.
          --seed N           Seed the random source with the integer N (games repeat for one seed).
          --size WxH         Open the window W by H large (default: its last size, else 540x960).
          --scene NAME       Open the scene NAME first (for developers; "Sample" shows the engine's sample).
          --reduced-motion   Show no animations: every change appears at once.
          --dump-scene       Print the scene's objects to standard error after the first frame of each scene
                             and after every frame that adds, removes, shows or hides an object or
                             resizes the window.

        Exit codes: 0 after a normal end, 1 after an error, 2 without a display, 64 for a bad command line,
        75 when another game already runs with the same preferences folder.
        """;

    /// <summary>The options, or the reason the command line is wrong.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Only arguments with two dashes are split, at the first equals sign:
            // "--config-dir=a=b" gives the option "--config-dir" and the value "a=b". "-h=1" stays
            // whole and is reported as unknown.
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=', StringComparison.Ordinal) : -1;
            if (eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--version":
                    o = o with { ShowVersion = true };
                    break;
                case "--dump-scene":
                    o = o with { DumpScene = true };
                    break;
                case "--reduced-motion":
                    o = o with { ReducedMotion = true };
                    break;
                case "--config-dir" or "--seed" or "--size" or "--scene":
                    var value = inline;
                    // Null means that no equals sign was given. "--scene=" gives an empty string
                    // instead, so it does not swallow the next argument and is refused by
                    // WithValue.
                    if (value is null)
                    {
                        if (i + 1 >= args.Count)
                            return (null, $"{arg} needs a value");
                        // The next argument is taken whatever it looks like, so "--scene --help"
                        // asks for a scene named "--help".
                        value = args[++i];
                    }
                    var (next, error) = WithValue(o, arg, value);
                    if (error is not null)
                        return (null, error);
                    o = next!;
                    break;
                default:
                    // Quotes the argument as typed, since arg may have lost its "=value" part by
                    // now.
                    return (null, $"unknown option \"{args[i]}\"");
            }
            // The or-patterns all belong to the test on arg, so the line reads as "a value was
            // given, and arg is one of these". "--help=yes" has already set ShowHelp at this
            // point, but the error returns no options at all.
            if (inline is not null && arg is "--help" or "-h" or "--version" or "--dump-scene" or "--reduced-motion")
                return (null, $"{arg} takes no value");
        }
        return (o, null);
    }

    /// <summary>
    /// Exactly one half of the result is null, which is why Parse may use the options once it has
    /// seen no error.
    /// </summary>
    private static (LaunchOptions? Options, string? Error) WithValue(LaunchOptions o, string option, string value)
    {
        switch (option)
        {
            case "--config-dir":
                return string.IsNullOrWhiteSpace(value) ? (null, "--config-dir needs a folder") : (o with { ConfigDir = value }, null);
            case "--scene":
                return string.IsNullOrWhiteSpace(value) ? (null, "--scene needs a scene name") : (o with { Scene = value }, null);
            case "--seed":
                // Allows a sign but no spaces or group separators: "-5" is a seed, while "1,000"
                // and a number beyond the int range are refused.
                return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
                    ? (o with { Seed = seed }, null)
                    : (null, $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{value}\"");
            // Parse sends only four names here, so this is --size. A new option with a value needs
            // a case of its own, or its value would be read as a size.
            default:
                return TryParseSize(value, out var w, out var h)
                    ? (o with { Width = w, Height = h, SizeGiven = true }, null)
                    : (null, $"--size needs WIDTHxHEIGHT with sides from {MinSide} to {MaxSide}, such as 540x960, not \"{value}\"");
        }
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text))
            return false;
        var x = text.IndexOfAny(['x', 'X']);
        // Refuses a missing side: in "x960" the separator is at 0, and in "540x" it is the last
        // character.
        if (x <= 0 || x == text.Length - 1)
            return false;
        // Digits only, so signs and spaces fail, as does a number too big for an int. A second
        // separator fails too: "540x960x2" leaves "960x2" for the height.
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            return false;
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            return false;
        // Set only after every check has passed, so a caller that gets false finds 0 in both.
        width = w;
        height = h;
        return true;
    }
}

/*
 * Runs the theme switch measurement twice in child processes and returns the verdict of the first.
 * The parent checks the options, opens a display and starts this same executable with --child
 * added: once drawing every frame, then once more with --as-shipped. In a child, Main goes
 * straight to Bench.Run with the options it parsed from the same arguments. BenchOptions turns the
 * arguments into an immutable set of settings or an error text, and parent and child both rely on
 * it.
 */
using System.Diagnostics;
using System.Globalization;

using Pellwyn.Bench;

namespace Pellwyn.ThemeSwitchBench;

/// <summary>
/// Measures whether switching themes ever holds a frame up. The measuring run is a child process of this one, so
/// that it opens its window on the chosen display with Mesa held to one thread (both are read by native code when
/// the window opens, so they must be in the environment before the process starts).
/// </summary>
internal static class Program
{
    private const string ChildFlag = "--child";
    private const string ShippedFlag = "--as-shipped";

    public const string Usage = """
        Usage: ThemeSwitchBench [--own-display] [--frames-per-switch N] [--cycles N] [--size WxH] [--verbose]

        Opens the game's Gameplay scene in a real window, turns the theme panel's toggles on one after another
        (2 to 12, then 1; each cycle once more), and prints the longest frame of each switch against the median
        frame. The first cycle reads and uploads every theme's art; later ones find it cached.

        It runs twice. "Drawing every frame" redraws the screen each frame, as a screen in motion does: the median
        frame is a drawn frame, and the bar (under three times the median) is judged there. "As shipped" redraws
        only on change: its median is the idle frame, so it also shows, for comparison, an ordinary redraw after
        a still screen (what any tap costs).

          --own-display          Start an Xvfb of our own even when DISPLAY is set.
          --frames-per-switch N  Frames between two switches (default 60).
          --cycles N             How many times to go through the twelve themes (default 2).
          --size WxH             Window size (default 540x960).
          --verbose              Also print every upload and every switch's frames.

        Exit code 0 when, drawing every frame, every switch stays under three times the median frame; 1 otherwise.
        """;

    private static int Main(string[] args)
    {
        // The two internal flags are taken out first, because Parse rejects any option it does not
        // know. A user's mistake is thus reported by the parent, before a display is opened.
        var (options, error) = BenchOptions.Parse(args.Where(a => a is not (ChildFlag or ShippedFlag)).ToArray());
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 64;
        }
        // Must return before the display is opened below; otherwise each child would go on to
        // start children of its own.
        if (args.Contains(ChildFlag))
            return Bench.Run(options, alwaysDraw: !args.Contains(ShippedFlag));

        using var display = XDisplay.Open(options.OwnDisplay);
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no path of our own");
        Console.WriteLine($"theme switch bench: display {display.Name}{(display.OwnServer ? " (own Xvfb)" : "")}, LP_NUM_THREADS=1");
        // The children run one after the other, so they do not compete for the processor. The exit
        // code of the second is dropped, since only the run that draws every frame is judged.
        var judged = RunChild(self, display.Name, [ChildFlag, .. args]);
        RunChild(self, display.Name, [ChildFlag, ShippedFlag, .. args]);
        return judged;
    }

    private static int RunChild(string self, string display, string[] args)
    {
        // The environment can be set only without the shell. Nothing is redirected, so the child
        // prints directly to this console.
        var psi = new ProcessStartInfo(self, args) { UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LP_NUM_THREADS"] = "1";
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("the measuring run did not start");
        child.WaitForExit();
        return child.ExitCode;
    }
}

internal sealed record BenchOptions
{
    public bool OwnDisplay { get; init; }

    public int FramesPerSwitch { get; init; } = 60;

    public int Cycles { get; init; } = 2;

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Verbose { get; init; }

    public static (BenchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new BenchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Only peeked at here; the cases that use it step over it with i++. As the last
            // argument an option gets null, which fails its guard.
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--own-display":
                    o = o with { OwnDisplay = true };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                // A number below 10 fails the guard and lands in the default case, so
                // "--frames-per-switch 5" is refused with an error that quotes both words.
                case "--frames-per-switch" when int.TryParse(value, CultureInfo.InvariantCulture, out var f) && f >= 10:
                    o = o with { FramesPerSwitch = f };
                    i++;
                    break;
                case "--cycles" when int.TryParse(value, CultureInfo.InvariantCulture, out var c) && c >= 1:
                    o = o with { Cycles = c };
                    i++;
                    break;
                case "--size" when TrySize(value, out var w, out var h):
                    o = o with { Width = w, Height = h };
                    i++;
                    break;
                default:
                    // The next argument is quoted as well, because the fault may lie in the value
                    // and not in the option's name.
                    return (null, $"ThemeSwitchBench: cannot use \"{args[i]}\"" + (value is null ? "" : $" {value}"));
            }
        }
        return (o, null);
    }

    private static bool TrySize(string? text, out int w, out int h)
    {
        w = h = 0;
        var parts = text?.Split('x');
        // Takes exactly two parts split at a lowercase x, each at least 100. "540x50" is refused
        // but still leaves 540 and 50 in the out values, so they may be used only when the result
        // is true.
        return parts is { Length: 2 }
            && int.TryParse(parts[0], CultureInfo.InvariantCulture, out w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out h)
            && w >= 100 && h >= 100;
    }
}

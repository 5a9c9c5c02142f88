using System.Globalization;

namespace Pellwyn.Bench;

/// <summary>
/// Usage: bare-loop DRAW-LIST ASSETS WIDTH HEIGHT [--shown-sizes] — the suite's bare loop, as the suite's
/// "bare-loop" mode runs it.
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => args.Length == 4 || (args.Length == 5 && args[4] == BareLoop.ShownSizes)
        ? BareLoop.Run(args[0], args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture), shownSizes: args.Length == 5)
        : 64;
}

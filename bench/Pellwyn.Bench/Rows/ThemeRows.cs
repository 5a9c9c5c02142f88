using System.Globalization;

namespace Pellwyn.Bench;

/// <summary>
/// Theme switches in the real window: the longest frame of a switch against an ordinary redraw and the memory
/// after 200 switches against after 24 (the game's host, file catalogue and Gameplay scene, in a child process of
/// this program), and the peak memory of the published game played through its window (splash, a game, every
/// theme twice) against the bare loop, published alike, holding one screen's textures.
/// </summary>
internal static class ThemeRows
{
    public static IEnumerable<Result> Run(Context c)
    {
        var shipped = Child(c, framesPerSwitch: 45, cycles: c.Quick ? 1 : 2);
        var longest = shipped["longest-ms"];
        var redraw = shipped["median-redraw-ms"];
        var ok = shipped["missing"] == 0 && shipped["errors"] == 0;
        c.Log.WriteLine($"  theme switch: longest {Context.F(longest)} ms, median redraw {Context.F(redraw)} ms, median frame {Context.F(shipped["median-ms"])} ms, {shipped["missing"]} never showed their art");
        yield return new Result("longest frame of a theme switch, as shipped", longest, redraw, "ms", "≤ 1.5× median redraw", ok && longest <= 1.5 * redraw,
            ok ? null : "art missing or errors");

        var bareHwm = BareMemoryKb(c) / 1024.0;
        var tour = MemoryTour.Run(c);
        var peak = tour.Themes / 1024.0;
        c.Log.WriteLine($"  memory: published game's peak {Context.F(tour.Splash / 1024.0, "F0")} MB after the splash, {Context.F(tour.Game / 1024.0, "F0")} MB after a game, {Context.F(peak, "F0")} MB after {tour.Switches} theme switches; bare loop holding one screen {Context.F(bareHwm, "F0")} MB (the suite's own bench-process game host: {Context.F(shipped["vmhwm-kb"] / 1024.0, "F0")} MB)");
        yield return new Result("peak memory (splash, a game, every theme visited twice)", peak, bareHwm, "MB", "≤ 1.5× baseline", peak <= 1.5 * bareHwm);

        var soak = (c.Soak ?? StartSoak(c)).GetAwaiter().GetResult();
        // Medians over stretches of 24 switches (each theme twice), not single readings that a collection can
        // catch at its low or high point.
        var early = soak["rss-early-kb"] / 1024.0;
        var late = soak["rss-late-kb"] / 1024.0;
        c.Log.WriteLine($"  memory: median resident {Context.F(early, "F0")} MB over switches 13-36, {Context.F(late, "F0")} MB over the last 24 of {soak["switches"]}, {Context.F(soak["rss-end-kb"] / 1024.0, "F0")} MB at the end");
        yield return new Result($"resident memory over the last 24 of {soak["switches"]} theme switches", late, early, "MB", "≤ 1.1× switches 13-36", late > 0 && early > 0 && late <= 1.1 * early);
    }

    /// <summary>Two hundred switches (sixty with --quick), one after another as fast as the art arrives.</summary>
    public static Task<Dictionary<string, double>> StartSoak(Context c)
    {
        var switches = c.Quick ? 60 : 200;
        return Task.Run(() =>
        {
            // An X server of its own on its own core: sixty frames a second of another window on the measuring
            // server would slow the others' every swap and screen read.
            using var display = XDisplay.Open(forceOwn: true, c.DisplayFrom, c.Cores?.Soak);
            return Child(c, framesPerSwitch: 10, cycles: (switches + 11) / 12, c.Cores?.Soak, display.Name);
        });
    }

    private static Dictionary<string, double> Child(Context c, int framesPerSwitch, int cycles, int? core = null, string? display = null)
    {
        string[] args = ["theme-switch", framesPerSwitch.ToString(CultureInfo.InvariantCulture), cycles.ToString(CultureInfo.InvariantCulture)];
        var env = GameRun.Environment(c);
        if (display is not null)
            env["DISPLAY"] = display;
        using var child = new ChildProcess(c.Self, args, env, core ?? c.Cores?.Game);
        var line = child.WaitFor(l => l.StartsWith(ThemeSwitchRun.ResultPrefix, StringComparison.Ordinal), TimeSpan.FromMinutes(4))
            ?? throw new InvalidOperationException("the theme switch run did not finish:\n" + string.Join("\n", child.Seen.TakeLast(15)));
        return line.Line[ThemeSwitchRun.ResultPrefix.Length..].Split(' ')
            .Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The bare loop, published as the game is, drawing the Gameplay frame at 540×960 with its textures and fonts
    /// loaded: its peak.
    /// </summary>
    private static long BareMemoryKb(Context c)
    {
        var list = DrawRows.DrawList(c, 540, 960);
        using var b = new ChildProcess(c.BareLoop, [list, c.Assets, "540", "960"], GameRun.Environment(c), c.Cores?.Baseline);
        if (b.WaitFor(l => l == BareLoop.Ready, GameRun.Patience) is null)
            throw new InvalidOperationException("the bare loop did not start");
        Thread.Sleep(1500);
        return Cores.StatusKb(b.Id, "VmHWM");
    }
}

using System.Globalization;

namespace Pellwyn.Bench;

/// <summary>
/// Theme switches in the real window. The published game played through its window (splash, a game, every theme
/// chosen twice in the theme panel, see <see cref="MemoryTour"/>) at two sizes: the longest frame of each switch
/// against the median drawn frame of the game played before, and the peak memory against the bare loop, published
/// alike, holding one screen's textures at the sizes that window shows them. And the memory after 200 switches
/// against after 24 (the game's host, file catalogue and Gameplay scene, in a child process of this program).
/// </summary>
internal static class ThemeRows
{
    private static readonly (int W, int H)[] Sizes = [(540, 960), (1080, 1920)];

    /// <summary>
    /// A drawn frame of play. What the main thread allocates is paid for by collections of the youngest
    /// generation, one each time a few megabytes (6 MB, the workstation collector's most) have been allocated: at
    /// 1 KiB a frame and sixty frames a second of drawing without pause, one every hundred seconds or so, and a game
    /// draws in bursts.
    /// </summary>
    private const int PlayFrameBudget = 1024;

    /// <summary>
    /// A theme switch: its pictures, megabytes of them, are decoded and prepared outside the managed heap; what is
    /// left (sprites, the load's bookkeeping, log lines) should stay a hundredth of a young collection's worth, so
    /// a hundred switches in a row cost one.
    /// </summary>
    private const int SwitchBudgetKiB = 64;

    public static IEnumerable<Result> Run(Context c)
    {
        foreach (var (w, h) in Sizes)
        {
            var bareHwm = BareMemoryKb(c, w, h) / 1024.0;
            var tour = MemoryTour.Run(c, w, h);
            var peak = tour.Themes / 1024.0;
            var play = Stats.Median(tour.PlayDrawnMs);
            var longest = tour.SwitchFrames.Select(f => f.Length == 0 ? double.NaN : f.Max(x => x.Ms)).ToArray();
            var typical = Stats.Median(longest);
            var worst = longest.Max();
            c.Log.WriteLine($"  theme switches {w}x{h}, clicked in the panel: the longest frame of each {string.Join(" ", longest.Select(v => Context.F(v)))} ms; drawn frames of the game played: median {Context.F(play, "F2")} ms over {tour.PlayDrawnMs.Length}");
            // The frames' own work leaves out what the software rasteriser does on its thread while the main one
            // waits (a picture drawn ahead into the layers): the gaps between frames, as their lines came, show
            // whether any of it held a frame up. Resting steps come half a second apart: only the gaps of the
            // full-rate stretches (under a quarter of a second) are looked at.
            var gaps = tour.SwitchFrames.Select(f => f.Zip(f.Skip(1), (x, y) => (y.At - x.At).TotalMilliseconds).Where(g => g < 250).DefaultIfEmpty(0).Max()).ToArray();
            c.Log.WriteLine($"  longest gap between frames at the full rate in each switch: {string.Join(" ", gaps.Select(v => Context.F(v)))} ms (paced 16.7 ms apart)");
            var slowest = tour.SwitchFrames[Array.IndexOf(longest, worst)];
            c.Log.WriteLine($"  the slowest switch's frames (ms, D drawn): {string.Join(" ", slowest.Select(f => Context.F(f.Ms) + (f.Drawn ? "D" : "")))}");
            c.Log.WriteLine($"  memory {w}x{h}: published game's peak {Context.F(tour.Splash / 1024.0, "F0")} MB after the splash, {Context.F(tour.Game / 1024.0, "F0")} MB after a game, {Context.F(peak, "F0")} MB after {tour.Switches} theme switches; bare loop holding one screen at its shown sizes {Context.F(bareHwm, "F0")} MB");
            if (w == 540)
            {
                yield return new Result($"longest frame of a theme switch, clicked in the panel (median of {longest.Length}), {w}×{h}", typical, play, "ms",
                    "≤ 1.5× median drawn frame of play", typical <= 1.5 * play, $"worst {Context.F(worst / play, "F2")}×, spread {Context.F(Stats.Spread(longest) * 100, "F0")}%");
            }
            yield return new Result($"peak memory (splash, a game, every theme twice), {w}×{h}", peak, bareHwm, "MB", "≤ 1.35× baseline", peak <= 1.35 * bareHwm);
            c.Log.WriteLine($"  managed allocation on the main thread {w}x{h}: {Context.F(tour.AllocatedPerPlayFrame, "F0")} B per drawn frame of the game played, {Context.F(tour.AllocatedPerSwitch, "F0")} B per theme switch");
            if (w == 540)
            {
                yield return new Result($"managed allocation per drawn frame of play (real window), {w}×{h}", tour.AllocatedPerPlayFrame, null, "B",
                    $"≤ {PlayFrameBudget} B", tour.AllocatedPerPlayFrame <= PlayFrameBudget);
                yield return new Result($"managed allocation per theme switch (real window), {w}×{h}", tour.AllocatedPerSwitch / 1024, null, "KiB",
                    $"≤ {SwitchBudgetKiB} KiB", tour.AllocatedPerSwitch <= SwitchBudgetKiB * 1024);
            }
        }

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
    /// The bare loop, published as the game is, drawing the Gameplay frame at this size with its textures (each
    /// at the size the window shows it) and fonts loaded: its peak.
    /// </summary>
    private static long BareMemoryKb(Context c, int w, int h)
    {
        var list = DrawRows.DrawList(c, w, h);
        using var b = new ChildProcess(c.BareLoop, [list, c.Assets, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture), BareLoop.ShownSizes],
            GameRun.Environment(c), c.Cores?.Baseline);
        if (b.WaitFor(l => l == BareLoop.Ready, GameRun.Patience) is null)
            throw new InvalidOperationException("the bare loop did not start");
        Thread.Sleep(1500);
        return Cores.StatusKb(b.Id, "VmHWM");
    }
}

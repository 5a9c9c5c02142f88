using System.Diagnostics;
using System.Globalization;

namespace Pellwyn.Bench;

/// <summary>
/// A click on an empty field of the board until the first pixel there changes on screen, read straight from the X
/// server, for the shipped game resting on its Gameplay screen and for the bare loop drawing the same frame.
/// </summary>
internal static class ClickRows
{
    private const int ClicksPerRound = 3;

    public static IEnumerable<Result> Run(Context c)
    {
        using var screen = new XScreen(c.Display!.Name);
        foreach (var (w, h) in DrawRows.Sizes)
        {
            var fields = DrawRows.FieldCentres(w, h);
            var list = DrawRows.DrawList(c, w, h);
            var game = new List<double>();
            var bare = new List<double>();
            for (var round = 0; round < c.Rounds; round++)
            {
                for (var k = 0; k < 2; k++)
                {
                    if ((k + round) % 2 == 0)
                    {
                        using var g = new GameRun(c, w, h);
                        if (!g.WaitForGameplay())
                            throw new InvalidOperationException("no Gameplay frame");
                        Thread.Sleep(800); // at rest: the loop has gone idle
                        game.AddRange(Clicks(screen, c, g.Process.Id, fields, restBetween: 1000));
                    }
                    else
                    {
                        using var b = new ChildProcess(c.Self, ["bare-loop", list, c.Assets, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture)],
                            GameRun.Environment(c), c.Cores?.Baseline);
                        if (b.WaitFor(l => l == BareLoop.Ready, GameRun.Patience) is null)
                            throw new InvalidOperationException("the bare loop did not start");
                        Thread.Sleep(1000);
                        bare.AddRange(Clicks(screen, c, b.Id, fields, restBetween: 300));
                    }
                }
            }
            var mg = Stats.Median(game);
            var mb = Stats.Median(bare);
            c.Log.WriteLine($"  click to pixel {w}x{h}: game {string.Join(" ", game.Select(v => Context.F(v)))} ms, bare loop {string.Join(" ", bare.Select(v => Context.F(v)))} ms");
            yield return w == 540
                ? new Result($"click on a field → changed pixel, {w}×{h} (median)", mg, mb, "ms", "≤ 20 ms", mg <= 20)
                : new Result($"click on a field → changed pixel, {w}×{h} (median)", mg, mb, "ms", "≤ 1.2× baseline", mg <= 1.2 * mb);
        }
    }

    /// <summary>Clicks fields that still look as they did at the start, and times each until its pixels change.</summary>
    private static List<double> Clicks(XScreen screen, Context c, int pid, System.Numerics.Vector2[] fields, int restBetween)
    {
        var window = StartupRows.WindowOf(c.Display!.Name, pid);
        var empty = fields.Select(f => screen.Pixels(window, (int)f.X, (int)f.Y, 3)).ToArray();
        var times = new List<double>();
        // The middle first, then corners: a bot that answers in the middle or a corner leaves the others empty.
        foreach (var i in new[] { 4, 0, 8, 2, 6 })
        {
            if (times.Count == ClicksPerRound)
                break;
            var (x, y) = ((int)fields[i].X, (int)fields[i].Y);
            if (ScreenDiffers(screen, window, x, y, empty[i]))
                continue; // the bot took it
            // The pointer over a field may change its look (hover): what counts is the press, against the picture
            // with the pointer already there.
            screen.MoveTo(window, x, y);
            Thread.Sleep(300);
            var before = screen.Pixels(window, x, y, 3);
            var clock = Stopwatch.StartNew();
            screen.Button(down: true);
            var changed = false;
            while (clock.Elapsed < TimeSpan.FromSeconds(2))
            {
                if (ScreenDiffers(screen, window, x, y, before))
                {
                    changed = true;
                    break;
                }
            }
            var ms = clock.Elapsed.TotalMilliseconds;
            Thread.Sleep(100);
            screen.Button(down: false);
            if (changed)
                times.Add(ms);
            Thread.Sleep(restBetween);
        }
        return times;
    }

    private static bool ScreenDiffers(XScreen screen, nuint window, int x, int y, long[] before) =>
        XScreen.Differ(screen.Pixels(window, x, y, 3), before);
}

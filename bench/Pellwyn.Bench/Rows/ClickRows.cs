using System.Diagnostics;
using System.Globalization;

namespace Pellwyn.Bench;

/// <summary>
/// A click on an empty field of the board until the first pixel there changes on screen, read straight from the X
/// server, for the shipped game resting on its Gameplay screen and for the bare loop drawing the same frame once on
/// a press (it waits for the window's events, as the game at rest does).
/// </summary>
internal static class ClickRows
{
    private const int ClicksPerRound = 3;

    /// <summary>Half the side of the square read at a field's centre, where a cross's strokes meet.</summary>
    private const int Probe = 3;

    /// <summary>
    /// How far, in a channel, the mark's ink differs at the least from the empty field: more than a hover's light
    /// tint can make it differ, so a hover look drawn late is never taken for the mark.
    /// </summary>
    private const int InkTolerance = 48;

    public static IEnumerable<Result> Run(Context c)
    {
        using var screen = new XScreen(c.Display!.Name);
        foreach (var (w, h) in DrawRows.Sizes)
        {
            var fields = DrawRows.FieldCentres(w, h);
            var list = DrawRows.DrawList(c, w, h);
            var game = new List<double>();
            var bare = new List<double>();
            var lost = 0;
            var bareLost = 0;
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
                        game.AddRange(Clicks(screen, c, g.Process.Id, fields, restBetween: 1000, ref lost));
                    }
                    else
                    {
                        // Waiting for events and drawing once on a press, as the game does at rest; on the game's
                        // core, as the two take turns.
                        using var b = new ChildProcess(c.Self, ["bare-loop", list, c.Assets, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture), BareLoop.OnPress],
                            GameRun.Environment(c), c.Cores?.Game);
                        if (b.WaitFor(l => l == BareLoop.Ready, GameRun.Patience) is null)
                            throw new InvalidOperationException("the bare loop did not start");
                        Thread.Sleep(1000);
                        bare.AddRange(Clicks(screen, c, b.Id, fields, restBetween: 300, ref bareLost));
                    }
                }
            }
            var mg = Stats.Median(game);
            var mb = Stats.Median(bare);
            c.Log.WriteLine($"  click to pixel {w}x{h}: game {string.Join(" ", game.Select(v => Context.F(v)))} ms, bare loop {string.Join(" ", bare.Select(v => Context.F(v)))} ms; clicks that drew no mark: game {lost}, bare loop {bareLost}");
            var note = lost > 0 ? $"{lost} click(s) on an empty field drew no mark" : null;
            yield return w == 540
                ? new Result($"click on a field → changed pixel, {w}×{h} (median)", mg, mb, "ms", "≤ 20 ms", mg <= 20 && lost == 0, note)
                : new Result($"click on a field → changed pixel, {w}×{h} (median)", mg, mb, "ms", "≤ 1.2× baseline", mg <= 1.2 * mb && lost == 0, note);
        }
    }

    /// <summary>
    /// Clicks fields that are still empty and times each press until the mark's ink shows at the field's centre:
    /// the probe square must differ both from the field as it was just before the press (the pointer's hover
    /// look there) and, by more than a hover's tint, from the empty field without it, so neither the hover look
    /// going away nor its coming counts as the mark. A click on an empty field that never shows a mark is a lost click, counted apart.
    /// </summary>
    private static List<double> Clicks(XScreen screen, Context c, int pid, System.Numerics.Vector2[] fields, int restBetween, ref int lost)
    {
        var window = StartupRows.WindowOf(c.Display!.Name, pid);
        var cell = (int)System.Numerics.Vector2.Distance(fields[0], fields[1]);
        // The field's whole look, wide enough for a ring-shaped mark, which leaves the centre bare.
        var wide = Math.Max(Probe, (int)(cell * 0.4f));
        // Off the board, so the empty fields are read without a hover look on any of them.
        screen.MoveTo(window, 2, (int)fields[4].Y);
        Thread.Sleep(restBetween);
        var empty = fields.Select(f => screen.Pixels(window, (int)f.X, (int)f.Y, Probe)).ToArray();
        var emptyWide = fields.Select(f => screen.Pixels(window, (int)f.X, (int)f.Y, wide)).ToArray();
        var times = new List<double>();
        // The middle first, then corners: a bot that answers in the middle or a corner leaves the others empty.
        foreach (var i in new[] { 4, 0, 8, 2, 6 })
        {
            if (times.Count == ClicksPerRound)
                break;
            var (x, y) = ((int)fields[i].X, (int)fields[i].Y);
            screen.MoveTo(window, 2, y);
            Thread.Sleep(100);
            if (XScreen.Differ(screen.Pixels(window, x, y, wide), emptyWide[i]))
                continue; // the bot took it
            // The pointer over a field may change its look (hover): the press is timed against the picture with
            // the pointer already there. A still game steps twice a second, so its hover look is drawn by then.
            screen.MoveTo(window, x, y);
            Thread.Sleep(700);
            var before = screen.Pixels(window, x, y, Probe);
            var clock = Stopwatch.StartNew();
            screen.Button(down: true);
            var changed = false;
            while (clock.Elapsed < TimeSpan.FromSeconds(2))
            {
                var now = screen.Pixels(window, x, y, Probe);
                if (XScreen.Differ(now, before) && XScreen.Differ(now, empty[i], InkTolerance))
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
            else
                lost++;
            Thread.Sleep(restBetween);
        }
        return times;
    }
}

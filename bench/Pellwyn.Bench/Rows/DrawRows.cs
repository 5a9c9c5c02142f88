using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Scenes;

namespace Pellwyn.Bench;

/// <summary>
/// What drawing costs in the real window: the published game on its Gameplay screen against the bare loop drawing
/// the same frame, each in rounds that take turns, pinned to cores of their own.
/// </summary>
internal static class DrawRows
{
    public static readonly (int W, int H)[] Sizes = [(540, 960), (1080, 1920)];

    /// <summary>The game's frame at this size as a list of draw commands, written by the game itself.</summary>
    internal static string DrawList(Context c, int w, int h)
    {
        var path = Path.Combine(Path.GetTempPath(), $"pellwyn-bench-drawlist-{w}x{h}-{Environment.ProcessId}.txt");
        if (File.Exists(path))
            return path;
        using var game = new GameRun(c, w, h, redrawEveryFrame: true, drawList: path);
        if (!game.WaitForGameplay())
            throw new InvalidOperationException("the game never showed its Gameplay frame:\n" + string.Join("\n", game.Process.Seen.TakeLast(10)));
        Thread.Sleep(1500);
        if (game.Ask() is null || !File.Exists(path))
            throw new InvalidOperationException("the game did not write its draw list");
        return path;
    }

    /// <summary>
    /// The bare loop on the game's own core: the two take turns, never run together, and a core another program
    /// keeps busy (the machine is shared) would otherwise weigh on one side of the comparison only.
    /// </summary>
    private static ChildProcess StartBare(Context c, string list, int w, int h) =>
        new(c.Self, ["bare-loop", list, c.Assets, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture)],
            GameRun.Environment(c), c.Cores?.Game);

    /// <summary>CPU milliseconds per drawn frame over a stretch of a running process, from two probes.</summary>
    private static double PerFrame(Func<Probe?> ask, TimeSpan settle, TimeSpan measure)
    {
        Thread.Sleep(settle);
        var a = ask() ?? throw new InvalidOperationException("no answer to the probe");
        Thread.Sleep(measure);
        var b = ask() ?? throw new InvalidOperationException("no answer to the probe");
        return b.FramesDrawn == a.FramesDrawn ? double.NaN : (b.CpuMs - a.CpuMs) / (b.FramesDrawn - a.FramesDrawn);
    }

    private static Probe? AskBare(ChildProcess bare)
    {
        Signals.Send(bare.Id, Signals.User1);
        var line = bare.WaitFor(l => l.StartsWith("bench-probe ", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
        return line is null ? null : Probe.Parse(line.Value.Line);
    }

    /// <summary>
    /// Per size: the game drawing every frame from its cached layers and drawing it whole, each against the bare
    /// loop drawing the same frame the plain way; then, at 1280×720, the frame a focus change redraws (a change the
    /// layers are not drawn around), against the bare loop at that size.
    /// </summary>
    public static IEnumerable<Result> CpuPerFrame(Context c)
    {
        var settle = TimeSpan.FromSeconds(0.7);
        var measure = TimeSpan.FromSeconds(c.Quick ? 1.5 : 2);
        foreach (var (w, h) in Sizes)
        {
            var list = DrawList(c, w, h);
            var commands = File.ReadLines(list).Count() - 1;
            var cached = new List<double>();
            var whole = new List<double>();
            var bare = new List<double>();
            for (var round = 0; round < c.Rounds; round++)
            {
                // The three take turns, each round starting with another.
                for (var k = 0; k < 3; k++)
                {
                    switch ((k + round) % 3)
                    {
                        case 0:
                            cached.Add(GamePerFrame(c, w, h, whole: false, settle, measure));
                            break;
                        case 1:
                            whole.Add(GamePerFrame(c, w, h, whole: true, settle, measure));
                            break;
                        default:
                            bare.Add(BarePerFrame(c, list, w, h, settle, measure));
                            break;
                    }
                }
            }
            var mc = Stats.Median(cached);
            var mw = Stats.Median(whole);
            var mb = Stats.Median(bare);
            c.Log.WriteLine($"  cpu per drawn frame {w}x{h}: game from its layers {Row(cached)} ms, drawn whole {Row(whole)} ms, bare loop {Row(bare)} ms ({commands} draw commands)");
            yield return new Result($"CPU per drawn Gameplay frame, {w}×{h}", mc, mb, "ms", "≤ 1.0× baseline", mc <= mb,
                $"spread {Context.F(Stats.Spread(cached) * 100, "F0")}%/{Context.F(Stats.Spread(bare) * 100, "F0")}%");
            yield return new Result($"CPU per Gameplay frame drawn whole, {w}×{h}", mw, mb, "ms", "≤ 1.0× baseline", mw <= mb,
                $"spread {Context.F(Stats.Spread(whole) * 100, "F0")}%/{Context.F(Stats.Spread(bare) * 100, "F0")}%");
        }

        const int fw = 1280, fh = 720;
        var focusList = DrawList(c, fw, fh);
        var focus = new List<double>();
        var focusBare = new List<double>();
        var undrawn = 0;
        for (var round = 0; round < c.Rounds; round++)
        {
            for (var k = 0; k < 2; k++)
            {
                if ((k + round) % 2 == 0)
                    focus.Add(FocusPerFrame(c, fw, fh, ref undrawn));
                else
                    focusBare.Add(BarePerFrame(c, focusList, fw, fh, settle, measure));
            }
        }
        var mf = Stats.Median(focus);
        var mfb = Stats.Median(focusBare);
        c.Log.WriteLine($"  a frame redrawn by a focus change {fw}x{fh}: game's CPU per change beyond its resting CPU {Row(focus)} ms, bare loop's CPU per frame {Row(focusBare)} ms; focus changes that drew nothing: {undrawn}");
        yield return new Result($"CPU of a frame redrawn by a focus change, {fw}×{fh}", mf, mfb, "ms", "≤ 1.0× baseline", mf <= mfb,
            $"spread {Context.F(Stats.Spread(focus) * 100, "F0")}%/{Context.F(Stats.Spread(focusBare) * 100, "F0")}%");
    }

    private static string Row(IEnumerable<double> values) => string.Join(" ", values.Select(v => Context.F(v)));

    private static double GamePerFrame(Context c, int w, int h, bool whole, TimeSpan settle, TimeSpan measure)
    {
        using var g = new GameRun(c, w, h, redrawEveryFrame: !whole, whole: whole);
        if (!g.WaitForGameplay())
            throw new InvalidOperationException("no Gameplay frame");
        return PerFrame(g.Ask, settle, measure);
    }

    private static double BarePerFrame(Context c, string list, int w, int h, TimeSpan settle, TimeSpan measure)
    {
        using var b = StartBare(c, list, w, h);
        if (b.WaitFor(l => l == BareLoop.Ready, GameRun.Patience) is null)
            throw new InvalidOperationException("the bare loop did not start:\n" + string.Join("\n", b.Seen.TakeLast(10)));
        return PerFrame(() => AskBare(b), settle, measure);
    }

    /// <summary>Focus changes this many, each given time to be drawn and the picture to come to rest.</summary>
    private const int FocusChanges = 8;

    /// <summary>
    /// Between two focus changes: longer than two of the resting game's steps (it steps twice a second once still),
    /// as a player's trip to another window is; two changes within one step cancel out and draw nothing.
    /// </summary>
    private static readonly TimeSpan FocusAway = TimeSpan.FromMilliseconds(1100);

    /// <summary>
    /// The shipped game at rest, its window's focus taken away and given back: the process's CPU over the stretch
    /// of changes, less what the same time at rest costs it (measured just before), per change. The whole process,
    /// as the bare loop's figure is: the software rasteriser draws on a thread of its own, and a picture drawn
    /// ahead into the cached layers is rasterised while the main thread waits for its next frame.
    /// </summary>
    private static double FocusPerFrame(Context c, int w, int h, ref int undrawn)
    {
        using var g = new GameRun(c, w, h);
        if (!g.WaitForGameplay())
            throw new InvalidOperationException("no Gameplay frame");
        using var screen = new XScreen(c.Display!.Name);
        var window = StartupRows.WindowOf(c.Display.Name, g.Process.Id);
        screen.Focus(window);
        Thread.Sleep(1500); // at rest, its layers settled
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var a = g.Ask() ?? throw new InvalidOperationException("no answer to the probe");
        Thread.Sleep(FocusAway * FocusChanges / 2);
        var b = g.Ask() ?? throw new InvalidOperationException("no answer to the probe");
        var restPerMs = (b.CpuMs - a.CpuMs) / clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        for (var i = 0; i < FocusChanges; i++)
        {
            screen.Focus(i % 2 == 0 ? screen.Root : window);
            Thread.Sleep(FocusAway);
        }
        var e = g.Ask() ?? throw new InvalidOperationException("no answer to the probe");
        var drawn = e.FramesDrawn - b.FramesDrawn;
        undrawn += (int)Math.Max(0, FocusChanges - drawn);
        return drawn < FocusChanges / 2 ? double.NaN : (e.CpuMs - b.CpuMs - restPerMs * clock.Elapsed.TotalMilliseconds) / FocusChanges;
    }

    /// <summary>
    /// The shipped game left alone on its Gameplay screen: CPU over stretches of 10 s, at both sizes at once (each
    /// on its own core), and the main thread's allocation per frame meanwhile.
    /// </summary>
    public static IEnumerable<Result> Idle(Context c)
    {
        var window = TimeSpan.FromSeconds(c.Quick ? 5 : 10);
        var rounds = c.Quick ? 1 : 3;
        var runs = Sizes.Select((s, i) => new GameRun(c, s.W, s.H, core: i == 0 ? c.Cores?.Game : c.Cores?.Baseline)).ToArray();
        try
        {
            foreach (var r in runs)
            {
                if (!r.WaitForGameplay())
                    throw new InvalidOperationException("no Gameplay frame");
            }
            Thread.Sleep(2000);
            var cpu = runs.Select(_ => new List<double>()).ToArray();
            var alloc = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var a = runs.Select(r => r.Ask()).ToArray();
                var clock = Stopwatch.StartNew();
                Thread.Sleep(window);
                var b = runs.Select(r => r.Ask()).ToArray();
                var seconds = clock.Elapsed.TotalSeconds;
                for (var i = 0; i < runs.Length; i++)
                {
                    if (a[i] is not { } pa || b[i] is not { } pb)
                        throw new InvalidOperationException("no answer to the probe");
                    cpu[i].Add((pb.CpuMs - pa.CpuMs) / 10.0 / seconds);
                    alloc.Add(pb.FramesRun == pa.FramesRun ? double.NaN : (pb.Allocated - pa.Allocated) / (double)(pb.FramesRun - pa.FramesRun));
                }
            }
            double[] budgets = [0.5, 1.0];
            for (var i = 0; i < runs.Length; i++)
            {
                var m = Stats.Median(cpu[i]);
                c.Log.WriteLine($"  idle {Sizes[i].W}x{Sizes[i].H}: {string.Join(" ", cpu[i].Select(v => Context.F(v, "F2")))} % of a core");
                yield return new Result($"idle CPU over {window.TotalSeconds:F0} s at rest, {Sizes[i].W}×{Sizes[i].H}", m, null, "% core", $"≤ {Context.F(budgets[i])}% of a core", m <= budgets[i]);
            }
            var worst = alloc.Max();
            yield return new Result("managed allocation per frame at rest (real window)", worst, null, "B", "0 B", worst == 0);
        }
        finally
        {
            foreach (var r in runs)
                r.Dispose();
        }
    }

    /// <summary>Where the board's fields are in a window of this size, from the scene's own layout.</summary>
    public static Vector2[] FieldCentres(int width, int height)
    {
        var host = new HeadlessHost(new Vector2(width, height));
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.Gameplay);
        host.RunFrames(3);
        var cam = host.World.MainCamera ?? throw new InvalidOperationException("no camera");
        var result = new Vector2[9];
        for (var i = 0; i < 9; i++)
        {
            SceneObject? field = null;
            host.World.Visit(o => field ??= o.Name == "Polje" + i ? o : null);
            result[i] = cam.WorldToScreen(new Vector2(field!.Transform.WorldPosition.X, field.Transform.WorldPosition.Y));
        }
        return result;
    }
}

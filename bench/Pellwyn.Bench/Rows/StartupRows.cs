using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Scenes;

namespace Pellwyn.Bench;

/// <summary>
/// Launch times: process start to the first drawn splash frame, against a bare window that draws one texture,
/// published the same way as the game;
/// and the continue button, clicked as soon as it shows, to the first drawn Gameplay frame.
/// </summary>
internal static class StartupRows
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>How long the click holds the button down; the click counts when it is let go.</summary>
    private const int HoldMs = 50;

    public static IEnumerable<Result> Run(Context c)
    {
        var texture = Path.Combine(c.Assets, "ui", "logo.png");
        var button = ContinueButtonCentre(Width, Height);
        var baseline = new List<double>();
        var splash = new List<double>();
        var gameplay = new List<double>();
        for (var round = 0; round <= c.Rounds; round++)
        {
            for (var k = 0; k < 2; k++)
            {
                if ((k + round) % 2 == 0)
                {
                    using var child = new ChildProcess(c.BareWindow, [texture], GameRun.Environment(c), c.Cores?.Baseline);
                    var seen = child.WaitFor(l => l.Contains(BareWindow.FirstFrameMarker, StringComparison.Ordinal), GameRun.Patience)
                        ?? throw new InvalidOperationException("the bare window drew nothing");
                    if (round > 0)
                        baseline.Add(seen.At.TotalMilliseconds);
                }
                else
                {
                    using var game = new GameRun(c, Width, Height, gameplayFirst: false, returningPlayer: false);
                    var first = game.Process.WaitFor(l => l.Contains(GameRun.SplashFrame, StringComparison.Ordinal), GameRun.Patience)
                        ?? throw new InvalidOperationException("no splash frame:\n" + string.Join("\n", game.Process.Seen.TakeLast(10)));
                    var released = Click(c, game.Process, button);
                    var next = game.Process.WaitFor(l => l.Contains(GameRun.GameplayFrame, StringComparison.Ordinal), GameRun.Patience)
                        ?? throw new InvalidOperationException("no Gameplay frame after the click");
                    if (round > 0)
                    {
                        splash.Add(first.At.TotalMilliseconds);
                        gameplay.Add(next.At.TotalMilliseconds - released);
                    }
                }
            }
        }
        var mb = Stats.Median(baseline);
        var ms = Stats.Median(splash);
        var mg = Stats.Median(gameplay);
        c.Log.WriteLine($"  first frame: bare window {string.Join(" ", baseline.Select(v => Context.F(v, "F0")))} ms, splash {string.Join(" ", splash.Select(v => Context.F(v, "F0")))} ms; Play to Gameplay {string.Join(" ", gameplay.Select(v => Context.F(v, "F0")))} ms");
        yield return new Result("process start → first splash frame (published)", ms, mb, "ms", "≤ 1.15× baseline", ms <= 1.15 * mb);
        yield return new Result("Play clicked → first Gameplay frame", mg, null, "ms", "≤ 100 ms", mg <= 100);
    }

    /// <summary>Presses and releases the left button at a window pixel; the time of the release, on the child's clock.</summary>
    private static double Click(Context c, ChildProcess child, Vector2 at)
    {
        using var screen = new XScreen(c.Display!.Name);
        var window = WindowOf(c.Display.Name, child.Id);
        screen.MoveTo(window, (int)at.X, (int)at.Y);
        screen.Button(down: true);
        Thread.Sleep(HoldMs);
        screen.Button(down: false);
        return child.Elapsed.TotalMilliseconds;
    }

    internal static nuint WindowOf(string display, int pid)
    {
        var psi = new ProcessStartInfo("xdotool", ["search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
        };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? throw new InvalidOperationException($"no window of process {pid}");
        return nuint.Parse(last, CultureInfo.InvariantCulture);
    }

    /// <summary>Where the splash puts its continue button in a window of this size, from its own layout.</summary>
    internal static Vector2 ContinueButtonCentre(int width, int height)
    {
        var host = new HeadlessHost(new Vector2(width, height));
        host.World.RegisterScene(GameScenes.Splash, SplashScene.Build);
        host.LoadScene(GameScenes.Splash);
        host.World.Ui.Layout();
        var button = host.World.Find("Canvas/" + SplashScene.ContinueButtonName) ?? throw new InvalidOperationException("the splash has no continue button");
        return button.Require<UiRect>().ScreenCenter;
    }
}

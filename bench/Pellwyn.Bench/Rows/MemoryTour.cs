using System.Globalization;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Scenes;

namespace Pellwyn.Bench;

/// <summary>
/// The published game as a player runs it: the splash played out, Play, two games against the bot, then the theme
/// panel opened and every theme chosen twice over by a click on its toggle, each click waiting for the theme's art
/// to arrive and the one it replaced to be let go. Everything is done through the window with the pointer, at the
/// places the game's own layout puts its controls. Measured on the way: the peak memory after each stage, and
/// each frame's main-thread work as the game times it itself (stepping, drawing, textures let go; not the wait
/// for the next frame), the frames of the game played apart from those of each switch (from the pointer's move to
/// the toggle until a second after the theme's last picture is in); and the main thread's managed allocation per
/// drawn frame of the game played and per switch.
/// </summary>
internal static class MemoryTour
{
    /// <summary>How long the splash plays before Play is clicked: long enough for all its pieces to be in.</summary>
    private static readonly TimeSpan SplashTime = TimeSpan.FromSeconds(3);

    /// <summary>
    /// After a theme's art is in, how long its switch still lasts: the theme left is let go at the first still frame
    /// after the new one is shown, and the memory it held handed back in the background.
    /// </summary>
    private static readonly TimeSpan SwitchTail = TimeSpan.FromSeconds(1);

    /// <summary>The last picture of a theme to arrive, which the game names in its log as it arrives.</summary>
    private const string LastOfATheme = "[info] stats_table_background";

    private const string ThemeGrid = "Dialogs/Theme Panel/Card/Theme Grid/Theme Toggle ";

    /// <summary>One frame's line: when it was read, the main thread's milliseconds for it, whether it drew.</summary>
    internal readonly record struct Frame(TimeSpan At, double Ms, bool Drawn);

    /// <summary>
    /// The peaks (kB) after each stage, the last one the run's; the frames drawn while the game was played; each
    /// switch's frames, every one of them (drawn, drawn ahead or only stepped).
    /// </summary>
    internal sealed record Tour(long Splash, long Game, long Themes, int Switches, double[] PlayDrawnMs, Frame[][] SwitchFrames,
        double AllocatedPerPlayFrame, double AllocatedPerSwitch);

    public static Tour Run(Context c, int width, int height)
    {
        var places = Places(width, height);
        using var game = new GameRun(c, width, height, gameplayFirst: false, everyFrame: true);
        var child = game.Process;
        var frames = new List<Frame>();
        child.Observe((at, line) =>
        {
            if (!line.StartsWith(GameRun.EachFrame, StringComparison.Ordinal))
                return;
            var ms = double.NaN;
            var drawn = false;
            foreach (var part in line.Split(' '))
            {
                if (part.StartsWith("ms=", StringComparison.Ordinal))
                    ms = double.Parse(part.AsSpan(3), CultureInfo.InvariantCulture);
                else if (part == "drawn=1")
                    drawn = true;
            }
            lock (frames)
                frames.Add(new Frame(at, ms, drawn));
        });
        Frame[] Between(TimeSpan from, TimeSpan to)
        {
            lock (frames)
                return frames.Where(f => f.At > from && f.At <= to).ToArray();
        }

        if (child.WaitFor(l => l.Contains(GameRun.SplashFrame, StringComparison.Ordinal), GameRun.Patience) is null)
            throw new InvalidOperationException("no splash frame:\n" + string.Join("\n", child.Seen.TakeLast(10)));
        using var screen = new XScreen(c.Display!.Name);
        var window = StartupRows.WindowOf(c.Display.Name, child.Id);
        Thread.Sleep(SplashTime);
        var splash = Peak(child);
        Click(screen, window, places.Continue);
        if (child.WaitFor(l => l.Contains(GameRun.GameplayFrame, StringComparison.Ordinal), GameRun.Patience) is null)
            throw new InvalidOperationException("no Gameplay frame after Play:\n" + string.Join("\n", child.Seen.TakeLast(10)));
        // The first theme's art, then a game: the centre, the corners, the edges (a field taken is not clicked
        // twice by a player, but a click there changes nothing), each after the bot's answer; then the board
        // clears for the next game. The first game warms up what a process does once (its first outcome, its
        // first lines of each kind); the second is the one timed.
        Expect(child, LastOfATheme, "the first theme's art");
        Thread.Sleep(1000);
        var playFrom = TimeSpan.Zero;
        var beforePlay = default(Probe);
        for (var round = 0; round < 2; round++)
        {
            if (round == 1)
            {
                playFrom = child.Elapsed;
                beforePlay = Ask(game);
            }
            foreach (var field in new[] { 4, 0, 8, 2, 6, 1, 3, 5, 7 })
            {
                Click(screen, window, places.Fields[field]);
                Thread.Sleep(700);
            }
            Thread.Sleep(2500);
        }
        var playTo = child.Elapsed;
        var afterPlay = Ask(game);
        var played = Peak(child);
        Click(screen, window, places.Themes);
        Thread.Sleep(800);
        var beforeSwitches = Ask(game);
        var switches = new List<Frame[]>();
        for (var round = 0; round < 2; round++)
        {
            foreach (var theme in Enumerable.Range(2, 11).Append(1))
            {
                var pressed = child.Elapsed;
                Click(screen, window, places.Toggles[theme - 1]);
                Expect(child, $"[info] Toggle Theme Toggle {theme} turned on.", $"theme {theme} chosen");
                Expect(child, LastOfATheme, $"theme {theme}'s art");
                Thread.Sleep(SwitchTail);
                switches.Add(Between(pressed, child.Elapsed));
            }
        }
        var afterSwitches = Ask(game);
        var play = Between(playFrom, playTo).Where(f => f.Drawn).Select(f => f.Ms).ToArray();
        var perPlayFrame = afterPlay.FramesDrawn == beforePlay.FramesDrawn ? double.NaN
            : (afterPlay.Allocated - beforePlay.Allocated) / (double)(afterPlay.FramesDrawn - beforePlay.FramesDrawn);
        var perSwitch = (afterSwitches.Allocated - beforeSwitches.Allocated) / (double)switches.Count;
        return new Tour(splash, played, Peak(child), switches.Count, play, [.. switches], perPlayFrame, perSwitch);
    }

    /// <summary>The game's counters: its main thread's managed allocation so far among them.</summary>
    private static Probe Ask(GameRun game) => game.Ask() ?? throw new InvalidOperationException("no answer to the probe");

    private static long Peak(ChildProcess child) => Cores.StatusKb(child.Id, "VmHWM");

    private static void Expect(ChildProcess child, string line, string what)
    {
        if (child.WaitFor(l => l.StartsWith(line, StringComparison.Ordinal), GameRun.Patience) is null)
            throw new InvalidOperationException($"the game never logged {what}:\n" + string.Join("\n", child.Seen.TakeLast(10)));
    }

    /// <summary>
    /// How long the pointer rests on a control before the press: a player's hand comes to a stop on what it is
    /// about to click (a press at the very moment the pointer arrives is a script's, not a person's).
    /// </summary>
    private static readonly TimeSpan Dwell = TimeSpan.FromMilliseconds(300);

    private static void Click(XScreen screen, nuint window, Vector2 at)
    {
        screen.MoveTo(window, (int)at.X, (int)at.Y);
        Thread.Sleep(Dwell);
        screen.Button(down: true);
        Thread.Sleep(50);
        screen.Button(down: false);
    }

    private sealed record Controls(Vector2 Continue, Vector2[] Fields, Vector2 Themes, Vector2[] Toggles);

    /// <summary>Where the splash and the Gameplay screen put what the tour clicks, from their own layouts.</summary>
    private static Controls Places(int width, int height)
    {
        var host = new HeadlessHost(new Vector2(width, height));
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.Gameplay);
        host.RunFrames(3);
        var themes = Centre(host, "Canvas/Bottom Area/Themes Button");
        host.Click(host.World.Find("Canvas/Bottom Area/Themes Button")!);
        host.RunFor(1);
        var toggles = Enumerable.Range(1, 12).Select(n => Centre(host, ThemeGrid + n.ToString(CultureInfo.InvariantCulture))).ToArray();
        return new Controls(StartupRows.ContinueButtonCentre(width, height), DrawRows.FieldCentres(width, height), themes, toggles);
    }

    private static Vector2 Centre(HeadlessHost host, string path) =>
        (host.World.Find(path) ?? throw new InvalidOperationException($"the Gameplay screen has no {path}")).Require<UiRect>().ScreenCenter;
}

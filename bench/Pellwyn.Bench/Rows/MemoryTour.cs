using System.Globalization;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Scenes;

namespace Pellwyn.Bench;

/// <summary>
/// The published game as a player runs it, for its peak memory: the splash played out, Play, a game against the
/// bot, then the theme panel and every theme chosen twice over, each click waiting for the theme's art to arrive
/// and the one it replaced to be let go. Everything is done through the window with the pointer, at the places the
/// game's own layout puts its controls.
/// </summary>
internal static class MemoryTour
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>How long the splash plays before Play is clicked: long enough for all its pieces to be in.</summary>
    private static readonly TimeSpan SplashTime = TimeSpan.FromSeconds(3);

    /// <summary>The last picture of a theme to arrive, which the game names in its log as it arrives.</summary>
    private const string LastOfATheme = "[info] stats_table_background";

    private const string ThemeGrid = "Dialogs/Theme Panel/Card/Theme Grid/Theme Toggle ";

    /// <summary>The peaks (kB) after each stage of the run, the last one the run's.</summary>
    public static (long Splash, long Game, long Themes, int Switches) Run(Context c)
    {
        var places = Places();
        using var game = new GameRun(c, Width, Height, gameplayFirst: false);
        var child = game.Process;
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
        // twice by a player, but a click there changes nothing), each after the bot's answer.
        Expect(child, LastOfATheme, "the first theme's art");
        foreach (var field in new[] { 4, 0, 8, 2, 6, 1, 3, 5, 7 })
        {
            Click(screen, window, places.Fields[field]);
            Thread.Sleep(700);
        }
        var played = Peak(child);
        Click(screen, window, places.Themes);
        Thread.Sleep(800);
        var switches = 0;
        for (var round = 0; round < 2; round++)
        {
            foreach (var theme in Enumerable.Range(2, 11).Append(1))
            {
                Click(screen, window, places.Toggles[theme - 1]);
                Expect(child, $"[info] Toggle Theme Toggle {theme} turned on.", $"theme {theme} chosen");
                Expect(child, LastOfATheme, $"theme {theme}'s art");
                // The theme left is let go at the host's next look at what is drawn, a fraction of a second later.
                Thread.Sleep(600);
                switches++;
            }
        }
        return (splash, played, Peak(child), switches);
    }

    private static long Peak(ChildProcess child) => Cores.StatusKb(child.Id, "VmHWM");

    private static void Expect(ChildProcess child, string line, string what)
    {
        if (child.WaitFor(l => l.StartsWith(line, StringComparison.Ordinal), GameRun.Patience) is null)
            throw new InvalidOperationException($"the game never logged {what}:\n" + string.Join("\n", child.Seen.TakeLast(10)));
    }

    private static void Click(XScreen screen, nuint window, Vector2 at)
    {
        screen.MoveTo(window, (int)at.X, (int)at.Y);
        screen.Button(down: true);
        Thread.Sleep(50);
        screen.Button(down: false);
    }

    private sealed record Controls(Vector2 Continue, Vector2[] Fields, Vector2 Themes, Vector2[] Toggles);

    /// <summary>Where the splash and the Gameplay screen put what the tour clicks, from their own layouts.</summary>
    private static Controls Places()
    {
        var host = new HeadlessHost(new Vector2(Width, Height));
        GameScenes.Register(host.World);
        host.LoadScene(GameScenes.Gameplay);
        host.RunFrames(3);
        var themes = Centre(host, "Canvas/Bottom Area/Themes Button");
        host.Click(host.World.Find("Canvas/Bottom Area/Themes Button")!);
        host.RunFor(1);
        var toggles = Enumerable.Range(1, 12).Select(n => Centre(host, ThemeGrid + n.ToString(CultureInfo.InvariantCulture))).ToArray();
        return new Controls(StartupRows.ContinueButtonCentre(Width, Height), DrawRows.FieldCentres(Width, Height), themes, toggles);
    }

    private static Vector2 Centre(HeadlessHost host, string path) =>
        (host.World.Find(path) ?? throw new InvalidOperationException($"the Gameplay screen has no {path}")).Require<UiRect>().ScreenCenter;
}

using System.Diagnostics;
using System.Drawing;

namespace Pellwyn.WindowTests;

/// <summary>A launch as a player sees it: the splash first, its continue button into the game, Escape out.</summary>
[Collection(WindowCollection.Name)]
public sealed class SplashWindowTests(DisplayFixture fixture)
{
    private const string ButtonShown = "[info] appdebug->  Process complete. Enabling Continue Button.";
    private const string GameLoaded = "[info] appdebug->   Gameplay Scene loaded";
    private const string ButtonPath = "Canvas/Continue Button";
    private static readonly (int, int, int) Pill = (0xE8, 0x75, 0x2B);

    [WindowFact]
    public void A_fresh_launch_shows_the_splash_and_one_click_on_continue_opens_the_game_scene()
    {
        using var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene"]);
        game.WaitForLine(l => l.StartsWith("scene-dump Splash ", StringComparison.Ordinal));
        game.WaitForLine(ButtonShown);
        // The dump after the first frame may still show the button as the scene built it; wait for a shown one.
        var button = WaitForShown(game, ButtonPath);
        var pill = new PointF(button.X + button.Width * 0.12f, button.Y + button.Height / 2);
        var shot = WaitForPicture(game, p => Picture.Near(p.At(pill), Pill, 12));
        Assert.True(Picture.Near(shot.At(pill), Pill, 12), $"the continue button at {pill}: {shot.At(pill)}");

        var mark = game.Errors.Count;
        game.Click(new PointF(button.X + button.Width / 2, button.Y + button.Height / 2));

        var loaded = game.WaitForLine(GameLoaded, mark);
        var dump = game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal), loaded);
        // The dump's lines are read one by one, and a busy machine can show the header before the rest.
        game.WaitForLine(l => l.StartsWith("scene-object Main Camera ", StringComparison.Ordinal), dump);
        game.WaitForLine(l => l.StartsWith("scene-object AppMainThreadDispatcher ", StringComparison.Ordinal), dump);
        var objects = game.LastDump(dump);
        Assert.Contains("Main Camera", objects.Keys);
        Assert.True(objects.ContainsKey("AppMainThreadDispatcher"), "the queue's object survives the load");
        Assert.DoesNotContain(objects.Keys, k => k.StartsWith("SplashManager", StringComparison.Ordinal) || k.StartsWith(ButtonPath, StringComparison.Ordinal));
        Assert.Single(game.Errors.Snapshot(), l => l == GameLoaded);
        Assert.False(game.HasExited);
    }

    [WindowFact]
    public void Escape_on_the_splash_ends_the_game_cleanly()
    {
        using var game = GameProcess.Start(fixture.Display.Name, []);
        game.WaitForLine(ButtonShown);

        game.Key("Escape");

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains(game.Errors.Snapshot(), l => l.StartsWith("[info] desktop: ended (quit requested)", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Errors.Snapshot(), l => l == GameLoaded);
    }

    private static RectangleF WaitForShown(GameProcess game, string path)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var o = game.Object(path);
            if (o.Shown && o.Rect is { } rect)
                return rect;
            if (clock.Elapsed > GameProcess.Patience)
                throw new TimeoutException($"{path} was never shown. Standard error so far:\n{game.Errors}");
            Thread.Sleep(50);
        }
    }

    private static Picture WaitForPicture(GameProcess game, Func<Picture, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var p = game.Screenshot();
            if (condition(p) || clock.Elapsed > GameProcess.Patience)
                return p;
            Thread.Sleep(100);
        }
    }
}

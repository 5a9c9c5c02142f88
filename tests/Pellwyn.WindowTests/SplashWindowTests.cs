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
    private static readonly (int, int, int) Pill = (0xB8, 0x52, 0x0F);
    private static readonly (int, int, int) Paper = (0xF6, 0xF9, 0xFE);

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

    /// <summary>
    /// The clip whole inside windows a little less tall than it (where fitting its width once cut off its name
    /// and tagline) and in wide ones; Play below the tagline; the paper going on beside the clip, grid and all.
    /// </summary>
    [WindowTheory]
    [InlineData(700, 900)]
    [InlineData(600, 800)]
    [InlineData(360, 540)]
    [InlineData(1920, 1080)]
    public void The_clip_is_drawn_whole_inside_the_window_with_Play_below_it_and_the_paper_around_it(int width, int height)
    {
        using var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", $"{width}x{height}"]);
        var started = game.WaitForLine(ButtonShown);
        game.WaitForLine(l => l.StartsWith("scene-dump Splash ", StringComparison.Ordinal));
        var button = WaitForShown(game, ButtonPath);
        var clip = game.RectOf("Canvas/Splash Video");
        game.WaitForStill(started);
        var shot = game.Screenshot();

        Assert.True(clip.Left >= -0.5f && clip.Top >= -0.5f && clip.Right <= width + 0.5f && clip.Bottom <= height + 0.5f, $"the clip {clip} leaves the {width}x{height} window");
        Assert.True(Math.Abs(clip.Height - height) < 1f || Math.Abs(clip.Width - width) < 1f, $"the clip {clip} is not as large as the window holds it");
        // The tagline's foot lies at 847 of the clip's 960 units; Play keeps below it, inside the window.
        var tagline = clip.Y + clip.Height * 847.1f / 960f;
        Assert.True(button.Top >= tagline && button.Bottom <= height, $"Play at {button} covers the clip's tagline (down to {tagline:0})");
        // Beside a clip narrower than the window the paper's grid lines go on: not one flat colour.
        if (clip.Left >= 8)
        {
            var x = (int)(clip.Left / 2);
            var lines = Enumerable.Range(0, height).Count(y => !Picture.Near(shot[x, y], Paper, 10));
            Assert.True(lines > height / 50, $"the band beside the clip is flat paper ({lines} of {height} pixels differ at x={x})");
        }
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

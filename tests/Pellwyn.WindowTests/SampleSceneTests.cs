using System.Diagnostics;
using System.Drawing;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pellwyn.WindowTests;

/// <summary>The engine's sample scene in a real window, driven by real pointer and key events.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class SampleSceneTests(DisplayFixture fixture)
{
    private static readonly (int, int, int) Background = (0xF4, 0xF6, 0xFB);
    private static readonly (int, int, int) Accent = (0x2F, 0x6F, 0xEB);

    private GameProcess Start(params string[] more) => GameProcess.StartScene(fixture.Display, "Sample", more);

    [WindowFact]
    public void A_click_on_the_button_is_logged_and_answered_two_seconds_later()
    {
        using var game = Start();
        var mark = game.Errors.Count;
        game.Click(game.CentreOf("Canvas/Button"));
        var clicked = game.WaitForLine("[info] sample: button clicked", mark);
        var clock = Stopwatch.StartNew();
        // The window sits idle meanwhile, drawing nothing; the timed sequence must keep its pace all the same.
        game.WaitForLine("[info] sample: two seconds after a click", clicked);
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.8, 3.5);
        Assert.Single(game.Errors.Snapshot(), l => l == "[info] sample: button clicked");
    }

    [WindowFact]
    public void Turning_on_toggle_B_turns_A_off_first_and_the_checkmark_moves()
    {
        using var game = Start();
        var before = game.Screenshot();
        var markA = game.CentreOf("Canvas/Toggles/Toggle A/Checkmark");
        var markB = game.CentreOf("Canvas/Toggles/Toggle B/Checkmark");
        Assert.True(Picture.Near(before.At(markA), Accent), $"A's checkmark before: {before.At(markA)}");
        Assert.False(Picture.Near(before.At(markB), Accent), $"B's checkmark before: {before.At(markB)}");

        var mark = game.Errors.Count;
        game.Click(game.CentreOf("Canvas/Toggles/Toggle B"));
        var off = game.WaitForLine("[info] sample: toggle A off", mark);
        var on = game.WaitForLine("[info] sample: toggle B on", mark);
        Assert.True(off < on, "A's off event comes before B's on event");
        Assert.DoesNotContain(game.Errors.Snapshot().Skip(mark), l => l is "[info] sample: toggle A on" or "[info] sample: toggle B off");

        // Off the toggle, so that its hover shade does not tint the checkmark.
        game.Hover(new System.Drawing.PointF(2, 2));
        var after = WaitForPicture(game, p => Picture.Near(p.At(markB), Accent));
        Assert.False(Picture.Near(after.At(markA), Accent), $"A's checkmark after: {after.At(markA)}");
    }

    [WindowFact]
    public void Quick_clicks_in_a_row_are_each_seen()
    {
        // Toggles write no preferences, so no disk flush stalls the frames between these clicks.
        using var game = Start();
        var a = game.CentreOf("Canvas/Toggles/Toggle A");
        var b = game.CentreOf("Canvas/Toggles/Toggle B");
        var mark = game.Errors.Count;
        // Short presses with short pauses, but each press and release still apart from its neighbours: a poll of
        // the window's events that held a release and the next press would show neither.
        for (var i = 0; i < 10; i++)
        {
            game.Click(i % 2 == 0 ? b : a, holdMs: 40);
            Thread.Sleep(40);
        }
        game.WaitForLine(l => game.Errors.Snapshot().Skip(mark).Count(x => x.StartsWith("[info] sample: toggle", StringComparison.Ordinal)) == 20, mark);
        var events = game.Errors.Snapshot().Skip(mark).Where(x => x.StartsWith("[info] sample: toggle", StringComparison.Ordinal)).ToArray();
        for (var i = 0; i < 10; i++)
        {
            var (off, on) = i % 2 == 0 ? ("A", "B") : ("B", "A");
            Assert.Equal($"[info] sample: toggle {off} off", events[2 * i]);
            Assert.Equal($"[info] sample: toggle {on} on", events[2 * i + 1]);
        }
    }

    [WindowFact]
    public void Keys_reach_the_scene_Enter_presses_the_focused_button_and_Escape_does_not_close_the_window()
    {
        using var game = Start();
        var mark = game.Errors.Count;
        game.Key("Escape", "Return", "space", "q");
        game.WaitForLine("[info] sample: key 27", mark);
        game.WaitForLine("[info] sample: key 113", mark);
        // Enter and Space press the control that has the focus (the button, first in reading order) instead.
        var first = game.WaitForLine("[info] sample: button clicked", mark);
        game.WaitForLine("[info] sample: button clicked", first + 1);
        Assert.DoesNotContain("[info] sample: key 13", game.Errors.Snapshot().Skip(mark));
        Thread.Sleep(500);
        Assert.False(game.HasExited, "the window closed on Escape");
    }

    [WindowFact]
    public void The_close_button_ends_cleanly_and_the_clicks_are_kept_for_the_next_launch()
    {
        using var game = Start();
        game.Click(game.CentreOf("Canvas/Button"));
        var first = game.WaitForLine("[info] sample: button clicked");
        game.Click(game.CentreOf("Canvas/Button"));
        game.WaitForLine("[info] sample: button clicked", first + 1);
        game.Close();
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains(game.Errors.Snapshot(), l => l.StartsWith("[info] desktop: ended (window closed)", StringComparison.Ordinal));
        Assert.Equal(2, StoredClicks(game.PreferencesPath));

        using var again = GameProcess.Start(fixture.Display.Name, ["--scene", "Sample"], game.ConfigDir);
        again.WaitForLine("[info] sample: clicks so far 2");
        again.Close();
        Assert.Equal(0, again.WaitForExit());
    }

    [WindowTheory]
    [InlineData(15, "signal")] // SIGTERM, as a session ending or a service manager sends
    [InlineData(2, "signal")]  // SIGINT, Ctrl+C in a terminal
    public void A_stop_signal_is_a_clean_quit_that_keeps_the_preferences(int signal, string reason)
    {
        using var game = Start();
        game.Click(game.CentreOf("Canvas/Button"));
        game.WaitForLine("[info] sample: button clicked");
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains(game.Errors.Snapshot(), l => l.StartsWith($"[info] desktop: ended ({reason})", StringComparison.Ordinal));
        Assert.Equal(1, StoredClicks(game.PreferencesPath));
        Assert.False(File.Exists(game.PreferencesPath + ".tmp"), "a temporary preferences file was left behind");
    }

    [WindowFact]
    public void A_still_window_keeps_stepping_but_is_drawn_rarely()
    {
        using var game = Start();
        Thread.Sleep(2500);
        game.Close();
        Assert.Equal(0, game.WaitForExit());
        var end = game.Errors.Snapshot().Select(l => EndLine().Match(l)).Single(m => m.Success);
        var frames = int.Parse(end.Groups[1].Value);
        var drawn = int.Parse(end.Groups[2].Value);
        var allocated = long.Parse(end.Groups[3].Value);
        // 60 frames a second for the first half second, then the idle rate of a still picture (a few a second,
        // and at once for input or a timed wait ending), but never none.
        Assert.InRange(frames, 30, 200);
        Assert.InRange(drawn, 1, 6);
        // Nothing happens after the first second, so a frame that allocates shows here (a closure or a list per
        // frame would be kilobytes by now).
        Assert.InRange(allocated, 0, 1023);
    }

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 } };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void The_window_is_drawn_at_its_size_with_centred_text_and_controls_where_the_layout_puts_them(int width, int height)
    {
        using var game = Start("--size", $"{width}x{height}");
        Assert.Equal(new Size(width, height), game.WindowSize);
        var shot = WaitForPicture(game, p => p.Width == width);
        Assert.Equal(height, shot.Height);
        Assert.True(Picture.Near(shot[3, height - 3], Background), $"background {shot[3, height - 3]}");

        // The layout is made for 1080x1920 and scales with the window.
        var scale = width / 1080f;
        var button = game.RectOf("Canvas/Button");
        Assert.Equal(560 * scale, button.Width, 1);
        Assert.True(Picture.Near(shot[(int)button.X + 6, (int)(button.Y + button.Height / 2)], Accent), "button fill");

        // Centred text: measured and drawn widths agree, so the ink sits in the middle of its rectangle.
        var title = Rectangle.Round(game.RectOf("Canvas/Title"));
        var ink = shot.InkBounds(title, Background) ?? throw new InvalidOperationException("the title drew nothing");
        var left = ink.Left - title.Left;
        var right = title.Right - ink.Right;
        Assert.True(Math.Abs(left - right) <= 2 + 4 * scale, $"title ink {ink} in {title}");
        Assert.InRange(ink.Height, 60 * scale, 110 * scale);

        // Text aligned to the start and the top begins at its rectangle's corner.
        var body = Rectangle.Round(game.RectOf("Canvas/Body"));
        var bodyInk = shot.InkBounds(body, Background) ?? throw new InvalidOperationException("the body drew nothing");
        Assert.InRange(bodyInk.Left - body.Left, 0, 8 * scale + 1);
        Assert.InRange(bodyInk.Top - body.Top, 0, 44 * scale * 0.5f);
    }

    [WindowFact]
    public void Sprites_are_mirrored_by_a_negative_scale_and_have_no_dark_fringes()
    {
        using var game = Start();
        var shot = game.Screenshot();
        var ink = (0x23, 0x2B, 0x3A);
        // The wedge has its upright edge on the left; its mirror image has it on the right.
        var wedge = Rectangle.Round(game.RectOf("Sprites/Wedge"));
        var mirrored = Rectangle.Round(game.RectOf("Sprites/Wedge Mirrored"));
        var midY = wedge.Y + wedge.Height * 3 / 4;
        var mirroredMidY = mirrored.Y + mirrored.Height * 3 / 4;
        Assert.True(Picture.Near(shot[wedge.Left + 3, midY], ink, 12), $"wedge left {shot[wedge.Left + 3, midY]}");
        Assert.True(Picture.Near(shot[wedge.Right - 3, midY], Background, 12), $"wedge right {shot[wedge.Right - 3, midY]}");
        Assert.True(Picture.Near(shot[mirrored.Right - 4, mirroredMidY], ink, 12), $"mirror right {shot[mirrored.Right - 4, mirroredMidY]}");
        Assert.True(Picture.Near(shot[mirrored.Left + 3, mirroredMidY], Background, 12), $"mirror left {shot[mirrored.Left + 3, mirroredMidY]}");

        // The ring's texture is black where it is transparent. Every edge pixel must lie between the ring's red
        // and the background; filtering colours that were not multiplied by their alpha would darken the edge.
        var ring = Rectangle.Round(game.RectOf("Sprites/Ring"));
        ring.Inflate(2, 2);
        var darkest = 255;
        for (var y = ring.Top; y < ring.Bottom; y++)
        {
            for (var x = ring.Left; x < ring.Right; x++)
                darkest = Math.Min(darkest, shot[x, y].R);
        }
        Assert.InRange(darkest, 0xE0 - 8, 0xF4);
    }

    [WindowFact]
    public void A_resized_window_is_laid_out_and_drawn_anew()
    {
        using var game = Start();
        var small = game.RectOf("Canvas/Button");
        // The whole of the grown window must lie on the screen to be photographed.
        game.Move(0, 0);
        game.Resize(1080, 1920);
        var big = new RectangleF(small.X * 2, small.Y * 2, small.Width * 2, small.Height * 2);
        var shot = WaitForPicture(game, p => p.Width == 1080 && Picture.Near(p[(int)big.X + 10, (int)(big.Y + big.Height / 2)], Accent));
        // Where the button was is now background: the old picture is gone.
        Assert.True(Picture.Near(shot[(int)small.X + 4, (int)small.Y + 4], Background), $"{shot[(int)small.X + 4, (int)small.Y + 4]}");
        game.Click(new PointF(big.X + big.Width / 2, big.Y + big.Height / 2));
        game.WaitForLine("[info] sample: button clicked");
    }

    private static Picture WaitForPicture(GameProcess game, Func<Picture, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var p = game.Screenshot();
            if (condition(p))
                return p;
            if (clock.Elapsed > GameProcess.Patience)
                throw new TimeoutException("the window never showed what was expected");
            Thread.Sleep(100);
        }
    }

    private static int StoredClicks(string preferencesPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(preferencesPath));
        return doc.RootElement.GetProperty("sampleClicks").GetInt32();
    }

    [GeneratedRegex(@"^\[info\] desktop: ended \(.*\) after (\d+) frames, (\d+) of them drawn, (\d+) bytes allocated after the first second$")]
    private static partial Regex EndLine();
}

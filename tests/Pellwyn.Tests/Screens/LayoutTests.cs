using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Screens;

/// <summary>
/// The screen in windows of every shape: the bars stay clear of the board, every control and panel stays inside the
/// window, and every text fits the box it is laid out in.
/// </summary>
[Collection("GameStatics")]
public class LayoutTests
{
    public static TheoryData<int, int> WindowSizes => new()
    {
        { 540, 960 }, { 1080, 1920 }, { 1920, 1080 }, { 800, 800 }, { 1280, 720 }, { 1080, 2400 }, { 600, 1400 },
    };

    private static string[] Panels => ["Help Dialog", "Statistics Panel", "Theme Panel", "Information Panel", "Rate Dialog"];

    /// <summary>A store with six-digit figures everywhere, so every number is shown at its widest.</summary>
    private static GameplayFixture Fixture(int width, int height)
    {
        var values = new List<KeyValuePair<string, int>> { new(PreferenceKeys.DoNotShowHelpDialog, 1) };
        foreach (var key in SinglePlayerRecords.Keys.Concat(TwoPlayerRecords.Keys))
            values.Add(new(key, 999_998));
        return new GameplayFixture(new MemoryPreferences(values), new ScriptedRandom(99) { Fallback = new SeededRandom(1) }, new Vector2(width, height));
    }

    private static IEnumerable<Component> Controls(GameplayFixture f, string? under = null)
    {
        var found = new List<Component>();
        f.World.Visit(o =>
        {
            if (under is not null && !o.Path.Contains(under, StringComparison.Ordinal))
                return;
            if (o.Get<Button>() is { } b)
                found.Add(b);
            if (o.Get<Toggle>() is { } t)
                found.Add(t);
        });
        return found;
    }

    private static bool Inside(RectangleF outer, RectangleF inner) =>
        inner.Left >= outer.Left - 0.5f && inner.Top >= outer.Top - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_bars_keep_to_their_quarters_and_no_control_of_the_main_screen_touches_the_board(int width, int height)
    {
        var f = Fixture(width, height);
        var board = f.BoardScreenRect();
        var window = new RectangleF(0, 0, width, height);

        Assert.True(Inside(window, board), $"board {board} leaves the window");
        Assert.True(board.Height <= 0.46f * height + 0.5f, $"board {board.Height} px tall in a {height} px window");
        Assert.True(f.ScreenRect(f.Find("Canvas/Top Area")).Bottom <= 0.27f * height + 0.5f);
        Assert.True(f.ScreenRect(f.Find("Canvas/Bottom Area")).Top >= 0.73f * height - 0.5f);

        // Both top bars: the hidden one is shown as soon as the mode changes.
        var mainControls = Controls(f, "Canvas/Top Area").Concat(Controls(f, "Canvas/Bottom Area")).ToList();
        Assert.NotEmpty(mainControls);
        foreach (var c in mainControls)
        {
            var r = f.ScreenRect(c.Object);
            Assert.False(r.IntersectsWith(board), $"{c.Object.Path} at {r} overlaps the board {board}");
        }
        // The result banner sits between the board and the buttons, clear of both.
        var banner = f.ScreenRect(f.Find("Result Banner"));
        Assert.False(banner.IntersectsWith(board));
        foreach (var name in new[] { "Stats Button", "Themes Button", "Info Button" })
            Assert.False(banner.IntersectsWith(f.ScreenRect(f.Find(name))), name);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_control_and_every_panel_lies_inside_the_window(int width, int height)
    {
        var f = Fixture(width, height);
        var window = new RectangleF(0, 0, width, height);

        var controls = Controls(f).ToList();
        Assert.True(controls.Count > 30, "the scene's controls were not found");
        foreach (var c in controls)
            Assert.True(Inside(window, f.ScreenRect(c.Object)), $"{c.Object.Path} at {f.ScreenRect(c.Object)} leaves the {width}x{height} window");
        foreach (var panel in Panels)
            Assert.True(Inside(window, f.ScreenRect(f.Find(panel + "/Card"))), panel);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_text_fits_its_box_on_the_main_screen_and_in_every_panel(int width, int height)
    {
        var f = Fixture(width, height);
        f.Click("Two Players Toggle");
        AssertTextsFit(f, "two-player screen");
        f.Click("One Player Toggle");
        AssertTextsFit(f, "single-player screen");
        foreach (var panel in Panels)
        {
            var dialog = f.Find(panel).Require<Pellwyn.Screens.GenericDialog>();
            // The statistics panel fills its figures as it opens.
            if (panel == "Statistics Panel")
                f.Main.OnStatsClick();
            else
                dialog.Open();
            f.RunFrames(1);
            AssertTextsFit(f, panel);
            dialog.Close();
        }
    }

    private static void AssertTextsFit(GameplayFixture f, string where)
    {
        f.RunFrames(1);
        var measure = f.Host.Services.Text;
        var checkedLabels = 0;
        f.World.Visit(o =>
        {
            if (o.Get<TextLabel>() is not { Enabled: true } label || o.Get<UiRect>() is not { } rect || !f.IsShown(o) || label.Lines.Count == 0)
                return;
            var scale = rect.CanvasScale;
            var box = new SizeF(rect.ScreenRect.Width / scale, rect.ScreenRect.Height / scale);
            foreach (var line in label.Lines)
            {
                var w = measure.MeasureWidth(line, label.EffectiveFontSize, label.Style);
                Assert.True(w <= box.Width + 0.5f, $"{where}: \"{line}\" of {o.Path} is {w:0} units wide in a {box.Width:0} unit box");
            }
            var h = label.Lines.Count * label.EffectiveFontSize * label.LineSpacing;
            Assert.True(h <= box.Height + 0.5f, $"{where}: {o.Path} needs {h:0} units of height in a {box.Height:0} unit box");
            checkedLabels++;
        });
        Assert.True(checkedLabels > 5, where + ": no text was laid out");
    }
}

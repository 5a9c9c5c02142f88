/*
 * Opens the settings panel in windows of several sizes and checks when its rows scroll, what stays
 * still and what can be pressed. Open builds the game with a stored text size and clicks the panel
 * open; Shows then gives the strip of the card where rows are visible, and Within compares a row
 * with it. The scrolling theory measures the card, title and rows, runs one entry of Ways, and
 * measures again. Sharing the GameStatics collection keeps these tests from running in parallel
 * with the others in it, which matters because the game keeps static state.
 */
using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Screens;

/// <summary>
/// A panel too tall for its window, as a player with larger text meets it: the settings panel at Larger in a
/// 540×960 window. Its card keeps inside the window with its title in place, and the rows scroll under the title by
/// the wheel, the keys and the focus; what is scrolled away cannot be pressed. Where the panel fits, nothing scrolls.
/// </summary>
[Collection("GameStatics")]
public class PanelScrollTests
{
    private const string Card = "Dialogs/Settings Panel/Card";

    /// <summary>
    /// The text size goes into the preferences before the fixture is built, so the game starts with
    /// it. The second of running time after the click means callers measure and press a panel that
    /// has been open for a while.
    /// </summary>
    private static GameplayFixture Open(TextSizeSetting size, int width = 540, int height = 960)
    {
        var prefs = new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1), new(StoredValues.TextSize.Key, (int)size)]);
        var f = new GameplayFixture(prefs, screenSize: new Vector2(width, height));
        f.Click("Settings Button");
        f.RunFor(1);
        return f;
    }

    private static ScrollView View(GameplayFixture f) => f.Find(Card).Require<ScrollView>();

    /// <summary>Where the card shows its rows: under its title, in window pixels.</summary>
    private static RectangleF Shows(GameplayFixture f)
    {
        var card = f.ScreenRect(f.Find(Card));
        // ViewTop is in canvas units and the card's rectangle in window pixels, hence the scale: a
        // ViewTop of 100 at a scale of 0.5 starts the view 50 pixels below the card's top.
        var top = View(f).ViewTop * f.Find(Card).Require<UiRect>().CanvasScale;
        return RectangleF.FromLTRB(card.Left, card.Top + top, card.Right, card.Bottom);
    }

    /// <summary>
    /// Compares top and bottom only, with half a pixel allowed for rounding: in a view from 100 to
    /// 500, a row from 99.6 to 500.4 counts as inside.
    /// </summary>
    private static bool Within(RectangleF outer, RectangleF inner) =>
        inner.Top >= outer.Top - 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// Each entry must by itself bring the last row into view from the unscrolled panel. The text
    /// names the way in failure messages.
    /// </summary>
    public static TheoryData<string, Action<GameplayFixture>> Ways => new()
    {
        { "the wheel over the card", f => { f.Host.Move(Centre(f.ScreenRect(f.Find(Card)))); for (var i = 0; i < 12; i++) f.Host.Turn(-1); } },
        { "End", f => f.Host.PressKey(KeyCodes.End) },
        { "Page Down until it stops", f => { for (var i = 0; i < 6; i++) f.Host.PressKey(KeyCodes.PageDown); } },
        { "Shift+Tab round to the last control", f => ShiftTabTo(f, Card + "/Language Button") },
        { "a drag up the card", f => Drag(f, -600) },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_panel_taller_than_the_window_scrolls_its_last_row_into_view_under_its_fixed_title(string way, Action<GameplayFixture> scroll)
    {
        var f = Open(TextSizeSetting.Larger);
        var window = new RectangleF(0, 0, 540, 960);
        var card = f.ScreenRect(f.Find(Card));
        Assert.True(window.Contains(card), $"the card {card} leaves the window");
        var view = View(f);
        Assert.True(view.CanScroll, "the panel at Larger fits a 540x960 window: nothing to scroll");
        var last = f.Find(Card + "/Language Button");
        // Without this check the test would pass even if the scrolling did nothing.
        Assert.False(Within(Shows(f), f.ScreenRect(last)), "the last row shows before scrolling");
        var title = f.ScreenRect(f.Find(Card + "/Title"));
        var first = f.ScreenRect(f.Find(Card + "/Sound Caption"));

        scroll(f);
        f.RunFrames(1);

        Assert.True(Within(Shows(f), f.ScreenRect(last)), $"{way}: the language row at {f.ScreenRect(last)} is not in the view {Shows(f)}");
        // The caption must rise by more than a pixel, so rounding cannot pass for scrolling.
        Assert.True(f.ScreenRect(f.Find(Card + "/Sound Caption")).Top < first.Top - 1, $"{way}: the rows did not move");
        Assert.Equal(title, f.ScreenRect(f.Find(Card + "/Title")));
        Assert.Equal(card, f.ScreenRect(f.Find(Card)));
    }

    private static void ShiftTabTo(GameplayFixture f, string path)
    {
        var target = f.Find(path).Require<Button>();
        // The limit of 40 presses ends the loop when the focus never reaches the target; the
        // assertion after it then fails instead of the test hanging.
        for (var i = 0; i < 40 && !ReferenceEquals(f.World.Ui.Focus.Focused, target); i++)
            f.Host.PressKey(KeyCodes.Tab | KeyCodes.Shift);
        Assert.Same(target, f.World.Ui.Focus.Focused);
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    /// <summary>
    /// Moves in six equal steps with the button held: for dy = -600 the pointer is 100, 200 and so
    /// on up to 600 pixels above its start, then is released there.
    /// </summary>
    private static void Drag(GameplayFixture f, float dy)
    {
        var from = Centre(Shows(f));
        f.Host.Press(from);
        for (var i = 1; i <= 6; i++)
            f.Host.Move(from + new Vector2(0, dy * i / 6));
        f.Host.Release(from + new Vector2(0, dy));
    }

    [Fact]
    public void A_row_scrolled_under_the_title_takes_no_press_there_and_the_close_control_over_it_does()
    {
        // At Larger in 800x800 the card scrolls far enough at its end for a row to pass under the title.
        var f = Open(TextSizeSetting.Larger, 800, 800);
        f.Host.PressKey(KeyCodes.End);
        var card = f.ScreenRect(f.Find(Card));
        var rowsFrom = Shows(f).Top;
        var segments = new List<SceneObject>();
        f.World.Visit(o =>
        {
            // Only segments that are off will do, since a press that gets through then shows as
            // IsOn turning true.
            if (o.Parent?.Name.EndsWith(" Choice", StringComparison.Ordinal) == true && o.Get<Toggle>() is { IsOn: false })
                segments.Add(o);
        });
        // The segment must lie wholly between the card's top and the first visible row, so that
        // its centre is certainly under the title.
        var under = segments.FirstOrDefault(o => f.ScreenRect(o) is var r && r.Top >= card.Top && r.Bottom <= rowsFrom + 0.5f);
        Assert.True(under is not null, $"no segment lies under the title (card {card}, rows from {rowsFrom})");
        var segment = under.Require<Toggle>();
        var at = Centre(f.ScreenRect(under));
        Assert.DoesNotContain(f.World.Ui.HitTest(at), Descendants(under));
        // Taps the pixel, not the object, so whatever lies on top there receives the press.
        f.Host.Tap(at);
        Assert.False(segment.IsOn, $"{under.Path}, under the title, took the press");
        // Scrolled back, the same segment takes the press.
        f.Host.PressKey(KeyCodes.Home);
        f.Click(under);
        Assert.True(segment.IsOn, $"{under.Path}, back in view, did not take the press");
        f.Click(Card + "/Close Button");
        f.RunFor(1);
        Assert.False(f.IsShown(Card));
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o) => new[] { o }.Concat(o.Children.ToArray().SelectMany(Descendants));

    /// <summary>
    /// 540x960 and 800x800 also appear in the tests at Larger, where the card scrolls, so there the
    /// text size alone makes the difference.
    /// </summary>
    public static TheoryData<int, int> FittingWindows => new() { { 540, 960 }, { 1280, 720 }, { 800, 800 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(FittingWindows))]
    public void At_normal_text_the_panel_fits_as_built_and_nothing_scrolls(int width, int height)
    {
        var f = Open(TextSizeSetting.Normal, width, height);
        var view = View(f);
        Assert.False(view.CanScroll, $"the settings panel scrolls at normal text in {width}x{height}");
        f.Host.Move(Centre(f.ScreenRect(f.Find(Card))));
        // The wheel and End both scroll the panel at Larger, so an offset still at exactly 0 shows
        // that the input was ignored here.
        f.Host.Turn(-3);
        f.Host.PressKey(KeyCodes.End);
        Assert.Equal(0f, view.Offset);
        // As built: the card's own size in canvas units.
        var r = f.Find(Card).Require<UiRect>();
        Assert.Equal(Pellwyn.Scenes.Views.CardSizes.DialogWidth, r.Size.X);
    }
}

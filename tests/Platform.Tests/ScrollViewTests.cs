using System.Drawing;
using System.Numerics;
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>
/// A scroll view as a player meets it: a view 600 canvas units high in the middle of a 540×960 window (half a pixel
/// a unit), with five buttons 200 high every 300 units down its content. Scrolled by the wheel, a drag, the page
/// keys and the focus; what lies outside the view takes no press and is not said to be showing.
/// </summary>
public class ScrollViewTests
{
    private const float ViewHeight = 600;
    private const float Scale = 0.5f; // a 1080×1920 canvas in a 540×960 window

    private static HeadlessHost Scene(float contentHeight, out ScrollView view, RecordingRenderer? renderer = null)
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            // Something behind the view that catches the pointer, as a panel's backdrop does.
            var behind = w.CreateObject("Behind", canvas);
            behind.Add<UiRect>().Fill();
            behind.Add<UiImage>();
            var o = w.CreateObject("View", canvas);
            o.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(800, ViewHeight));
            var v = o.Add<ScrollView>();
            v.ContentHeight = contentHeight;
            // The view's frame, pinned: it does not scroll.
            var frame = w.CreateObject("Frame", o);
            frame.Add<UiRect>().Fill();
            frame.Add<UiImage>().CatchesInput = false;
            frame.Add<Pinned>();
            for (var i = 0; i < 5; i++)
            {
                var b = w.CreateObject("Button " + i, o);
                b.Add<UiRect>().At(Vector2.Zero, new Vector2(800, 200), new Vector2(0, i * 300));
                b.Add<UiImage>();
                b.Add<Button>();
            }
        });
        view = host.World.Find("Canvas/View")!.Require<ScrollView>();
        host.Renderer = renderer;
        host.RunFrame();
        return host;
    }

    private static RectangleF ViewRect => new(270 - 200, 480 - ViewHeight * Scale * 0.5f, 400, ViewHeight * Scale);

    private static RectangleF RectOf(HeadlessHost host, int button) => host.World.Ui.ScreenRectOf(host.World.Find("Canvas/View/Button " + button)!)!.Value;

    public static TheoryData<string, float, Action<HeadlessHost>, float> Scrolls => new()
    {
        // what, content height, what the player does, the offset after it (canvas units)
        { "content that fits: the wheel", 500, h => Wheel(h, -3), 0 },
        { "content that fits: a drag", 500, h => Drag(h, -200), 0 },
        { "content that fits: End", 500, h => { FocusFirst(h); h.PressKey(KeyCodes.End); }, 0 },
        { "one notch towards the player", 1500, h => Wheel(h, -1), 120 },
        { "three down and one back", 1500, h => { Wheel(h, -3); Wheel(h, 1); }, 240 },
        { "the wheel past the top", 1500, h => Wheel(h, 2), 0 },
        { "the wheel past the end", 1500, h => Wheel(h, -30), 900 },
        { "a drag up by 100 pixels", 1500, h => Drag(h, -100), 200 },
        { "a drag too short to count", 1500, h => Drag(h, -UiSystem.DragSlop * 0.5f), 0 },
        // The bar: a 290 px track, a 116 px thumb (600 of 1500 units) at its top, 174 px to travel, x 459..465.
        { "the thumb dragged down its whole travel", 1500, h => Drag(h, 174, new Vector2(462, 390)), 900 },
        { "the thumb dragged a third of its travel", 1500, h => Drag(h, 58, new Vector2(462, 390)), 300 },
        { "a press on the track below the thumb", 1500, h => h.Tap(new Vector2(463, 550)), ViewHeight - 2 * 24 },
        { "Page Down", 1500, h => { FocusFirst(h); h.PressKey(KeyCodes.PageDown); }, ViewHeight - 2 * 24 },
        { "Page Down twice and Page Up", 1500, h => { FocusFirst(h); h.PressKey(KeyCodes.PageDown); h.PressKey(KeyCodes.PageDown); h.PressKey(KeyCodes.PageUp); }, 348 },
        { "End", 1500, h => { FocusFirst(h); h.PressKey(KeyCodes.End); }, 900 },
        { "End, then Home", 1500, h => { FocusFirst(h); h.PressKey(KeyCodes.End); h.PressKey(KeyCodes.Home); }, 0 },
        // Button 4 spans 1200..1400: its bottom and the margin brought to the view's bottom.
        { "the focus moved by Tab to the last button", 1500, h => { FocusFirst(h); for (var i = 0; i < 4; i++) h.PressKey(KeyCodes.Tab); }, 1400 + 24 - ViewHeight },
        { "Tab after End brings the next button back down into view", 1500, h => { FocusFirst(h); h.PressKey(KeyCodes.End); h.PressKey(KeyCodes.Tab); }, 300 - 24 },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void The_view_scrolls_by_wheel_drag_keys_and_focus_and_stays_within_its_content(string what, float content, Action<HeadlessHost> act, float offset)
    {
        var host = Scene(content, out var view);
        act(host);
        host.RunFrame();
        Assert.True(MathF.Abs(offset - view.Offset) < 0.01f, $"{what}: offset {view.Offset}, expected {offset}");
        // The content moves by the offset, in window pixels; the pinned frame stays.
        Assert.Equal(ViewRect.Top - offset * Scale, RectOf(host, 0).Top, 0.01f);
        Assert.Equal(ViewRect, host.World.Ui.ScreenRectOf(host.World.Find("Canvas/View/Frame")!));
    }

    /// <summary>The wheel turned with the pointer over the view.</summary>
    private static void Wheel(HeadlessHost host, float notches)
    {
        host.Move(new Vector2(270, 480));
        host.Turn(notches);
    }

    /// <summary>Tab onto the first button, so the keys have a view to go to.</summary>
    private static void FocusFirst(HeadlessHost host)
    {
        host.World.Ui.Focus.Focus(host.World.Find("Canvas/View/Button 0")!.Require<Button>());
        host.RunFrame();
    }

    /// <summary>A press in the view's middle, moved by <paramref name="dy"/> pixels in steps, and released.</summary>
    private static void Drag(HeadlessHost host, float dy, Vector2? at = null)
    {
        var from = at ?? new Vector2(270, 480);
        host.Press(from);
        for (var i = 1; i <= 4; i++)
            host.Move(from + new Vector2(0, dy * i / 4));
        host.Release(from + new Vector2(0, dy));
    }

    [Fact]
    public void A_press_that_drags_presses_nothing_and_a_still_one_presses_the_control_under_it()
    {
        var host = Scene(1500, out _);
        var clicks = new int[5];
        for (var i = 0; i < 5; i++)
        {
            var n = i;
            host.World.Find("Canvas/View/Button " + i)!.Require<Button>().Click += () => clicks[n]++;
        }
        // 520 pixels down is 380 units into the content: on button 1 (300..500).
        var at = new Vector2(270, 520);
        Drag(host, -200, at);
        Assert.Equal([0, 0, 0, 0, 0], clicks);
        host.Tap(at);
        // Scrolled by 400 units, the same pixel is 780 units in: on button 2 (600..800).
        Assert.Equal([0, 0, 1, 0, 0], clicks);
    }

    [Fact]
    public void What_is_scrolled_out_of_the_view_takes_no_press_or_hover_and_is_not_showing()
    {
        var host = Scene(1500, out var view);
        var ui = host.World.Ui;
        // Button 2 (600..800) lies just under the view's bottom edge, where the button behind the view is.
        var below = RectOf(host, 2);
        Assert.True(below.Top >= ViewRect.Bottom - 0.01f);
        var under = new Vector2(270, below.Top + 20);
        var clicks = 0;
        host.World.Find("Canvas/View/Button 2")!.Require<Button>().Click += () => clicks++;
        host.Move(under);
        Assert.Null(ui.HoveredControl);
        Assert.Equal("Behind", ui.HitTest(under)?.Name);
        host.Tap(under);
        Assert.Equal(0, clicks);
        // Nor does the wheel turn a view the pointer is not over.
        host.Turn(-1);
        Assert.Equal(0f, view.Offset);

        var tree = ui.Accessibility.Read();
        AccessibleNode Node(string name) => tree.Descendants().First(n => n.Key is Component c && c.Object.Name == name);
        Assert.True(Node("Button 0").States.HasFlag(AccessibleStates.Showing));
        Assert.False(Node("Button 2").States.HasFlag(AccessibleStates.Showing));
        Assert.True(Node("Button 2").States.HasFlag(AccessibleStates.Visible));

        // Scrolled to it, it takes the press and shows, and the first one no longer does.
        host.Move(new Vector2(270, 480));
        host.Turn(-5);
        host.Tap(new Vector2(270, RectOf(host, 2).Top + 20));
        Assert.Equal(1, clicks);
        tree = ui.Accessibility.Read();
        Assert.False(Node("Button 0").States.HasFlag(AccessibleStates.Showing));
        Assert.True(Node("Button 2").States.HasFlag(AccessibleStates.Showing));
    }

    [Theory]
    [InlineData(1500f, true)]
    [InlineData(500f, false)]
    public void The_content_is_drawn_under_the_views_clip_and_a_bar_shows_when_there_is_more(float content, bool bar)
    {
        var renderer = new RecordingRenderer();
        var host = Scene(content, out var view, renderer);
        renderer.Reset();
        host.RunFrame();
        // One clip around the content, the view's own rectangle, and unclipped again after it.
        Assert.Equal([ViewRect, null], renderer.Clips);
        var on = renderer.Order.IndexOf("clip");
        var off = renderer.Order.LastIndexOf("clip");
        // The backdrop's and the pinned frame's fills before the clip, then the five buttons' inside it.
        Assert.Equal(2, renderer.Order.Take(on).Count(o => o == "fill"));
        Assert.Equal(5, renderer.Order.Skip(on + 1).Take(off - on - 1).Count(o => o == "fill"));
        // The bar: fills after the clip ends, inside the view's right edge.
        var after = renderer.Fills.Skip(2 + 5).ToList();
        Assert.Equal(bar, after.Count > 0);
        if (!bar)
            return;
        Assert.All(after, f => Assert.True(f.Rect.Right <= ViewRect.Right + 0.01f && f.Rect.Left >= ViewRect.Right - 30 * Scale && f.Rect.Top >= ViewRect.Top && f.Rect.Bottom <= ViewRect.Bottom + 0.01f, $"bar fill {f.Rect}"));
        // The thumb runs down the track as the view scrolls: the last fills (the thumb's) move to the bottom.
        var thumbTop = after[^1].Rect.Top;
        view.Offset = view.MaxOffset;
        renderer.Reset();
        host.RunFrame();
        Assert.True(renderer.Fills[^1].Rect.Top > thumbTop + 50 * Scale, $"thumb at {renderer.Fills[^1].Rect.Top}, was {thumbTop}");
    }

    [Fact]
    public void A_panel_opens_at_its_top_though_the_control_it_focuses_lies_below_and_a_key_then_reveals_where_the_focus_goes()
    {
        var host = Scene(1500, out var view);
        var panel = view.Object;
        var group = panel.Add(new CanvasGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
        panel.Add<FocusScope>().Default = host.World.Find("Canvas/View/Button 4")!.Require<Button>();
        // A key first, so the focus ring shows, as when a panel is opened from the keyboard.
        host.PressKey(KeyCodes.Tab);
        (group.Alpha, group.Interactable, group.BlocksInput) = (1f, true, true);
        host.RunFrames(2);
        Assert.Equal("Button 4", (host.World.Ui.Focus.Focused as Component)?.Object.Name);
        Assert.Equal(0f, view.Offset);
        host.PressKey(KeyCodes.Tab | KeyCodes.Shift);
        Assert.Equal("Button 3", (host.World.Ui.Focus.Focused as Component)?.Object.Name);
        // Button 3 spans 900..1100 of the content.
        Assert.Equal(1100 + 24 - ViewHeight, view.Offset, 0.01f);
    }

    [Fact]
    public void A_view_shown_again_after_it_was_hidden_starts_at_its_top_and_a_smaller_content_pulls_the_offset_back()
    {
        var host = Scene(1500, out var view);
        var group = view.Object.Add<CanvasGroup>();
        host.Move(new Vector2(270, 480));
        host.Turn(-4);
        Assert.Equal(480f, view.Offset);
        view.ContentHeight = 900;
        host.RunFrame();
        Assert.Equal(300f, view.Offset);
        group.Alpha = 0f;
        host.RunFrame();
        group.Alpha = 1f;
        host.RunFrame();
        Assert.Equal(0f, view.Offset);
    }
}

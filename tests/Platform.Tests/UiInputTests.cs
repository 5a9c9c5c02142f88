/*
 * Lays out small canvases on a headless host, sends pointer input in screen pixels and checks
 * which element is hit, which clicks fire and what is drawn. The expected rectangles show the
 * geometry all the numbers rely on: the screen's centre is (270, 480), y grows downwards, and one
 * canvas unit is half a pixel. Image and TwoButtons build the scenes, while Center and Where turn
 * elements into pointer positions. Hit tests go from the topmost element down, and a click needs
 * both press and release on the same interactable control. Listeners are attached before any input
 * is sent, since the tests count their calls.
 */
using System.Numerics;
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Canvas groups, the UI hit test and clicks, as a person pressing and releasing the pointer sees them.</summary>
public class UiInputTests
{
    /// <summary>
    /// Alphas multiply, as in 0.5 * 0.4 = 0.2, while each flag holds only if both groups set it.
    /// The row with outer alpha 0 still expects a hit and a click: invisibility alone does not stop
    /// input.
    /// </summary>
    public static TheoryData<float, bool, bool, float, bool, bool, float, bool, bool> Groups => new()
    {
        // outer alpha, interactable, blocks; inner alpha, interactable, blocks; expected alpha, interactable, blocks
        { 1f, true, true, 1f, true, true, 1f, true, true },
        { 0.5f, true, true, 0.5f, true, true, 0.25f, true, true },
        { 1f, false, true, 1f, true, true, 1f, false, true },
        { 1f, true, true, 0.8f, false, true, 0.8f, false, true },
        { 1f, true, false, 1f, true, true, 1f, true, false },
        { 0f, true, true, 1f, true, true, 0f, true, true },
        { 0.5f, false, false, 0.4f, true, true, 0.2f, false, false },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Nested_groups_multiply_alpha_and_combine_their_flags(
        float outerAlpha, bool outerInteractable, bool outerBlocks,
        float innerAlpha, bool innerInteractable, bool innerBlocks,
        float alpha, bool interactable, bool blocks)
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            var outer = w.CreateObject("Outer", canvas);
            outer.Add<UiRect>().Fill();
            outer.Add(new CanvasGroup { Alpha = outerAlpha, Interactable = outerInteractable, BlocksInput = outerBlocks });
            var holder = w.CreateObject("Holder", outer); // no rectangle, no group: passes everything on
            var inner = w.CreateObject("Inner", holder);
            inner.Add<UiRect>().Fill();
            inner.Add(new CanvasGroup { Alpha = innerAlpha, Interactable = innerInteractable, BlocksInput = innerBlocks });
            var button = w.CreateObject("Button", inner);
            button.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(300, 200));
            button.Add<UiImage>();
            button.Add<Button>();
        });
        var button = host.World.Find("Canvas/Outer/Holder/Inner/Button")!;
        // The button is anchored in the middle of the screen, so this pixel lies on it.
        var center = new Vector2(270, 480);
        var clicks = 0;
        button.Require<Button>().Click += () => clicks++;

        host.Tap(center);

        Assert.Equal(alpha, button.Require<UiRect>().EffectiveAlpha, 1e-5f);
        Assert.Equal(interactable, UiSystem.IsInteractable(button.Require<Button>()));
        // The button carries the only image in the scene, so when a group lets input pass there is
        // nothing behind it to hit and the result is null.
        Assert.Equal(blocks ? button : null, host.World.Ui.HitTest(center));
        // A click needs both: a group that is not interactable still catches the pointer but lets
        // no click through.
        Assert.Equal(interactable && blocks ? 1 : 0, clicks);
    }

    [Fact]
    public void The_topmost_catching_element_is_hit_later_siblings_first_and_see_through_ones_are_skipped()
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            // Halved to pixels, Back spans x 20 to 520 and y 30 to 930, and Front spans x 170 to
            // 370 and y 380 to 580. The points tested below are chosen from these edges.
            Image(w, canvas, "Back", new Vector2(0.5f, 0.5f), new Vector2(1000, 1800));
            var front = Image(w, canvas, "Front", new Vector2(0.5f, 0.5f), new Vector2(400, 400));
            Image(w, front, "Child", new Vector2(0f, 0f), new Vector2(100, 100));
            // Lies over Front and Child, spanning x 70 to 470 and y 280 to 680, so both of their
            // hits below have to go through it.
            Image(w, canvas, "Glass", new Vector2(0.5f, 0.5f), new Vector2(800, 800)).Require<UiImage>().CatchesInput = false;
            var label = w.CreateObject("Label", canvas);
            label.Add<UiRect>().Fill();
            label.Add(new TextLabel { Text = "Texts catch nothing unless told to" });
            var faded = Image(w, canvas, "Faded", new Vector2(0f, 1f), new Vector2(200, 200));
            faded.Add<CanvasGroup>().Alpha = 0f; // invisible, but still in the way
            var passing = Image(w, canvas, "Passing", new Vector2(1f, 1f), new Vector2(200, 200));
            passing.Add(new CanvasGroup { BlocksInput = false });
            var off = Image(w, canvas, "Off", new Vector2(1f, 0f), new Vector2(200, 200));
            off.Require<UiImage>().Enabled = false;
        });
        var ui = host.World.Ui;

        Assert.Equal("Front", ui.HitTest(new Vector2(270, 480))?.Name);
        Assert.Equal("Child", ui.HitTest(new Vector2(175, 385))?.Name); // the child's corner sits on Front's top-left
        Assert.Equal("Back", ui.HitTest(new Vector2(270, 200))?.Name);
        Assert.Equal("Faded", ui.HitTest(new Vector2(20, 940))?.Name);
        Assert.Equal("Back", ui.HitTest(new Vector2(500, 920))?.Name); // through the group that lets input pass
        Assert.Equal("Back", ui.HitTest(new Vector2(500, 50))?.Name);  // through the disabled image
        // Only the label covers this corner, because Back starts at x 20, so a label that caught
        // input would show up here.
        Assert.Null(ui.HitTest(new Vector2(2, 2)));

        // Nothing but the sibling order changes, and that is enough for Back to cover Front at the
        // same pixel.
        host.World.Find("Canvas/Back")!.MoveLastAmongSiblings();
        Assert.Equal("Back", ui.HitTest(new Vector2(270, 480))?.Name);
        Assert.True(ui.IsOverUi(new Vector2(270, 480)));
        Assert.False(ui.IsOverUi(new Vector2(2, 2)));
    }

    /// <summary>
    /// No row both presses and releases on B, so the test can expect zero clicks on B throughout.
    /// </summary>
    public static TheoryData<string, string, int> Presses => new()
    {
        // where the press goes down, where it comes up, clicks on A
        { "A", "A", 1 },
        { "A", "B", 0 },
        { "B", "A", 0 },
        { "A", "outside", 0 },
        { "outside", "A", 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_click_fires_on_release_over_the_control_that_was_pressed(string down, string up, int clicks)
    {
        var (host, a, b) = TwoButtons();
        var aClicks = 0;
        var bClicks = 0;
        a.Require<Button>().Click += () => aClicks++;
        b.Require<Button>().Click += () => bClicks++;

        host.Press(Where(host, down, a, b));
        // Checked between press and release, to show that pressing alone fires nothing.
        Assert.Equal(0, aClicks + bClicks);
        host.Release(Where(host, up, a, b));

        Assert.Equal(clicks, aClicks);
        Assert.Equal(0, bClicks);
    }

    [Fact]
    public void Sliding_off_and_back_onto_the_pressed_control_still_clicks_it_once()
    {
        var (host, a, b) = TwoButtons();
        var clicks = 0;
        a.Require<Button>().Click += () => clicks++;

        host.Press(Center(a));
        host.Move(Center(b));
        // The press stays with A while the pointer is over B, which is what lets the return to A
        // count as a click.
        Assert.Same(a.Require<Button>(), host.World.Ui.PressedControl);
        host.Move(Center(a));
        host.Release(Center(a));
        // Extra frames after the release, to catch a click that would be repeated later.
        host.RunFrames(3);

        Assert.Equal(1, clicks);
        Assert.Null(host.World.Ui.PressedControl);
    }

    /// <summary>
    /// Three steps share one counter. The first has the button off for the whole tap, the second
    /// turns it off between press and release, so the state must be checked again on release. The
    /// last tap shows that the refused ones leave the button working.
    /// </summary>
    [Fact]
    public void A_control_that_is_not_interactable_at_the_press_or_at_the_release_fires_nothing()
    {
        var (host, a, _) = TwoButtons();
        var clicks = 0;
        var button = a.Require<Button>();
        button.Click += () => clicks++;

        button.Interactable = false;
        host.Tap(Center(a));
        Assert.Equal(0, clicks);

        button.Interactable = true;
        host.Press(Center(a));
        button.Interactable = false;
        host.Release(Center(a));
        Assert.Equal(0, clicks);

        button.Interactable = true;
        host.Tap(Center(a));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var (host, a, _) = TwoButtons();
        var ran = false;
        // Added first on purpose: invoking a delegate with several listeners normally stops at the
        // first exception, so the second one runs only if each listener is called and guarded
        // separately.
        a.Require<Button>().Click += () => throw new InvalidOperationException("handler broke");
        a.Require<Button>().Click += () => ran = true;

        host.Tap(Center(a));
        host.RunFrame();

        Assert.True(ran);
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("handler broke", error.Message, StringComparison.Ordinal);
        Assert.Contains("click listener", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Is_touch_over_ui_tells_a_per_frame_step_whether_the_touch_lies_over_a_control()
    {
        // Shared with the TouchWatcher, which adds to it from inside the frame step.
        var seen = new List<(long Frame, bool Over)>();
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            var button = w.CreateObject("Button", canvas);
            button.Add<UiRect>().At(new Vector2(0.5f, 1f), new Vector2(400, 200));
            button.Add<UiImage>();
            button.Add<Button>();
            w.CreateObject("Watcher").Add(new TouchWatcher(seen));
        });
        host.RunFrame();

        // The button sits at the bottom edge, over y 860 to 960, so the first tap lands on it and
        // the second on empty canvas.
        host.Tap(new Vector2(270, 910));
        host.Tap(new Vector2(270, 300));
        host.RunFrame();

        // Each tap is seen on two frames, giving two entries per tap. The frames run before and
        // after the taps have no touch and add nothing.
        Assert.Equal([true, true, false, false], seen.Select(s => s.Over));
        Assert.False(host.World.Ui.IsTouchOverUi(0)); // no touch in the last frame
    }

    [Fact]
    public void A_later_canvas_sort_order_draws_above_and_takes_input_first()
    {
        var host = TestScenes.Load(w =>
        {
            // Created before Main, so by creation order alone it would lie below. The sort order
            // of 10 has to win over that.
            var top = TestScenes.Canvas(w, "Dialogs");
            top.Require<Canvas>().SortOrder = 10;
            Image(w, top, "Dialog", new Vector2(0.5f, 0.5f), new Vector2(600, 600));
            var main = TestScenes.Canvas(w, "Main");
            Image(w, main, "Panel", new Vector2(0.5f, 0.5f), new Vector2(1000, 1000));
        });
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.RunFrame();

        Assert.Equal("Dialog", host.World.Ui.HitTest(new Vector2(270, 480))?.Name);
        Assert.Equal(2, renderer.Fills.Count);
        // The first fill is the lowest one and must be Main's panel: 1000 units are 500 pixels, so
        // it starts at 270 - 250 = 20 and 480 - 250 = 230.
        Assert.Equal(new System.Drawing.RectangleF(20, 230, 500, 500), renderer.Fills[0].Rect);
    }

    [Fact]
    public void An_element_without_a_rectangle_takes_its_parents_and_a_nested_canvas_keeps_the_groups_above_it()
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            var panel = Image(w, canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(600, 400));
            panel.Add<CanvasGroup>().Alpha = 0.5f;
            var shade = w.CreateObject("Shade", panel);
            shade.Add<UiImage>().Color = new Color(0, 0, 0, 0.5f);
            var hidden = w.CreateObject("Hidden", canvas);
            hidden.Add(new CanvasGroup { Alpha = 0f, BlocksInput = false, Interactable = false }); // a closed dialog
            var overlay = w.CreateObject("Overlay", hidden);
            // Its popup would cover the pixel tested below. If a nested canvas dropped the groups
            // above it, the popup would be hit there instead of the shade and would add a third
            // fill.
            overlay.Add<Canvas>();
            Image(w, overlay, "Popup", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
            w.CreateObject("Board");
        });
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.RunFrame();

        var shade = host.World.Find("Canvas/Panel/Shade")!;
        // The panel's own rectangle, 600 by 400 units halved to 300 by 200 pixels around the
        // centre.
        Assert.Equal(new System.Drawing.RectangleF(120, 380, 300, 200), host.World.Ui.ScreenRectOf(shade));
        Assert.Equal("Shade", host.World.Ui.HitTest(new Vector2(270, 480))?.Name);
        Assert.Equal(2, renderer.Fills.Count); // the panel and its shade; the popup's canvas is under a hidden group
        // The shade's colour alpha of 0.5 times the panel group's 0.5.
        Assert.Equal(0.25f, renderer.Fills[1].Color.A, 1e-5f);
        // An object outside any canvas has no screen rectangle, and the answer is null instead of
        // an empty rectangle.
        Assert.Null(host.World.Ui.ScreenRectOf(host.World.Find("Board")!));
    }

    /// <summary>
    /// Builds two buttons side by side with a gap between them. On a screen 540 pixels wide the
    /// centres are at x 135 and 405, and each is 200 pixels wide, so A ends at 235 and B starts at
    /// 305. One frame is run before the scene is handed out.
    /// </summary>
    private static (HeadlessHost, SceneObject, SceneObject) TwoButtons()
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            foreach (var (name, x) in new[] { ("A", 0.25f), ("B", 0.75f) })
            {
                var o = Image(w, canvas, name, new Vector2(x, 0.5f), new Vector2(400, 300));
                o.Require<UiRect>().Pivot = new Vector2(0.5f, 0.5f);
                o.Add<Button>().TargetImage = o.Require<UiImage>();
            }
        });
        host.RunFrame();
        return (host, host.World.Find("Canvas/A")!, host.World.Find("Canvas/B")!);
    }

    private static Vector2 Center(SceneObject o) => o.Require<UiRect>().ScreenCenter;

    /// <summary>
    /// Any name other than A or B gives (5, 5), which is clear of both buttons since they lie
    /// between y 405 and 555.
    /// </summary>
    private static Vector2 Where(HeadlessHost host, string name, SceneObject a, SceneObject b) => name switch
    {
        "A" => Center(a),
        "B" => Center(b),
        _ => new Vector2(5, 5),
    };

    /// <summary>
    /// Adds a rectangle and an image but no button. The image is enough to be hit, and the order of
    /// calls sets the sibling order and with it what lies on top.
    /// </summary>
    private static SceneObject Image(World w, SceneObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var o = w.CreateObject(name, parent);
        o.Add<UiRect>().At(anchor, size);
        o.Add<UiImage>();
        return o;
    }

    /// <summary>
    /// Records only frames in which touch 0 exists, so the length of the list also tells how many
    /// frames the touch lasted.
    /// </summary>
    private sealed class TouchWatcher(List<(long, bool)> seen) : Component
    {
        protected override void OnFrame()
        {
            if (World.Input.TryGetTouch(0, out _))
                seen.Add((World.Frame, World.Ui.IsTouchOverUi(0)));
        }
    }
}

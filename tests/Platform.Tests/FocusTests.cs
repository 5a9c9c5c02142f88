/*
 * Drives the keyboard focus of a headless scene with keys and taps, and reads back which control
 * has it, in which order controls are walked, which scope is active and whether the ring shows.
 * Screen builds the shared scene and wires A and Close to open and close the panel; each test
 * makes its own, so no focus or click count carries over. The ring is checked through the
 * rectangles a recording renderer was asked to fill. One test calls the ring's drawing directly,
 * without a scene.
 */
using System.Numerics;
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>The keyboard focus: its reading order, its scopes, the keys that press and move, and its ring.</summary>
public class FocusTests
{
    /// <summary>
    /// A row of three controls (A, B a toggle, C), a 3 × 2 grid of toggles below, a disabled button, and a panel
    /// that A opens and its Close button closes.
    /// </summary>
    private sealed class Screen
    {
        public Screen(bool panelDefaultOk = false)
        {
            Host = TestScenes.Load(w =>
            {
                var canvas = TestScenes.Canvas(w);
                // Built out of reading order, so that the order cannot come from the hierarchy.
                Control<Button>(w, canvas, "C", 700, 100);
                Control<Toggle>(w, canvas, "B", 400, 100);
                Control<Button>(w, canvas, "A", 100, 100);
                var grid = w.CreateObject("Grid", canvas);
                grid.Add<UiRect>().Fill();
                // Column is i % 3 and row is i / 3, so G4 stands at x 400, y 800. Counting down
                // creates G5 first, against the reading order.
                for (var i = 5; i >= 0; i--)
                    Control<Toggle>(w, grid, "G" + i, 100 + 300 * (i % 3), 500 + 300 * (i / 3));
                Control<Button>(w, canvas, "Off", 100, 1300).Interactable = false;

                var panel = w.CreateObject("Panel", canvas);
                panel.Add<UiRect>().Fill();
                // The panel starts closed through its group alone: the object stays active, and
                // A's click only turns these three values round. The scope inside must therefore
                // follow the group's state.
                panel.Add(new CanvasGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
                var scope = panel.Add<FocusScope>();
                panel.Add<UiImage>();
                Control<Button>(w, panel, "Close", 800, 100);
                // Ok is lower on the screen than Close, so Close comes first in reading order and
                // has the focus on opening unless the scope names Ok as its default.
                var ok = Control<Button>(w, panel, "Ok", 400, 1500);
                if (panelDefaultOk)
                    scope.Default = ok;
            });
            var panelGroup = Find("Panel").Require<CanvasGroup>();
            Find("A").Require<Button>().Click += () =>
            {
                panelGroup.Alpha = 1f;
                panelGroup.Interactable = true;
                panelGroup.BlocksInput = true;
                AClicks++;
            };
            Find("Close").Require<Button>().Click += () =>
            {
                panelGroup.Alpha = 0f;
                panelGroup.Interactable = false;
                panelGroup.BlocksInput = false;
            };
            // One frame before any test looks, so that the first control already has the focus.
            Host.RunFrame();
        }

        public HeadlessHost Host { get; }

        public int AClicks { get; private set; }

        public UiFocus Focus => Host.World.Ui.Focus;

        /// <summary>
        /// Searches the canvas depth first and takes the first object of that name; a misspelt name
        /// throws at once instead of failing later as a null.
        /// </summary>
        public SceneObject Find(string name) => Find(Host.World.Find("Canvas")!, name) ?? throw new InvalidOperationException(name);

        private static SceneObject? Find(SceneObject o, string name)
        {
            if (o.Name == name)
                return o;
            foreach (var c in o.Children)
            {
                if (Find(c, name) is { } found)
                    return found;
            }
            return null;
        }

        /// <summary>
        /// Null when nothing has the focus.
        /// </summary>
        public string? FocusedName => (Focus.Focused as Component)?.Object.Name;

        public List<string> Order()
        {
            // CollectOrder gives the controls that can be reached now: the whole canvas while the
            // panel is closed, only Close and Ok while it is open.
            var list = new List<IFocusable>();
            Focus.CollectOrder(list);
            return list.Select(f => ((Component)f).Object.Name).ToList();
        }

        public void Key(int code) => Host.PressKey(code);

        private static T Control<T>(World w, SceneObject parent, string name, float x, float y) where T : Component, new()
        {
            var o = w.CreateObject(name, parent);
            o.Add<UiRect>().At(Vector2.Zero, new Vector2(200, 150), new Vector2(x, y));
            o.Add<UiImage>();
            return o.Add<T>();
        }
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_Shift_Tab_walks_back()
    {
        var s = new Screen();
        Assert.Equal(["A", "B", "C", "G0", "G1", "G2", "G3", "G4", "G5"], s.Order());
        // The first control has the focus from the start; the disabled one is never reached.
        Assert.Equal("A", s.FocusedName);

        var seen = new List<string?>();
        // Nine controls and nine Tabs: the last one wraps from G5 back to A, and the Shift+Tab
        // below wraps the other way.
        for (var i = 0; i < 9; i++)
        {
            s.Key(KeyCodes.Tab);
            seen.Add(s.FocusedName);
        }
        Assert.Equal(["B", "C", "G0", "G1", "G2", "G3", "G4", "G5", "A"], seen);

        s.Key(KeyCodes.Tab | KeyCodes.Shift);
        Assert.Equal("G5", s.FocusedName);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_control_as_a_click_would()
    {
        var s = new Screen();
        s.Key(KeyCodes.Tab);
        var toggle = s.Find("B").Require<Toggle>();
        s.Key(KeyCodes.Space);
        Assert.True(toggle.IsOn);
        s.Key(KeyCodes.Enter);
        Assert.False(toggle.IsOn);

        // Going back to A comes last, because its click opens the panel, which then takes the
        // keyboard away from B.
        s.Key(KeyCodes.Tab | KeyCodes.Shift);
        s.Key(KeyCodes.Enter);
        Assert.Equal(1, s.AClicks);
    }

    /// <summary>
    /// Where no control of the group lies that way, from and to are the same. C stays put on Down
    /// although G2 is straight below it, because G2 belongs to the grid's group.
    /// </summary>
    public static TheoryData<string, int, int, string> Arrows => new()
    {
        // from, dx, dy, to: the grid is three across and two down; a row of siblings is a group too.
        { "G0", 1, 0, "G1" },
        { "G1", 0, 1, "G4" },
        { "G4", -1, 0, "G3" },
        { "G3", 0, -1, "G0" },
        { "G0", -1, 0, "G0" },
        { "G5", 0, 1, "G5" },
        { "A", 1, 0, "B" },
        { "C", 0, 1, "C" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void An_arrow_moves_to_the_nearest_control_of_the_group_that_way(string from, int dx, int dy, string to)
    {
        var s = new Screen();
        s.Focus.Focus(s.Find(from).Require<IFocusable>());
        // Up is the fallback, so a pair other than the four directions would also press Up.
        var key = (dx, dy) switch
        {
            (1, 0) => KeyCodes.Right,
            (-1, 0) => KeyCodes.Left,
            (0, 1) => KeyCodes.Down,
            _ => KeyCodes.Up,
        };
        s.Key(key);
        Assert.Equal(to, s.FocusedName);
        // The ring shows even when the arrow found nowhere to go, as with G0 and Left.
        Assert.True(s.Focus.RingVisible);
    }

    [Theory]
    [InlineData(false, "Close")]
    [InlineData(true, "Ok")]
    public void An_opened_scope_takes_the_keyboard_and_a_closed_one_gives_the_focus_back_to_its_opener(bool defaultOk, string first)
    {
        var s = new Screen(defaultOk);
        s.Key(KeyCodes.Enter);
        Assert.Equal(1, s.AClicks);
        // The click changes the panel's group in the middle of a frame, so another frame runs
        // before the scope is looked at.
        s.Host.RunFrame();
        Assert.Equal("Panel", s.Focus.ActiveScope?.Name);
        Assert.Equal(first, s.FocusedName);
        Assert.Equal(["Close", "Ok"], s.Order());
        // Two controls in the scope, so two Tabs come back to the first; had the walk left the
        // panel, the focus would be elsewhere.
        s.Key(KeyCodes.Tab);
        s.Key(KeyCodes.Tab);
        Assert.Equal(first, s.FocusedName);

        // The focus is put on Close by hand, since in the second case Ok has it and Space would
        // press the wrong button.
        s.Focus.Focus(s.Find("Close").Require<Button>());
        s.Key(KeyCodes.Space);
        s.Host.RunFrame();
        Assert.Null(s.Focus.ActiveScope);
        Assert.Equal("A", s.FocusedName);
    }

    public static TheoryData<float, float, float> RoundRings => new()
    {
        // width and height of the ring's outer edge, its corner radius (a pill: half its height)
        { 240, 80, 40 },
        { 300, 200, 24 },
    };

    [Theory]
    [MemberData(nameof(RoundRings))]
    public void A_ring_around_rounded_corners_follows_them_and_covers_each_pixel_of_it_once(float w, float h, float radius)
    {
        const float width = 4;
        var renderer = new RecordingRenderer();
        var outer = new System.Drawing.RectangleF(10, 20, w, h);

        UiFocus.DrawRoundRing(renderer, outer, radius, width, Color.Black);

        // Counts the filled rectangles over a point: 1 means covered without overlap, 0 means left
        // open. A pixel filled twice would come out darker in a translucent colour.
        int Cover(float x, float y) => renderer.Fills.Count(f => f.Rect.Contains(x, y));
        // The bounding corner lies outside the rounded ring, and so does the middle.
        Assert.Equal(0, Cover(outer.Left + 1, outer.Top + 1));
        // A point one pixel in from both edges is 39 × √2, about 55, from the centre of a corner
        // arc of radius 40, well outside it.
        Assert.Equal(0, Cover(outer.Right - 1, outer.Bottom - 1));
        Assert.Equal(0, Cover(outer.Left + w / 2, outer.Top + h / 2));
        // The ring itself, once, on each side and round each corner (on the diagonal, just inside the outer arc).
        Assert.Equal(1, Cover(outer.Left + width / 2, outer.Top + h / 2));
        Assert.Equal(1, Cover(outer.Right - width / 2, outer.Top + h / 2));
        Assert.Equal(1, Cover(outer.Left + w / 2, outer.Top + width / 2));
        Assert.Equal(1, Cover(outer.Left + w / 2, outer.Bottom - width / 2));
        // The arc's centre is radius in from both edges, and the middle of the ring is radius - 2
        // away from it. On the diagonal that distance is divided by √2 for each axis: with radius
        // 40, d = 40 - 38 / 1.414, about 13.1.
        var d = radius - (radius - width / 2) / MathF.Sqrt(2);
        Assert.Equal(1, Cover(outer.Left + d, outer.Top + d));
        Assert.Equal(1, Cover(outer.Right - d, outer.Bottom - d));
        // A piece may have no width, but one without height is refused.
        Assert.All(renderer.Fills, f => Assert.True(f.Rect.Width >= 0 && f.Rect.Height > 0));
    }

    [Fact]
    public void The_ring_shows_after_a_key_in_the_focus_colour_and_a_press_of_the_pointer_hides_it()
    {
        var s = new Screen();
        var renderer = new RecordingRenderer();
        s.Host.Renderer = renderer;
        // A colour of its own, by which the ring's fills are told from the rest of the drawing.
        var ring = new Color(0.9f, 0.2f, 0.1f);
        s.Focus.RingColor = ring;
        s.Host.RunFrame();
        // A has the focus by now, yet no key was pressed, so there is no ring.
        Assert.False(s.Focus.RingVisible);
        Assert.DoesNotContain(renderer.Fills, f => f.Color == ring);

        // Forgets the earlier frame, so the fills counted below come from the Tab alone.
        renderer.Reset();
        s.Key(KeyCodes.Tab);
        Assert.True(s.Focus.RingVisible);
        // Four sides around B's rectangle (200 × 150 canvas units at half scale), outside it.
        var b = s.Host.World.Ui.ScreenRectOf(s.Find("B"))!.Value;
        var sides = renderer.Fills.Where(f => f.Color == ring).Select(f => f.Rect).ToList();
        Assert.Equal(4, sides.Count);
        // Rectangles that only share an edge do not intersect, so the ring may touch the control
        // but not cover it.
        Assert.All(sides, r => Assert.False(r.IntersectsWith(b)));
        Assert.True(sides.Min(r => r.Left) < b.Left && sides.Max(r => r.Right) > b.Right);

        // A spot near the bottom left corner, away from the controls: the press hides the ring but
        // leaves the focus on B.
        s.Host.Tap(new Vector2(5, 950));
        Assert.False(s.Focus.RingVisible);
        Assert.Equal("B", s.FocusedName);
    }

    [Fact]
    public void Keys_the_focus_used_are_gone_from_the_frame_and_others_stay()
    {
        var s = new Screen();
        var seen = new List<int>();
        s.Host.World.CreateObject("Watcher").Add(new KeyWatcher(seen));
        // Pressed on the input directly, so that all four keys fall into the one frame run below.
        s.Host.Input.PressKey(KeyCodes.Tab);
        s.Host.Input.PressKey('x');
        s.Host.Input.PressKey(KeyCodes.Enter);
        s.Host.Input.PressKey(KeyCodes.Escape);
        s.Host.RunFrame();
        Assert.Equal(['x', KeyCodes.Escape], seen);
        // Enter acted on B, not on A, so the keys were taken in the order they were pressed: Tab
        // had moved the focus first.
        Assert.True(s.Find("B").Require<Toggle>().IsOn);
    }

    private sealed class KeyWatcher(List<int> seen) : Component
    {
        protected override void OnFrame()
        {
            // Sees only what the focus left in the frame's keys, in the order of pressing.
            foreach (var k in World.Input.KeysDown)
                seen.Add(k);
        }
    }

    [Fact]
    public void A_press_on_a_control_gives_it_the_focus_without_the_ring()
    {
        var s = new Screen();
        var c = s.Host.World.Ui.ScreenRectOf(s.Find("C"))!.Value;
        // Taps take screen pixels, so the centre comes from the control's rectangle on the screen
        // and not from its canvas position.
        s.Host.Tap(new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2));
        Assert.Equal("C", s.FocusedName);
        Assert.False(s.Focus.RingVisible);
    }
}

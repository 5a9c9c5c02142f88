/*
 * Drives World.Ui.Forms through a headless host and reads the outcome from what a small scene
 * records. The tests start from a Screen, whose two buttons and key reader lie behind the form and
 * count whatever reaches them, while Results collects what the form's callback is given: a
 * button's index, or ModalForm.Dismissed when it closes without one. A frame has to run after a
 * form is shown before its rectangles can be asked for, so tests that aim at its buttons call
 * RunFrame first.
 */
using System.Numerics;
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>
/// The modal form: drawn above the whole UI, it takes every press while open, answers clicks like any button,
/// closes on the back key without the screen behind also acting on it, and reports its closing exactly once.
/// </summary>
public class ModalFormTests
{
    private const string Title = "Privacy options";
    private const string Body = "Nothing is collected. There is nothing to choose here.";

    /// <summary>A screen with a button under the card's place, one under the backdrop only, and a key reader.</summary>
    private sealed class Screen
    {
        public Screen(Vector2? size = null)
        {
            // The callback fills Middle, Corner and Keys while the scene loads, so they are set
            // before the constructor goes on. The renderer is attached afterwards, and the one
            // frame run then lays out the UI, which CentreOf needs.
            Host = TestScenes.Load(w =>
            {
                var canvas = TestScenes.Canvas(w);
                Middle = AddButton(w, canvas, "Middle", new Vector2(0.5f, 0.5f));
                Corner = AddButton(w, canvas, "Corner", new Vector2(0f, 0f));
                Keys = w.CreateObject("Back Key").Add<EscapeReader>();
            }, size);
            Host.Renderer = Renderer;
            Host.RunFrame();
        }

        public HeadlessHost Host { get; }

        public World World => Host.World;

        public RecordingRenderer Renderer { get; } = new();

        public SceneObject Middle { get; private set; } = null!;

        public SceneObject Corner { get; private set; } = null!;

        public EscapeReader Keys { get; private set; } = null!;

        public int MiddleClicks;
        public int CornerClicks;

        public List<int> Results { get; } = [];

        /// <summary>Where nothing of the scene's UI lies: the board's part of the window.</summary>
        public Vector2 EmptySpot => new(World.ScreenSize.X * 0.5f, World.ScreenSize.Y - 5);

        /// <summary>
        /// With no names given the form gets a single "Done" button, index 0. The callback is
        /// Results.Add, so the number of entries is the number of reports.
        /// </summary>
        public ModalForm Show(params string[] buttons) =>
            World.Ui.Forms.Show(Title, Body, buttons.Length == 0 ? ["Done"] : buttons, Results.Add);

        private SceneObject AddButton(World w, SceneObject canvas, string name, Vector2 anchor)
        {
            var o = w.CreateObject(name, canvas);
            o.Add<UiRect>().At(anchor, new Vector2(240, 160));
            o.Add<UiImage>();
            o.Add<Button>().Click += () =>
            {
                if (name == "Middle")
                    MiddleClicks++;
                else
                    CornerClicks++;
            };
            // The label draws the button's name, which puts "text:Corner" in the recorded order
            // for the drawing test to find.
            var label = w.CreateObject("Label", o);
            label.Add<UiRect>().Fill();
            label.Add(new TextLabel { Text = name });
            return o;
        }
    }

    /// <summary>Counts back-key presses the way a screen's per-frame step reads them.</summary>
    private sealed class EscapeReader : Component
    {
        public int Seen { get; private set; }

        protected override void OnFrame()
        {
            // Counts entries rather than asking whether the key is down, so two presses in one
            // frame count as two and a press the form has taken is missing from the count.
            foreach (var k in World.Input.KeysDown)
            {
                if (k == KeyCodes.Escape)
                    Seen++;
            }
        }
    }

    /// <summary>
    /// Window point in the middle of the object's laid-out rectangle. An object without a rectangle
    /// throws here, so a missing frame shows up as that and not as a press at a wrong place.
    /// </summary>
    private static Vector2 CentreOf(World w, SceneObject o) => w.Ui.ScreenRectOf(o) is { } r
        ? new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f)
        : throw new InvalidOperationException($"'{o.Path}' is not laid out.");

    /// <summary>
    /// Walks from the hit object up through its parents, since a hit test may return the backdrop,
    /// the card or something deeper. A null hit gives false.
    /// </summary>
    private static bool IsPartOfForm(SceneObject? hit, ModalForm form)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o == form.Root)
                return true;
        }
        return false;
    }

    [Fact]
    public void An_open_form_draws_after_the_scene_with_a_backdrop_over_the_whole_window_and_under_the_notices()
    {
        var s = new Screen();
        s.Show();
        s.World.Ui.Notices.Show("Link copied");
        // The constructor has already drawn a frame into this renderer, so the recording is reset
        // to keep the positions below about one frame.
        s.Renderer.Reset();

        s.Host.RunFrame();

        var order = s.Renderer.Order;
        var behind = order.LastIndexOf("text:Corner");
        // This index counts fills alone, while the texts are placed in the list of all drawing
        // calls. IndexOfNth turns the one into the other, after the assert has ruled out -1.
        var backdrop = s.Renderer.Fills.FindIndex(f => f.Rect == new System.Drawing.RectangleF(0, 0, 540, 960) && f.Color.A is > 0.3f and < 0.9f);
        Assert.True(backdrop >= 0, "no backdrop over the whole window");
        var backdropAt = IndexOfNth(order, "fill", backdrop);
        var title = order.IndexOf("text:" + Title);
        var done = order.IndexOf("text:Done");
        var notice = order.IndexOf("text:Link copied");
        Assert.True(behind >= 0 && behind < backdropAt, "the scene's UI must be drawn under the backdrop");
        Assert.True(backdropAt < title && title < done, "the card's content must be drawn over the backdrop");
        Assert.True(done < notice, "a notice stays readable above the form");
        // A prefix is enough because the body may be drawn in several lines. The length check
        // matters: every string starts with the empty one.
        Assert.Contains(s.Renderer.Texts, t => Body.StartsWith(t.Text, StringComparison.Ordinal) && t.Text.Length > 0);
        Assert.Contains("texture:ui/panel", order.Skip(backdropAt));
    }

    /// <summary>
    /// Position of the match number n, counted from 0, or -1. The counter drops only on a match,
    /// because &amp;&amp; skips it otherwise: in fill, text, fill with n = 1, index 0 lowers n to 0
    /// and index 2 is returned.
    /// </summary>
    private static int IndexOfNth(List<string> list, string item, int n)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == item && n-- == 0)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// The window shapes make a different side decide the scale: 540 x 960 gives 0.5 from both,
    /// 1400 x 700 gives about 0.365 from the height, 360 x 1400 gives about 0.333 from the width.
    /// </summary>
    public static TheoryData<int, int, string> Windows => new()
    {
        { 540, 960, Body },
        { 1400, 700, Body },
        { 360, 1400, Body },
        // A text far too long for one card: the card stays in the window and the buttons stay pressable.
        { 540, 960, string.Concat(Enumerable.Repeat("A long sentence that goes on and on. ", 80)) },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_card_is_centred_and_sized_from_the_window_with_its_buttons_inside(int width, int height, string body)
    {
        var s = new Screen(new Vector2(width, height));
        var form = s.World.Ui.Forms.Show(Title, body, ["Done", "Reset choices"], s.Results.Add);
        s.Host.RunFrame();

        var card = form.Root.FindByPath("Card")!;
        var r = s.World.Ui.ScreenRectOf(card)!.Value;
        // The smaller ratio to 1080 x 1920 wins, so a card sized by it fits the tighter side of
        // the window.
        var scale = Math.Min(width / 1080f, height / 1920f);
        Assert.Equal(width * 0.5f, r.X + r.Width * 0.5f, 0.5f);
        Assert.Equal(height * 0.5f, r.Y + r.Height * 0.5f, 0.5f);
        Assert.Equal(ModalForms.CardWidth * scale, r.Width, 0.5f);
        Assert.True(r.Top >= 0 && r.Bottom <= height, $"card {r} leaves the {width}x{height} window");
        for (var i = 0; i < 2; i++)
        {
            var b = s.World.Ui.ScreenRectOf(form.Button(i).Object)!.Value;
            Assert.True(r.Contains(b), $"button {i} at {b} is outside the card {r}");
        }
        // Only the top edge of button 0 is compared with the end of the text; the loop above has
        // already placed both buttons inside the card.
        var bodyRect = s.World.Ui.ScreenRectOf(card.FindByPath("Body")!)!.Value;
        var lastButton = s.World.Ui.ScreenRectOf(form.Button(0).Object)!.Value;
        Assert.True(bodyRect.Bottom <= lastButton.Top, "the text runs into the buttons");

        s.Host.Click(form.Button(1).Object);
        Assert.Equal([1], s.Results);
    }

    [Fact]
    public void While_open_no_press_reaches_what_lies_behind_and_every_point_counts_as_over_the_ui()
    {
        var s = new Screen();
        var middle = CentreOf(s.World, s.Middle);
        var corner = CentreOf(s.World, s.Corner);
        // Checked before the form opens, so that the hit found at this same spot later can come
        // from the form alone.
        Assert.False(s.World.Ui.IsOverUi(s.EmptySpot));
        var form = s.Show();
        s.Host.RunFrame();

        foreach (var point in new[] { middle, corner, s.EmptySpot })
        {
            Assert.True(IsPartOfForm(s.World.Ui.HitTest(point), form), $"the hit test at {point} did not find the form");
            // No control is found although the hit test finds the form: the points miss the form's
            // own button, and the buttons behind must not be offered.
            Assert.Null(s.World.Ui.ControlAt(point));
            s.Host.Press(point);
            // Asked between press and release, while touch 0 is still down.
            Assert.True(s.World.Ui.IsTouchOverUi(0), $"a press at {point} was not over the UI");
            s.Host.Release(point);
        }

        Assert.Equal(0, s.MiddleClicks);
        Assert.Equal(0, s.CornerClicks);
        // Presses on the backdrop and on the card's middle leave the form open; they are
        // swallowed, not taken as a dismissal.
        Assert.True(form.IsOpen);
        Assert.Empty(s.Results);
    }

    [Fact]
    public void A_press_begun_behind_before_the_form_opened_does_not_click_when_released_under_it()
    {
        var s = new Screen();
        var corner = CentreOf(s.World, s.Corner);
        // The press lands on Corner while nothing covers it. The form then opens between press and
        // release, so the release must not complete the click.
        s.Host.Press(corner);
        s.Show();
        s.Host.Release(corner);

        Assert.Equal(0, s.CornerClicks);
    }

    [Fact]
    public void Its_button_closes_it_on_release_over_the_button_pressed_and_reports_once()
    {
        var s = new Screen();
        var form = s.Show("Done", "Reset choices");
        s.Host.RunFrame();
        var done = CentreOf(s.World, form.Button(0).Object);
        var reset = CentreOf(s.World, form.Button(1).Object);

        // Pressed on one button and released on the other (or on the backdrop): nothing.
        s.Host.Press(done);
        s.Host.Release(reset);
        s.Host.Press(s.EmptySpot);
        s.Host.Release(done);
        Assert.True(form.IsOpen);

        // Press and release on the same button count as a click. The results hold one 0, which
        // also proves that the two crossed gestures before reported nothing.
        s.Host.Tap(done);

        Assert.Equal([0], s.Results);
        Assert.False(form.IsOpen);
        Assert.False(form.Root.Exists);
        Assert.Null(s.World.Ui.Forms.Current);
        // The screen behind answers again.
        s.Host.Click(s.Middle);
        Assert.Equal(1, s.MiddleClicks);
        Assert.Equal([0], s.Results);
    }

    /// <summary>
    /// The form takes one press and leaves the rest of the frame's presses: with two presses and an
    /// open form, the reader behind sees 2 - 1 = 1.
    /// </summary>
    public static TheoryData<bool, int, int> BackKeys => new()
    {
        // form open, back-key presses in one frame, presses the screen behind sees
        { false, 1, 1 },
        { true, 1, 0 },
        { true, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void The_back_key_closes_an_open_form_and_the_screen_behind_does_not_see_that_press(bool open, int presses, int seenBehind)
    {
        var s = new Screen();
        var form = open ? s.Show() : null;
        s.Host.RunFrame();

        // The presses are queued before a single RunFrame, so both fall in the same frame.
        for (var i = 0; i < presses; i++)
            s.Host.Input.PressKey(KeyCodes.Escape);
        s.Host.RunFrame();

        Assert.Equal(seenBehind, s.Keys.Seen);
        Assert.Equal(open ? [ModalForm.Dismissed] : [], s.Results);
        Assert.False(s.World.Ui.Forms.IsOpen);
        // With no form shown, form is null and the expression gives false, so the assert holds for
        // the closed case as well.
        Assert.False(form?.IsOpen ?? false);
    }

    [Fact]
    public void Closing_again_by_any_road_reports_nothing_more()
    {
        var s = new Screen();
        var form = s.Show();
        s.Host.RunFrame();
        // Taken while the form is still laid out, because the point is tapped after the form has
        // gone.
        var done = CentreOf(s.World, form.Button(0).Object);

        // The first Close makes the report. The second Close, the back key, a tap where the button
        // was and a click on the button object kept from before must add nothing.
        form.Close();
        form.Close();
        s.Host.PressKey(KeyCodes.Escape);
        s.Host.Tap(done);
        form.Button(0).PerformClick();

        Assert.Equal([ModalForm.Dismissed], s.Results);
        // The back key reached the screen again once the form was gone.
        Assert.Equal(1, s.Keys.Seen);
    }

    [Fact]
    public void A_newer_form_closes_the_open_one_first_and_a_callback_may_open_the_next()
    {
        var s = new Screen();
        var results = new List<string>();
        var first = s.World.Ui.Forms.Show("First", Body, "Done", r => results.Add("first " + r));
        var second = s.World.Ui.Forms.Show("Second", Body, "Done", r =>
        {
            results.Add("second " + r);
            s.World.Ui.Forms.Show("Third", Body, "Done", t => results.Add("third " + t));
        });
        // Read straight after the second Show, with no frame between: the first form closes and
        // reports within that call. The -1 is the value of ModalForm.Dismissed.
        Assert.Equal(["first -1"], results);
        Assert.Same(second, s.World.Ui.Forms.Current);

        s.Host.RunFrame();
        s.Host.Click(second.Button(0).Object);

        // The third form, opened inside the second one's callback, must survive the second one's
        // closing: it is Current, and no "third" entry has appeared.
        Assert.Equal(["first -1", "second 0"], results);
        Assert.Equal("Third", s.World.Ui.Forms.Current?.Title);
        Assert.False(first.Root.Exists);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_form_is_closed_all_the_same()
    {
        var s = new Screen();
        var form = s.World.Ui.Forms.Show(Title, Body, "Done", _ => throw new InvalidOperationException("owner gone"));

        s.Host.PressKey(KeyCodes.Escape);
        s.Host.RunFrame();

        // The exception does not escape to the test. The form is closed, the error is logged with
        // its message, and the key press still counts as taken, so the reader behind saw none.
        Assert.False(form.IsOpen);
        Assert.Contains(s.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("owner gone", StringComparison.Ordinal));
        Assert.Equal(0, s.Keys.Seen);
    }

    [Fact]
    public void The_form_is_not_part_of_the_scene_and_outlives_a_scene_load()
    {
        var s = new Screen();
        s.World.RegisterScene("Next", w => TestScenes.Canvas(w, "Other"));
        var form = s.Show();
        s.Host.RunFrame();

        var seen = new List<string>();
        s.World.Visit(o => seen.Add(o.Path));
        // Paths are compared by prefix so that the form's children would be caught as well as its
        // root.
        Assert.DoesNotContain(seen, p => p.StartsWith(form.Root.Name, StringComparison.Ordinal));
        Assert.Null(s.World.Find(form.Root.Name));

        s.World.LoadScene("Next");
        s.Host.RunFrame();

        // The load neither closes the form nor reports a dismissal: the click afterwards leaves a
        // single 0 in the results.
        Assert.True(form.IsOpen);
        s.Host.Click(form.Button(0).Object);
        Assert.Equal([0], s.Results);
    }
}

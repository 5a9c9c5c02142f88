/*
 * Drives tweens on a headless host whose clock moves by a fixed step, and reads what was drawn
 * from a recording renderer. PanelScene holds the shared setup: Open and Close write only to the
 * canvas group, the tween reacts to that by itself, and Frame runs one step and reports the card
 * as drawn. The other tests start a tween by hand with Play or PlayFrom on a sprite or an empty
 * object. Expected values follow from linear easing, where progress is elapsed time divided by
 * Seconds. The last test measures memory instead of pictures and so swaps in a renderer that
 * records nothing.
 */
using System.Numerics;
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>
/// Tweens change only what a frame draws: a panel's canvas group, a sprite's transform and every hit test keep the
/// values the state gives them, while the picture reaches them within the tween's time on the world's clock.
/// </summary>
public class TweenTests
{
    /// <summary>
    /// Seconds per frame, so the panel's 0.15 s tween spans 15 frames.
    /// </summary>
    private const float Step = 0.01f;

    /// <summary>A panel shown and hidden through its canvas group, fading and scaling with a tween that follows it.</summary>
    private sealed class PanelScene
    {
        /// <summary>
        /// The load callback fills Group, Tween and Card, which is why those properties can start
        /// as null!. The reduced flag, clock step and renderer are set before the first frame. That
        /// frame runs with the group closed, so a later Open comes as a change from a panel already
        /// seen hidden.
        /// </summary>
        public PanelScene(bool reduced = false)
        {
            Host = TestScenes.Load(w =>
            {
                var canvas = TestScenes.Canvas(w);
                var panel = w.CreateObject("Panel", canvas);
                panel.Add<UiRect>().Fill();
                Group = panel.Add<CanvasGroup>();
                Group.Alpha = 0f;
                Group.Interactable = false;
                Group.BlocksInput = false;
                Tween = panel.Add<Tween>();
                Tween.Trigger = TweenTrigger.WhenShown;
                Tween.Seconds = 0.15f;
                Tween.Ease = Ease.Linear;
                Tween.HiddenAlpha = 0f;
                Tween.HiddenScale = 0.5f;
                var card = w.CreateObject("Card", panel);
                card.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
                var img = card.Add<UiImage>();
                img.Color = Color.White;
                Card = card;
            });
            Host.World.Motion.ReducedByHost = reduced;
            Host.Clock.Step = Step;
            Host.Renderer = Renderer;
            Host.RunFrame();
        }

        public HeadlessHost Host { get; }

        public RecordingRenderer Renderer { get; } = new();

        public CanvasGroup Group { get; private set; } = null!;

        public Tween Tween { get; private set; } = null!;

        public SceneObject Card { get; private set; } = null!;

        /// <summary>
        /// Never calls Play: with the WhenShown trigger the tween has to notice the change in the
        /// group. The group jumps straight to its end values.
        /// </summary>
        public void Open()
        {
            Group.BlocksInput = true;
            Group.Interactable = true;
            Group.Alpha = 1f;
        }

        public void Close()
        {
            Group.BlocksInput = false;
            Group.Interactable = false;
            Group.Alpha = 0f;
        }

        /// <summary>Runs one frame and returns the card's drawn alpha and width (0, 0 when it was not drawn).</summary>
        public (float Alpha, float Width) Frame()
        {
            // Clearing first makes Fills[0] this frame's fill. The panel itself has no image, so
            // the card is the only thing that can fill.
            Renderer.Reset();
            Host.RunFrame();
            return Renderer.Fills.Count == 0 ? (0f, 0f) : (Renderer.Fills[0].Color.A, Renderer.Fills[0].Rect.Width);
        }
    }

    [Fact]
    public void A_panel_fades_and_grows_in_and_out_within_its_time_while_its_group_keeps_the_state()
    {
        var s = new PanelScene();
        // Read while the panel is closed, so the layout rectangle must already be full size and
        // free of the 0.5 hidden scale. The drawn width is later expected to end at this value.
        var fullWidth = 400 * s.Host.World.Ui.ScreenRectOf(s.Card)!.Value.Width / 400;
        Assert.Equal((0f, 0f), s.Frame()); // hidden at the start: nothing drawn

        s.Open();
        Assert.Equal(1f, s.Group.Alpha);
        var frames = new List<(float Alpha, float Width)>();
        // Twenty frames cover 0.2 s, so the last ones show the resting state. One step in, linear
        // easing gives an alpha of 1/15, about 0.07, and a width of 0.5 + 0.5/15, about 0.53 of
        // the full one, both under the first-frame limits below.
        for (var i = 0; i < 20; i++)
            frames.Add(s.Frame());
        // The state is the open one throughout: the tween never writes to the group.
        Assert.Equal((1f, true, true), (s.Group.Alpha, s.Group.Interactable, s.Group.BlocksInput));
        // In: rising alpha and width until the end, reached within 0.15 s and kept.
        Assert.True(frames[0].Alpha < 0.2f && frames[0].Width < fullWidth * 0.6f, $"first frame {frames[0]}");
        // Equal neighbours are allowed because the values stand still once the end is reached.
        for (var i = 1; i < frames.Count; i++)
            Assert.True(frames[i].Alpha >= frames[i - 1].Alpha && frames[i].Width >= frames[i - 1].Width, $"frame {i} went back");
        // The exact comparison demands that the tween ends on 1 and not just near it. If it never
        // does, FindIndex gives -1 and the range check fails.
        var endIn = frames.FindIndex(f => f.Alpha == 1f);
        Assert.InRange(endIn, 10, 15); // 0.15 s at 0.01 s a frame, counted from the first draw after opening
        Assert.Equal(fullWidth, frames[endIn].Width, 3);
        Assert.False(s.Host.World.Motion.IsAnimating);

        s.Close();
        // Layout does not depend on the group being open, so the centre of the closed card is
        // still known and can be used for the hit test in each frame.
        var center = s.Host.World.Ui.ScreenRectOf(s.Card)!.Value;
        var pixel = new Vector2(center.X + center.Width / 2, center.Y + center.Height / 2);
        var outFrames = new List<(float Alpha, float Width)>();
        for (var i = 0; i < 20; i++)
        {
            outFrames.Add(s.Frame());
            // Closed at once for input and for the state, whatever is still drawn.
            Assert.Equal((0f, false, false), (s.Group.Alpha, s.Group.Interactable, s.Group.BlocksInput));
            Assert.Null(s.Host.World.Ui.HitTest(pixel));
        }
        // One step into a linear fade-out leaves 14/15, about 0.93.
        Assert.True(outFrames[0].Alpha > 0.8f, $"the panel vanished instead of fading: {outFrames[0]}");
        for (var i = 1; i < outFrames.Count; i++)
            Assert.True(outFrames[i].Alpha <= outFrames[i - 1].Alpha, $"frame {i} went back");
        // Frame gives alpha 0 for a card that was not drawn, so this finds the first frame without
        // it.
        Assert.InRange(outFrames.FindIndex(f => f.Alpha == 0f), 10, 16);
        Assert.Equal((0f, 0f), outFrames[^1]);
    }

    [Fact]
    public void With_reduced_motion_every_frame_shows_the_end_state()
    {
        var s = new PanelScene(reduced: true);
        s.Open();
        // The very first frame after opening must already be at full alpha, where a running tween
        // would show about 0.07. The next frame being equal in width as well shows that nothing is
        // still growing.
        var full = s.Frame();
        Assert.Equal(1f, full.Alpha);
        Assert.Equal(full, s.Frame());
        Assert.False(s.Host.World.Motion.IsAnimating);
        s.Close();
        Assert.Equal((0f, 0f), s.Frame());
    }

    [Fact]
    public void Motion_reports_every_frame_that_moves_by_itself_and_none_after_the_end()
    {
        var s = new PanelScene();
        var world = s.Host.World;
        Assert.False(world.Motion.IsAnimating);
        s.Open();
        var alphas = new List<float>();
        var reported = new List<bool>();
        var version = world.StructureVersion;
        for (var i = 0; i < 25; i++)
        {
            // As a host that redraws on change asks: after stepping the frame, before drawing it.
            world.RunFrame(s.Host.Clock.Advance());
            // A frame counts as reported if motion is under way or the structure version has moved
            // since the previous round. The question is asked between RunFrame and Draw, which is
            // why this loop calls the world directly instead of Host.RunFrame.
            reported.Add(world.Motion.IsAnimating || world.StructureVersion != version);
            version = world.StructureVersion;
            s.Renderer.Reset();
            world.Draw(s.Renderer);
            alphas.Add(s.Renderer.Fills.Count == 0 ? 0f : s.Renderer.Fills[0].Color.A);
        }
        // Works in one direction only: a changed alpha must have been reported, while a reported
        // frame may look the same as the one before.
        for (var i = 1; i < alphas.Count; i++)
            Assert.True(alphas[i] == alphas[i - 1] || reported[i], $"frame {i} changed unreported");
        // The last reported frame must be the one that reaches full alpha. Stopping one frame
        // earlier would leave a host that redraws on demand with a panel stuck just short of
        // opaque.
        var last = reported.LastIndexOf(true);
        Assert.Equal(1f, alphas[last]);
        Assert.NotEqual(1f, alphas[last - 1]);
        Assert.All(reported[(last + 1)..], Assert.False);
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.1, 0.5f)]
    [InlineData(0.2, 1f)]
    [InlineData(1.0, 1f)]
    public void A_revealed_sprite_draws_its_first_part_from_its_start(double elapsed, float expected)
    {
        Tween tween = null!;
        var host = TestScenes.Load(w =>
        {
            var cam = w.CreateObject("Camera");
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            // An orthographic size of 5 shows 10 units over 1000 pixels, so one unit is 100
            // pixels. The sprite is 200 / 100 = 2 units wide and doubled by its scale, hence 400
            // pixels on screen.
            cam.Add<Camera>().OrthographicSize = 5;
            var line = w.CreateObject("Line");
            line.Add<SpriteRenderer>().Sprite = TestScenes.MakeSprite("line", 200, 20, 100);
            line.Transform.LocalScale = new Vector3(2, 1, 1);
            tween = line.Add<Tween>();
            tween.Seconds = 0.2f;
            tween.Ease = Ease.Linear;
            tween.Reveal = true;
        }, new Vector2(1000, 1000));
        var renderer = new RecordingRenderer();
        host.Clock.Step = 0.05;
        host.RunFrame();
        tween.Play();
        // RunFrame adds one more step, so that step is taken off here and the frame lands exactly
        // on elapsed. For 0.1 this is 0.05 + 0.05; for 0.0 the clock first goes back by 0.05.
        host.Clock.AdvanceBy(elapsed - host.Clock.Step);
        host.RunFrame();
        host.World.Draw(renderer);

        var line = host.World.Find("Line")!;
        // The reveal must not be done by changing the object's own scale.
        Assert.Equal(new Vector3(2, 1, 1), line.Transform.LocalScale);
        // At progress 0 there must be no draw call at all, not one of zero width.
        if (expected == 0f)
        {
            Assert.Empty(renderer.Draws);
            return;
        }
        var draw = Assert.Single(renderer.Draws);
        // The texture is cropped, not squeezed: at half progress 100 of its 200 pixels are used.
        Assert.Equal(200 * expected, renderer.Sources[0].Width, 3);
        // 4 units long at 100 pixels per unit; its left end stays where the whole line starts.
        Assert.Equal(400 * expected, draw.Size.X, 2);
        // The whole line starts at 500 - 200 = 300. Half revealed it is 200 pixels wide, so its
        // centre is 300 + 100 = 400.
        Assert.Equal(500 - 200 + 200 * expected, draw.Center.X, 2);
    }

    [Fact]
    public void Playing_from_an_earlier_start_goes_on_where_it_was_and_a_long_past_start_shows_the_end()
    {
        // With a hidden scale of 0 and linear easing, DrawScale equals the fraction played, so
        // progress can be read straight from it.
        var host = TestScenes.Load(w => w.CreateObject("Mark").Add<Tween>().HiddenScale = 0f);
        host.Clock.Step = 0.05;
        host.RunFrame();
        var tween = host.World.Find("Mark")!.Require<Tween>();
        tween.Seconds = 0.2f;
        tween.Ease = Ease.Linear;
        var started = host.World.Time;
        tween.Play();
        host.RunFrame();
        // One frame of 0.05 s out of 0.2 s is a quarter.
        Assert.Equal(0.25f, tween.DrawScale, 3);
        // No frame runs from here on, so DrawScale and IsPlaying must be right as soon as PlayFrom
        // returns. The same start time gives the same quarter, and a start 10 s earlier is far
        // past the 0.2 s and gives the end.
        tween.PlayFrom(started);
        Assert.Equal(0.25f, tween.DrawScale, 3);
        tween.PlayFrom(started - 10);
        Assert.Equal(1f, tween.DrawScale);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Frames_with_panels_fading_and_sprites_growing_allocate_nothing()
    {
        var s = new PanelScene();
        // The recording renderer collects what it is given, and its lists would count as
        // allocations.
        s.Host.Renderer = new NullRenderer();
        var world = s.Host.World;
        var mark = world.CreateObject("Mark");
        var tween = mark.Add<Tween>();
        tween.HiddenScale = 0f;
        // Opens at 0, 20, 40 and closes ten frames later. Ten frames are 0.1 s, less than the 0.15
        // s tween, so the first opening is turned round before it has finished. The mark restarts
        // every 7 frames, out of step with the panel.
        void Cycle(int i)
        {
            if (i % 20 == 0)
                s.Open();
            else if (i % 20 == 10)
                s.Close();
            if (i % 7 == 0)
                tween.Play();
            s.Host.RunFrame();
        }
        // Warm-up: one-time costs such as compiling methods and growing buffers fall in these 200
        // frames, before the count starts.
        for (var i = 0; i < 200; i++)
            Cycle(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var animated = 0;
        for (var i = 200; i < 800; i++)
        {
            Cycle(i);
            if (world.Motion.IsAnimating)
                animated++;
        }
        // Taken before the asserts, because building the message string below allocates as well.
        // The counter covers the current thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards the real check: zero bytes would mean little if fewer than half of the 600 frames
        // had moved anything.
        Assert.True(animated > 300, $"only {animated} frames animated");
        Assert.Equal(0, allocated);
    }
}

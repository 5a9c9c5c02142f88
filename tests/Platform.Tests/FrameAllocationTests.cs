/*
 * Plays a scripted scene for hundreds of frames and measures the bytes the current thread
 * allocates meanwhile, which must be zero. BusyScene builds the scene, and its Step feeds one
 * frame of input and runs it; the Spinner component does the per-frame queries, and
 * CountingRenderer stands at the end of the draw path. They share the counters on BusyScene, by
 * which the tests prove that the measured frames did real work. The order matters: warm-up first,
 * then the counters, then the measured loop, and the assertions last.
 */
using System.Numerics;
using Pellwyn.Platform.Headless;

namespace Pellwyn.Platform.Tests;

/// <summary>
/// The frame loop must not allocate in steady state: a still scene redrawn every frame, with the pointer moving
/// over it, taps on its controls and the game-like per-frame queries, costs the garbage collector nothing.
/// </summary>
public class FrameAllocationTests
{
    private const int Sprites = 100;
    private const int Texts = 20;

    [Fact]
    public void Six_hundred_frames_of_a_busy_scene_allocate_nothing()
    {
        var fixture = new BusyScene();
        var host = fixture.Host;

        // Warm-up: every path the measured frames take runs here first (lazy caches, list capacities, JIT).
        for (var i = 0; i < 240; i++)
            fixture.Step(i);

        var clicksBefore = fixture.Clicks;
        var toggleEventsBefore = fixture.ToggleEvents;
        var ticksBefore = fixture.SequenceTicks;
        var framesBefore = fixture.FrameSteps;
        var drawsBefore = fixture.Renderer.Frames;

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Goes on from 240, so the script continues where the warm-up stopped: 600 frames are 15
        // more rounds.
        for (var i = 240; i < 840; i++)
            fixture.Step(i);
        // Read straight after the loop, because the assertions below may allocate themselves. The
        // count covers this thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The measured frames did real work: drawing, clicks, toggle events, sequence steps, per-frame steps.
        Assert.Equal(600, fixture.Renderer.Frames - drawsBefore);
        Assert.True(fixture.Clicks > clicksBefore, "no click fired while measuring");
        Assert.True(fixture.ToggleEvents > toggleEventsBefore, "no toggle event fired while measuring");
        Assert.True(fixture.SequenceTicks > ticksBefore, "the timed sequence never resumed while measuring");
        Assert.Equal(600, fixture.FrameSteps - framesBefore);
        Assert.True(fixture.Renderer.Textures > 600 * Sprites, "the sprites were not drawn");
        Assert.True(fixture.Renderer.TextLines >= 600 * Texts, "the texts were not drawn");
        Assert.True(fixture.WorldHits > 0, "the world hit test never hit a field");
        Assert.True(fixture.UiHits > 0, "the pointer was never over the UI");
        Assert.True(fixture.VideoFrames > 0, "the clip did not advance");
        Assert.True(fixture.RingFrames > 0, "the focus ring was never shown");
        // Checked after the work, so a scene that stood still cannot pass for one that allocates
        // nothing.
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_with_a_form_open_or_after_one_closed_allocate_nothing(bool leaveOpen)
    {
        var fixture = new BusyScene();
        var host = fixture.Host;
        for (var i = 0; i < 120; i++)
            fixture.Step(i);
        var form = host.World.Ui.Forms.Show("Privacy options", "Nothing is collected and nothing is shown to anyone else.", ["Done", "Reset choices"]);
        // The key waits in the input until the next Step runs a frame, so the form closes at the
        // start of the second warm-up.
        if (!leaveOpen)
            host.Input.PressKey(KeyCodes.Escape);
        // A second warm-up of six rounds, with the form open or just closed, so that what the form
        // allocates on opening, closing and first drawing stays out of the measurement.
        for (var i = 120; i < 360; i++)
            fixture.Step(i);

        var clicksBefore = fixture.Clicks;
        var textsBefore = fixture.Renderer.TextLines;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 360; i < 960; i++)
            fixture.Step(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(leaveOpen, form.IsOpen);
        if (leaveOpen)
        {
            // The scene below is still drawn, the form's title, text and two buttons above it; taps reach nothing.
            Assert.True(fixture.Renderer.TextLines - textsBefore >= 600 * (Texts + 4), "the form was not drawn");
            // The script still taps the button's place in each round, but the open form keeps the
            // taps from it.
            Assert.Equal(clicksBefore, fixture.Clicks);
        }
        else
        {
            Assert.True(fixture.Clicks > clicksBefore, "the scene did not take taps again after the form closed");
        }
        Assert.True(fixture.UiHits > 0, "the pointer was never over the UI");
        Assert.Equal(0, allocated);
    }

    /// <summary>Counts what is drawn, so that the test knows the draw path really ran.</summary>
    private sealed class CountingRenderer : IRenderer
    {
        /// <summary>
        /// Plain numbers only: a renderer that kept a list of its calls would allocate in the
        /// measured frames itself.
        /// </summary>
        public int Frames { get; private set; }

        public long Textures { get; private set; }

        public long Fills { get; private set; }

        public long TextLines { get; private set; }

        public void BeginFrame(Color clear) => Frames++;

        public void DrawTexture(Texture texture, System.Drawing.RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) => Textures++;

        public void FillRect(System.Drawing.RectangleF rect, Color color) => Fills++;

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) => TextLines++;

        public void EndFrame() { }
    }

    private sealed class BusyScene
    {
        private readonly SceneObject _button;
        private readonly SceneObject[] _toggles;
        private readonly Vector2[] _hoverPoints;

        public BusyScene()
        {
            Host = new HeadlessHost(new Vector2(540, 960));
            Host.Renderer = Renderer;
            ((MemoryClipLoader)Host.Services.Clips).AddFrames("loop", 0.05f, 0.1f, 0f);
            Host.World.RegisterScene("Busy", Build);
            Host.LoadScene("Busy");
            Host.RunFrame();
            _button = Host.World.Find("Canvas/Panel/Button")!;
            _toggles = [.. Enumerable.Range(0, 4).Select(i => Host.World.Find($"Canvas/Panel/Toggles/Toggle{i}")!)];
            // The hover points below are read once and kept, so the layout must be up to date
            // before they are taken.
            Host.World.Ui.Layout();
            // Step walks through these four in turn. World point (0.5, 0.5) is the centre of
            // sprite 55, which has a circle collider, so the world hit test has something to find.
            _hoverPoints =
            [
                _button.Get<UiRect>()!.ScreenCenter,
                new Vector2(10, 10),
                Host.ScreenOf(new Vector2(0.5f, 0.5f)),
                _toggles[2].Get<UiRect>()!.ScreenCenter,
            ];
        }

        public HeadlessHost Host { get; }

        public CountingRenderer Renderer { get; } = new();

        /// <summary>
        /// A constant, so that showing the notice builds no new string with each click.
        /// </summary>
        private const string Notice = "Link copied";

        /// <summary>
        /// Plain fields, raised by the click and toggle handlers, by the Spinner and by Step, and
        /// read by the tests.
        /// </summary>
        public int Clicks;
        public int ToggleEvents;
        public int SequenceTicks;
        public int FrameSteps;
        public int WorldHits;
        public int UiHits;
        public int VideoFrames;
        /// <summary>
        /// The frame index the Spinner saw last; VideoFrames counts the changes from it, not the
        /// frames in which the clip was drawn.
        /// </summary>
        public int LastVideoFrame;

        /// <summary>One frame of play: mostly pointer moves, now and then a tap on the button or a toggle.</summary>
        public void Step(int i)
        {
            // Keys move the focus around (its ring is drawn until the next press of the pointer).
            switch (i % 40)
            {
                // The ring appears at step 3 of a round and goes with the press at step 10. The
                // pointer still moves in the key steps, through the default of the second switch.
                case 3:
                    Host.Input.PressKey(KeyCodes.Tab);
                    break;
                case 5:
                    Host.Input.PressKey(KeyCodes.Right);
                    break;
                case 7:
                    Host.Input.PressKey(KeyCodes.Tab | KeyCodes.Shift);
                    break;
            }
            switch (i % 40)
            {
                case 10:
                    Host.Input.Press(_button.Get<UiRect>()!.ScreenCenter);
                    break;
                case 11:
                    Host.Input.Release(_button.Get<UiRect>()!.ScreenCenter);
                    break;
                case 20:
                    // The round picks the toggle: at step 260, 260 / 40 is 6 and 6 % 4 is 2. Step
                    // 261 gives the same number, so the release lands on the toggle that was
                    // pressed.
                    Host.Input.Press(_toggles[i / 40 % 4].Get<UiRect>()!.ScreenCenter);
                    break;
                case 21:
                    Host.Input.Release(_toggles[i / 40 % 4].Get<UiRect>()!.ScreenCenter);
                    break;
                case 30:
                    // A tap on a place in the world instead of a control: sprite 53 is there, one
                    // of those without a collider.
                    Host.Input.Press(Host.ScreenOf(new Vector2(-1.5f, 0.5f)));
                    break;
                case 31:
                    Host.Input.Release(Host.ScreenOf(new Vector2(-1.5f, 0.5f)));
                    break;
                default:
                    Host.Input.Move(_hoverPoints[i % _hoverPoints.Length]);
                    break;
            }
            Host.RunFrame();
            // Read after the frame, when the focus has dealt with the step's keys and presses.
            if (Host.World.Ui.Focus.RingVisible)
                RingFrames++;
        }

        public int RingFrames;

        private void Build(World w)
        {
            var cam = w.CreateObject("Main Camera").Add<Camera>();
            cam.OrthographicSize = 6f;
            // Shared by every other sprite, so drawing meets sprites both with and without a
            // material of their own.
            var shared = new Material("marks");
            shared.SetColor(Material.MainColorProperty, new Color(0.2f, 0.4f, 0.8f));
            var tex = new Texture("sheet", 256, 256);
            var sprite = new Sprite("mark", tex, pixelsPerUnit: 256f);

            var board = w.CreateObject("Board");
            board.Tag = "Board";
            // Added before the sprites exist, which is fine because its start and frame steps run
            // later; from then on it relies on the sprites being the board's children.
            board.Add(new Spinner(this));
            for (var i = 0; i < Sprites; i++)
            {
                var o = w.CreateObject("Sprite" + i, board);
                // A grid of ten by ten around the origin, one unit apart; the row is a
                // whole-number division, so sprite 37 stands at (2.5, -1.5).
                o.Transform.LocalPosition = new Vector3(i % 10 - 4.5f, i / 10 - 4.5f, 0);
                o.Transform.LocalRotation = i * 0.1f;
                var sr = o.Add<SpriteRenderer>();
                sr.Sprite = sprite;
                sr.SortOrder = i % 3;
                if (i % 2 == 0)
                    sr.Material = shared;
                // One sprite in ten gets a box and another one in ten a circle, so the hit test
                // goes through both shapes.
                if (i % 10 == 0)
                    o.Add<BoxCollider>().Size = new Vector2(0.9f, 0.9f);
                else if (i % 10 == 5)
                    o.Add<CircleCollider>().Radius = 0.45f;
            }

            var canvas = w.CreateObject("Canvas");
            canvas.Add<Canvas>();
            canvas.Add<UiRect>();
            var panel = w.CreateObject("Panel", canvas);
            panel.Add<UiRect>().Fill(40, 40, 40, 40);
            panel.Add<CanvasGroup>().Alpha = 0.9f;
            panel.Add(new UiImage { Sprite = new Sprite("panel", new Texture("panel", 128, 128), border: new Vector4(48)), NineSlice = true });
            for (var i = 0; i < Texts; i++)
            {
                var t = w.CreateObject("Text" + i, panel);
                t.Add<UiRect>().At(new Vector2(0.5f, 0f), new Vector2(900, 60), new Vector2(0, 70 * i));
                // The text is joined here, once; joining it in a frame step would allocate each
                // time.
                t.Add(new TextLabel { Text = "Line of text number " + i + " that wraps at the edge", FontSize = 40 });
            }

            var button = w.CreateObject("Button", panel);
            button.Add<UiRect>().At(new Vector2(0.5f, 1f), new Vector2(400, 120), new Vector2(0, -40));
            var img = button.Add<UiImage>();
            var b = button.Add<Button>();
            b.TargetImage = img;
            b.Click += () =>
            {
                Clicks++;
                // A notice changes what is drawn, so the engine looks for the main camera again.
                w.Ui.Notices.Show(Notice, 0.3f);
            };

            var video = w.CreateObject("Video", panel);
            video.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(300, 200));
            var player = video.Add<VideoPlayer>();
            player.ClipName = "loop";
            // Looping keeps the clip moving through all the frames of a test, so its drawing never
            // falls silent.
            player.Loop = true;
            player.Play();

            var togglesRoot = w.CreateObject("Toggles", panel);
            togglesRoot.Add<UiRect>().BottomBand(140, 200);
            togglesRoot.Add<CanvasGroup>();
            var group = togglesRoot.Add<ToggleGroup>();
            for (var i = 0; i < 4; i++)
            {
                var t = w.CreateObject("Toggle" + i, togglesRoot);
                t.Add<UiRect>().At(new Vector2(0.125f + 0.25f * i, 0.5f), new Vector2(200, 120));
                var bg = t.Add<UiImage>();
                var check = w.CreateObject("Check", t);
                check.Add<UiRect>().Fill(20, 20, 20, 20);
                var checkImage = check.Add<UiImage>();
                // The check mark lies over the toggle, so it must let taps through to it.
                checkImage.CatchesInput = false;
                var toggle = t.Add<Toggle>();
                toggle.TargetImage = bg;
                toggle.OnGraphic = checkImage;
                toggle.Group = group;
                // Set before the handler is attached, so that switching the first toggle on while
                // building does not count as an event.
                toggle.IsOn = i == 0;
                toggle.ValueChanged += _ => ToggleEvents++;
            }
        }
    }

    /// <summary>Turns one sprite a little every frame, asks what the game's input step asks, and runs a sequence.</summary>
    private sealed class Spinner(BusyScene scene) : Component
    {
        /// <summary>
        /// The sequence object is made once, at the start, and then resumed for as long as the
        /// scene runs.
        /// </summary>
        protected override void OnStart() => StartSequence(Tick());

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                // The wait comes before the count, so SequenceTicks rises only when the sequence
                // was really resumed.
                yield return 0.25f;
                scene.SequenceTicks++;
            }
        }

        protected override void OnFrame()
        {
            scene.FrameSteps++;
            // Turns the first sprite, so the scene is never quite still and a changed transform is
            // part of what is measured.
            Object.Children[0].Transform.LocalRotation += 0.01f;
            var input = World.Input;
            if (World.Ui.IsTouchOverUi(0) || World.Ui.IsOverUi(input.PointerPosition))
                scene.UiHits++;
            var cam = World.MainCamera!;
            // Asked even when the pointer is over the UI, so both kinds of hit test run in each
            // frame.
            if (World.HitTestPoint(cam.ScreenToWorld(input.PointerPosition)) is not null)
                scene.WorldHits++;
            // Looked up by its path again each frame, on purpose for the measurement: the search
            // and the component lookup must not allocate either.
            var video = World.Find("Canvas/Panel/Video")!.Require<VideoPlayer>();
            if (video.FrameIndex != scene.LastVideoFrame)
            {
                scene.LastVideoFrame = video.FrameIndex;
                scene.VideoFrames++;
            }
            if (World.FindWithTag("Board") is null)
                throw new InvalidOperationException("the board lost its tag");
            // Walking the children is measured too: an enumerator on the heap would show up as
            // allocated bytes.
            foreach (var child in Object.Children)
            {
                if (!child.IsActive)
                    throw new InvalidOperationException("a sprite went inactive");
            }
        }
    }
}

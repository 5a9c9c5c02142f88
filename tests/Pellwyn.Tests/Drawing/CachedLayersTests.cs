using System.Drawing;
using System.Globalization;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Platform.Layout;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Tests.Drawing;

/// <summary>
/// The desktop host presents frames through cached layers. Whatever changes in the real Gameplay scene, the
/// frame presented must be exactly the frame the scene draws: here the presented frame is rebuilt from what
/// went into the window and into each cached layer, and compared with the scene drawn directly.
/// </summary>
[Collection("GameStatics")]
public sealed class CachedLayersTests
{
    /// <summary>
    /// Records the window and both layers as text; composing a layer copies what it holds into the window. A layer
    /// may be composed in bands of rows: each thing drawn into it must then lie within one of the bands composed.
    /// </summary>
    private sealed class Screen : IRenderer, ILayerSurface
    {
        private readonly List<(string What, float Top, float Bottom)>[] _layers = [[], []];
        private readonly List<(float Top, float Bottom)>[] _bands = [[], []];
        private readonly Color[] _layerClear = new Color[2];
        private int _drawingInto = -1;
        // The clip drawing is under, written with each thing drawn: a live stretch must be clipped as the frame is.
        private string _clip = "";

        public List<string> Window { get; } = [];

        /// <summary>The bands of rows of the upper layer composed into the last frame.</summary>
        public IReadOnlyList<(float Top, float Bottom)> AboveBands => _bands[1];

        public void BeginFrame(Color clear)
        {
            Window.Clear();
            Window.Add("clear " + clear);
            _bands[0].Clear();
            _bands[1].Clear();
            _drawingInto = -1;
            _clip = "";
        }

        public void SetClip(RectangleF? area) => _clip = area is { } a ? string.Create(CultureInfo.InvariantCulture, $" clipped to {a}") : "";

        public void BeginLayer(CachedLayer layer, Color clear)
        {
            _drawingInto = (int)layer;
            _layers[_drawingInto].Clear();
            _layerClear[_drawingInto] = clear;
            _clip = "";
        }

        public void ResumeLayer(CachedLayer layer)
        {
            _drawingInto = (int)layer;
            _clip = "";
        }

        public void EndLayer(CachedLayer layer) => _drawingInto = -1;

        public void Compose(CachedLayer layer, float top, float bottom)
        {
            var i = (int)layer;
            // The lower layer covers the window: it must have been cleared to the frame's own colour.
            if (layer == CachedLayer.Below)
                Assert.Equal(Window[0], "clear " + _layerClear[0]);
            else
                Assert.Equal(0f, _layerClear[1].A);
            if (_bands[i].Count == 0)
                Window.AddRange(_layers[i].Select(d => d.What));
            _bands[i].Add((top, bottom));
        }

        private void Add(string what, float top, float bottom)
        {
            what += _clip;
            if (_drawingInto >= 0)
                _layers[_drawingInto].Add((what, top, bottom));
            else
                Window.Add(what);
        }

        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
        {
            // The rows the turned picture's corners reach.
            var (sin, cos) = MathF.SinCos(rotationDegrees * MathF.PI / 180f);
            var half = 0.5f * (MathF.Abs(size.X * sin) + MathF.Abs(size.Y * cos));
            Add(string.Create(CultureInfo.InvariantCulture, $"texture {texture.Name} {source} {center} {size} {rotationDegrees} {tint}"), center.Y - half, center.Y + half);
        }

        public void FillRect(RectangleF rect, Color color) =>
            Add(string.Create(CultureInfo.InvariantCulture, $"rect {rect} {color}"), rect.Top, rect.Bottom);

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) =>
            Add(string.Create(CultureInfo.InvariantCulture, $"text {text} {topLeft} {sizePixels} {style} {color}"), topLeft.Y, topLeft.Y + sizePixels);

        public void EndFrame()
        {
            for (var i = 0; i < 2; i++)
            {
                if (_bands[i].Count == 0)
                    continue;
                foreach (var (what, top, bottom) in _layers[i])
                {
                    // Nothing shows above the window's first row.
                    Assert.True(_bands[i].Any(b => b.Top <= MathF.Max(top, 0f) && bottom <= b.Bottom),
                        $"{(CachedLayer)i} layer: {what} (rows {top}..{bottom}) lies outside the bands composed: {string.Join(", ", _bands[i])}");
                }
            }
        }
    }

    private sealed class Presenting
    {
        private readonly FrameRecorder _recorder = new();
        private readonly Screen _screen = new();

        public Presenting()
        {
            var prefs = new MemoryPreferences();
            // A returning player: no help dialog over the board.
            prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
            Game = new GameplayFixture(prefs);
            Game.Host.Renderer = _recorder;
        }

        public GameplayFixture Game { get; }

        public LayerSplit Split => _recorder.LastSplit;

        /// <summary>How many parts of the last frame were drawn ahead of its presentation.</summary>
        public int PartsAhead { get; private set; }

        /// <summary>Runs a frame, presents it as the host does, and checks it against the scene drawn directly.</summary>
        public void Frame(string what, bool drawAhead = false, bool unhurried = false)
        {
            Game.Host.RunFrame();
            // As the host: a frame drawn ahead keeps the picture on screen until its parts are in the layers.
            for (PartsAhead = 0; drawAhead && PartsAhead < 3 && _recorder.DrawAhead(_screen, _screen, Game.World.ScreenSize, unhurried); PartsAhead++)
                Game.Host.RunFrame();
            _recorder.Present(_screen, _screen);
            var direct = new Screen();
            Game.World.Draw(direct);
            Assert.True(direct.Window.SequenceEqual(_screen.Window),
                $"after {what}, the presented frame differs from the scene: first at command {FirstDifference(direct.Window, _screen.Window)}");
        }

        private static int FirstDifference(List<string> a, List<string> b)
        {
            var i = 0;
            while (i < a.Count && i < b.Count && a[i] == b[i])
                i++;
            return i;
        }
    }

    private static TextLabel ScoreLabel(GameplayFixture f)
    {
        TextLabel? found = null;
        f.World.Visit(o => found ??= o.Get<TextLabel>() is { Text: "0" } l && f.IsShown(o) ? l : null);
        return found ?? throw new InvalidOperationException("no score shows 0");
    }

    public static TheoryData<string, Action<GameplayFixture>> Changes => new()
    {
        { "a mark on the board", f => f.TapField(4) },
        { "a text", f => ScoreLabel(f).Text = "7" },
        { "a toggle", f => f.Click("Hard Toggle") },
        { "a panel's alpha", f => f.Main.statsDialog!.Require<CanvasGroup>().Alpha = 0.5f },
        { "a theme", f => { f.Click("Themes Button"); f.RunFrames(2); f.Click("Theme Toggle 7"); } },
        { "a window resize", f => f.World.ScreenSize = new Vector2(1080, 1920) },
        { "the mode", f => f.Click("Two Players Toggle") },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_presented_frame_shows_the_scene_as_it_is_after_a_change(string what, Action<GameplayFixture> change)
    {
        var p = new Presenting();
        for (var i = 0; i < 5; i++)
            p.Frame("the start");
        change(p.Game);
        for (var i = 0; i < 20; i++)
            p.Frame(what);
    }

    [Fact]
    public void A_panel_scrolled_a_notch_at_a_time_shows_its_content_clipped_as_the_scene_draws_it()
    {
        var p = new Presenting();
        var f = p.Game;
        // Larger text: the settings panel is taller than the window and scrolls.
        f.Preferences.WriteInt(StoredValues.TextSize.Key, (int)TextSizeSetting.Larger);
        f.Find("Canvas").Require<ShapeLayout>().Rearrange();
        f.Click("Settings Button");
        for (var i = 0; i < 30; i++)
            p.Frame("the panel opening");
        var card = f.Find("Dialogs/Settings Panel/Card");
        Assert.True(card.Require<ScrollView>().CanScroll);
        var r = f.ScreenRect(card);
        f.Host.Move(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        for (var notch = 0; notch < 3; notch++)
        {
            f.Host.Input.Turn(-0.5f);
            for (var i = 0; i < 12; i++)
                p.Frame("a notch of the wheel");
        }
        Assert.True(card.Require<ScrollView>().Offset > 0f);
    }

    [Fact]
    public void A_change_inside_a_cached_layer_is_drawn_straight_and_the_layers_follow_it_once_the_picture_rests()
    {
        var p = new Presenting();
        // Long enough for the bot's opening mark, if it opened, to have grown in.
        for (var i = 0; i < 15; i++)
            p.Frame("the start");
        // A still frame is cached whole.
        Assert.Equal(0, p.Split.Live);
        p.Game.TapField(0);
        p.Frame("a mark");
        // The frame that answers the tap draws the frame once, straight, instead of drawing the layers first.
        Assert.Equal((0, 0, false), (p.Split.Below, p.Split.Above, p.Split.Rebuilt));
        var settled = 0;
        for (var i = 0; i < 30; i++)
        {
            p.Frame("the mark growing in");
            settled += p.Split.Rebuilt ? 1 : 0;
        }
        // Once the mark stands still, the layers are drawn again around the marks, once.
        Assert.Equal(1, settled);
        p.Game.TapField(8);
        p.Frame("the next mark");
        // Marks come and go in the same stretch: the next one is composed from the layers as they were drawn. The
        // game's first move also woke the undo button, which is drawn right after the board for that reason: the
        // stretch is the marks and that button, a few commands, never the screen.
        Assert.False(p.Split.Rebuilt);
        Assert.True(p.Split.Below > 0 && p.Split.Above > 0, $"split {p.Split}");
        Assert.InRange(p.Split.Live, 1, 16);
    }

    [Fact]
    public void A_change_that_came_and_went_inside_a_layer_is_taken_out_of_it_so_the_next_one_there_is_composed_from_the_layers()
    {
        // A score blinks (a press, a hover: on and off again) over a frame cached whole, as after a theme.
        var recorder = new FrameRecorder();
        var screen = new Screen();
        var background = new Texture("background", 8, 8, opaque: true);
        void Frame(string score)
        {
            recorder.BeginFrame(Color.White);
            recorder.DrawTexture(background, new RectangleF(0, 0, 8, 8), new Vector2(270, 480), new Vector2(540, 960), 0, Color.White);
            recorder.DrawText("Best", new Vector2(20, 40), 30, FontStyle.Bold, Color.Black);
            recorder.DrawText(score, new Vector2(20, 100), 40, FontStyle.Bold, Color.Black);
            recorder.FillRect(new RectangleF(0, 900, 540, 60), Color.Black);
            recorder.EndFrame();
            recorder.Present(screen, screen);
        }

        Frame("0");
        Frame("0"); // at rest: cached whole
        Assert.Equal(0, recorder.LastSplit.Live);
        Frame("1"); // inside the lower layer: drawn straight
        Frame("0"); // and back: the frame is the one the layers hold again
        Frame("0"); // at rest: the layers are drawn again around the score
        Assert.True(recorder.LastSplit.Rebuilt, $"split {recorder.LastSplit}");
        Frame("1");
        Assert.Equal((2, 1, 1, false), (recorder.LastSplit.Below, recorder.LastSplit.Live, recorder.LastSplit.Above, recorder.LastSplit.Rebuilt));
    }

    [Fact]
    public void A_frame_that_changed_almost_everywhere_is_cached_whole_at_rest_not_drawn_live_between_empty_layers()
    {
        // Another theme: every picture and text new, only the bar at the bottom as it was.
        var recorder = new FrameRecorder();
        var screen = new Screen();
        var bar = new RectangleF(0, 900, 540, 60);
        var art = new Dictionary<string, (Texture Background, Texture Board)>();
        void Frame(string theme)
        {
            if (!art.TryGetValue(theme, out var t))
                art[theme] = t = (new Texture(theme + "/background", 8, 8, opaque: true), new Texture(theme + "/board", 8, 8));
            recorder.BeginFrame(Color.White);
            recorder.DrawTexture(t.Background, new RectangleF(0, 0, 8, 8), new Vector2(270, 480), new Vector2(540, 960), 0, Color.White);
            recorder.DrawTexture(t.Board, new RectangleF(0, 0, 8, 8), new Vector2(270, 480), new Vector2(480, 480), 0, Color.White);
            recorder.DrawText(theme, new Vector2(20, 40), 30, FontStyle.Bold, Color.Black);
            recorder.FillRect(bar, Color.Black);
            recorder.EndFrame();
            recorder.Present(screen, screen);
        }

        Frame("theme_1");
        Frame("theme_1"); // at rest: cached whole
        Frame("theme_2"); // all but the bar changed: drawn straight
        Frame("theme_2"); // at rest
        Assert.Equal((4, 0, 0, true), (recorder.LastSplit.Below, recorder.LastSplit.Live, recorder.LastSplit.Above, recorder.LastSplit.Rebuilt));
    }

    [Fact]
    public void Only_the_rows_the_upper_layer_draws_on_are_composed_and_everything_in_it_lies_within_them()
    {
        var recorder = new FrameRecorder();
        var screen = new Screen();
        var (background, mark, icon) = (new Texture("background", 8, 8, opaque: true), new Texture("mark", 8, 8), new Texture("icon", 8, 8));
        void Frame(float markAlpha)
        {
            recorder.BeginFrame(Color.White);
            recorder.DrawTexture(background, new RectangleF(0, 0, 8, 8), new Vector2(270, 480), new Vector2(540, 960), 0, Color.White);
            recorder.DrawTexture(mark, new RectangleF(0, 0, 8, 8), new Vector2(270, 480), new Vector2(144, 144), 0, Color.White.WithAlpha(markAlpha));
            // Over the board: a score high up, a picture turned on its corner, a bar at the bottom, each alone.
            recorder.DrawText("Score 12", new Vector2(20, 100), 40, FontStyle.Bold, Color.Black);
            recorder.DrawTexture(icon, new RectangleF(0, 0, 8, 8), new Vector2(100, 820), new Vector2(60, 20), 45, Color.White);
            recorder.FillRect(new RectangleF(0, 900, 540, 60), Color.Black);
            recorder.EndFrame();
            recorder.Present(screen, screen);
        }

        Frame(1f);
        Frame(1f); // at rest: cached whole
        Frame(0.5f); // the mark changes: drawn straight
        Frame(0.5f); // at rest: the layers are drawn around the mark
        Frame(0.7f); // composed from them
        Assert.Equal((1, 1, 3), (recorder.LastSplit.Below, recorder.LastSplit.Live, recorder.LastSplit.Above));
        // The screen checks that the text, the turned picture and the bar each lie within a band composed; the
        // board's rows between them are left out.
        Assert.NotEmpty(screen.AboveBands);
        Assert.DoesNotContain(screen.AboveBands, b => b.Top < 480 && b.Bottom > 480);
        Assert.True(screen.AboveBands.Sum(b => b.Bottom - b.Top) < 500, $"bands {string.Join(", ", screen.AboveBands)}");
    }

    public static TheoryData<string, Action<GameplayFixture>, bool, int> DrawnAhead => new()
    {
        { "a theme", f => { f.Click("Themes Button"); f.RunFrames(30); f.Click("Theme Toggle 7"); }, false, 2 },
        { "a mark on the board", f => f.TapField(4), false, 0 },
        // Inside the frame cached whole, a small change answering no press (a hover, a timer) would have the whole
        // frame drawn at once: drawn ahead instead.
        { "a score, answering nothing", f => ScoreLabel(f).Text = "7", true, 2 },
    };

    [Theory]
    [MemberData(nameof(DrawnAhead))]
    public void A_change_almost_everywhere_is_drawn_ahead_in_two_parts_and_shown_whole_and_a_small_one_at_once(string what, Action<GameplayFixture> change, bool unhurried, int parts)
    {
        var p = new Presenting();
        for (var i = 0; i < 15; i++)
            p.Frame("the start");
        change(p.Game);
        // The theme's art arrives from the stand-in catalogue within a frame or two; the first frame that shows
        // any change is where the parts are drawn.
        var most = 0;
        for (var i = 0; i < 20; i++)
        {
            p.Frame(what, drawAhead: true, unhurried);
            most = Math.Max(most, p.PartsAhead);
        }
        Assert.Equal(parts, most);
    }
}

using System.Drawing;
using System.Globalization;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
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
    /// <summary>Records the window and both layers as text; composing a layer copies what it holds into the window.</summary>
    private sealed class Screen : IRenderer, ILayerSurface
    {
        private readonly List<string>[] _layers = [[], []];
        private readonly Color[] _layerClear = new Color[2];
        private List<string> _target = [];

        public List<string> Window { get; } = [];

        public void BeginFrame(Color clear)
        {
            Window.Clear();
            Window.Add("clear " + clear);
            _target = Window;
        }

        public void BeginLayer(CachedLayer layer, Color clear)
        {
            _target = _layers[(int)layer];
            _target.Clear();
            _layerClear[(int)layer] = clear;
        }

        public void EndLayer(CachedLayer layer) => _target = Window;

        public void Compose(CachedLayer layer)
        {
            // The lower layer covers the window: it must have been cleared to the frame's own colour.
            if (layer == CachedLayer.Below)
                Assert.Equal(Window[0], "clear " + _layerClear[0]);
            else
                Assert.Equal(0f, _layerClear[1].A);
            Window.AddRange(_layers[(int)layer]);
        }

        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) =>
            _target.Add(string.Create(CultureInfo.InvariantCulture, $"texture {texture.Name} {source} {center} {size} {rotationDegrees} {tint}"));

        public void FillRect(RectangleF rect, Color color) => _target.Add(string.Create(CultureInfo.InvariantCulture, $"rect {rect} {color}"));

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) =>
            _target.Add(string.Create(CultureInfo.InvariantCulture, $"text {text} {topLeft} {sizePixels} {style} {color}"));

        public void EndFrame() { }
    }

    private sealed class Presenting
    {
        private readonly FrameRecorder _recorder = new();
        private readonly Screen _screen = new();

        public Presenting()
        {
            var prefs = new MemoryPreferences();
            // A returning player: no help dialog over the board.
            prefs.WriteInt(PreferenceKeys.DoNotShowHelpDialog, 1);
            Game = new GameplayFixture(prefs);
            Game.Host.Renderer = _recorder;
        }

        public GameplayFixture Game { get; }

        public LayerSplit Split => _recorder.LastSplit;

        /// <summary>Runs a frame, presents it as the host does, and checks it against the scene drawn directly.</summary>
        public void Frame(string what)
        {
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
        // Marks come and go in the same stretch: the next one is composed from the layers as they were drawn.
        Assert.False(p.Split.Rebuilt);
        Assert.True(p.Split.Below > 0 && p.Split.Above > 0, $"split {p.Split}");
        Assert.InRange(p.Split.Live, 1, 12);
    }
}

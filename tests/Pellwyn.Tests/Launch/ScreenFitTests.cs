/*
 * Checks the components that fit the launch and game picture to the window: the two camera zooms,
 * the background's scaling, and the upper-casing of labels. The camera cases build a small scene
 * through Scene, which makes a camera and a board of known size and lets the case add the
 * component under test. They then resize the headless window, run frames, and compare the camera
 * size or the drawn rectangle with hand-worked numbers. CameraZoom is read straight after the
 * load, while CameraZoomScript needs a frame after the load and after each resize.
 */
using System.Globalization;
using System.Numerics;
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;

namespace Pellwyn.Tests.Launch;

public sealed class ScreenFitTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>A camera and a board whose sprite is exactly <paramref name="boardWidth"/> × <paramref name="boardHeight"/> units.</summary>
    private static (HeadlessHost Host, Camera Camera, SpriteRenderer Board) Scene(
        int width, int height, float boardWidth, float boardHeight, Action<SceneObject, SpriteRenderer> addFitting)
    {
        var host = new HeadlessHost(new Vector2(width, height));
        Camera? camera = null;
        SpriteRenderer? board = null;
        host.World.RegisterScene("Fit", w =>
        {
            var cam = w.CreateObject("Main Camera");
            camera = cam.Add(new Camera { OrthographicSize = 5f });
            board = w.CreateObject("Board").Add(new SpriteRenderer { Sprite = Box("board", boardWidth, boardHeight) });
            // Runs last, when the camera and the board with its sprite exist, so the component can
            // be given its board as it is added.
            addFitting(cam, board);
        });
        host.LoadScene("Fit");
        return (host, camera!, board!);
    }

    /// <summary>
    /// At 100 pixels per unit a 6 × 6 box gets a 600 × 600 texture. The casts cut off fractions, so
    /// sizes should be whole hundredths of a unit.
    /// </summary>
    private static Sprite Box(string name, float width, float height) =>
        new(name, new Texture(name, (int)(width * 100), (int)(height * 100)), pixelsPerUnit: 100f);

    /// <summary>
    /// The ratio is height / width and the fitted size is board width · ratio · 0.5. For 1080 ×
    /// 1920 that is 6 · 1.7778 · 0.5 = 5.3333, and the factor 1.05 makes it 5.6. The less tall
    /// windows here take the factor 1.3.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.7777778f, 1.05f, 5.3333335f, 5.6f)]
    [InlineData(1000, 1340, 1.34f, 1.3f, 4.02f, 5.226f)]
    [InlineData(1536, 2048, 1.3333334f, 1.3f, 4f, 5.2f)]
    [InlineData(1920, 1080, 0.5625f, 1.3f, 1.6875f, 2.19375f)]
    public void CameraZoom_fits_the_board_to_the_width_once_on_creation(
        int width, int height, float screenRatio, float factor, float orthoSize, float cameraSize)
    {
        CameraZoom? zoom = null;
        var (host, camera, _) = Scene(width, height, 6f, 6f, (cam, board) => zoom = cam.Add(new CameraZoom { gameBoard = board }));

        // Set by the creation step, before any frame.
        Assert.Equal(screenRatio, zoom!.screenRatio, Tolerance);
        Assert.Equal(factor, zoom.ratioFactor);
        Assert.Equal(orthoSize, zoom.orthoSize, Tolerance);
        Assert.Equal(cameraSize, camera.OrthographicSize, Tolerance);

        // Swapping the sides would give a very different fit, so an unchanged size shows that the
        // zoom was worked out only once.
        host.Resize(new Vector2(height, width));
        host.RunFrames(2);
        Assert.Equal(cameraSize, camera.OrthographicSize, Tolerance);
    }

    // Board sizes are width × height in world units. The width rule is W·h/w·0.5·factor; the height rule keeps
    // the board within 46 % of the window's height: size ≥ H / 0.92.
    [Theory]
    [InlineData(1080, 1920, 6f, 6f, 1.25f, 6.6666667f)] // width rule: the board is 45 % of the height
    [InlineData(1080, 2159, 6f, 6f, 1.25f, 7.4965278f)] // q = 1
    [InlineData(1080, 2160, 6f, 4f, 1.05f, 6.3f)] // q = 2, narrow margin
    [InlineData(1080, 2160, 6f, 6f, 1.05f, 6.5217391f)] // q = 2, and the square board would take 48 % of the height
    [InlineData(1920, 1080, 6f, 6f, 1.25f, 6.5217391f)] // landscape, q = 0: the width rule would cut the board
    [InlineData(1000, 1000, 6f, 4f, 1.25f, 4.3478261f)]
    [InlineData(3840, 1080, 6f, 6f, 1.25f, 6.5217391f)]
    public void CameraZoomScript_fits_the_width_with_its_margin_and_keeps_the_board_within_46_percent_of_the_height(
        int width, int height, float boardWidth, float boardHeight, float factor, float cameraSize)
    {
        // The q of the rows is the whole part of height / width: 2159 / 1080 gives 1 and the
        // factor 1.25, 2160 / 1080 gives 2 and 1.05. The larger of the two rules wins: in the 1000
        // × 1000 row the width asks for 6 · 1 · 0.5 · 1.25 = 3.75 and the height for 4 / 0.92 =
        // 4.3478.
        CameraZoomScript? zoom = null;
        var (host, camera, _) = Scene(width, height, boardWidth, boardHeight, (cam, board) => zoom = cam.Add(new CameraZoomScript { gameBoard = board }));

        host.RunFrame();

        Assert.Equal(factor, zoom!.ratioFactor);
        Assert.Equal(cameraSize, camera.OrthographicSize, Tolerance);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(3840, 1080)]
    [InlineData(600, 2400)]
    public void In_any_window_the_board_is_whole_square_centred_and_within_46_percent_of_the_height(int width, int height)
    {
        var (host, _, board) = Scene(width, height, 6f, 6f, (cam, b) => cam.Add(new CameraZoomScript { gameBoard = b }));
        // A detour through another shape first, so the result has to come from the final window
        // and not from the fit made at load.
        host.Resize(new Vector2(333, 777));
        host.RunFrame();
        host.Resize(new Vector2(width, height));
        host.RunFrame();

        // The board's rectangle in window pixels. At 540 × 960 the camera size is 6.6667, so a
        // unit is 960 / 13.3333 = 72 pixels and the board 432, which is under the limit of 441.6.
        var rect = SceneDump.RectOf(host.World, board.Object, underCanvas: false)!.Value;
        Assert.InRange(rect.Left, -0.01f, width);
        Assert.InRange(rect.Right, 0f, width + 0.01f);
        // The lower bound of one pixel keeps a board that has shrunk to nothing from passing.
        Assert.InRange(rect.Height, 1f, height * CameraZoomScript.MaxBoardHeightShare + 0.01f);
        Assert.Equal(rect.Width, rect.Height, 0.01f);
        Assert.Equal(width / 2f, rect.Left + rect.Width / 2f, 0.01f);
        Assert.Equal(height / 2f, rect.Top + rect.Height / 2f, 0.01f);
    }

    /// <summary>
    /// A side of zero gives no usable ratio: it would lead to a zero, infinite or NaN camera size.
    /// </summary>
    [Theory]
    [InlineData(0, 1080)]
    [InlineData(1920, 0)]
    [InlineData(0, 0)]
    public void A_minimised_window_leaves_the_camera_as_it_was(int width, int height)
    {
        var (host, camera, _) = Scene(1080, 1920, 6f, 6f, (cam, board) => cam.Add(new CameraZoomScript { gameBoard = board }));
        host.RunFrame();
        var fitted = camera.OrthographicSize;

        host.Resize(new Vector2(width, height));
        host.RunFrames(2);
        // Compared without a tolerance, since the size must not have been touched at all.
        Assert.Equal(fitted, camera.OrthographicSize);

        // Coming back from the minimised state must fit again: the height rule gives 6 / 0.92 =
        // 6.5217 in this landscape window.
        host.Resize(new Vector2(1920, 1080));
        host.RunFrame();
        Assert.Equal(6.5217391f, camera.OrthographicSize, Tolerance);
    }

    [Fact]
    public void ResizeSprite_covers_the_camera_view_at_one_scale_for_both_axes()
    {
        var host = new HeadlessHost(new Vector2(1080, 1920));
        SpriteRenderer? background = null;
        host.World.RegisterScene("Back", w =>
        {
            w.CreateObject("Main Camera").Add(new Camera { OrthographicSize = 5f });
            var o = w.CreateObject("gameBackground");
            background = o.Add(new SpriteRenderer { Sprite = Box("gameBackground", 2f, 4f) });
            o.Add<ResizeSprite>();
        });
        host.LoadScene("Back");

        host.RunFrame();

        // The view is 5.625 × 10 units: the width needs 2.8125, the height only 2.5, so the picture is cropped top and bottom.
        Assert.Equal(new Vector3(2.8125f, 2.8125f, 1f), background!.Transform.LocalScale);
    }

    [Fact]
    public void ResizeSprite_keeps_covering_the_view_when_the_camera_follows_the_window()
    {
        SceneObject? back = null;
        var (host, camera, _) = Scene(1080, 1920, 6f, 6f, (cam, board) =>
        {
            cam.Add(new CameraZoomScript { gameBoard = board });
            back = cam.World.CreateObject("gameBackground");
            // The picture has the shape of the first window, so both axes fit there. The later
            // windows have other shapes and make one axis overhang.
            back.Add(new SpriteRenderer { Sprite = Box("gameBackground", 10.8f, 19.2f) });
            back.Add<ResizeSprite>();
        });
        var renderer = back!.Require<SpriteRenderer>();

        foreach (var size in new[] { new Vector2(1080, 1920), new Vector2(1920, 1080), new Vector2(0, 0), new Vector2(1000, 1000) })
        {
            host.Resize(size);
            // One frame has to be enough for both steps: the camera takes its new size, and the
            // background is scaled to that new view and not to the previous one.
            host.RunFrame();
            var view = camera.ViewSize;
            // The empty window has no view to cover. It stays in the list because the next size
            // must recover from it.
            if (size.X <= 0)
                continue;
            var drawn = renderer.Bounds.Size;
            Assert.Equal(back.Transform.LocalScale.X, back.Transform.LocalScale.Y);
            Assert.True(drawn.X >= view.X - 1e-4f && drawn.Y >= view.Y - 1e-4f, $"{drawn} does not cover {view} at {size}");
            // Cover, not more: one axis fits exactly.
            Assert.True(MathF.Abs(drawn.X - view.X) < 1e-4f || MathF.Abs(drawn.Y - view.Y) < 1e-4f, $"{drawn} is larger than needed for {view}");
            Assert.False(float.IsNaN(back.Transform.LocalScale.X));
        }
    }

    [Fact]
    public void ResizeSprite_on_an_object_without_a_sprite_renderer_leaves_it_unchanged()
    {
        var host = new HeadlessHost(new Vector2(1080, 1920));
        SceneObject? plain = null;
        host.World.RegisterScene("Plain", w =>
        {
            w.CreateObject("Main Camera").Add<Camera>();
            plain = w.CreateObject("Plain");
            // Uneven axes and a zero depth, so a covering scale, which has equal axes and a depth
            // of 1, would show up at once.
            plain.Transform.LocalScale = new Vector3(3f, 2f, 0f);
            plain.Add<ResizeSprite>();
        });
        host.LoadScene("Plain");

        host.RunFrames(2);

        Assert.Equal(new Vector3(3f, 2f, 0f), plain!.Transform.LocalScale);
    }

    /// <summary>
    /// The same word gives two results: Turkish maps i to the dotted İ, while en-US maps it to I.
    /// </summary>
    [Theory]
    [InlineData("play", "en-US", "PLAY")]
    [InlineData("PLAY", "en-US", "PLAY")]
    [InlineData("Čaša vode", "sr-Latn-RS", "ČAŠA VODE")]
    [InlineData("istatistik", "en-US", "ISTATISTIK")]
    [InlineData("istatistik", "tr-TR", "İSTATİSTİK")]
    public void ChangeCase_turns_the_text_to_upper_case_by_the_current_locale(string text, string culture, string expected)
    {
        var host = new HeadlessHost();
        TextLabel? label = null;
        host.World.RegisterScene("Text", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.Add<Canvas>();
            var o = canvas.CreateChild("Title");
            label = o.Add(new TextLabel { Text = text });
            o.Add<ChangeCase>();
        });
        host.LoadScene("Text");
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            label!.Object.Require<ChangeCase>().ToUpperCase();
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even on failure and
            // cannot leak into later code there.
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal(expected, label.Text);
    }
}

/*
 * Checks the window rectangles that anchors, pivots, sizes and offsets produce at several window
 * shapes. One scene serves the whole table: it is built under a canvas, laid out, and each element
 * is looked up by path and compared in pixels. The expected numbers follow from the build method,
 * so the two must change together. Further tests cover a window resized while running and an
 * element that is inactive.
 */
using System.Numerics;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Anchor layout under the canvas scaler, which fits the 1080 x 1920 reference into the window.</summary>
public class LayoutTests
{
    /// <summary>
    /// At 1080 x 1920 the scale is 1, so these rows show the plain arithmetic: BottomRight ends 10
    /// short of the right edge, so x is 1080 - 10 - 200 = 870, and y is 1920 - 20 - 100 = 1800. The
    /// 540 x 960 rows are half of that. In other shapes the canvas grows in reference units: at
    /// 1920 x 1080 it is 1920 / 0.5625 = 3413.33 wide, so Wide is (3413.33 - 100) x 0.5625 =
    /// 1863.75.
    /// </summary>
    public static TheoryData<float, float, string, float, float, float, float> Rects => new()
    {
        // window, element, expected rectangle in window pixels (x, y, width, height)
        { 540, 960, "TopLeft", 5, 10, 100, 50 },
        { 540, 960, "BottomRight", 435, 900, 100, 50 },
        { 540, 960, "CentreCornerPivot", 270, 480, 150, 75 },
        { 540, 960, "Filled", 5, 10, 520, 930 },
        { 540, 960, "Bottom", 0, 855, 540, 100 },
        { 540, 960, "Filled/Corner", 475, 10, 50, 50 },
        { 540, 960, "Wide", 25, 460, 490, 40 },

        { 1080, 1920, "TopLeft", 10, 20, 200, 100 },
        { 1080, 1920, "BottomRight", 870, 1800, 200, 100 },
        { 1080, 1920, "CentreCornerPivot", 540, 960, 300, 150 },
        { 1080, 1920, "Filled", 10, 20, 1040, 1860 },
        { 1080, 1920, "Bottom", 0, 1710, 1080, 200 },
        { 1080, 1920, "Filled/Corner", 950, 20, 100, 100 },
        { 1080, 1920, "Wide", 50, 920, 980, 80 },

        // Landscape: the height limits the scale (1080 / 1920 = 0.5625); stretched rectangles still span the window.
        { 1920, 1080, "TopLeft", 5.625f, 11.25f, 112.5f, 56.25f },
        { 1920, 1080, "BottomRight", 1801.875f, 1012.5f, 112.5f, 56.25f },
        { 1920, 1080, "CentreCornerPivot", 960, 540, 168.75f, 84.375f },
        { 1920, 1080, "Filled", 5.625f, 11.25f, 1897.5f, 1046.25f },
        { 1920, 1080, "Bottom", 0, 961.875f, 1920, 112.5f },
        { 1920, 1080, "Filled/Corner", 1846.875f, 11.25f, 56.25f, 56.25f },
        { 1920, 1080, "Wide", 28.125f, 517.5f, 1863.75f, 45 },

        // Square: the scale is 700 / 1920.
        { 700, 700, "TopLeft", 3.6458f, 7.2917f, 72.9167f, 36.4583f },
        { 700, 700, "BottomRight", 623.4375f, 656.25f, 72.9167f, 36.4583f },
        { 700, 700, "CentreCornerPivot", 350, 350, 109.375f, 54.6875f },
        { 700, 700, "Filled", 3.6458f, 7.2917f, 685.4167f, 678.125f },
        { 700, 700, "Bottom", 0, 623.4375f, 700, 72.9167f },
        { 700, 700, "Filled/Corner", 652.6042f, 7.2917f, 36.4583f, 36.4583f },
        { 700, 700, "Wide", 18.2292f, 335.4167f, 663.5417f, 29.1667f },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchored_rectangles_land_where_their_anchors_pivots_and_sizes_put_them(float width, float height, string path, float x, float y, float w, float h)
    {
        var host = TestScenes.Load(Build, new Vector2(width, height));
        // Lays out directly, without running a frame, so the numbers depend on the layout alone.
        host.World.Ui.Layout();

        var r = host.World.Find("Canvas/" + path)!.Require<UiRect>().ScreenRect;

        // The tolerance covers the rows for the square window, whose values are rounded to four
        // decimals.
        Assert.Equal(x, r.X, 0.01f);
        Assert.Equal(y, r.Y, 0.01f);
        Assert.Equal(w, r.Width, 0.01f);
        Assert.Equal(h, r.Height, 0.01f);
        // The smaller of the two ratios wins, so the reference area fits inside the window in both
        // directions.
        Assert.Equal(MathF.Min(width / 1080f, height / 1920f), host.World.Find("Canvas")!.Require<Canvas>().ScaleFactor, 1e-5f);
    }

    [Fact]
    public void A_resized_window_is_laid_out_anew_in_the_next_frame()
    {
        var host = TestScenes.Load(Build);
        host.RunFrame();
        // The same component is read before and after the resize, so its rectangle must be updated
        // in place.
        var rect = host.World.Find("Canvas/BottomRight")!.Require<UiRect>();
        Assert.Equal(435f, rect.ScreenRect.X, 0.01f);

        host.Resize(new Vector2(1080, 1920));
        host.RunFrame();

        Assert.Equal(870f, rect.ScreenRect.X, 0.01f);
    }

    [Fact]
    public void An_inactive_element_is_laid_out_too()
    {
        var host = TestScenes.Load(w =>
        {
            Build(w);
            // Deactivated during the build, so the element has never been active when the first
            // layout reaches it.
            w.Find("Canvas/TopLeft")!.Deactivate();
        });
        host.RunFrame();

        Assert.Equal(new System.Drawing.RectangleF(5, 10, 100, 50), host.World.Find("Canvas/TopLeft")!.Require<UiRect>().ScreenRect);
    }

    private static void Build(World w)
    {
        var canvas = TestScenes.Canvas(w);
        Rect(w, canvas, "TopLeft").At(Vector2.Zero, new Vector2(200, 100), new Vector2(10, 20));
        Rect(w, canvas, "BottomRight").At(Vector2.One, new Vector2(200, 100), new Vector2(-10, -20));
        // Keeps its default anchors at the centre. With a pivot of zero its top left corner, not
        // its middle, lands there: (540, 960) at full scale.
        var corner = Rect(w, canvas, "CentreCornerPivot");
        corner.Size = new Vector2(300, 150);
        corner.Pivot = Vector2.Zero;
        // The insets are left, top, right and bottom: the width is 1080 - 10 - 30 = 1040 and the
        // height 1920 - 20 - 40 = 1860.
        var filled = Rect(w, canvas, "Filled").Fill(10, 20, 30, 40);
        // Anchored to the top right of Filled, not of the canvas: its right edge is at 10 + 1040 =
        // 1050, so x is 950.
        Rect(w, filled.Object, "Corner").At(new Vector2(1, 0), new Vector2(100, 100));
        // A band 200 high that ends 10 above the bottom edge, so y is 1920 - 10 - 200 = 1710.
        Rect(w, canvas, "Bottom").BottomBand(200, 10);
        var wide = Rect(w, canvas, "Wide");
        wide.AnchorMin = new Vector2(0, 0.5f);
        wide.AnchorMax = new Vector2(1, 0.5f);
        // Where the anchors are apart the size is added to their span, so -100 takes 50 off each
        // side; in y they meet and 80 is the height.
        wide.Size = new Vector2(-100, 80);
    }

    private static UiRect Rect(World w, SceneObject parent, string name) => w.CreateObject(name, parent).Add<UiRect>();
}

using System.Drawing;
using System.Numerics;
using Pellwyn.Platform.Layout;

namespace Pellwyn.Platform.Tests;

/// <summary>The layout primitives: what each writes for a small area, including the cases where room runs out.</summary>
public class ArrangeTests
{
    private static readonly RectangleF Area = new(10, 20, 100, 200);

    [Fact]
    public void A_stack_gives_fixed_items_their_height_and_shares_the_rest_by_weight()
    {
        Span<RectangleF> into = stackalloc RectangleF[3];
        Arrange.Stack(Area, 10, [40f, Length.Fill(1), Length.Fill(3)], into);

        Assert.Equal(new RectangleF(10, 20, 100, 40), into[0]);
        // 200 - 40 - 2 gaps of 10 = 140, split 1 : 3.
        Assert.Equal(new RectangleF(10, 70, 100, 35), into[1]);
        Assert.Equal(new RectangleF(10, 115, 100, 105), into[2]);
    }

    [Fact]
    public void A_row_whose_fixed_items_overfill_it_gives_the_fill_items_nothing_rather_than_a_negative_width()
    {
        Span<RectangleF> into = stackalloc RectangleF[3];
        Arrange.Row(Area, 5, [60f, Length.Fill(), 60f], into);

        Assert.Equal(new RectangleF(10, 20, 60, 200), into[0]);
        Assert.Equal(0f, into[1].Width);
        Assert.Equal(new RectangleF(80, 20, 60, 200), into[2]);
    }

    [Fact]
    public void A_stack_with_fewer_lengths_than_rectangles_is_refused()
    {
        var into = new RectangleF[2];
        Assert.Throws<ArgumentException>(() => Arrange.Stack(Area, 0, [10f], into));
    }

    [Theory]
    [InlineData(false, 5, 10, 20, 30, 200, 45, 20)]
    [InlineData(true, 10, 10, 20, 100, 60, 10, 90)]
    public void Even_items_split_the_area_after_the_gaps(bool vertical, float gap, float x0, float y0, float w, float h, float x1, float y1)
    {
        Span<RectangleF> into = stackalloc RectangleF[3];
        Arrange.Even(Area, gap, vertical, into);

        Assert.Equal(new RectangleF(x0, y0, w, h), into[0]);
        Assert.Equal(new PointF(x1, y1), into[1].Location);
        Assert.Equal(vertical ? Area.Bottom : Area.Right, vertical ? into[2].Bottom : into[2].Right, 3);
    }

    [Fact]
    public void A_grid_fills_rows_first_and_its_size_matches_its_cells()
    {
        Span<RectangleF> into = stackalloc RectangleF[5];
        var size = Arrange.GridSize(5, 3, new SizeF(20, 30), 4, 6);
        Assert.Equal(new SizeF(68, 66), size);

        Arrange.Grid(new RectangleF(0, 0, size.Width, size.Height), 3, 4, 6, into);

        Assert.Equal(new RectangleF(0, 0, 20, 30), into[0]);
        Assert.Equal(new RectangleF(48, 0, 20, 30), into[2]);
        Assert.Equal(new RectangleF(0, 36, 20, 30), into[3]);
        Assert.Equal(new RectangleF(24, 36, 20, 30), into[4]);
        Assert.Throws<ArgumentOutOfRangeException>(() => Arrange.GridSize(1, 0, new SizeF(1, 1), 0, 0));
    }

    [Theory]
    [InlineData(Align.Start, Align.End, 10, 180)]
    [InlineData(Align.Centre, Align.Centre, 40, 100)]
    [InlineData(Align.End, Align.Start, 70, 20)]
    public void Place_aligns_a_box_on_each_axis(Align h, Align v, float x, float y)
    {
        Assert.Equal(new RectangleF(x, y, 40, 40), Arrange.Place(Area, new SizeF(40, 40), h, v));
    }

    [Fact]
    public void Square_and_inset_keep_inside_the_area()
    {
        Assert.Equal(new RectangleF(10, 70, 100, 100), Arrange.Square(Area));
        Assert.Equal(new RectangleF(15, 22, 90, 194), Arrange.Inset(Area, new Padding(5, 2, 5, 4)));
        Assert.Equal(0f, Arrange.Inset(Area, Padding.All(80)).Width);
    }

    [Theory]
    [InlineData(540, 960, WindowShape.Portrait)]
    [InlineData(800, 1000, WindowShape.Portrait)]
    [InlineData(800, 999, WindowShape.Square)]
    [InlineData(800, 800, WindowShape.Square)]
    [InlineData(1024, 768, WindowShape.Landscape)]
    [InlineData(1280, 720, WindowShape.Landscape)]
    [InlineData(0, 0, WindowShape.Portrait)]
    public void The_window_shape_follows_the_ratio_of_its_sides(int width, int height, WindowShape shape)
    {
        Assert.Equal(shape, WindowShapes.Of(new Vector2(width, height)));
        Assert.Equal(shape switch { WindowShape.Square => 2, WindowShape.Landscape => 3, _ => 1 }, new PerShape<int>(1, 2, 3).For(shape));
    }

    [Fact]
    public void A_shape_layout_arranges_before_the_first_frame_and_again_only_when_the_window_changes_size()
    {
        var host = new Headless.HeadlessHost(new Vector2(540, 960));
        ShapeLayout? layout = null;
        var shapes = new List<WindowShape>();
        host.World.RegisterScene("Shapes", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.Add<Canvas>();
            layout = canvas.Add<ShapeLayout>();
            layout.Arrangement = l => shapes.Add(l.Shape);
        });
        host.LoadScene("Shapes");
        Assert.Equal([WindowShape.Portrait], shapes);

        host.RunFrames(3);
        host.Resize(new Vector2(1280, 720));
        host.RunFrames(2);
        // A minimised window keeps the last arrangement; shown again at the same size it needs none.
        host.Resize(Vector2.Zero);
        host.RunFrame();
        host.Resize(new Vector2(1280, 720));
        host.RunFrame();
        host.Resize(new Vector2(800, 800));
        host.RunFrame();

        Assert.Equal([WindowShape.Portrait, WindowShape.Landscape, WindowShape.Square], shapes);
        Assert.Equal(new Vector2(800, 800), layout!.Screen);
        Assert.Equal(3, layout.Arrangements);
    }
}

/*
 * Compares bounds, drawn pieces, colours and camera mapping with values worked out by hand from
 * pixel sizes, transforms and the window. Tests that need a scene build it through
 * TestScenes.Load; those about drawing then attach a RecordingRenderer and run one frame, because
 * the draws exist only after it. World Y grows upwards and window Y downwards, so heights and
 * turns change sign between the two. Sprite bounds, hex parsing and material colours are checked
 * without a scene.
 */
using System.Numerics;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Sprite and renderer bounds, world drawing, colours and the camera.</summary>
public class RenderingTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The centre is (0.5 - pivot) times the size, and the extents are half the size whatever the
    /// pivot. Pivot (0.25, 0.75) gives (0.25 * 2, -0.25 * 1) = (0.5, -0.25).
    /// </summary>
    public static TheoryData<float, float, Vector2, Vector2> Pivots => new()
    {
        // pivot, expected centre of the bounds (local units); the sprite is 256 x 128 px at 128 px per unit: 2 x 1
        { 0.5f, 0.5f, Vector2.Zero, new Vector2(1, 0.5f) },
        { 0f, 0f, new Vector2(1, 0.5f), new Vector2(1, 0.5f) },
        { 1f, 1f, new Vector2(-1, -0.5f), new Vector2(1, 0.5f) },
        { 0.25f, 0.75f, new Vector2(0.5f, -0.25f), new Vector2(1, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void Sprite_bounds_are_in_local_units_around_the_pivot(float px, float py, Vector2 center, Vector2 extents)
    {
        var sprite = TestScenes.MakeSprite("s", 256, 128, 128f, new Vector2(px, py));

        Assert.Equal(new Vector2(2, 1), sprite.Size);
        Assert.Equal(center, sprite.Bounds.Center);
        Assert.Equal(extents, sprite.Bounds.Extents);
    }

    /// <summary>
    /// The box stays aligned to the world axes, so a turn changes its extents: an eighth turn gives
    /// (1 + 0.5) / sqrt 2 both ways. A corner pivot puts the centre at (1, 0.5) from the object; a
    /// quarter turn makes that (-0.5, 1), hence (2.5, 5). Mirroring makes it (-1, 0.5), hence (2,
    /// 4.5), while the extents stay positive.
    /// </summary>
    public static TheoryData<string, float, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // name, rotation, scale, pivot, expected world centre, expected world extents; object at (3, 4)
        { "plain", 0f, Vector2.One, new Vector2(0.5f), new Vector2(3, 4), new Vector2(1, 0.5f) },
        { "scaled", 0f, new Vector2(2, 3), new Vector2(0.5f), new Vector2(3, 4), new Vector2(2, 1.5f) },
        { "quarter turn", MathF.PI / 2, Vector2.One, new Vector2(0.5f), new Vector2(3, 4), new Vector2(0.5f, 1) },
        { "eighth turn", MathF.PI / 4, Vector2.One, new Vector2(0.5f), new Vector2(3, 4), new Vector2(1.5f / MathF.Sqrt(2), 1.5f / MathF.Sqrt(2)) },
        { "corner pivot, quarter turn", MathF.PI / 2, Vector2.One, Vector2.Zero, new Vector2(2.5f, 5), new Vector2(0.5f, 1) },
        { "mirrored", 0f, new Vector2(-1, 1), Vector2.Zero, new Vector2(2, 4.5f), new Vector2(1, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Renderer_bounds_are_the_world_box_around_the_placed_sprite(string name, float rotation, Vector2 scale, Vector2 pivot, Vector2 center, Vector2 extents)
    {
        var host = TestScenes.Load(w =>
        {
            // The parent's (1, 1) plus the object's (2, 3) makes the (3, 4) of the table, so
            // bounds that left out the parent would fail.
            var parent = w.CreateObject("Parent");
            parent.Transform.LocalPosition = new Vector3(1, 1, 0);
            var o = w.CreateObject("Mark", parent);
            o.Transform.LocalPosition = new Vector3(2, 3, 0);
            o.Transform.LocalRotation = rotation;
            o.Transform.LocalScale = new Vector3(scale, 0);
            o.Add<SpriteRenderer>().Sprite = TestScenes.MakeSprite("s", 256, 128, 128f, pivot);
        });

        var b = host.World.Find("Parent/Mark")!.Require<SpriteRenderer>().Bounds;

        // Compared by distance, since turning by fractions of pi does not give exact floats.
        Assert.True(Vector2.Distance(center, b.Center) < Tolerance, $"{name}: centre {b.Center}");
        Assert.True(Vector2.Distance(extents, b.Extents) < Tolerance, $"{name}: extents {b.Extents}");
    }

    [Fact]
    public void World_sprites_draw_by_sort_order_then_hierarchy_tinted_by_material_then_the_ui_on_top()
    {
        var material = new Material("marks");
        var host = TestScenes.Load(w =>
        {
            var cam = w.CreateObject("Camera").Add<Camera>();
            cam.OrthographicSize = 5f; // 960 px high: 96 px per unit
            // Created first but with the highest order, so it must be drawn after both sprites of
            // order 0, which keep the order of their creation.
            Sprite(w, "front", 5);
            Sprite(w, "back1", 0);
            var turned = Sprite(w, "back2", 0);
            turned.Transform.LocalRotation = MathF.PI / 2;
            turned.Transform.LocalScale = new Vector3(2, 1, 0);
            turned.Transform.LocalPosition = new Vector3(1, 1, 0);
            turned.Require<SpriteRenderer>().Material = material;
            turned.Require<SpriteRenderer>().Color = new Color(1, 0.5f, 1);
            Sprite(w, "disabled", 0).Require<SpriteRenderer>().Enabled = false;
            Sprite(w, "inactive", 0).Deactivate();
            var canvas = TestScenes.Canvas(w);
            var image = w.CreateObject("Panel", canvas);
            image.Add<UiRect>().Fill();
            image.Add<UiImage>().Sprite = TestScenes.MakeSprite("panel");
        });
        // Set after the renderer was given the material and before the frame, so the draw has to
        // use the material's colour as it is then.
        material.SetColor("_Color", new Color(0.5f, 1, 1));
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.RunFrame();

        // The disabled renderer and the inactive object leave no entry, and the panel comes last
        // although its order was never set.
        Assert.Equal(["back1", "back2", "front", "panel"], renderer.Textures);
        var back2 = renderer.Draws[1];
        // World (1, 1) is one unit right of and above the camera's centre. At 96 pixels per unit
        // that is 270 + 96 across and 480 - 96 down the window.
        Assert.Equal(new Vector2(270 + 96, 480 - 96), back2.Center);
        Assert.Equal(new Vector2(2 * 96, 96), back2.Size);
        // A quarter turn to the left in the world, given in radians, is recorded as -90 degrees
        // because the window's Y axis points down.
        Assert.Equal(-90f, back2.Rotation, Tolerance);
        // Renderer and material colours multiply by channel: (1, 0.5, 1) times (0.5, 1, 1) is
        // (0.5, 0.5, 1).
        Assert.Equal(new Color(0.5f, 0.5f, 1), back2.Tint);
    }

    /// <summary>
    /// Width 8 at half size is 4 pixels. Width 1 would be half a pixel and is raised to 2. A clear
    /// outline must not inset the face, whatever its width.
    /// </summary>
    public static TheoryData<string, bool, float, float> Outlines => new()
    {
        // case, outline ink (else clear), width in canvas units, expected width in window pixels (canvas at half size)
        { "clear: the shape alone, as without an outline", false, 8f, 0f },
        { "ink, four pixels", true, 8f, 4f },
        { "ink, thinner than two pixels: two", true, 1f, 2f },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void An_outlined_image_draws_its_line_over_the_whole_shape_then_its_colour_inset_with_concentric_corners(
        string name, bool ink, float width, float expected)
    {
        var line = new Material("edge");
        line.SetColor("_Color", ink ? Color.Black : Color.Clear);
        var fill = new Color(0.8f, 0.9f, 1f);
        var host = TestScenes.Load(w =>
        {
            var o = w.CreateObject("Track", TestScenes.Canvas(w));
            o.Add<UiRect>().At(new Vector2(0.5f), new Vector2(400, 120));
            var img = o.Add<UiImage>();
            img.Sprite = new Sprite("pill", new Texture("pill", 160, 128), pixelsPerUnit: 128f, border: new Vector4(64));
            img.NineSlice = true;
            // The 64 pixel border becomes 60 canvas units, half of the 120 unit height. Top and
            // bottom borders meet, so the middle row of the nine slices is empty and six pieces
            // remain.
            img.BorderScale = 60f / 64f;
            img.Color = fill;
            img.OutlineMaterial = line;
            img.OutlineWidth = width;
        });
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.RunFrame();

        // 200 x 60 window pixels around the middle of the 540 x 960 window, its ends 30 pixels round.
        var area = new System.Drawing.RectangleF(170, 450, 200, 60);
        var lines = renderer.Draws.Where(d => d.Tint == Color.Black).ToList();
        var faces = renderer.Draws.Where(d => d.Tint == fill).ToList();
        // Each draw must have one of the two tints; a piece in another colour would make the
        // counts differ.
        Assert.Equal(renderer.Draws.Count, lines.Count + faces.Count);
        Assert.True(lines.Count == (ink ? 6 : 0) && faces.Count == 6, $"{name}: {lines.Count} line pieces, {faces.Count} face pieces");
        // Skipped without ink, because Min and Max throw on an empty list.
        if (ink)
            AssertBounds(area, lines, name);
        // Negative amounts shrink the rectangle: with 4 pixels it becomes 192 x 52 and keeps its
        // centre.
        var inset = System.Drawing.RectangleF.Inflate(area, -expected, -expected);
        AssertBounds(inset, faces, name);
        // The face's corner pieces are the line's, less the line's width: the two curves run side by side.
        var corner = faces.MinBy(d => d.Center.X + d.Center.Y);
        // The line's corners are 30 pixels, so the face's are 26 for a 4 pixel line and 28 for a 2
        // pixel one. The piece with the smallest X + Y is the top left one.
        Assert.Equal(30f - expected, corner.Size.X, 1e-3f);
        Assert.Equal(30f - expected, corner.Size.Y, 1e-3f);
    }

    /// <summary>
    /// Joins the pieces into one box and compares its four edges. Rotation is ignored, so it suits
    /// unturned draws, and a gap between pieces would not show.
    /// </summary>
    private static void AssertBounds(System.Drawing.RectangleF expected, List<(string Texture, Vector2 Center, Vector2 Size, float Rotation, Color Tint)> draws, string name)
    {
        var left = draws.Min(d => d.Center.X - d.Size.X / 2);
        var top = draws.Min(d => d.Center.Y - d.Size.Y / 2);
        var right = draws.Max(d => d.Center.X + d.Size.X / 2);
        var bottom = draws.Max(d => d.Center.Y + d.Size.Y / 2);
        Assert.True(MathF.Abs(left - expected.Left) < 1e-3f && MathF.Abs(top - expected.Top) < 1e-3f &&
                    MathF.Abs(right - expected.Right) < 1e-3f && MathF.Abs(bottom - expected.Bottom) < 1e-3f,
            $"{name}: drawn over {left},{top} to {right},{bottom}, expected {expected}");
    }

    /// <summary>
    /// The name serves for both the object and its sprite, which lets the drawing test recognise
    /// each sprite in renderer.Textures.
    /// </summary>
    private static SceneObject Sprite(World w, string name, int sortOrder)
    {
        var o = w.CreateObject(name);
        var sr = o.Add<SpriteRenderer>();
        sr.Sprite = TestScenes.MakeSprite(name);
        sr.SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// Accepted are a # and six or eight hex digits in either case, the last two of eight being
    /// alpha. Five and seven digits fail by length. The rows with an inner space, a minus sign or
    /// 0x have the right length and must fail by their characters, which a lenient number parser
    /// could let through.
    /// </summary>
    public static TheoryData<string?, bool, Color> Hexes => new()
    {
        { "#FF0000", true, new Color(1, 0, 0) },
        { "#00ff80", true, Color.FromBytes(0, 255, 128) },
        { "#1A2B3C", true, Color.FromBytes(0x1A, 0x2B, 0x3C) },
        { "#FFFFFF80", true, Color.FromBytes(255, 255, 255, 128) },
        { "#000000", true, Color.Black },
        { null, false, Color.White },
        { "", false, Color.White },
        { "FF0000", false, Color.White },
        { "#FF000", false, Color.White },
        { "#FF00000", false, Color.White },
        { "#GG0000", false, Color.White },
        { "# F0000", false, Color.White },
        { "#FF0000 ", false, Color.White },
        { "#-F0000", false, Color.White },
        { "#0x1234", false, Color.White },
        { "red", false, Color.White },
    };

    [Theory]
    [MemberData(nameof(Hexes))]
    public void Colours_parse_from_hex_text_and_bad_text_gives_false_and_opaque_white(string? text, bool ok, Color expected)
    {
        Assert.Equal(ok, Color.TryParseHex(text, out var c));
        Assert.Equal(expected, c);
    }

    [Fact]
    public void A_material_tints_every_renderer_that_shares_it()
    {
        var m = new Material("shared");
        // A property that was never set reads as white, which leaves a multiplied tint unchanged.
        Assert.Equal(Color.White, m.MainColor);
        Assert.Equal(Color.White, m.GetColor("_Other"));

        m.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f));
        m.SetColor("_Other", Color.Black);

        // "_Color" is the property behind MainColor; setting "_Other" must not disturb it.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), m.MainColor);
        Assert.Equal(m.MainColor, m.GetColor(Material.MainColorProperty));
        Assert.Equal(Color.Black, m.GetColor("_Other"));
        Assert.True(m.HasProperty("_Other"));
    }

    public static TheoryData<float, float> Windows => new()
    {
        { 540, 960 },
        { 1080, 1920 },
        { 1920, 1080 },
        { 700, 700 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_camera_maps_window_corners_and_centre_to_the_world_and_back(float width, float height)
    {
        var host = TestScenes.Load(w =>
        {
            var o = w.CreateObject("Camera");
            o.Transform.LocalPosition = new Vector3(1, -2, -10);
            o.Add<Camera>().OrthographicSize = 4f;
        }, new Vector2(width, height));
        var cam = host.World.MainCamera!;
        // The orthographic size is half the visible height, so the width follows from the window's
        // shape: 540 x 960 gives 4 * 540 / 960 = 2.25.
        var halfWidth = 4f * width / height;

        AssertNear(new Vector2(1, -2), cam.ScreenToWorld(new Vector2(width / 2, height / 2)));
        // The window's origin is its top left corner: 4 units above the camera's -2 is 2, and the
        // bottom edge is at -6.
        AssertNear(new Vector2(1 - halfWidth, 2), cam.ScreenToWorld(Vector2.Zero));
        AssertNear(new Vector2(1 + halfWidth, -6), cam.ScreenToWorld(new Vector2(width, height)));
        AssertNear(new Vector2(width, 0), cam.WorldToScreen(new Vector2(1 + halfWidth, 2)));
        // The window shows 8 units from top to bottom, so 960 pixels give 120 per unit.
        Assert.Equal(height / 8f, cam.ScreenPixelsPerUnit, Tolerance);

        foreach (var p in new[] { new Vector2(13, 7), new Vector2(width * 0.3f, height * 0.9f), new Vector2(width - 1, 1) })
            AssertNear(p, cam.WorldToScreen(cam.ScreenToWorld(p)), 1e-2f);
    }

    [Fact]
    public void The_main_camera_is_the_first_on_an_active_object_and_follows_changes()
    {
        var host = TestScenes.Load(w =>
        {
            // The camera created first is on an inactive object and must be passed over. The next
            // one sits on a child, so switching off its parent has to take it out too.
            w.CreateObject("Off").Add<Camera>().OrthographicSize = 1;
            w.Find("Off")!.Deactivate();
            w.CreateObject("Holder").CreateChild("Main").Add<Camera>().OrthographicSize = 2;
            w.CreateObject("Second").Add<Camera>().OrthographicSize = 3;
        });
        var w = host.World;
        Assert.Equal(2, w.MainCamera!.OrthographicSize);

        w.Find("Holder")!.Deactivate();
        Assert.Equal(3, w.MainCamera!.OrthographicSize);

        // Off was created first, so once active it comes before Second again.
        w.Find("Off")!.Activate();
        Assert.Equal(1, w.MainCamera!.OrthographicSize);

        w.Find("Off")!.Destroy();
        w.Find("Second")!.Destroy();
        // Main still exists, but its parent is inactive, so no camera qualifies and the answer is
        // null.
        Assert.Null(w.MainCamera);
    }

    /// <summary>
    /// The tolerance grows with the expected vector's length, as float error does: at (1920, 1080)
    /// the default allows about 0.22. Below length 1 it stays absolute, so a zero vector can still
    /// be compared.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = Tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}

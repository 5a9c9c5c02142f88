/*
 * Checks which collider a world point hits, and the world bounds of colliders. Each test loads its
 * own world through a build callback, queries it and compares the name of the object found, null
 * standing for a miss. The table rows and the camera test share one scene, so moving an object in
 * it changes the numbers both rely on. The overlap and bounds tests build small scenes of their
 * own.
 */
using System.Numerics;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>The 2D point hit test over box and circle colliders.</summary>
public class HitTestTests
{
    public static TheoryData<float, float, string?> Points => new()
    {
        // The box is 2 x 1 with its centre 0.5 along its own x, on an object at (1, 1) turned a quarter and doubled:
        // it covers x 0..2, y 0..4 in the world.
        { 1f, 2f, "Box" },
        { 0.1f, 0.1f, "Box" },
        { 1.9f, 3.9f, "Box" },
        { 2.1f, 2f, null },
        { 1f, 4.1f, null },
        { 1f, -0.1f, null },
        // The circle (radius 0.5 local) at (-3, 0) scaled (2, 1): an ellipse 1 wide, 0.5 high each way.
        { -3f, 0f, "Circle" },
        { -2.05f, 0f, "Circle" },
        { -1.95f, 0f, null },
        { -3f, 0.45f, "Circle" },
        { -3f, 0.55f, null },
        // Under the mark (no collider) lies a field: the field is hit.
        { 5f, 5f, "Polje4" },
        // An inactive object, a child of an inactive object, a disabled collider and a flattened object are not hit.
        { 8f, 0f, null },
        { 8f, 3f, null },
        { 8f, 6f, null },
        { 8f, 9f, null },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_point_test_finds_the_collider_under_the_point(float x, float y, string? expected)
    {
        // The scene is loaded afresh for each row, so no row can depend on another.
        var host = TestScenes.Load(Build);

        // The null-conditional call turns a miss into a null name, which is what the rows for
        // empty space and unhittable objects expect.
        Assert.Equal(expected, host.World.HitTestPoint(new Vector2(x, y))?.Object.Name);
    }

    [Fact]
    public void A_tap_on_a_mark_reaches_the_field_under_it_through_the_camera()
    {
        var host = TestScenes.Load(Build);
        host.RunFrame();
        var cam = host.World.MainCamera!;

        // The point lies off the field's centre but inside its square, which spans 4.25 to 5.75 on
        // both axes. Going from world to pixel and back must therefore keep the offset, not just
        // find the middle.
        var pixel = host.ScreenOf(new Vector2(5.2f, 4.9f));
        var hit = host.World.HitTestPoint(cam.ScreenToWorld(pixel));

        Assert.Equal("Polje4", hit!.Object.Name);
    }

    [Fact]
    public void Overlapping_colliders_give_the_one_nearest_the_camera_then_the_one_on_top()
    {
        var host = TestScenes.Load(w =>
        {
            // These two share a position and depth, so only sibling order separates them: the
            // later one counts as on top.
            Box(w, "Under", new Vector3(0, 0, 0));
            Box(w, "Over", new Vector3(0, 0, 0));
            // Near is created before Far, so if sibling order were compared first, Far would win.
            // The smaller z has to decide before the order does.
            Box(w, "Near", new Vector3(3, 0, -1));
            Box(w, "Far", new Vector3(3, 0, 1));
        });

        Assert.Equal("Over", host.World.HitTestPoint(Vector2.Zero)!.Object.Name);
        Assert.Equal("Near", host.World.HitTestPoint(new Vector2(3, 0))!.Object.Name);
        // Reordering after the load must change the answer, so the hit test has to follow the
        // current sibling order and not the order of creation.
        host.World.Find("Under")!.MoveLastAmongSiblings();
        Assert.Equal("Under", host.World.HitTestPoint(Vector2.Zero)!.Object.Name);
    }

    [Fact]
    public void Collider_bounds_are_the_world_box_of_the_shape()
    {
        var host = TestScenes.Load(w =>
        {
            var c = w.CreateObject("Circle");
            c.Transform.LocalPosition = new Vector3(1, 1, 0);
            // An eighth of a turn is the angle at which boxing the circle's turned square would go
            // most wrong: it would give extents of about 1.414 where 1 is right.
            c.Transform.LocalRotation = MathF.PI / 4;
            c.Add<CircleCollider>().Radius = 1f;
            var b = w.CreateObject("Box");
            b.Transform.LocalRotation = MathF.PI / 2;
            b.Add<BoxCollider>().Size = new Vector2(4, 2);
        });

        var circle = host.World.Find("Circle")!.Require<CircleCollider>().Bounds;
        Assert.Equal(1f, circle.Extents.X, 1e-4f); // a turned circle is no wider
        Assert.Equal(1f, circle.Extents.Y, 1e-4f);
        Assert.Equal(new Vector2(1, 1), circle.Center);
        var box = host.World.Find("Box")!.Require<BoxCollider>().Bounds;
        // The quarter turn swaps the half sizes: 4 x 2 has halves 2 and 1, which become 1 across
        // and 2 up. The tolerance absorbs the rounding of a rotation by pi / 2.
        Assert.Equal(1f, box.Extents.X, 1e-4f);
        Assert.Equal(2f, box.Extents.Y, 1e-4f);
    }

    private static void Build(World w)
    {
        w.CreateObject("Camera").Add<Camera>().OrthographicSize = 10f;

        var box = w.CreateObject("Box");
        box.Transform.LocalPosition = new Vector3(1, 1, 0);
        box.Transform.LocalRotation = MathF.PI / 2;
        // The z scale of 0 must not make the box unhittable; only a flattened x or y matters to a
        // 2D test. The offset (0.5, 0) doubles to (1, 0), turns to (0, 1) and puts the centre at
        // (1, 2).
        box.Transform.LocalScale = new Vector3(2, 2, 0);
        var bc = box.Add<BoxCollider>();
        bc.Size = new Vector2(2, 1);
        bc.Offset = new Vector2(0.5f, 0);

        var circle = w.CreateObject("Circle");
        circle.Transform.LocalPosition = new Vector3(-3, 0, 0);
        circle.Transform.LocalScale = new Vector3(2, 1, 1);
        circle.Add<CircleCollider>().Radius = 0.5f;

        var field = w.CreateObject("Polje4");
        field.Transform.LocalPosition = new Vector3(5, 5, 0);
        field.Add<BoxCollider>().Size = new Vector2(1.5f, 1.5f);
        // The mark sits nearer the camera than its field but has only a sprite, so a hit test that
        // looked at drawn objects would wrongly return it.
        var mark = w.CreateObject("Iks", field);
        mark.Transform.LocalPosition = new Vector3(0, 0, -1);
        mark.Add<SpriteRenderer>().Sprite = TestScenes.MakeSprite("iks");

        // The four unhittable objects stand 3 apart in y, so each probe at x = 8 can meet just one
        // of them.
        Box(w, "Sleeping", new Vector3(8, 0, 0)).Deactivate();
        var closed = w.CreateObject("Closed");
        closed.Deactivate();
        // This object stays active itself; only its parent is inactive, so the test has to consult
        // the whole chain of parents.
        Box(w, "UnderClosed", new Vector3(8, 3, 0)).SetParent(closed);
        Box(w, "Disabled", new Vector3(8, 6, 0)).Require<BoxCollider>().Enabled = false;
        Box(w, "Flat", new Vector3(8, 9, 0)).Transform.LocalScale = new Vector3(0, 1, 1);
    }

    /// <summary>
    /// Leaves the collider at its default size, so callers probe at the object's centre.
    /// </summary>
    private static SceneObject Box(World w, string name, Vector3 position)
    {
        var o = w.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.Add<BoxCollider>();
        return o;
    }
}

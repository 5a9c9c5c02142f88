/*
 * Builds small worlds through TestScenes.Load, changes transforms or the object tree, and checks
 * the numbers that come out. The re-parenting tests take the world matrix before SetParent and
 * compare it afterwards, so they cover how a local placement is worked out again under a new
 * parent. Matrix3x2 carries only x and y, which is why depth is asserted separately through
 * WorldPosition.Z. The remaining tests set a few round values and compare with results worked out
 * by hand. Objects are created in the load callback and then looked up by path, so names and
 * nesting in the callback must match the Find calls.
 */
using System.Numerics;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>World placement, re-parenting with the world placement kept, and sibling order.</summary>
public class TransformTests
{
    /// <summary>
    /// An absolute bound, applied to each matrix element or coordinate and to the distance in
    /// Vector2EqualityComparer. It is not relative, so it grows stricter as the numbers in a scene
    /// get larger.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Angles are in radians. The stretched row needs its special angle because an uneven parent
    /// scale turns most child rotations into a shear, which a position, one angle and a scale
    /// cannot express. A new row with unequal x and y scale needs a child a multiple of a quarter
    /// turn from the parent's world angle.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, float> Parents => new()
    {
        // name, parent position, parent rotation, parent scale, child world rotation
        { "moved", new Vector3(3, -2, 1), 0f, Vector3.One, 0.4f },
        { "rotated and scaled", new Vector3(1, 2, 0), 0.7f, new Vector3(2, 2, 1), 0.4f },
        { "flat in z", new Vector3(0.5f, 0, 0), 0.3f, new Vector3(1.5f, 1.5f, 0), -1.1f },
        // The grandparent is turned by -0.35: a quarter turn from there is square to the stretched parent.
        { "stretched, child square to it", new Vector3(-1, 0, 0), 0f, new Vector3(2, 0.5f, 1), MathF.PI / 2 - 0.35f },
        { "mirrored", new Vector3(2, 2, 0), 0.2f, new Vector3(-1, 1, 1), 0.9f },
        { "tiny", new Vector3(0, 0, 0), 2.5f, new Vector3(0.01f, 0.01f, 1), 0f },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Re_parenting_keeps_the_world_placement(string name, Vector3 parentPosition, float parentRotation, Vector3 parentScale, float childRotation)
    {
        var host = TestScenes.Load(w =>
        {
            var grand = w.CreateObject("Grand");
            grand.Transform.LocalPosition = new Vector3(0.5f, -0.25f, 0);
            grand.Transform.LocalRotation = -0.35f;
            // Equal x and y scale keeps the grandparent from adding a shear of its own, so each
            // row is decided by its parent values.
            grand.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);
            var parent = w.CreateObject("Parent", grand);
            parent.Transform.LocalPosition = parentPosition;
            parent.Transform.LocalRotation = parentRotation;
            parent.Transform.LocalScale = parentScale;
            // Created at the root, so its local values are its world values and the row's last
            // number really is a world rotation.
            var child = w.CreateObject("Child");
            child.Transform.LocalPosition = new Vector3(1.5f, -0.5f, -2);
            child.Transform.LocalRotation = childRotation;
            child.Transform.LocalScale = new Vector3(0.8f, 1.2f, 1);
        });
        var w = host.World;
        var child = w.Find("Child")!;
        var parent = w.Find("Grand/Parent")!;
        var before = child.Transform.WorldMatrix;
        var beforeZ = child.Transform.WorldPosition.Z;

        child.SetParent(parent, keepWorldPlacement: true);
        Assert.Same(parent, child.Parent);
        AssertClose(before, child.Transform.WorldMatrix, name + ", under the parent");
        Assert.Equal(beforeZ, child.Transform.WorldPosition.Z, Tolerance);

        // The second argument is left to its default, and the two asserts below hold only while
        // that default keeps the world placement.
        child.SetParent(null);
        AssertClose(before, child.Transform.WorldMatrix, name + ", back at the root");
        Assert.Equal(beforeZ, child.Transform.WorldPosition.Z, Tolerance);
    }

    /// <summary>
    /// With x scale 0 the matrix's x axis has no length, so no angle can be read from it and the
    /// turn has to come from elsewhere, such as the y axis. Here the local values under the parent
    /// should amount to a turn of 1.2 - 0.3 = 0.9 and a y scale of 3 / 2 = 1.5.
    /// </summary>
    [Fact]
    public void An_object_flattened_in_x_keeps_its_turn_when_re_parented()
    {
        var host = TestScenes.Load(w =>
        {
            var parent = w.CreateObject("Parent");
            parent.Transform.LocalRotation = 0.3f;
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            var line = w.CreateObject("Line");
            line.Transform.LocalRotation = 1.2f;
            line.Transform.LocalScale = new Vector3(0, 3, 1); // a winning line before it grows
        });
        var line = host.World.Find("Line")!;
        var before = line.Transform.WorldMatrix;

        line.SetParent(host.World.Find("Parent"), keepWorldPlacement: true);

        AssertClose(before, line.Transform.WorldMatrix, "zero x scale");
    }

    [Fact]
    public void Re_parenting_without_keeping_the_world_placement_keeps_the_local_one()
    {
        var host = TestScenes.Load(w =>
        {
            var parent = w.CreateObject("Parent");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            var child = w.CreateObject("Child");
            child.Transform.LocalPosition = new Vector3(1, 2, 3);
        });
        var child = host.World.Find("Child")!;

        child.SetParent(host.World.Find("Parent"), keepWorldPlacement: false);

        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        // The parent is neither turned nor scaled, so only its offset is added: 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 2, 3), child.Transform.WorldPosition);
    }

    [Fact]
    public void World_position_set_under_a_turned_scaled_parent_reads_back_and_lands_where_expected()
    {
        var host = TestScenes.Load(w =>
        {
            var parent = w.CreateObject("Parent");
            parent.Transform.LocalPosition = new Vector3(1, 1, 5);
            parent.Transform.LocalRotation = MathF.PI / 2;
            // The zero z scale is deliberate: setting a world position must not divide by it.
            parent.Transform.LocalScale = new Vector3(2, 2, 0);
            w.CreateObject("Child", parent);
        });
        var t = host.World.Find("Parent/Child")!.Transform;

        t.WorldPosition = new Vector3(1, 3, 2);

        // (1, 3) is 2 up from the parent; undo the quarter turn and the doubling: 1 along the parent's x.
        Assert.Equal(1f, t.LocalPosition.X, Tolerance);
        Assert.Equal(0f, t.LocalPosition.Y, Tolerance);
        // Depth is a plain offset, 2 - 5 = -3. The parent's z scale takes no part; if it did,
        // reading back would give 5 + 0 * -3 = 5 instead of 2.
        Assert.Equal(-3f, t.LocalPosition.Z, Tolerance);
        Assert.Equal(1f, t.WorldPosition.X, Tolerance);
        Assert.Equal(3f, t.WorldPosition.Y, Tolerance);
        Assert.Equal(2f, t.WorldPosition.Z, Tolerance);
        // The local origin must map to the same point as WorldPosition. The comparer is needed
        // because a quarter turn in floats does not land exactly on whole numbers.
        Assert.Equal(new Vector2(1, 3), t.TransformPoint(Vector2.Zero), new Vector2EqualityComparer());
    }

    [Fact]
    public void Lossy_scale_is_the_product_of_the_local_scales()
    {
        var host = TestScenes.Load(w =>
        {
            var a = w.CreateObject("A");
            a.Transform.LocalScale = new Vector3(2, 3, 0);
            var b = w.CreateObject("B", a);
            b.Transform.LocalScale = new Vector3(0.5f, 2, 4);
            w.CreateObject("C", b).Transform.LocalScale = new Vector3(-1, 1, 1);
        });

        // Per axis: 2 * 0.5 * -1 = -1, 3 * 2 * 1 = 6, 0 * 4 * 1 = 0. The sign of a mirrored axis
        // and a zero both carry through.
        Assert.Equal(new Vector3(-1, 6, 0), host.World.Find("A/B/C")!.Transform.LossyScale);
    }

    [Fact]
    public void Moving_last_among_siblings_reorders_children_roots_and_what_is_drawn_on_top()
    {
        var host = TestScenes.Load(w =>
        {
            w.CreateObject("Camera").Add<Camera>();
            var board = w.CreateObject("Board");
            foreach (var name in new[] { "A", "B", "C" })
                board.CreateChild(name).Add<SpriteRenderer>().Sprite = TestScenes.MakeSprite(name);
            // A root after the board, so that moving the board last has something to pass.
            w.CreateObject("Last");
        });
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        var board = host.World.Find("Board")!;

        // The first move turns A, B, C into B, C, A, so index 2 two lines down is A again.
        board.Children[0].MoveLastAmongSiblings();
        board.MoveLastAmongSiblings();
        board.Children[2].MoveLastAmongSiblings(); // already last: nothing changes
        host.RunFrame();

        Assert.Equal(["B", "C", "A"], board.Children.Select(c => c.Name));
        Assert.Equal(2, host.World.Find("Board/A")!.SiblingIndex);
        Assert.Equal(["Camera", "Last", "Board"], host.World.Roots.Select(r => r.Name));
        // Textures are listed in drawing order, so A, now the last sibling, is painted over the
        // others.
        Assert.Equal(["B", "C", "A"], renderer.Textures);
    }

    /// <summary>
    /// Compares all six elements, the last two being the translation. A NaN fails too, since the
    /// comparison with the tolerance is then false.
    /// </summary>
    private static void AssertClose(Matrix3x2 expected, Matrix3x2 actual, string what)
    {
        var e = new[] { expected.M11, expected.M12, expected.M21, expected.M22, expected.M31, expected.M32 };
        var a = new[] { actual.M11, actual.M12, actual.M21, actual.M22, actual.M31, actual.M32 };
        for (var i = 0; i < e.Length; i++)
            Assert.True(MathF.Abs(e[i] - a[i]) <= Tolerance, $"{what}: element {i} was {a[i]}, expected {e[i]} ({actual} vs {expected})");
    }

    private sealed class Vector2EqualityComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= Tolerance;

        /// <summary>
        /// Vectors that differ slightly can count as equal, and equal values must share a hash
        /// code, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}

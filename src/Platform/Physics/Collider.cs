using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>A 2D shape on a scene object for the point hit test.</summary>
public abstract class Collider : Component
{
    public Vector2 Offset { get; set; }

    public bool Enabled { get; set; } = true;

    public abstract bool OverlapPoint(Vector2 worldPoint);

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds2D Bounds { get; }

    protected Vector2 ToLocal(Vector2 worldPoint) =>
        Matrix3x2.Invert(Transform.WorldMatrix, out var inv) ? Vector2.Transform(worldPoint, inv) : new Vector2(float.NaN);

    protected Bounds2D LocalBoxToWorld(Vector2 center, Vector2 extents)
    {
        var m = Transform.WorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var corner = center + new Vector2((i & 1) == 0 ? -extents.X : extents.X, (i & 2) == 0 ? -extents.Y : extents.Y);
            var w = Vector2.Transform(corner, m);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        return Bounds2D.FromMinMax(min, max);
    }
}

/// <summary>A box in the object's local units, centred at <see cref="Collider.Offset"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var d = ToLocal(worldPoint) - Offset;
        return MathF.Abs(d.X) <= Size.X * 0.5f && MathF.Abs(d.Y) <= Size.Y * 0.5f;
    }

    public override Bounds2D Bounds => LocalBoxToWorld(Offset, Size * 0.5f);
}

/// <summary>A circle in the object's local units; unequal x and y scales stretch it into an ellipse.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 worldPoint) => Vector2.Distance(ToLocal(worldPoint), Offset) <= Radius;

    /// <summary>The box around the circle as placed (an ellipse under unequal scales), not around its turned square.</summary>
    public override Bounds2D Bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            var center = Vector2.Transform(Offset, m);
            var extents = new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M21 * m.M21), MathF.Sqrt(m.M12 * m.M12 + m.M22 * m.M22)) * Radius;
            return new Bounds2D(center, extents);
        }
    }
}

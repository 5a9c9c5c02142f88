using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>An axis-aligned box of the plane, given by its centre and half-size.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Extents)
{
    public Vector2 Size => Extents * 2f;

    public Vector2 Min => Center - Extents;

    public Vector2 Max => Center + Extents;

    public bool Contains(Vector2 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
}

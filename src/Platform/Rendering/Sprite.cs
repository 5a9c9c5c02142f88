using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// A region of a texture with a pivot and a pixels-per-unit factor. The pivot is a fraction of the region,
/// (0, 0) its bottom-left and (1, 1) its top-right corner; its bounds are in local units around the pivot.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectangleF? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new RectangleF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Border = border;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, top-left origin.</summary>
    public RectangleF Region { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in texture pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in local units.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    /// <summary>Bounds in local units, relative to the pivot.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var size = Size;
            return new Bounds2D((new Vector2(0.5f, 0.5f) - Pivot) * size, size * 0.5f);
        }
    }

    public override string ToString() => Name;
}

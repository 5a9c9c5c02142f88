using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>Draws a sprite in the world at its object's placement, tinted by its colour and its material.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public Material? Material { get; set; }

    /// <summary>Lower orders are drawn first; equal orders in hierarchy order.</summary>
    public int SortOrder { get; set; }

    public bool Enabled { get; set; } = true;

    internal int DrawOrder { get; set; }

    /// <summary>World-space bounds of the drawn sprite (empty at the object's position without a sprite).</summary>
    public Bounds2D Bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            if (Sprite is null)
                return new Bounds2D(m.Translation, Vector2.Zero);
            var b = Sprite.Bounds;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < 4; i++)
            {
                var corner = b.Center + new Vector2((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y);
                var w = Vector2.Transform(corner, m);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }
            return Bounds2D.FromMinMax(min, max);
        }
    }

    internal void DrawWith(IRenderer renderer, Camera cam)
    {
        var sprite = Sprite!;
        var m = Transform.WorldMatrix;
        var b = sprite.Bounds;
        var center = Vector2.Transform(b.Center, m);
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        var sy = sx == 0f ? 0f : det / sx;
        if (sx == 0f || sy == 0f)
            return;
        var rotation = MathF.Atan2(m.M12, m.M11);
        var ppu = cam.ScreenPixelsPerUnit;
        var size = new Vector2(b.Size.X * sx * ppu, b.Size.Y * sy * ppu);
        var tint = Material is null ? Color : Color * Material.MainColor;
        // World rotation is counter-clockwise with y up; on screen y points down, so the angle turns clockwise.
        renderer.DrawTexture(sprite.Texture, sprite.Region, cam.WorldToScreen(center), size, -rotation * (180f / MathF.PI), tint);
    }
}

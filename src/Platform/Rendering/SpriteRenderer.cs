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

    /// <summary>The tween on the same object, found as the frame is drawn; it changes the picture, not the placement.</summary>
    internal Tween? Motion { get; set; }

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
        var region = sprite.Region;
        var screenCenter = cam.WorldToScreen(center);
        if (Motion is { } motion)
        {
            size *= motion.DrawScale;
            tint = tint.WithAlpha(tint.A * motion.DrawAlpha);
            screenCenter += motion.DrawOffset * new Vector2(ppu, -ppu);
            var reveal = motion.DrawReveal;
            if (reveal <= 0f)
                return;
            if (reveal < 1f)
            {
                // Only the first part of the sprite along its own x axis, from its start: on screen that axis
                // turns clockwise by the rotation, as the picture does.
                var cut = size.X * (1f - reveal);
                region = new System.Drawing.RectangleF(region.X, region.Y, region.Width * reveal, region.Height);
                size.X -= cut;
                screenCenter -= new Vector2(MathF.Cos(rotation), -MathF.Sin(rotation)) * (cut * 0.5f);
            }
        }
        // World rotation is counter-clockwise with y up; on screen y points down, so the angle turns clockwise.
        renderer.DrawTexture(sprite.Texture, region, screenCenter, size, -rotation * (180f / MathF.PI), tint);
    }
}

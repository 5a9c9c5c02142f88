using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>Something the UI draws that can be switched on and off without touching its object.</summary>
public interface IGraphic
{
    bool Enabled { get; set; }

    /// <summary>Whether the element catches pointer input (and so hides what lies behind it from the pointer).</summary>
    bool CatchesInput { get; }

    /// <summary>Whether a window pixel falls on the element laid out in <paramref name="area"/>.</summary>
    bool Contains(RectangleF area, Vector2 pixel) => area.Contains(pixel.X, pixel.Y);
}

/// <summary>A UI image: a sprite stretched, fitted or nine-sliced into its rectangle, or a flat colour without one.</summary>
public sealed class UiImage : Component, IGraphic, IUiDrawable
{
    /// <summary>How much a disabled control's images fade.</summary>
    public const float DisabledAlpha = 0.45f;

    private const float HoverShade = 0.93f;
    private const float PressedShade = 0.82f;

    // A control whose face is invisible (a segment that is off, a theme tile) shows hover and press as a wash of
    // ink over its clear hit area, so that every control answers the pointer.
    private static readonly Color HoverWash = new(0.106f, 0.129f, 0.188f, 0.06f);
    private static readonly Color PressedWash = new(0.106f, 0.129f, 0.188f, 0.12f);

    private bool _enabled = true;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public Material? Material { get; set; }

    /// <summary>Draws the sprite's borders unscaled and stretches only its middle.</summary>
    public bool NineSlice { get; set; }

    /// <summary>Canvas units per texture pixel of the nine-slice borders.</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>Fits the sprite inside the rectangle, keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// The colour of a line drawn along the inside of the shape's edge, so that a light control shows where it ends
    /// on a light card; none while null or clear. The shape's own colour then fills what lies within the line.
    /// </summary>
    public Material? OutlineMaterial { get; set; }

    /// <summary>How thick the outline is, in canvas units; never less than two window pixels.</summary>
    public float OutlineWidth { get; set; } = 4f;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (Exists)
                World.MarkStructureChanged();
        }
    }

    public bool CatchesInput { get; set; } = true;

    public void DrawUi(in UiDrawArgs args)
    {
        if (!_enabled)
            return;
        var alpha = args.Alpha;
        var shade = 1f;
        switch (args.State)
        {
            case UiControlState.Disabled:
                alpha *= DisabledAlpha;
                break;
            case UiControlState.Hovered:
                shade = HoverShade;
                break;
            case UiControlState.Pressed:
                shade = PressedShade;
                break;
        }
        var tint = Material is null ? Color : Color * Material.MainColor;
        if (tint.A <= 0f && CatchesInput && args.State is UiControlState.Hovered or UiControlState.Pressed)
        {
            var wash = args.State == UiControlState.Pressed ? PressedWash : HoverWash;
            Draw(args.Renderer, args.Area, args.Scale, wash.WithAlpha(wash.A * args.Alpha));
            return;
        }
        var inset = 0f;
        if (OutlineMaterial?.MainColor is { A: > 0f } line && OutlineWidth > 0f)
        {
            Draw(args.Renderer, args.Area, args.Scale, line.WithAlpha(line.A * alpha));
            inset = MathF.Max(2f, OutlineWidth * args.Scale);
        }
        Draw(args.Renderer, args.Area, args.Scale, new Color(tint.R * shade, tint.G * shade, tint.B * shade, tint.A * alpha), inset);
    }

    /// <summary>Draws the shape <paramref name="inset"/> window pixels in from the area's edges, its corners kept concentric.</summary>
    private void Draw(IRenderer r, RectangleF area, float canvasScale, Color tint, float inset = 0f)
    {
        if (tint.A <= 0f)
            return;
        if (inset > 0f)
            area = RectangleF.Inflate(area, -MathF.Min(inset, area.Width * 0.5f), -MathF.Min(inset, area.Height * 0.5f));
        if (Sprite is null)
        {
            r.FillRect(area, tint);
            return;
        }
        var src = Sprite.Region;
        if (NineSlice && Sprite.Border != Vector4.Zero)
        {
            DrawNineSlice(r, Sprite, area, Vector4.Max(Vector4.Zero, Sprite.Border * (BorderScale * canvasScale) - new Vector4(inset)), tint);
            return;
        }
        if (PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            var s = MathF.Min(area.Width / src.Width, area.Height / src.Height);
            var w = src.Width * s;
            var h = src.Height * s;
            area = new RectangleF(area.X + (area.Width - w) * 0.5f, area.Y + (area.Height - h) * 0.5f, w, h);
        }
        r.DrawTexture(Sprite.Texture, src, Center(area), new Vector2(area.Width, area.Height), 0f, tint);
    }

    /// <summary>
    /// How round the drawn shape's corners are, in window pixels: a nine-sliced picture's corners are its border
    /// (a pill's, half its height), never more than half the shorter side; 0 for anything else.
    /// </summary>
    public float CornerRadius
    {
        get
        {
            if (!NineSlice || Sprite is not { } sprite || sprite.Border == Vector4.Zero || !Exists)
                return 0f;
            var area = Object.UiArea;
            var border = MathF.Min(MathF.Max(sprite.Border.X, sprite.Border.Z), MathF.Max(sprite.Border.Y, sprite.Border.W));
            return MathF.Min(border * BorderScale * Object.UiScale, MathF.Min(area.Width, area.Height) * 0.5f);
        }
    }

    private static Vector2 Center(RectangleF a) => new(a.X + a.Width * 0.5f, a.Y + a.Height * 0.5f);

    private static void DrawNineSlice(IRenderer r, Sprite sprite, RectangleF dst, Vector4 borderPx, Color tint)
    {
        var src = sprite.Region;
        var b = sprite.Border; // left, top, right, bottom in texture pixels
        // Borders never overlap, even in a rectangle smaller than both of them.
        var kx = borderPx.X + borderPx.Z > dst.Width && borderPx.X + borderPx.Z > 0 ? dst.Width / (borderPx.X + borderPx.Z) : 1f;
        var ky = borderPx.Y + borderPx.W > dst.Height && borderPx.Y + borderPx.W > 0 ? dst.Height / (borderPx.Y + borderPx.W) : 1f;
        Span<float> sx = [src.X, src.X + b.X, src.Right - b.Z, src.Right];
        Span<float> sy = [src.Y, src.Y + b.Y, src.Bottom - b.W, src.Bottom];
        Span<float> dx = [dst.X, dst.X + borderPx.X * kx, dst.Right - borderPx.Z * kx, dst.Right];
        Span<float> dy = [dst.Y, dst.Y + borderPx.Y * ky, dst.Bottom - borderPx.W * ky, dst.Bottom];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var w = dx[i + 1] - dx[i];
                var h = dy[j + 1] - dy[j];
                var sw = sx[i + 1] - sx[i];
                var sh = sy[j + 1] - sy[j];
                if (w <= 0.01f || h <= 0.01f || sw <= 0f || sh <= 0f)
                    continue;
                r.DrawTexture(sprite.Texture, new RectangleF(sx[i], sy[j], sw, sh),
                    new Vector2(dx[i] + w * 0.5f, dy[j] + h * 0.5f), new Vector2(w, h), 0f, tint);
            }
        }
    }
}

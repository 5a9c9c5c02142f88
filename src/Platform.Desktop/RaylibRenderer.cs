using System.Drawing;
using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Draws the engine's frame with raylib, in window pixels. Colours are handed to the GPU premultiplied by their
/// alpha, matching the textures and the blend mode <see cref="BeginFrame"/> sets. A picture that covers what is
/// under it completely (an opaque texture at full alpha) is drawn without blending: with a software rasteriser,
/// reading back every pixel under a window-sized background costs as much as drawing it. Must be used between
/// a window's begin and end of drawing, on the main thread.
/// </summary>
/// <param name="fonts">The fonts texts are drawn with.</param>
/// <param name="textures">Told of each draw of a texture it stores with less detail, so it can add detail where a draw needs it.</param>
public sealed class RaylibRenderer(DesktopFonts fonts, RaylibTextureFactory? textures = null) : IRenderer
{
    private bool _blending = true;

    public void BeginFrame(Platform.Color clear)
    {
        // Raylib scales everything by the monitor's content scale on high-DPI screens; the engine already lays
        // out in framebuffer pixels, so drop that scaling.
        Rlgl.LoadIdentity();
        Raylib.ClearBackground(ToRaylib(clear.WithAlpha(1f)));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _blending = true;
        _targetHeight = Raylib.GetRenderHeight();
        _targetArea = (float)Raylib.GetRenderWidth() * _targetHeight;
        _clipped = false;
    }

    // The height of what is drawn into, in pixels: the scissor counts its rows from the bottom.
    private int _targetHeight;
    private float _targetArea;
    private bool _clipped;

    public void SetClip(RectangleF? area)
    {
        // What raylib has batched was meant for the clip before.
        Rlgl.DrawRenderBatchActive();
        if (area is not { } a)
        {
            if (_clipped)
                Rlgl.DisableScissorTest();
            _clipped = false;
            return;
        }
        // Whole pixels, every one the area touches: a clip never cuts a pixel an unclipped frame would draw in full.
        var left = (int)MathF.Floor(a.Left);
        var top = (int)MathF.Floor(a.Top);
        var right = (int)MathF.Ceiling(a.Right);
        var bottom = (int)MathF.Ceiling(a.Bottom);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(left, _targetHeight - bottom, Math.Max(0, right - left), Math.Max(0, bottom - top));
        _clipped = true;
    }

    /// <summary>As <see cref="BeginFrame"/>, into a render texture that may stay transparent.</summary>
    internal void BeginLayer(Platform.Color clear, int height)
    {
        Raylib.ClearBackground(ToRaylib(clear));
        ResumeLayer(height);
    }

    /// <summary>As <see cref="BeginLayer"/>, over what the render texture holds.</summary>
    internal void ResumeLayer(int height)
    {
        _targetArea = (float)Raylib.GetRenderWidth() * height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _blending = true;
        _targetHeight = height;
        _clipped = false;
    }

    public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Platform.Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (tint.A <= 0f || size.X == 0f || size.Y == 0f || texture.IsReleased)
            return;
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        var dst = new Rectangle(center.X, center.Y, w, h);
        var origin = new Vector2(w * 0.5f, h * 0.5f);
        if (texture.Native is not RaylibTextureFactory.StoredTexture stored)
        {
            // A texture without pixels (made up by a stand-in catalogue) still shows where it is.
            Blend(tint.A < 1f);
            Raylib.DrawRectanglePro(dst, origin, rotationDegrees, ToRaylib(tint));
            return;
        }
        if (stored.Skip > 0)
            textures?.Drawn(texture, stored, RaylibTextureFactory.TexelsPerPixel(source.Width, source.Height, size, rotationDegrees));
        var gpu = stored.Gpu;
        Blend(!(texture.Opaque && tint.A >= 1f));
        // The region is given in the picture's own pixels; the GPU may keep it with less detail. A negative
        // source extent makes raylib sample the region mirrored.
        var sx = gpu.Width / (float)texture.Width;
        var sy = gpu.Height / (float)texture.Height;
        var src = new Rectangle(source.X * sx, source.Y * sy, (size.X < 0f ? -source.Width : source.Width) * sx, (size.Y < 0f ? -source.Height : source.Height) * sy);
        Sample(stored, SamplingFor(gpu, src, dst, origin, rotationDegrees, _targetArea));
        Raylib.DrawTexturePro(gpu, src, dst, origin, rotationDegrees, ToRaylib(tint));
    }

    // The filters of OpenGL this chooses between.
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Nearest = 0x2600;
    private const int Linear = 0x2601;

    /// <summary>
    /// Up to this many texels a pixel, a texture with levels samples its most detailed one only, as its filter
    /// would (the nearest level to the draw's detail stays the most detailed up to the square root of two).
    /// </summary>
    internal const float MostDetailedUpTo = 1.25f;

    /// <summary>
    /// A draw covering at least this share of what is drawn into is worth sampling texel for pixel when it can:
    /// a smaller one saves too little for the change of state each switch costs (the pieces of a frame around a
    /// panel, some on whole texels and some stretched, would switch at every piece).
    /// </summary>
    internal const float NearestFromShare = 1f / 16f;

    /// <summary>
    /// The least costly way to sample a draw that shows exactly what the texture's own filter would. The software
    /// rasteriser pays per pixel for what a filter may need: the detail a pixel asks for, to choose a level, in a
    /// texture with levels, and four texels blended where one is the answer: a picture drawn at its own size on
    /// whole pixels (the background, most of the window's pixels) falls on its texels' centres.
    /// </summary>
    internal static TextureSampling SamplingFor(Texture2D gpu, Rectangle source, Rectangle target, Vector2 origin, float rotationDegrees, float targetArea)
    {
        if (rotationDegrees == 0f && target.Width * target.Height >= NearestFromShare * targetArea && OnWholeTexels(source, target, origin))
            return TextureSampling.Nearest;
        if (gpu.Mipmaps > 1 && RaylibTextureFactory.TexelsPerPixel(source.Width, source.Height, new Vector2(target.Width, target.Height), rotationDegrees) <= MostDetailedUpTo)
            return TextureSampling.MostDetailed;
        return TextureSampling.AsMade;
    }

    /// <summary>Whether every pixel of the draw's target falls on the centre of a texel of its source, one to one.</summary>
    private static bool OnWholeTexels(Rectangle source, Rectangle target, Vector2 origin)
    {
        const float near = 1e-3f;
        static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < near;
        return source.Width > 0f && source.Height > 0f
            && MathF.Abs(source.Width - target.Width) < near && MathF.Abs(source.Height - target.Height) < near
            && Whole(source.X) && Whole(source.Y) && Whole(target.X - origin.X) && Whole(target.Y - origin.Y);
    }

    private static void Sample(RaylibTextureFactory.StoredTexture stored, TextureSampling sampling)
    {
        if (sampling == stored.Sampling)
            return;
        // What raylib has batched with this texture was meant to be sampled as before.
        Rlgl.DrawRenderBatchActive();
        if (sampling == TextureSampling.AsMade)
        {
            // As the factory made it.
            Raylib.SetTextureFilter(stored.Gpu, TextureFilter.Bilinear);
        }
        else
        {
            var filter = sampling == TextureSampling.Nearest ? Nearest : Linear;
            Rlgl.TextureParameters(stored.Gpu.Id, MinFilter, filter);
            Rlgl.TextureParameters(stored.Gpu.Id, MagFilter, filter);
        }
        stored.Sampling = sampling;
    }

    public void FillRect(RectangleF rect, Platform.Color color)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
            return;
        Blend(color.A < 1f);
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
    }

    public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Platform.Color color)
    {
        if (color.A <= 0f)
            return;
        Blend(true);
        fonts.Of(style).Draw(text, topLeft, sizePixels, ToRaylib(color));
    }

    /// <summary>Draws a cached layer's picture: copied when opaque, blended when it holds transparency.</summary>
    internal void DrawLayerPicture(Texture2D picture, Rectangle source, Rectangle target, bool opaque)
    {
        Blend(!opaque);
        Raylib.DrawTexturePro(picture, source, target, Vector2.Zero, 0f, RlColor.White);
    }

    public void EndFrame()
    {
        SetClip(null);
        Blend(true);
        Raylib.EndBlendMode();
    }

    /// <summary>Turns blending on or off for what is drawn next; raylib's batch must be drawn before the switch.</summary>
    private void Blend(bool on)
    {
        if (on == _blending)
            return;
        Rlgl.DrawRenderBatchActive();
        if (on)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
        _blending = on;
    }

    /// <summary>The colour premultiplied by its alpha, in bytes.</summary>
    public static RlColor ToRaylib(Platform.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new RlColor(Platform.Color.ToByte(c.R * a), Platform.Color.ToByte(c.G * a), Platform.Color.ToByte(c.B * a), Platform.Color.ToByte(a));
    }
}

/// <summary>How a texture is set to be sampled for the draws that use it now.</summary>
public enum TextureSampling
{
    /// <summary>As it was made: bilinear, from the level nearest the draw's detail where it has levels.</summary>
    AsMade,

    /// <summary>Bilinear from its most detailed level: a draw at about its own detail or larger.</summary>
    MostDetailed,

    /// <summary>One texel a pixel: a draw at its own size on whole pixels.</summary>
    Nearest,
}

using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The cached layers of a layered presentation as raylib render textures of the window's size. The lower layer
/// is opaque and composed without blending (a plain copy); the upper one holds premultiplied colour over
/// transparency and is blended as every other premultiplied picture is. A layer has no depth buffer: nothing drawn
/// is depth-tested, and one would weigh as much as the layer's pixels (8 MB at 1080×1920).
/// </summary>
public sealed unsafe class RaylibLayers(RaylibRenderer renderer) : ILayerSurface, IDisposable
{
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    private readonly bool[] _made = new bool[2];
    private int _width;
    private int _height;

    /// <summary>Window-sized layers from now on; layers of another size are dropped.</summary>
    public void Fit(int width, int height)
    {
        if (width == _width && height == _height)
            return;
        Release();
        (_width, _height) = (width, height);
    }

    public void BeginLayer(CachedLayer layer, Color clear)
    {
        var i = (int)layer;
        if (!_made[i])
        {
            _targets[i] = ColourOnly(Math.Max(1, _width), Math.Max(1, _height));
            // The layer is shown pixel for pixel: no filtering to pay for.
            Raylib.SetTextureFilter(_targets[i].Texture, TextureFilter.Point);
            _made[i] = true;
        }
        Raylib.BeginTextureMode(_targets[i]);
        renderer.BeginLayer(layer == CachedLayer.Below ? clear.WithAlpha(1f) : clear, _targets[i].Texture.Height);
    }

    public void ResumeLayer(CachedLayer layer)
    {
        var i = (int)layer;
        if (!_made[i])
            throw new InvalidOperationException($"The {layer} layer has not been drawn yet.");
        Raylib.BeginTextureMode(_targets[i]);
        renderer.ResumeLayer(_targets[i].Texture.Height);
    }

    public void EndLayer(CachedLayer layer)
    {
        renderer.EndFrame();
        Raylib.EndTextureMode();
        // A software rasteriser may keep what was drawn into a texture until the texture is read: the layer is
        // drawn now, in the frame that drew it, not in the one that shows it.
        Gl.Flush();
        // Leaving the texture brings back raylib's own scaling of the window; the frame draws in framebuffer pixels.
        Rlgl.LoadIdentity();
    }

    public void Compose(CachedLayer layer, float top, float bottom)
    {
        var t = _targets[(int)layer].Texture;
        // Whole rows, so the picture is copied pixel for pixel.
        var from = Math.Clamp(MathF.Floor(top), 0f, t.Height);
        var to = Math.Clamp(MathF.Ceiling(bottom), 0f, t.Height);
        if (to <= from)
            return;
        if (layer == CachedLayer.Below && Gl.CanBlit)
        {
            // Opaque, pixel for pixel: copied, not drawn. What raylib has batched goes first, to keep the order.
            Rlgl.DrawRenderBatchActive();
            Gl.CopyRows(_targets[(int)layer].Id, t.Width, t.Height - (int)to, t.Height - (int)from);
            return;
        }
        // Render textures are stored bottom row first: the window's rows from..to are the texture's H−to..H−from.
        var src = new Rectangle(0, t.Height - to, t.Width, -(to - from));
        var dst = new Rectangle(0, from, t.Width, to - from);
        renderer.DrawLayerPicture(t, src, dst, opaque: layer == CachedLayer.Below);
    }

    /// <summary>A render texture with a colour attachment only.</summary>
    private static RenderTexture2D ColourOnly(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (fbo != 0 && colour != 0)
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || colour == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (colour != 0)
                Rlgl.UnloadTexture(colour);
            if (fbo != 0)
                Rlgl.UnloadFramebuffer(fbo);
            throw new InvalidOperationException($"A {width}x{height} layer could not be made.");
        }
        // Unbound again, as raylib leaves it after making one of its own.
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void Release()
    {
        for (var i = 0; i < 2; i++)
        {
            if (_made[i])
                Raylib.UnloadRenderTexture(_targets[i]);
            _made[i] = false;
        }
    }

    public void Dispose() => Release();
}

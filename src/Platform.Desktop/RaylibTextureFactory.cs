using System.Buffers;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Uploads decoded pixels to the GPU once per name and unloads everything when disposed. Textures are stored
/// with premultiplied alpha, which is what the renderer blends with: filtering straight-alpha pixels smears the
/// colour of fully transparent pixels into the edges of shapes as a dark or light fringe.
/// </summary>
public sealed unsafe class RaylibTextureFactory : ITextureFactory, IDisposable
{
    /// <summary>Textures larger than this on a side get mipmaps: they are usually drawn much smaller.</summary>
    public const int MipmapAbove = 256;

    private readonly Dictionary<string, Texture> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture, long> _bytes = [];
    private readonly HashSet<Texture> _retired = [];
    private bool _disposed;

    /// <summary>Textures with their pixels on the GPU.</summary>
    public int Count => _byName.Count;

    /// <summary>What the textures with their pixels on the GPU hold, mip levels included.</summary>
    public long Bytes { get; private set; }

    /// <summary>Textures retired and not yet let go.</summary>
    public int RetiredCount => _retired.Count;

    public void Retire(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_byName.TryGetValue(texture.Name, out var kept) && ReferenceEquals(kept, texture))
            _retired.Add(texture);
    }

    public void Keep(Texture texture) => _retired.Remove(texture);

    /// <summary>
    /// Lets go of every retired texture that is not in <paramref name="inUse"/>; a retired texture still in use
    /// waits for the next sweep. Main thread only. Returns how many were let go.
    /// </summary>
    public int Sweep(IReadOnlySet<Texture> inUse)
    {
        ArgumentNullException.ThrowIfNull(inUse);
        var released = 0;
        _retired.RemoveWhere(t =>
        {
            if (inUse.Contains(t))
                return false;
            Raylib.UnloadTexture(Native(t));
            _byName.Remove(t.Name);
            Bytes -= _bytes.Remove(t, out var b) ? b : 0;
            t.MarkReleased();
            released++;
            return true;
        });
        return released;
    }

    public Texture Create(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_byName.TryGetValue(name, out var existing))
        {
            _retired.Remove(existing);
            return existing;
        }
        CheckSize(name, width, height, rgba);

        var length = width * height * 4;
        // The caller may still use its buffer (a clip decoder composes each frame over the last one).
        var pixels = ArrayPool<byte>.Shared.Rent(length);
        Texture2D gpu;
        bool opaque;
        try
        {
            Premultiply(rgba.AsSpan(0, length), pixels.AsSpan(0, length));
            opaque = IsOpaque(rgba.AsSpan(0, length));
            gpu = Upload(name, width, height, pixels, 1);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(pixels);
        }
        if (Math.Max(width, height) > MipmapAbove)
        {
            Raylib.GenTextureMipmaps(&gpu);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return Keep(name, width, height, gpu, opaque);
    }

    /// <summary>
    /// Premultiplies the pixels and, for a texture that gets mipmaps, computes the whole chain of smaller levels.
    /// Pure work on the pixels, safe on any thread: what is left for the main thread is one upload, so that a
    /// theme's large pictures never hold a frame up while the GPU driver filters them.
    /// </summary>
    public PreparedPixels Prepare(string name, int width, int height, byte[] rgba) => Prepare(name, width, height, rgba, mipmaps: true);

    /// <inheritdoc cref="ITextureFactory.Prepare(string, int, int, byte[], bool)"/>
    public PreparedPixels Prepare(string name, int width, int height, byte[] rgba, bool mipmaps)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(name, width, height, rgba);
        var levels = mipmaps && Math.Max(width, height) > MipmapAbove ? MipmapLevels(width, height) : 1;
        var chain = new byte[ChainLength(width, height, levels)];
        Premultiply(rgba.AsSpan(0, width * height * 4), chain);
        int w = width, h = height, offset = 0;
        for (var level = 1; level < levels; level++)
        {
            var size = w * h * 4;
            var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            HalveBox(chain.AsSpan(offset, size), w, h, chain.AsSpan(offset + size, nw * nh * 4), nw, nh);
            offset += size;
            (w, h) = (nw, nh);
        }
        return new Premultiplied(name, width, height, rgba, chain, levels, IsOpaque(rgba.AsSpan(0, width * height * 4)));
    }

    public Texture Create(PreparedPixels pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels is not Premultiplied p)
            return Create(pixels.Name, pixels.Width, pixels.Height, pixels.Rgba);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_byName.TryGetValue(p.Name, out var existing))
        {
            _retired.Remove(existing);
            return existing;
        }
        var gpu = Upload(p.Name, p.Width, p.Height, p.Chain, p.Levels);
        // With mipmaps, bilinear from the nearest level: a software rasteriser pays for every texel it reads,
        // and blending two levels (trilinear) reads twice as many for a difference hardly seen.
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return Keep(p.Name, p.Width, p.Height, gpu, p.Opaque);
    }

    private static void CheckSize(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"Texture {name}: {rgba.Length} bytes cannot hold {width}x{height} RGBA pixels.", nameof(rgba));
    }

    /// <summary>Uploads premultiplied pixels: <paramref name="levels"/> levels, each half the last, one after another.</summary>
    private static Texture2D Upload(string name, int width, int height, byte[] data, int levels)
    {
        Texture2D gpu;
        fixed (byte* p = data)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id == 0)
            throw new InvalidOperationException($"Texture {name} ({width}x{height}) could not be uploaded.");
        return gpu;
    }

    private Texture Keep(string name, int width, int height, Texture2D gpu, bool opaque)
    {
        var texture = new Texture(name, width, height, gpu, opaque);
        _byName.Add(name, texture);
        var bytes = (long)ChainLength(width, height, Math.Max(1, gpu.Mipmaps));
        _bytes[texture] = bytes;
        Bytes += bytes;
        return texture;
    }

    /// <summary>Levels down to 1 x 1, each side halved and rounded down (never below 1), as the GPU counts them.</summary>
    public static int MipmapLevels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    public static int ChainLength(int width, int height, int levels)
    {
        var total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// One mip level from the one above it: each pixel the mean of the 2 x 2 pixels it covers (a side one pixel
    /// long repeats its pixel). The pixels are premultiplied, so transparent ones add no colour.
    /// </summary>
    public static void HalveBox(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh)
    {
        for (var y = 0; y < nh; y++)
        {
            var y0 = Math.Min(2 * y, h - 1);
            var y1 = Math.Min(2 * y + 1, h - 1);
            for (var x = 0; x < nw; x++)
            {
                var x0 = Math.Min(2 * x, w - 1);
                var x1 = Math.Min(2 * x + 1, w - 1);
                var a = (y0 * w + x0) * 4;
                var b = (y0 * w + x1) * 4;
                var c = (y1 * w + x0) * 4;
                var d = (y1 * w + x1) * 4;
                var o = (y * nw + x) * 4;
                for (var k = 0; k < 4; k++)
                    dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }

    internal sealed class Premultiplied(string name, int width, int height, byte[] rgba, byte[] chain, int levels, bool opaque)
        : PreparedPixels(name, width, height, rgba)
    {
        public bool Opaque { get; } = opaque;

        public byte[] Chain { get; } = chain;

        public int Levels { get; } = levels;
    }

    /// <summary>Multiplies each pixel's colour by its alpha.</summary>
    public static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        if (premultiplied.Length < straight.Length)
            throw new ArgumentException("The target is shorter than the source.", nameof(premultiplied));
        for (var i = 0; i + 3 < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            if (a == 255)
            {
                premultiplied[i] = straight[i];
                premultiplied[i + 1] = straight[i + 1];
                premultiplied[i + 2] = straight[i + 2];
            }
            else
            {
                // (c * a + 127) / 255, rounded, without a division.
                premultiplied[i] = Mul(straight[i], a);
                premultiplied[i + 1] = Mul(straight[i + 1], a);
                premultiplied[i + 2] = Mul(straight[i + 2], a);
            }
            premultiplied[i + 3] = (byte)a;
        }
    }

    /// <summary>Whether every pixel's alpha is 255.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
                return false;
        }
        return true;
    }

    private static byte Mul(int c, int a)
    {
        var t = c * a + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }

    internal static Texture2D Native(Texture texture) =>
        texture.Native is Texture2D t ? t : throw new ArgumentException($"Texture {texture.Name} was not made by the desktop backend.", nameof(texture));

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var t in _byName.Values)
            Raylib.UnloadTexture(Native(t));
        _byName.Clear();
        _bytes.Clear();
        _retired.Clear();
        Bytes = 0;
    }
}

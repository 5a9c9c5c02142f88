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
    private bool _disposed;

    public int Count => _byName.Count;

    public Texture Create(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_byName.TryGetValue(name, out var existing))
            return existing;
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"Texture {name}: {rgba.Length} bytes cannot hold {width}x{height} RGBA pixels.", nameof(rgba));

        var length = width * height * 4;
        // The caller may still use its buffer (a clip decoder composes each frame over the last one).
        var pixels = ArrayPool<byte>.Shared.Rent(length);
        Texture2D gpu;
        try
        {
            Premultiply(rgba.AsSpan(0, length), pixels.AsSpan(0, length));
            fixed (byte* p = pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(pixels);
        }
        if (gpu.Id == 0)
            throw new InvalidOperationException($"Texture {name} ({width}x{height}) could not be uploaded.");
        if (Math.Max(width, height) > MipmapAbove)
        {
            Raylib.GenTextureMipmaps(&gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        }
        var texture = new Texture(name, width, height, gpu);
        _byName.Add(name, texture);
        return texture;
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
    }
}

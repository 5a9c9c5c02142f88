using Pellwyn.Platform.Desktop;
using StbImageWriteSharp;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>Writes the small images the asset tests read, and records what the loaders upload.</summary>
public static class ImageFixtures
{
    /// <summary>A PNG whose every pixel is (x, y, seed, 255), so a decoded pixel tells where it came from.</summary>
    public static byte[] Pixels(int width, int height, byte seed)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                rgba[i] = (byte)x;
                rgba[i + 1] = (byte)y;
                rgba[i + 2] = seed;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    public static void WritePng(string path, int width, int height, byte seed = 0)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(Pixels(width, height, seed), width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>The colour of palette entry <paramref name="index"/> in the GIFs written here.</summary>
    public static (byte R, byte G, byte B) PaletteColor(int index) => ((byte)index, (byte)(255 - index), (byte)(index * 3));

    /// <summary>
    /// An animated GIF whose frame i fills the picture with palette entry <c>frames[i].Index</c> and is shown for
    /// <c>frames[i].Centiseconds</c>. The image data is LZW with a clear code every 100 pixels, which keeps every
    /// code 9 bits wide: valid, if not small.
    /// </summary>
    public static void WriteGif(string path, int width, int height, params (byte Index, ushort Centiseconds)[] frames)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var s = new MemoryStream();
        s.Write("GIF89a"u8);
        Short(s, width);
        Short(s, height);
        s.WriteByte(0xF7); // a global table of 256 colours
        s.WriteByte(0);
        s.WriteByte(0);
        for (var i = 0; i < 256; i++)
        {
            var (r, g, b) = PaletteColor(i);
            s.WriteByte(r);
            s.WriteByte(g);
            s.WriteByte(b);
        }
        s.Write([0x21, 0xFF, 0x0B]);
        s.Write("NETSCAPE2.0"u8);
        s.Write([0x03, 0x01, 0x00, 0x00, 0x00]);
        foreach (var (index, delay) in frames)
        {
            s.Write([0x21, 0xF9, 0x04, 0x04]); // graphic control: keep the frame in place
            Short(s, delay);
            s.Write([0x00, 0x00]);
            s.WriteByte(0x2C);
            Short(s, 0);
            Short(s, 0);
            Short(s, width);
            Short(s, height);
            s.WriteByte(0);
            s.WriteByte(8);
            var data = Lzw(index, width * height);
            for (var at = 0; at < data.Length; at += 255)
            {
                var n = Math.Min(255, data.Length - at);
                s.WriteByte((byte)n);
                s.Write(data, at, n);
            }
            s.WriteByte(0);
        }
        s.WriteByte(0x3B);
        File.WriteAllBytes(path, s.ToArray());
    }

    private static byte[] Lzw(byte index, int pixels)
    {
        var bits = new List<byte>();
        int acc = 0, count = 0;
        void Code(int code)
        {
            acc |= code << count;
            count += 9;
            while (count >= 8)
            {
                bits.Add((byte)acc);
                acc >>= 8;
                count -= 8;
            }
        }
        for (var p = 0; p < pixels; p++)
        {
            if (p % 100 == 0)
                Code(256);
            Code(index);
        }
        Code(257);
        if (count > 0)
            bits.Add((byte)acc);
        return bits.ToArray();
    }

    private static void Short(Stream s, int v)
    {
        s.WriteByte((byte)v);
        s.WriteByte((byte)(v >> 8));
    }
}

/// <summary>Records every texture it is asked for, with the thread that asked.</summary>
public sealed class RecordingTextureFactory : ITextureFactory
{
    private readonly object _lock = new();
    private readonly List<Created> _created = [];

    public IReadOnlyList<Created> Textures
    {
        get
        {
            lock (_lock)
                return _created.ToArray();
        }
    }

    public Texture Create(string name, int width, int height, byte[] rgba)
    {
        Assert.Equal(width * height * 4, rgba.Length);
        var texture = new Texture(name, width, height);
        lock (_lock)
        {
            _created.Add(new Created(texture, (byte[])rgba.Clone(), Environment.CurrentManagedThreadId));
            Events.Add("create " + name);
        }
        return texture;
    }

    /// <summary>Textures retired and not taken back, in order.</summary>
    public List<Texture> Retired { get; } = [];

    /// <summary>Lets a retired texture go at once, as the real factory does when nothing draws it.</summary>
    public bool ReleaseOnRetire { get; set; }

    public void Retire(Texture texture)
    {
        Retired.Add(texture);
        if (ReleaseOnRetire)
            texture.MarkReleased();
    }

    public void Keep(Texture texture) => Retired.Remove(texture);

    /// <summary>What was created and let go at once, in order: "create NAME", "let go NAME".</summary>
    public List<string> Events { get; } = [];

    public void LetGo(Texture texture)
    {
        lock (_lock)
            Events.Add("let go " + texture.Name);
        texture.MarkReleased();
    }

    public sealed record Created(Texture Texture, byte[] Rgba, int ThreadId);
}

/// <summary>
/// Prepares pixels as the desktop factory does for a window of the given size, and keeps what it would upload
/// rather than uploading it, so a test can see the very bytes a texture would hold.
/// </summary>
internal sealed class PreparingTextureFactory(int windowWidth, int windowHeight) : ITextureFactory, IDisposable
{
    private readonly RaylibTextureFactory _real = new(windowWidth, windowHeight);
    private readonly List<RaylibTextureFactory.Premultiplied> _uploaded = [];

    /// <summary>What was handed over for upload, in order.</summary>
    public IReadOnlyList<RaylibTextureFactory.Premultiplied> Uploaded
    {
        get
        {
            lock (_uploaded)
                return _uploaded.ToArray();
        }
    }

    public RaylibTextureFactory.Premultiplied UploadedAs(string name) => Uploaded.Single(p => p.Name == name);

    public int KeptLevel(int width, int height) => _real.KeptLevel(width, height);

    public PreparedPixels Prepare(string name, int width, int height, byte[] rgba) => _real.Prepare(name, width, height, rgba);

    public PreparedPixels Prepare(string name, int width, int height, byte[] rgba, bool mipmaps) => _real.Prepare(name, width, height, rgba, mipmaps);

    public PreparedPixels Prepare(string name, int width, int height, DecodedPicture picture) => _real.Prepare(name, width, height, picture);

    public PreparedPixels Prepare(string name, int width, int height, LentPicture picture) => _real.Prepare(name, width, height, picture);

    public PreparedPixels Prepare(string name, int width, int height, LentPicture picture, float leastTexelsPerPixel) =>
        _real.Prepare(name, width, height, picture, leastTexelsPerPixel);

    public long PreparedBytes(int width, int height, int level) => _real.PreparedBytes(width, height, level);

    public PreparedPixels Prepare(string name, int width, int height, PixelBuffer decoded, int decodedWidth, int decodedHeight, int level) =>
        _real.Prepare(name, width, height, decoded, decodedWidth, decodedHeight, level);

    public System.Drawing.Size WindowSize => _real.WindowSize;

    public Texture Create(string name, int width, int height, byte[] rgba) => Create(_real.Prepare(name, width, height, rgba));

    public Texture Create(PreparedPixels pixels)
    {
        var prepared = Assert.IsType<RaylibTextureFactory.Premultiplied>(pixels);
        lock (_uploaded)
            _uploaded.Add(prepared);
        return new Texture(prepared.Name, prepared.Width, prepared.Height);
    }

    public void Dispose() => _real.Dispose();
}

using System.Buffers;
using System.Numerics;
using Raylib_cs;
using static Pellwyn.Platform.Desktop.MipChain;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Uploads decoded pixels to the GPU once per name and unloads everything when disposed. Textures are stored
/// with premultiplied alpha, which is what the renderer blends with: filtering straight-alpha pixels smears the
/// colour of fully transparent pixels into the edges of shapes as a dark or light fringe.
/// <para>
/// A large picture gets a chain of smaller levels, and the GPU draws from the level nearest to the size shown.
/// The levels more detailed than any the window can show are left out (a 1536-pixel board in a 540-pixel
/// window starts at its 768-pixel level): the level sampled is the one the whole chain would give, so the
/// picture is the same, while its upload and its memory shrink with the window. A picture drawn with more detail
/// than it keeps (the window grew) is read again in the background and replaced in place.
/// </para>
/// </summary>
public sealed unsafe class RaylibTextureFactory : ITextureFactory, IDisposable
{
    /// <summary>
    /// The most pixel bytes one part of an upload in parts carries (see <see cref="StartUpload"/>): well under a
    /// millisecond's copy in a software GL, so a caller keeping to a budget per frame overshoots it by little.
    /// </summary>
    public const int UploadPartBytes = 256 * 1024;

    /// <summary>Textures larger than this on a side get mipmaps: they are usually drawn much smaller.</summary>
    public const int MipmapAbove = 256;

    /// <summary>
    /// How far, in powers of two, a draw's level is taken towards the detailed end before deciding what to keep:
    /// the GPU's choice of level is an approximation, and a level kept too many costs only memory.
    /// </summary>
    private const float LevelMargin = 0.15f;

    private readonly Dictionary<string, Texture> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Texture> _retired = [];
    private readonly HashSet<PartUpload> _uploading = [];
    private volatile int _windowWidth;
    private volatile int _windowHeight;
    private bool _disposed;

    /// <param name="windowWidth">The width of what is drawn, in pixels (see <see cref="FitWindow"/>); 0 keeps every level.</param>
    /// <param name="windowHeight">The height of what is drawn.</param>
    public RaylibTextureFactory(int windowWidth = 0, int windowHeight = 0) => FitWindow(windowWidth, windowHeight);

    /// <summary>Textures with their pixels on the GPU.</summary>
    public int Count => _byName.Count;

    /// <summary>What the textures with their pixels on the GPU hold, mip levels included.</summary>
    public long Bytes { get; private set; }

    /// <summary>Textures retired and not yet let go.</summary>
    public int RetiredCount => _retired.Count;

    /// <summary>
    /// How many times a texture's pixels were replaced in place by a more detailed copy. A picture drawn from
    /// the old pixels (a cached layer) is to be drawn again.
    /// </summary>
    public int Replacements { get; private set; }

    /// <summary>Where a replacement's upload is handed to the main thread; without it, textures keep what they have.</summary>
    public Action<Action>? Post { get; set; }

    /// <summary>
    /// The size of what is drawn, in pixels. Pictures prepared from now on keep the levels that a draw covering
    /// this much can sample. Any thread may be preparing while the main thread sets this.
    /// </summary>
    public void FitWindow(int width, int height)
    {
        _windowWidth = Math.Max(0, width);
        _windowHeight = Math.Max(0, height);
    }

    public void Retire(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_byName.TryGetValue(texture.Name, out var kept) && ReferenceEquals(kept, texture))
            _retired.Add(texture);
    }

    public void Keep(Texture texture) => _retired.Remove(texture);

    /// <inheritdoc cref="ITextureFactory.LetGo"/>
    public void LetGo(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_byName.TryGetValue(texture.Name, out var kept) || !ReferenceEquals(kept, texture))
            return;
        var stored = Stored(texture);
        Raylib.UnloadTexture(stored.Gpu);
        _byName.Remove(texture.Name);
        _retired.Remove(texture);
        Bytes -= stored.Bytes;
        texture.MarkReleased();
        UnbindLetGo();
    }

    /// <summary>
    /// A software GL keeps a deleted texture's memory for as long as the last draw had it bound, which is until the
    /// next draw: while the picture is held that is only once the new pictures are all up. A draw of no area with
    /// the plain texture bound, into a target of one pixel of its own, lets it go now.
    /// </summary>
    private void UnbindLetGo()
    {
        if (_scratch.Id == 0)
            _scratch = Raylib.LoadRenderTexture(1, 1);
        Raylib.BeginTextureMode(_scratch);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Vertex2f(0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndTextureMode();
    }

    private RenderTexture2D _scratch;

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
            var stored = Stored(t);
            Raylib.UnloadTexture(stored.Gpu);
            _byName.Remove(t.Name);
            Bytes -= stored.Bytes;
            t.MarkReleased();
            released++;
            return true;
        });
        return released;
    }

    /// <summary>Prepares and uploads at once, on the main thread; the caller's buffer is left as it was.</summary>
    public Texture Create(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(name);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_byName.TryGetValue(name, out var existing))
        {
            _retired.Remove(existing);
            return existing;
        }
        return Create(Prepare(name, width, height, rgba));
    }

    /// <summary>
    /// Premultiplies the pixels and, for a texture that gets mipmaps, computes the chain of smaller levels from
    /// the most detailed one the window can show. Pure work on the pixels, safe on any thread: what is left for
    /// the main thread is one upload, so that a theme's large pictures never hold a frame up.
    /// </summary>
    public PreparedPixels Prepare(string name, int width, int height, byte[] rgba) => Prepare(name, width, height, rgba, mipmaps: true);

    /// <inheritdoc cref="ITextureFactory.Prepare(string, int, int, byte[], bool)"/>
    public PreparedPixels Prepare(string name, int width, int height, byte[] rgba, bool mipmaps)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(name, width, height, rgba.Length);
        return Prepare(name, width, height, rgba.AsSpan(0, width * height * 4), mipmaps);
    }

    private Premultiplied Prepare(string name, int width, int height, ReadOnlySpan<byte> straight, bool mipmaps)
    {
        var levels = mipmaps && Math.Max(width, height) > MipmapAbove ? MipmapLevels(width, height) : 1;
        return PrepareFrom(name, width, height, straight, 0, levels, levels > 1 ? KeptLevel(width, height) : 0);
    }

    /// <inheritdoc cref="ITextureFactory.KeptLevel"/>
    public int KeptLevel(int width, int height) =>
        Math.Max(width, height) > MipmapAbove ? Math.Min(LevelToKeep(width, height, _windowWidth, _windowHeight), MipmapLevels(width, height) - 1) : 0;

    /// <inheritdoc cref="ITextureFactory.Prepare(string, int, int, DecodedPicture)"/>
    public PreparedPixels Prepare(string name, int width, int height, DecodedPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture.Rgba);
        return Prepare(name, width, height, new LentPicture(picture.Width, picture.Height, picture.Rgba, picture.Level));
    }

    /// <inheritdoc cref="ITextureFactory.Prepare(string, int, int, LentPicture)"/>
    public PreparedPixels Prepare(string name, int width, int height, LentPicture picture)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (picture.Level == 0)
        {
            CheckSize(name, width, height, picture.Rgba.Length);
            return Prepare(name, width, height, picture.Rgba[..(width * height * 4)], mipmaps: true);
        }
        var (lw, lh) = LevelSize(width, height, picture.Level);
        if (width <= 0 || height <= 0 || Math.Max(width, height) <= MipmapAbove || picture.Level < 0 || picture.Level >= MipmapLevels(width, height)
            || picture.Width != lw || picture.Height != lh || picture.Rgba.Length < (long)lw * lh * 4)
            throw new ArgumentException($"Texture {name}: a {picture.Width}x{picture.Height} picture is not level {picture.Level} of a {width}x{height} one with smaller levels.", nameof(picture));
        // The window may have grown since the copy was chosen: its level is then kept, and the texture replaced
        // by a more detailed one when it is drawn with more detail.
        var skip = Math.Max(picture.Level, KeptLevel(width, height));
        return PrepareFrom(name, width, height, picture.Rgba[..(lw * lh * 4)], picture.Level, MipmapLevels(width, height), skip);
    }

    /// <summary>
    /// The levels a picture <paramref name="width"/> by <paramref name="height"/> has, and the first of them kept,
    /// when it is prepared from its level <paramref name="from"/>.
    /// </summary>
    private (int Levels, int Skip) Kept(int width, int height, int from)
    {
        var levels = Math.Max(width, height) > MipmapAbove ? MipmapLevels(width, height) : 1;
        var skip = levels > 1 ? Math.Max(from, KeptLevel(width, height)) : 0;
        return (levels, skip);
    }

    /// <inheritdoc cref="ITextureFactory.PreparedBytes"/>
    public long PreparedBytes(int width, int height, int level)
    {
        if (width <= 0 || height <= 0 || level < 0 || (level > 0 && (Math.Max(width, height) <= MipmapAbove || level >= MipmapLevels(width, height))))
            return 0;
        var (levels, skip) = Kept(width, height, level);
        if (skip != level)
            return 0;
        var (w, h) = LevelSize(width, height, skip);
        return ChainLength(w, h, levels - skip);
    }

    /// <summary>
    /// Makes the premultiplied chain in the decoded pixels' own memory when it starts at their level and the buffer
    /// has the room (see <see cref="PreparedBytes"/>): premultiplied in place, the smaller levels halved after them.
    /// Otherwise as from a loan of the pixels, and the buffer is freed.
    /// </summary>
    public PreparedPixels Prepare(string name, int width, int height, PixelBuffer decoded, int decodedWidth, int decodedHeight, int level)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(decoded);
        var room = PreparedBytes(width, height, level);
        var (lw, lh) = LevelSize(width, height, level);
        if (room == 0 || decoded.Length < room || (decodedWidth, decodedHeight) != (lw, lh))
        {
            using (decoded)
                return Prepare(name, width, height, new LentPicture(decodedWidth, decodedHeight, decoded.Span[..Math.Min(decoded.Length, decodedWidth * decodedHeight * 4)], level));
        }
        try
        {
            var (levels, skip) = Kept(width, height, level);
            var chain = decoded.Span;
            var top = chain[..(lw * lh * 4)];
            var opaque = IsOpaque(top);
            Premultiply(top, top);
            HalveChain(chain, lw, lh, levels - skip);
            return new Premultiplied(name, width, height, decoded, levels, skip, opaque);
        }
        catch
        {
            decoded.Dispose();
            throw;
        }
    }

    /// <inheritdoc cref="ITextureFactory.Prepare(string, int, int, LentPicture, float)"/>
    public PreparedPixels Prepare(string name, int width, int height, LentPicture picture, float leastTexelsPerPixel)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (picture.Level != 0)
            return Prepare(name, width, height, picture);
        CheckSize(name, width, height, picture.Rgba.Length);
        var levels = Math.Max(width, height) > MipmapAbove ? MipmapLevels(width, height) : 1;
        var skip = levels > 1 ? Math.Min(Math.Max(KeptLevel(width, height), SampledLevel(leastTexelsPerPixel)), levels - 1) : 0;
        return PrepareFrom(name, width, height, picture.Rgba[..(width * height * 4)], 0, levels, skip);
    }

    /// <inheritdoc cref="ITextureFactory.WindowSize"/>
    public System.Drawing.Size WindowSize => new(_windowWidth, _windowHeight);

    /// <summary>
    /// The premultiplied chain of <paramref name="levels"/> levels, from level <paramref name="skip"/> on, made from
    /// the picture's level <paramref name="from"/> (its own pixels, or a smaller copy of them; at most
    /// <paramref name="skip"/>).
    /// </summary>
    private static Premultiplied PrepareFrom(string name, int width, int height, ReadOnlySpan<byte> straight, int from, int levels, int skip)
    {
        var (fw, fh) = LevelSize(width, height, from);
        var (bw, bh) = LevelSize(width, height, skip);
        var chain = new PixelBuffer(ChainLength(bw, bh, levels - skip));
        try
        {
            PremultipliedLevel(straight, fw, fh, skip - from, chain.Span);
            HalveChain(chain.Span, bw, bh, levels - skip);
            return new Premultiplied(name, width, height, chain, levels, skip, IsOpaque(straight));
        }
        catch
        {
            chain.Dispose();
            throw;
        }
    }

    public Texture Create(PreparedPixels pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels is not Premultiplied p)
            return Create(pixels.Name, pixels.Width, pixels.Height, pixels.Rgba);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Texture2D gpu;
        try
        {
            if (_byName.TryGetValue(p.Name, out var existing))
            {
                _retired.Remove(existing);
                return existing;
            }
            gpu = Upload(p);
        }
        finally
        {
            // The GPU has its own copy now (or never will): the prepared chain's memory goes back at once.
            p.Release();
        }
        return Add(p, gpu);
    }

    private Texture Add(Premultiplied p, Texture2D gpu)
    {
        var stored = new StoredTexture(gpu, p.Levels, p.Skip, p.Source);
        var texture = new Texture(p.Name, p.Width, p.Height, stored, p.Opaque);
        _byName.Add(p.Name, texture);
        Bytes += stored.Bytes;
        return texture;
    }

    /// <summary>
    /// The texture's storage is made at the first call, and its levels are filled a band of rows at a time after
    /// that, at most <see cref="UploadPartBytes"/> a call (a 768-pixel level and its chain take about fourteen
    /// parts), from the most detailed level down. The texture is handed out only after the last band, so nothing
    /// ever draws one half filled.
    /// </summary>
    public TextureUpload StartUpload(PreparedPixels pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return pixels is Premultiplied p && Gl.CanUpdateLevels ? new PartUpload(this, p) : new TextureUpload.Whole(this, pixels);
    }

    /// <summary>See <see cref="StartUpload"/>.</summary>
    private sealed class PartUpload(RaylibTextureFactory owner, Premultiplied p) : TextureUpload
    {
        private Texture2D _gpu;
        private Texture? _done;
        private bool _abandoned;
        private UploadBands _bands = new(LevelSize(p.Width, p.Height, p.Skip).Width, LevelSize(p.Width, p.Height, p.Skip).Height, p.Levels - p.Skip);

        public override long NextPartBytes => _done is not null ? 0 : _gpu.Id == 0 ? _bands.TotalBytes : Math.Min(UploadPartBytes, _bands.RemainingBytes);

        public override Texture? Continue()
        {
            if (_done is not null)
                return _done;
            ObjectDisposedException.ThrowIf(owner._disposed || _abandoned, this);
            if (owner._byName.TryGetValue(p.Name, out var existing))
            {
                // Made whole by another caller meanwhile: that one is the texture.
                Abandon();
                owner._retired.Remove(existing);
                return _done = existing;
            }
            if (_gpu.Id == 0)
            {
                // Storage for every level, no pixels yet: the same texture raylib makes from an image.
                var (width, height, levels) = (_bands.Width, _bands.Height, _bands.Levels);
                var id = Gl.CanMakeStorage ? Gl.MakeStorage(width, height, levels) : Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
                if (id == 0)
                    throw new InvalidOperationException($"Texture {p.Name} ({width}x{height}) could not be made.");
                _gpu = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                owner._uploading.Add(this);
                return null;
            }
            fixed (byte* chain = p.Chain)
            {
                var room = UploadPartBytes;
                while (room > 0 && _bands.Next(room, out var band))
                {
                    Gl.UpdateRows(_gpu.Id, band.Level, band.Width, band.FirstRow, band.Rows, chain + band.Offset);
                    room -= band.Bytes;
                }
            }
            if (!_bands.Done)
                return null;
            p.Release();
            owner._uploading.Remove(this);
            Raylib.SetTextureFilter(_gpu, TextureFilter.Bilinear);
            return _done = owner.Add(p, _gpu);
        }

        public override void Abandon()
        {
            if (_done is not null || _abandoned)
                return;
            _abandoned = true;
            p.Release();
            if (_gpu.Id != 0 && owner._uploading.Remove(this))
                Raylib.UnloadTexture(_gpu);
            _gpu = default;
        }

        /// <summary>The factory is going away: its GL context with it.</summary>
        public void Drop()
        {
            Raylib.UnloadTexture(_gpu);
            _gpu = default;
            _abandoned = true;
            p.Release();
        }
    }

    private static void CheckSize(string name, int width, int height, int length)
    {
        if (width <= 0 || height <= 0 || length < (long)width * height * 4)
            throw new ArgumentException($"Texture {name}: {length} bytes cannot hold {width}x{height} RGBA pixels.", nameof(length));
    }

    /// <summary>
    /// Uploads the prepared levels, each half the last: into storage made for all of them at once where the GL can
    /// (see <see cref="Gl.MakeStorage"/>). Given level by level, the software GL kept memory of its own beside such
    /// textures for as long as they lived: 21 MB at rest for the 49 MB of a launch at 1080×1920.
    /// </summary>
    private static Texture2D Upload(Premultiplied p)
    {
        var (width, height) = LevelSize(p.Width, p.Height, p.Skip);
        Texture2D gpu;
        if (Gl.CanUpdateLevels && Gl.CanMakeStorage)
        {
            var levels = p.Levels - p.Skip;
            var id = Gl.MakeStorage(width, height, levels);
            if (id == 0)
                throw new InvalidOperationException($"Texture {p.Name} ({width}x{height}) could not be uploaded.");
            var bands = new UploadBands(width, height, levels);
            fixed (byte* chain = p.Chain)
            {
                while (bands.Next(int.MaxValue, out var band))
                    Gl.UpdateRows(id, band.Level, band.Width, band.FirstRow, band.Rows, chain + band.Offset);
            }
            gpu = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
        fixed (byte* data = p.Chain)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = p.Levels - p.Skip,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id == 0)
            throw new InvalidOperationException($"Texture {p.Name} ({width}x{height}) could not be uploaded.");
        // With mipmaps, bilinear from the nearest level: a software rasteriser pays for every texel it reads,
        // and blending two levels (trilinear) reads twice as many for a difference hardly seen.
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>
    /// The level a draw samples when one screen pixel spans <paramref name="texelsPerPixel"/> of the picture's
    /// own pixels, the GPU picking the nearest level, taken a little towards the detailed end (see
    /// <see cref="LevelMargin"/>). No extent, or not a number, counts as the most detailed level.
    /// </summary>
    public static int SampledLevel(float texelsPerPixel)
    {
        if (!(texelsPerPixel > 0f) || float.IsInfinity(texelsPerPixel))
            return 0;
        var lambda = MathF.Log2(texelsPerPixel) - LevelMargin;
        return lambda <= 0.5f ? 0 : (int)MathF.Ceiling(lambda - 0.5f);
    }

    /// <summary>
    /// The most detailed level a picture needs in a window of this size: the one sampled when it is drawn covering
    /// the window, the largest any screen of the game shows a picture. A window of no size keeps every level.
    /// </summary>
    public static int LevelToKeep(int width, int height, int windowWidth, int windowHeight) =>
        windowWidth <= 0 || windowHeight <= 0 ? 0
        : SampledLevel(MathF.Min(width / (float)windowWidth, height / (float)windowHeight));

    /// <summary>
    /// How many of a picture's pixels one screen pixel spans when a region of it this large is drawn this large:
    /// along the region's longer span when upright, as the GPU works it out, and a bound below that when turned.
    /// Zero when either extent is zero.
    /// </summary>
    public static float TexelsPerPixel(float sourceWidth, float sourceHeight, Vector2 size, float rotationDegrees)
    {
        if (sourceWidth == 0f || sourceHeight == 0f || size.X == 0f || size.Y == 0f)
            return 0f;
        var x = MathF.Abs(sourceWidth / size.X);
        var y = MathF.Abs(sourceHeight / size.Y);
        var quarterTurns = rotationDegrees / 90f;
        return MathF.Abs(quarterTurns - MathF.Round(quarterTurns)) < 1e-4f ? MathF.Max(x, y) : MathF.Min(x, y) * 0.7071f;
    }

    /// <summary>
    /// Main thread, as a stored texture is drawn: one drawn with more detail than it keeps is read again and
    /// replaced, once, in the background; meanwhile it is drawn from what it has.
    /// </summary>
    internal void Drawn(Texture texture, StoredTexture stored, float texelsPerPixel)
    {
        if (stored.Skip == 0 || stored.Replacing || !(texelsPerPixel > 0f) || stored.Source is not { } source || Post is not { } post)
            return;
        var needed = SampledLevel(texelsPerPixel);
        if (needed >= stored.Skip || texture.IsReleased)
            return;
        stored.Replacing = true;
        var skip = Math.Min(needed, LevelToKeep(texture.Width, texture.Height, _windowWidth, _windowHeight));
        ReadAgain(texture, stored, source, post, skip);
    }

    // Apart from Drawn, which runs for every draw of such a texture: a lambda there would make its closure at
    // every call, replacing or not (64 B a draw, most of what a frame of play allocated).
    private void ReadAgain(Texture texture, StoredTexture stored, Func<int, DecodedPicture> source, Action<Action> post, int skip)
    {
        _ = Task.Run(() =>
        {
            Premultiplied? ready = null;
            try
            {
                var picture = source(skip);
                var (lw, lh) = LevelSize(texture.Width, texture.Height, picture.Level);
                if (picture.Level >= 0 && picture.Level <= skip && picture.Width == lw && picture.Height == lh && picture.Rgba.Length >= lw * lh * 4)
                    ready = PrepareFrom(texture.Name, texture.Width, texture.Height, picture.Rgba.AsSpan(0, lw * lh * 4), picture.Level, stored.Levels, skip);
            }
            catch (Exception)
            {
                // Gone or changed since: drawn from what it has, and not read again.
            }
            post(() => Replace(texture, stored, ready));
        });
    }

    private void Replace(Texture texture, StoredTexture stored, Premultiplied? ready)
    {
        stored.Replacing = false;
        if (ready is null)
            stored.Source = null;
        if (ready is null || _disposed || texture.IsReleased)
        {
            ready?.Release();
            return;
        }
        Texture2D gpu;
        try
        {
            gpu = Upload(ready);
        }
        finally
        {
            ready.Release();
        }
        Raylib.UnloadTexture(stored.Gpu);
        Bytes -= stored.Bytes;
        stored.Use(gpu, ready.Skip);
        Bytes += stored.Bytes;
        Replacements++;
    }

    /// <summary>
    /// The bands of whole rows a chain of levels is written in, most detailed level first and each level from its
    /// top row: the order the chain holds them in, so each band is one stretch of it.
    /// </summary>
    public struct UploadBands(int width, int height, int levels)
    {
        private int _level;
        private int _row;
        private long _offset;

        public readonly int Width => width;

        public readonly int Height => height;

        public readonly int Levels => levels;

        public readonly long TotalBytes => ChainLength(width, height, levels);

        public readonly bool Done => _level >= levels;

        /// <summary>The bytes of the bands not given yet.</summary>
        public readonly long RemainingBytes => Done ? 0 : TotalBytes - _offset - (long)_row * LevelSize(width, height, _level).Width * 4;

        /// <summary>
        /// The next band: as many whole rows of the current level as fit in <paramref name="room"/> bytes, at
        /// least one; false once every row of every level was given.
        /// </summary>
        public bool Next(int room, out Band band)
        {
            if (Done)
            {
                band = default;
                return false;
            }
            var (w, h) = LevelSize(width, height, _level);
            var rows = Math.Clamp(room / (w * 4), 1, h - _row);
            band = new Band(_level, w, _row, rows, _offset + (long)_row * w * 4);
            _row += rows;
            if (_row == h)
            {
                _offset += (long)w * h * 4;
                _level++;
                _row = 0;
            }
            return true;
        }
    }

    /// <summary>Rows <see cref="FirstRow"/> on of level <see cref="Level"/>, starting <see cref="Offset"/> bytes into the chain.</summary>
    public readonly record struct Band(int Level, int Width, int FirstRow, int Rows, long Offset)
    {
        public int Bytes => Width * Rows * 4;
    }

    /// <summary>
    /// The premultiplied pixels of a picture's stored levels: <see cref="Levels"/> in its whole chain, of which
    /// the first <see cref="Skip"/> are left out. The decoded pixels are not kept, and the chain only until its
    /// upload.
    /// </summary>
    internal sealed class Premultiplied(string name, int width, int height, PixelBuffer chain, int levels, int skip, bool opaque)
        : PreparedPixels(name, width, height, [])
    {
        public bool Opaque { get; } = opaque;

        /// <summary>The stored levels, most detailed first; gone once <see cref="Release"/> was called.</summary>
        public ReadOnlySpan<byte> Chain => chain.Span;

        public override void Release()
        {
            chain.Dispose();
            base.Release();
        }

        public int Levels { get; } = levels;

        public int Skip { get; } = skip;
    }

    internal static StoredTexture Stored(Texture texture) =>
        texture.Native as StoredTexture ?? throw new ArgumentException($"Texture {texture.Name} was not made by the desktop backend.", nameof(texture));

    /// <summary>What the GPU holds of a texture: its <see cref="Texture.Native"/>, replaced in place when it needs more detail.</summary>
    internal sealed class StoredTexture
    {
        public StoredTexture(Texture2D gpu, int levels, int skip, Func<int, DecodedPicture>? source)
        {
            Levels = levels;
            Source = source;
            Use(gpu, skip);
        }

        public Texture2D Gpu { get; private set; }

        /// <summary>Levels in the picture's whole chain (1: no mipmaps).</summary>
        public int Levels { get; }

        /// <summary>The most detailed levels left out.</summary>
        public int Skip { get; private set; }

        /// <summary>Bytes on the GPU, all stored levels.</summary>
        public long Bytes { get; private set; }

        public Func<int, DecodedPicture>? Source { get; set; }

        public bool Replacing { get; set; }

        /// <summary>How the GPU texture is set to be sampled now (see <see cref="RaylibRenderer"/>).</summary>
        public TextureSampling Sampling { get; set; }

        public void Use(Texture2D gpu, int skip)
        {
            Gpu = gpu;
            Skip = skip;
            Sampling = TextureSampling.AsMade;
            Bytes = ChainLength(gpu.Width, gpu.Height, Levels - skip);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var t in _byName.Values)
            Raylib.UnloadTexture(Stored(t).Gpu);
        foreach (var u in _uploading)
            u.Drop();
        if (_scratch.Id != 0)
            Raylib.UnloadRenderTexture(_scratch);
        _scratch = default;
        _uploading.Clear();
        _byName.Clear();
        _retired.Clear();
        Bytes = 0;
    }
}

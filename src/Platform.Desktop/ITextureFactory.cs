
namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Turns decoded pixels into a texture the renderer can draw. Decoding may happen on any thread, but
/// <see cref="Create(string, int, int, byte[])"/> talks to the GPU, so it is called on the main thread only.
/// </summary>
public interface ITextureFactory
{
    /// <param name="name">A stable key ("theme_7/iks"); asking twice for one name returns the first texture.</param>
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="rgba">Straight-alpha RGBA bytes, row by row from the top, <c>width * height * 4</c> long.</param>
    Texture Create(string name, int width, int height, byte[] rgba);

    /// <summary>
    /// Does the work on the pixels that needs no GPU, on any thread, so that <see cref="Create(PreparedPixels)"/>
    /// only has to upload on the main thread. The default leaves the pixels as they are.
    /// </summary>
    PreparedPixels Prepare(string name, int width, int height, byte[] rgba) => new(name, width, height, rgba);

    /// <summary>
    /// As <see cref="Prepare(string, int, int, byte[])"/>; with <paramref name="mipmaps"/> false the texture gets no
    /// smaller levels whatever its size, for pictures that are always drawn at about their own size (a clip's
    /// frames), which saves the time and memory of a chain that would never be sampled.
    /// </summary>
    PreparedPixels Prepare(string name, int width, int height, byte[] rgba, bool mipmaps) =>
        mipmaps ? Prepare(name, width, height, rgba) : new PreparedPixels(name, width, height, rgba);

    /// <summary>
    /// The most detailed level of a picture this large that <see cref="Prepare(string, int, int, byte[])"/> keeps
    /// now (0: the picture itself; 1: each side halved…), so that a smaller copy of the picture can be read in its
    /// place. The default keeps the picture itself.
    /// </summary>
    int KeptLevel(int width, int height) => 0;

    /// <summary>
    /// As <see cref="Prepare(string, int, int, byte[])"/>, from the picture's level <see cref="DecodedPicture.Level"/>
    /// (a smaller copy, no smaller than <see cref="KeptLevel"/> asks for) of a picture <paramref name="width"/> by
    /// <paramref name="height"/> pixels. The default takes the picture itself only.
    /// </summary>
    PreparedPixels Prepare(string name, int width, int height, DecodedPicture picture) =>
        picture.Level == 0 ? Prepare(name, width, height, picture.Rgba)
        : throw new NotSupportedException($"Texture {name}: this factory keeps every level and cannot start from level {picture.Level}.");

    /// <summary>
    /// As <see cref="Prepare(string, int, int, DecodedPicture)"/>, from pixels lent for the call only: their owner
    /// frees them as soon as it returns, so whatever the factory keeps of them is its own. The default keeps a copy.
    /// </summary>
    PreparedPixels Prepare(string name, int width, int height, LentPicture picture) => Prepare(name, width, height, picture.Copy());

    /// <summary>
    /// As <see cref="Prepare(string, int, int, LentPicture)"/> for a picture that no draw in a window of the present
    /// size shows with fewer than <paramref name="leastTexelsPerPixel"/> of its pixels to a screen pixel (a clip's
    /// sheet of cells, each drawn at one size): the levels more detailed than such draws sample may be left out too.
    /// The default keeps what the other overload keeps.
    /// </summary>
    PreparedPixels Prepare(string name, int width, int height, LentPicture picture, float leastTexelsPerPixel) => Prepare(name, width, height, picture);

    /// <summary>
    /// How long a buffer <see cref="Prepare(string, int, int, PixelBuffer, int, int, int)"/> needs to make what it
    /// keeps of a picture <paramref name="width"/> by <paramref name="height"/> in the memory its level
    /// <paramref name="level"/> was decoded into; zero when it makes it elsewhere. The default makes it elsewhere.
    /// </summary>
    long PreparedBytes(int width, int height, int level) => 0;

    /// <summary>
    /// As <see cref="Prepare(string, int, int, LentPicture)"/>, from the picture's level <paramref name="level"/>
    /// decoded (<paramref name="decodedWidth"/> by <paramref name="decodedHeight"/> at the start of
    /// <paramref name="decoded"/>), which the factory takes over: it frees the buffer, or makes what it keeps in it
    /// when the buffer has the room (see <see cref="PreparedBytes"/>), so the decoded pixels and the prepared ones
    /// are never both held. The default prepares from a loan of the pixels and frees the buffer.
    /// </summary>
    PreparedPixels Prepare(string name, int width, int height, PixelBuffer decoded, int decodedWidth, int decodedHeight, int level)
    {
        ArgumentNullException.ThrowIfNull(decoded);
        using (decoded)
            return Prepare(name, width, height, new LentPicture(decodedWidth, decodedHeight, decoded.Span[..(decodedWidth * decodedHeight * 4)], level));
    }

    /// <summary>The window's size that textures are kept for (see <see cref="KeptLevel"/>); zero when it keeps every level.</summary>
    System.Drawing.Size WindowSize => System.Drawing.Size.Empty;

    /// <summary>
    /// Says the texture is no longer wanted by whoever made it (a theme replaced, a clip over). The factory lets
    /// its pixels go once nothing in the scene draws it any more; the default keeps everything.
    /// </summary>
    void Retire(Texture texture) { }

    /// <summary>Takes back a retirement: the texture is wanted again before it was let go.</summary>
    void Keep(Texture texture) { }

    /// <summary>
    /// Lets go of a texture's pixels at once, whatever still refers to it: for a picture that nothing draws before
    /// its replacement is shown (the theme on screen while the picture is held for the next). Drawn after all, it
    /// draws nothing. Main thread only, between frames. The default keeps it.
    /// </summary>
    void LetGo(Texture texture) { }

    /// <summary>Creates the texture from pixels that <see cref="Prepare"/> made ready; main thread only.</summary>
    Texture Create(PreparedPixels pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        return Create(pixels.Name, pixels.Width, pixels.Height, pixels.Rgba);
    }

    /// <summary>
    /// As <see cref="Create(PreparedPixels)"/>, with the pixels going to the GPU a part at a time, one part per
    /// call of <see cref="TextureUpload.Continue"/>, so that the caller can spread one large picture over frames.
    /// The texture exists, and can be drawn, only once its last part is up. Main thread only. The default
    /// creates it whole at the first call.
    /// </summary>
    TextureUpload StartUpload(PreparedPixels pixels) => new TextureUpload.Whole(this, pixels);
}

/// <summary>A texture on its way to the GPU in parts (see <see cref="ITextureFactory.StartUpload"/>).</summary>
public abstract class TextureUpload
{
    /// <summary>Uploads the next part; returns the texture once the last part is up, null while parts remain.</summary>
    public abstract Texture? Continue();

    /// <summary>
    /// About how many bytes of memory the next call writes: the whole texture's storage when that is made, a
    /// band's pixels after. Zero when unknown (or done).
    /// </summary>
    public virtual long NextPartBytes => 0;

    /// <summary>Lets go of what is up so far, for a texture no longer wanted before it was whole.</summary>
    public virtual void Abandon() { }

    internal sealed class Whole(ITextureFactory factory, PreparedPixels pixels) : TextureUpload
    {
        public override Texture? Continue() => factory.Create(pixels);
    }
}

/// <summary>Decoded pixels on their way to the GPU, as <see cref="ITextureFactory.Prepare"/> left them.</summary>
public class PreparedPixels(string name, int width, int height, byte[] rgba)
{
    public string Name { get; } = name;

    /// <summary>The picture's width as decoded, in pixels: the size the texture reports, whatever it stores.</summary>
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// Straight-alpha RGBA bytes as decoded; empty when the factory has turned them into what it uploads, so that
    /// a large decoded picture is not kept waiting for its upload.
    /// </summary>
    public byte[] Rgba { get; } = rgba;

    /// <summary>
    /// Reads the picture again, on any thread, at the level given or a more detailed one: a factory that stores a
    /// texture with less detail than the picture has (only what the window can show) asks for it when the picture
    /// is to be drawn with more.
    /// </summary>
    public Func<int, DecodedPicture>? Source { get; set; }

    /// <summary>
    /// Whether these pixels went into a texture and were let go with it, so they cannot make another: whoever
    /// needs that picture again reads it anew.
    /// </summary>
    public bool Spent { get; protected set; }

    /// <summary>
    /// Lets go of what these pixels hold outside the managed heap, at once rather than when they are collected:
    /// for pixels that will not be uploaded after all. They are <see cref="Spent"/> from then on.
    /// </summary>
    public virtual void Release() => Spent = true;
}

/// <summary>
/// A picture's straight-alpha RGBA pixels, row by row from the top, as decoded: the picture itself, or its smaller
/// copy at <paramref name="Level"/> (each side halved that many times).
/// </summary>
public readonly record struct DecodedPicture(int Width, int Height, byte[] Rgba, int Level = 0);

/// <summary>
/// A <see cref="DecodedPicture"/> whose pixels are only lent, in memory their owner frees once the call it was
/// handed to returns (decoded pixels outside the managed heap).
/// </summary>
public readonly ref struct LentPicture(int width, int height, ReadOnlySpan<byte> rgba, int level = 0)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public ReadOnlySpan<byte> Rgba { get; } = rgba;

    public int Level { get; } = level;

    /// <summary>The picture with a managed copy of its pixels, for whoever keeps them.</summary>
    public DecodedPicture Copy() => new(Width, Height, Rgba.ToArray(), Level);
}

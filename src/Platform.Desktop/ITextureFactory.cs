namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Turns decoded pixels into a texture the renderer can draw. Decoding may happen on any thread, but
/// <see cref="Create"/> talks to the GPU, so it is called on the main thread only.
/// </summary>
public interface ITextureFactory
{
    /// <param name="name">A stable key ("theme_7/iks"); asking twice for one name returns the first texture.</param>
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="rgba">Straight-alpha RGBA bytes, row by row from the top, <c>width * height * 4</c> long.</param>
    Texture Create(string name, int width, int height, byte[] rgba);
}

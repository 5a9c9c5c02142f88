using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

public enum FontStyle
{
    Regular,
    Bold,
}

/// <summary>What the engine asks of a backend to put a frame on screen. Coordinates are window pixels, y down.</summary>
public interface IRenderer
{
    void BeginFrame(Color clear);

    /// <summary>
    /// Draws a region of a texture centred at <paramref name="center"/>, <paramref name="size"/> pixels large
    /// (a negative component mirrors it), turned clockwise by <paramref name="rotationDegrees"/> about its centre.
    /// </summary>
    void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint);

    void FillRect(RectangleF rect, Color color);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color);

    /// <summary>
    /// Draws what follows only inside <paramref name="area"/> (window pixels) until the next call; null draws
    /// everywhere again. Every frame begins unclipped. A renderer that only looks at what is drawn, not at the
    /// pixels, may ignore it.
    /// </summary>
    void SetClip(RectangleF? area)
    {
    }

    void EndFrame();
}

/// <summary>Text metrics of the fonts the backend draws with.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style);

    /// <summary>
    /// Says that text of this style will soon be drawn at sizes from <paramref name="minPixels"/> to
    /// <paramref name="maxPixels"/>, so a backend that builds glyph atlases per size may build them ahead, off the
    /// main thread, instead of in the frame that first draws them. Only a hint: text draws the same without it.
    /// </summary>
    void PrepareSizes(float minPixels, float maxPixels, FontStyle style)
    {
    }
}

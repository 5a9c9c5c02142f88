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

/// <summary>A renderer that draws nothing; for hosts without a window.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Frames { get; private set; }

    public void BeginFrame(Color clear) => Frames++;

    public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) { }

    public void FillRect(RectangleF rect, Color color) { }

    public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) { }

    public void EndFrame() { }
}

/// <summary>Fixed-advance metrics: half the size per character. Good enough for layout in tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style) =>
        text.Length * size * (style == FontStyle.Bold ? 0.55f : 0.5f);
}

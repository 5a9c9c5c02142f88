using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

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

namespace Pellwyn.Platform;

/// <summary>Fixed-advance metrics: half the size per character. Good enough for layout in tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style) =>
        text.Length * size * (style == FontStyle.Bold ? 0.55f : 0.5f);
}

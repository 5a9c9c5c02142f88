using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

public enum TextAlign
{
    Start,
    Center,
    End,
}

/// <summary>
/// A UI text: wrapped to its rectangle's width and aligned in it. Lines are broken when the text, its size or
/// the width change, never while drawing, so a still label costs no allocation per frame.
/// </summary>
public sealed class TextLabel : Component, IGraphic, IUiDrawable
{
    private List<string> _lines = [];
    private List<float> _lineWidths = [];
    private bool _cutWord;
    private string _text = "";
    private bool _enabled = true;
    private string? _laidText;
    private float _laidSize;
    private float _laidWidth = -1f;
    private float _laidHeight = -1f;
    private float _laidMinSize;
    private float _laidSpacing;
    private FontStyle _laidStyle;
    private bool _laidWrap;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public FontStyle Style { get; set; }

    public TextAlign HorizontalAlign { get; set; } = TextAlign.Center;

    public TextAlign VerticalAlign { get; set; } = TextAlign.Center;

    public Color Color { get; set; } = Color.Black;

    public Material? Material { get; set; }

    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the text, down to this size, until it fits its rectangle. 0: never shrink.</summary>
    public float MinFontSize { get; set; }

    public float LineSpacing { get; set; } = 1.2f;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (Exists)
                World.MarkStructureChanged();
        }
    }

    public bool CatchesInput { get; set; }

    /// <summary>The lines as last laid out.</summary>
    public ListView<string> Lines => new(_lines);

    /// <summary>The size the text is drawn at after any shrinking, canvas units.</summary>
    public float EffectiveFontSize { get; private set; }

    /// <summary>How many lines <paramref name="text"/> takes wrapped to <paramref name="widthUnits"/> at <paramref name="size"/>, as a label breaks it.</summary>
    public static int LinesNeeded(ITextMeasurer measure, string text, float widthUnits, float size, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(measure);
        var probe = new TextLabel { Text = text, FontSize = size, Style = style };
        probe.EnsureLayout(measure, widthUnits, float.MaxValue);
        return probe.Lines.Count;
    }

    protected internal override Component CloneForCopy()
    {
        var copy = (TextLabel)base.CloneForCopy();
        // The copy must not share this label's line lists.
        copy._lines = [];
        copy._lineWidths = [];
        copy._laidText = null;
        return copy;
    }

    internal void EnsureLayout(ITextMeasurer measure, float widthUnits, float heightUnits)
    {
        if (ReferenceEquals(_laidText, _text) && _laidSize == FontSize && _laidWidth == widthUnits && _laidHeight == heightUnits
            && _laidStyle == Style && _laidWrap == Wrap && _laidMinSize == MinFontSize && _laidSpacing == LineSpacing)
            return;
        _laidText = _text;
        _laidSize = FontSize;
        _laidWidth = widthUnits;
        _laidHeight = heightUnits;
        _laidStyle = Style;
        _laidWrap = Wrap;
        _laidMinSize = MinFontSize;
        _laidSpacing = LineSpacing;
        var size = FontSize;
        BreakLines(measure, widthUnits, size);
        if (MinFontSize > 0)
        {
            while (size > MinFontSize && !Fits(widthUnits, heightUnits, size))
            {
                size = MathF.Max(MinFontSize, size * 0.92f);
                BreakLines(measure, widthUnits, size);
            }
        }
        EffectiveFontSize = size;
    }

    private bool Fits(float width, float height, float size)
    {
        // A word cut to fit its line does not fit: a smaller size is tried first.
        if (_cutWord || _lines.Count * size * LineSpacing > height + 0.5f)
            return false;
        foreach (var w in _lineWidths)
        {
            if (w > width + 0.5f)
                return false;
        }
        return true;
    }

    private void BreakLines(ITextMeasurer measure, float width, float size)
    {
        _lines.Clear();
        _lineWidths.Clear();
        _cutWord = false;
        var rest = _text.AsSpan();
        while (true)
        {
            var nl = rest.IndexOf('\n');
            BreakParagraph(measure, nl < 0 ? rest : rest[..nl], width, size);
            if (nl < 0)
                break;
            rest = rest[(nl + 1)..];
        }
    }

    /// <summary>
    /// Greedy wrapping: each line takes the longest run of whole words that fits (the spaces after it need not
    /// fit); a word wider than the line on its own is cut where it overflows.
    /// </summary>
    private void BreakParagraph(ITextMeasurer measure, ReadOnlySpan<char> p, float width, float size)
    {
        if (!Wrap || width <= 0 || measure.MeasureWidth(p, size, Style) <= width)
        {
            AddLine(measure, p, size);
            return;
        }
        var start = 0;
        while (start < p.Length && p[start] == ' ')
            start++;
        while (start < p.Length)
        {
            var lineEnd = -1;
            var j = start;
            while (j < p.Length)
            {
                var wordEnd = j;
                while (wordEnd < p.Length && p[wordEnd] != ' ')
                    wordEnd++;
                if (measure.MeasureWidth(p[start..wordEnd], size, Style) > width)
                    break;
                lineEnd = wordEnd;
                j = wordEnd;
                while (j < p.Length && p[j] == ' ')
                    j++;
            }
            if (lineEnd < 0)
            {
                // The first word alone is too wide: cut it where it overflows, keeping at least one character.
                _cutWord = true;
                lineEnd = start + 1;
                while (lineEnd < p.Length && p[lineEnd] != ' ' && measure.MeasureWidth(p[start..(lineEnd + 1)], size, Style) <= width)
                    lineEnd++;
            }
            AddLine(measure, p[start..lineEnd].TrimEnd(' '), size);
            start = lineEnd;
            while (start < p.Length && p[start] == ' ')
                start++;
        }
    }

    private void AddLine(ITextMeasurer measure, ReadOnlySpan<char> line, float size)
    {
        _lines.Add(line.ToString());
        _lineWidths.Add(measure.MeasureWidth(line, size, Style));
    }

    public void DrawUi(in UiDrawArgs args)
    {
        if (Enabled)
            Draw(args.Renderer, args.Text, args.Area, args.Scale, args.Alpha);
    }

    internal void Draw(IRenderer r, ITextMeasurer measure, RectangleF area, float scale, float alpha)
    {
        var tint = Material is null ? Color : Color * Material.MainColor;
        tint = tint.WithAlpha(tint.A * alpha);
        if (tint.A <= 0f || _text.Length == 0)
            return;
        EnsureLayout(measure, scale > 0 ? area.Width / scale : 0, scale > 0 ? area.Height / scale : 0);
        var sizePx = EffectiveFontSize * scale;
        var lineHeight = sizePx * LineSpacing;
        var total = _lines.Count * lineHeight;
        var y = VerticalAlign switch
        {
            TextAlign.Start => area.Y,
            TextAlign.End => area.Bottom - total,
            _ => area.Y + (area.Height - total) * 0.5f,
        };
        // Centre the glyphs in their line box.
        y += (lineHeight - sizePx) * 0.5f;
        for (var i = 0; i < _lines.Count; i++)
        {
            var w = _lineWidths[i] * scale;
            var x = HorizontalAlign switch
            {
                TextAlign.Start => area.X,
                TextAlign.End => area.Right - w,
                _ => area.X + (area.Width - w) * 0.5f,
            };
            r.DrawText(_lines[i], new Vector2(MathF.Round(x), MathF.Round(y)), sizePx, Style, tint);
            y += lineHeight;
        }
    }
}

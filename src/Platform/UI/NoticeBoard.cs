using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// A short message drawn above everything for a few seconds ("Link copied to the clipboard"). It takes no
/// input, so it never stands between the player and the game. A message may hold several lines ("\n"); it is set
/// smaller when its widest line would not fit the window.
/// </summary>
public sealed class NoticeBoard
{
    private readonly World _world;
    private double _until;
    private string[] _lines = [];
    private readonly string[] _oneLine = new string[1];

    /// <summary>The gap below the notice, as a share of the window's height.</summary>
    private const float BottomMargin = 0.012f;

    internal NoticeBoard(World world) => _world = world;

    public string? Text { get; private set; }

    public bool IsShowing => Text is not null && _world.Time < _until;

    /// <summary>
    /// What the notice must leave uncovered (the card of the panel in front), in window pixels, or null: the notice
    /// then takes the larger band beside it, above or below, set smaller where the band is short.
    /// </summary>
    public Func<RectangleF?>? KeepClear { get; set; }

    /// <summary>Where the notice was last drawn, in window pixels.</summary>
    public RectangleF Box { get; private set; }

    public void Show(string text, float seconds = 2.5f)
    {
        Text = text;
        // Split once here, and only a message of several lines: the notice is drawn every frame it shows, and a
        // one-line message (the usual kind, shown often) costs nothing.
        if (text.Contains('\n', StringComparison.Ordinal))
        {
            _lines = text.Split('\n');
        }
        else
        {
            _oneLine[0] = text;
            _lines = _oneLine;
        }
        _until = _world.Time + seconds;
        _world.MarkStructureChanged();
    }

    internal void Draw(IRenderer r, ITextMeasurer measure)
    {
        if (Text is null)
            return;
        if (_world.Time >= _until)
        {
            Text = null;
            _world.MarkStructureChanged();
            return;
        }
        var screen = _world.ScreenSize;
        var size = MathF.Max(14f, MathF.Min(screen.X, screen.Y) * 0.04f);
        var w = 0f;
        foreach (var line in _lines)
            w = MathF.Max(w, measure.MeasureWidth(line, size, FontStyle.Regular));
        var pad = size * 0.8f;
        var room = screen.X * 0.94f - 2 * pad;
        if (w > room && w > 0)
        {
            size = MathF.Max(8f, size * room / w);
            w = MathF.Min(w, room);
            pad = size * 0.8f;
        }
        var margin = BottomMargin * screen.Y;
        // Near the window's foot, in a rounded box like the game's own; where that would cover what must stay
        // clear, in the larger band above or below it, made smaller to fit.
        var bandTop = 0f;
        var bandBottom = screen.Y;
        if (KeepClear?.Invoke() is { } clear)
        {
            var below = screen.Y - clear.Bottom;
            var above = clear.Top;
            (bandTop, bandBottom) = below >= above ? (clear.Bottom, screen.Y) : (0f, clear.Top);
            var fullHeight = size * (1 + (_lines.Length - 1) * 1.3f) + 1.2f * pad;
            var bandRoom = bandBottom - bandTop - 2 * margin;
            if (fullHeight > bandRoom && bandRoom > 0)
            {
                var k = MathF.Max(8f / size, bandRoom / fullHeight);
                size *= k;
                w *= k;
                pad *= k;
            }
        }
        var lineHeight = size * 1.3f;
        var height = size + (_lines.Length - 1) * lineHeight;
        var boxHeight = height + 1.2f * pad;
        var box = new RectangleF((screen.X - w) * 0.5f - pad, bandBottom - margin - boxHeight, w + 2 * pad, boxHeight);
        Box = box;
        RoundedShapes.Fill(r, box, MathF.Min(pad, boxHeight * 0.5f), new Color(0.08f, 0.1f, 0.14f, 0.88f));
        for (var i = 0; i < _lines.Length; i++)
        {
            var lw = measure.MeasureWidth(_lines[i], size, FontStyle.Regular);
            var x = box.X + (box.Width - lw) * 0.5f;
            r.DrawText(_lines[i], new Vector2(MathF.Round(x), MathF.Round(box.Y + pad * 0.6f + i * lineHeight)), size, FontStyle.Regular, Color.White);
        }
    }
}

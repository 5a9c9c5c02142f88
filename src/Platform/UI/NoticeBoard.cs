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

    internal NoticeBoard(World world) => _world = world;

    public string? Text { get; private set; }

    public bool IsShowing => Text is not null && _world.Time < _until;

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
        var lineHeight = size * 1.3f;
        var height = size + (_lines.Length - 1) * lineHeight;
        var box = new RectangleF((screen.X - w) * 0.5f - pad, screen.Y * 0.82f - pad * 0.6f - (height - size), w + 2 * pad, height + 1.2f * pad);
        r.FillRect(box, new Color(0.08f, 0.1f, 0.14f, 0.88f));
        for (var i = 0; i < _lines.Length; i++)
        {
            var lw = measure.MeasureWidth(_lines[i], size, FontStyle.Regular);
            var x = box.X + (box.Width - lw) * 0.5f;
            r.DrawText(_lines[i], new Vector2(MathF.Round(x), MathF.Round(box.Y + pad * 0.6f + i * lineHeight)), size, FontStyle.Regular, Color.White);
        }
    }
}

using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// A short message drawn above everything for a few seconds ("Link copied to the clipboard"). It takes no
/// input, so it never stands between the player and the game.
/// </summary>
public sealed class NoticeBoard
{
    private readonly World _world;
    private double _until;

    internal NoticeBoard(World world) => _world = world;

    public string? Text { get; private set; }

    public bool IsShowing => Text is not null && _world.Time < _until;

    public void Show(string text, float seconds = 2.5f)
    {
        Text = text;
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
        var w = measure.MeasureWidth(Text, size, FontStyle.Regular);
        var pad = size * 0.8f;
        var box = new RectangleF((screen.X - w) * 0.5f - pad, screen.Y * 0.82f - pad * 0.6f, w + 2 * pad, size + 1.2f * pad);
        r.FillRect(box, new Color(0.08f, 0.1f, 0.14f, 0.88f));
        r.DrawText(Text, new Vector2(MathF.Round(box.X + pad), MathF.Round(box.Y + pad * 0.6f)), size, FontStyle.Regular, Color.White);
    }
}

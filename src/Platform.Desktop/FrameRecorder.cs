using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Records a frame's drawing instead of doing it, so the host can tell whether the picture changed since the
/// frame last shown and skip the costly part, the GPU work, when it did not. Everything that reaches the screen
/// passes through here, so no change can go unnoticed: a new text, a moved sprite, another colour.
/// </summary>
public sealed class FrameRecorder : IRenderer
{
    private List<Command> _current = new(256);
    private List<Command> _shown = new(256);
    private Color _clear;
    private Color _shownClear;
    private bool _hasShown;

    public int CommandCount => _current.Count;

    public void BeginFrame(Color clear)
    {
        _current.Clear();
        _clear = clear;
    }

    public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) =>
        _current.Add(new Command(Kind.Texture, texture, source, center, size, rotationDegrees, default, tint));

    public void FillRect(RectangleF rect, Color color) =>
        _current.Add(new Command(Kind.Rect, null, rect, default, default, 0f, default, color));

    public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) =>
        _current.Add(new Command(Kind.Text, text, default, topLeft, default, sizePixels, style, color));

    public void EndFrame() { }

    /// <summary>Whether the recorded frame differs from the one last marked as shown.</summary>
    public bool Changed
    {
        get
        {
            if (!_hasShown || _clear != _shownClear || _current.Count != _shown.Count)
                return true;
            for (var i = 0; i < _current.Count; i++)
            {
                if (!_current[i].SameAs(_shown[i]))
                    return true;
            }
            return false;
        }
    }

    /// <summary>Draws the recorded frame into the target and remembers it as the one on screen.</summary>
    public void Replay(IRenderer target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.BeginFrame(_clear);
        foreach (var c in _current)
        {
            switch (c.What)
            {
                case Kind.Texture:
                    target.DrawTexture((Texture)c.Target!, c.Rect, c.A, c.B, c.F, c.Color);
                    break;
                case Kind.Rect:
                    target.FillRect(c.Rect, c.Color);
                    break;
                case Kind.Text:
                    target.DrawText((string)c.Target!, c.A, c.F, c.Style, c.Color);
                    break;
            }
        }
        target.EndFrame();
        (_current, _shown) = (_shown, _current);
        _shownClear = _clear;
        _hasShown = true;
        // Keep the frame just shown as the current one too, so a frame that is not recorded anew compares equal.
        _current.Clear();
        _current.AddRange(_shown);
    }

    /// <summary>Forgets the frame on screen, so the next one counts as changed.</summary>
    public void Invalidate() => _hasShown = false;

    private enum Kind : byte
    {
        Texture,
        Rect,
        Text,
    }

    private readonly record struct Command(Kind What, object? Target, RectangleF Rect, Vector2 A, Vector2 B, float F, FontStyle Style, Color Color)
    {
        public bool SameAs(in Command o) =>
            What == o.What && Rect == o.Rect && A == o.A && B == o.B && F == o.F && Style == o.Style && Color == o.Color &&
            (ReferenceEquals(Target, o.Target) || (Target is string s && o.Target is string t && string.Equals(s, t, StringComparison.Ordinal)));
    }
}

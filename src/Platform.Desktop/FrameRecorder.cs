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

    /// <summary>A clip is a command of its own; <see cref="DrawRange"/> puts the one in force where a range begins.</summary>
    public void SetClip(RectangleF? area) =>
        _current.Add(new Command(Kind.Clip, null, area ?? default, default, default, area.HasValue ? 1f : 0f, default, default));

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
        DrawRange(target, 0, _current.Count);
        target.EndFrame();
        MarkShown();
    }

    /// <summary>
    /// Writes the frame on screen as text, one command a line, for a bench that draws the same with a bare loop:
    /// "texture NAME sx sy sw sh cx cy w h degrees r g b a", "rect x y w h r g b a", "text size style r g b a TEXT".
    /// </summary>
    public void WriteShown(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"clear {_shownClear.R} {_shownClear.G} {_shownClear.B} {_shownClear.A}"));
        foreach (var c in _shown)
        {
            var k = c.Color;
            output.WriteLine(c.What switch
            {
                Kind.Texture => string.Create(inv,
                    $"texture {((Texture)c.Target!).Name} {c.Rect.X} {c.Rect.Y} {c.Rect.Width} {c.Rect.Height} {c.A.X} {c.A.Y} {c.B.X} {c.B.Y} {c.F} {k.R} {k.G} {k.B} {k.A}"),
                Kind.Rect => string.Create(inv, $"rect {c.Rect.X} {c.Rect.Y} {c.Rect.Width} {c.Rect.Height} {k.R} {k.G} {k.B} {k.A}"),
                Kind.Clip => c.F != 0f ? string.Create(inv, $"clip {c.Rect.X} {c.Rect.Y} {c.Rect.Width} {c.Rect.Height}") : "clip none",
                _ => string.Create(inv, $"text {c.F} {c.Style} {c.A.X} {c.A.Y} {k.R} {k.G} {k.B} {k.A} {(string)c.Target!}"),
            });
        }
    }

    /// <summary>Adds every texture the frame on screen draws.</summary>
    public void CollectShownTextures(HashSet<Texture> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var c in _shown)
        {
            if (c.What == Kind.Texture)
                into.Add((Texture)c.Target!);
        }
        foreach (var c in _built)
        {
            if (c.What == Kind.Texture)
                into.Add((Texture)c.Target!);
        }
    }

    /// <summary>Forgets the frame on screen, so the next one counts as changed.</summary>
    public void Invalidate()
    {
        _hasShown = false;
        _hasLayers = false;
        _aheadBelowOnly = false;
    }

    // ---- cached layers ----
    //
    // A redraw usually changes one stretch of the frame (a mark, a score, a panel fading) and leaves the rest as
    // it was. The commands before that stretch are kept drawn in one cached layer and those after it in another;
    // a redraw then composes the lower layer, draws the stretch, and composes the upper layer over it. Which
    // stretch is live follows what changed, command by command, so nothing about the scene's make-up is assumed.
    // Drawing the layers costs more than drawing the frame once, so a frame that changes inside a cached layer
    // is drawn straight, whole, and the layers are drawn again around what changed once the picture is at rest
    // (see Settle): the frame that answers a click never waits for them.

    private readonly List<Command> _built = new(256);
    private Color _builtClear;
    private bool _hasLayers;
    private int _below;
    private int _aboveFrom;
    // What changed since the layers were last settled: so many commands from the start, and from the end, were
    // the same in every changed frame. Meaningful while _restless.
    private bool _restless;
    private int _steadyHead;
    private int _steadyTail;

    /// <summary>How the frame last presented was made: its live commands, and the layers around them.</summary>
    public LayerSplit LastSplit { get; private set; }

    /// <summary>
    /// Presents the recorded frame and remembers it as the one on screen: through the cached layers (the lower
    /// one, the live commands, the upper one) when they still hold what the frame has there, otherwise straight.
    /// A frame the same as the one on screen (a still picture drawn again) first settles the layers.
    /// </summary>
    public void Present(IRenderer target, ILayerSurface layers)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(layers);
        var n = _current.Count;
        _aheadBelowOnly = false;
        var settled = false;
        if (Changed)
        {
            // What changed since the frame on screen; before the first frame, everything did.
            var (prefix, suffix) = _hasShown && _clear == _shownClear ? Matches(_current, _shown) : (0, 0);
            _steadyHead = _restless ? Math.Min(_steadyHead, prefix) : prefix;
            _steadyTail = _restless ? Math.Min(_steadyTail, suffix) : suffix;
            _restless = true;
        }
        else
        {
            settled = Settle(target, layers);
        }
        target.BeginFrame(_clear);
        if (LayersHold())
        {
            var liveTo = n - (_built.Count - _aboveFrom);
            if (_below > 0)
                layers.Compose(CachedLayer.Below, 0f, float.PositiveInfinity);
            DrawRange(target, _below, liveTo);
            if (liveTo < n)
            {
                // Only the rows the upper layer draws on: the rest of it is transparent, and blending a whole
                // window of nothing costs as much as blending a picture.
                for (var b = 0; b < _bands; b++)
                    layers.Compose(CachedLayer.Above, _bandTop[b], _bandBottom[b]);
            }
            LastSplit = new LayerSplit(_below, liveTo - _below, n - liveTo, settled);
        }
        else
        {
            DrawRange(target, 0, n);
            LastSplit = new LayerSplit(0, n, 0, settled);
        }
        target.EndFrame();
        MarkShown();
    }

    /// <summary>
    /// For a picture at rest, the frame recorded being the one on screen: draws the cached layers anew around what
    /// changed since they were last settled, when they no longer hold the frame or leave much more live than
    /// changed. Nothing reaches the screen; the next presented frame composes them. Returns whether it drew them.
    /// </summary>
    public bool Settle(IRenderer target, ILayerSurface layers)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(layers);
        if (!_hasShown || Changed)
            return false;
        var n = _current.Count;
        var head = _restless ? Math.Min(_steadyHead, n) : n;
        var tail = _restless ? Math.Min(_steadyTail, n - head) : 0;
        _restless = false;
        if (LayersHold() && !ShouldNarrow(n, head, tail))
            return false;
        // Cache around what changed; when nothing did, or (near enough) everything did, the whole frame is cached:
        // layers around a live stretch of most of the frame (another theme: all but the last few commands new)
        // would save nothing, and leave the next change, a hover, say, drawn live with all the rest.
        (_below, _aboveFrom) = (head == 0 && tail == 0) || 2 * (n - head - tail) > n ? (n, n) : (head, n - tail);
        _built.Clear();
        _built.AddRange(_current);
        _builtClear = _clear;
        _hasLayers = true;
        if (_below > 0)
        {
            layers.BeginLayer(CachedLayer.Below, _clear);
            DrawRange(target, 0, _below);
            layers.EndLayer(CachedLayer.Below);
        }
        if (_aboveFrom < n)
        {
            layers.BeginLayer(CachedLayer.Above, new Color(0, 0, 0, 0));
            DrawRange(target, _aboveFrom, n);
            layers.EndLayer(CachedLayer.Above);
        }
        FindBands(_aboveFrom, n);
        return true;
    }

    // The rows of the window the upper layer draws on, as a few disjoint stretches from top to bottom.
    private const int MaxBands = 8;
    private readonly float[] _bandTop = new float[MaxBands];
    private readonly float[] _bandBottom = new float[MaxBands];
    private int _bands;

    /// <summary>Collects the rows the commands from <paramref name="from"/> to <paramref name="to"/> can touch.</summary>
    private void FindBands(int from, int to)
    {
        _bands = 0;
        for (var i = from; i < to; i++)
        {
            var (top, bottom) = RowsOf(_current[i]);
            if (bottom > top)
                AddBand(top, bottom);
        }
    }

    /// <summary>
    /// The rows a command can touch, with a margin for filtering at the edges: a picture's box as it is turned,
    /// a text's line with room for its tallest glyphs and their padding.
    /// </summary>
    private static (float Top, float Bottom) RowsOf(in Command c)
    {
        const float edge = 2f;
        switch (c.What)
        {
            case Kind.Texture:
            {
                var (w, h) = (MathF.Abs(c.B.X), MathF.Abs(c.B.Y));
                var half = c.F == 0f ? h * 0.5f : 0.5f * (MathF.Abs(w * MathF.Sin(c.F * MathF.PI / 180f)) + MathF.Abs(h * MathF.Cos(c.F * MathF.PI / 180f)));
                return (c.A.Y - half - edge, c.A.Y + half + edge);
            }
            case Kind.Rect:
                return (c.Rect.Top - edge, c.Rect.Bottom + edge);
            case Kind.Clip:
                return (0f, 0f); // draws nothing itself
            default:
                return (c.A.Y - 0.5f * c.F - edge, c.A.Y + 1.5f * c.F + edge);
        }
    }

    /// <summary>Adds rows to the bands, joining those that touch; past the most bands kept, the two closest join.</summary>
    private void AddBand(float top, float bottom)
    {
        // Rows this close are joined anyway: one draw of a few empty rows costs less than another draw.
        const float join = 8f;
        var at = 0;
        while (at < _bands && _bandBottom[at] + join < top)
            at++;
        if (at < _bands && _bandTop[at] <= bottom + join)
        {
            // Overlaps band "at" (and maybe those after it): widen it and swallow the ones it now reaches.
            _bandTop[at] = MathF.Min(_bandTop[at], top);
            _bandBottom[at] = MathF.Max(_bandBottom[at], bottom);
            var next = at + 1;
            while (next < _bands && _bandTop[next] <= _bandBottom[at] + join)
            {
                _bandBottom[at] = MathF.Max(_bandBottom[at], _bandBottom[next]);
                next++;
            }
            RemoveBands(at + 1, next - at - 1);
            return;
        }
        if (_bands == MaxBands)
        {
            // Join the two neighbours with the smallest gap, then place the new rows.
            var closest = 0;
            for (var i = 1; i < _bands - 1; i++)
            {
                if (_bandTop[i + 1] - _bandBottom[i] < _bandTop[closest + 1] - _bandBottom[closest])
                    closest = i;
            }
            _bandBottom[closest] = _bandBottom[closest + 1];
            RemoveBands(closest + 1, 1);
            AddBand(top, bottom);
            return;
        }
        for (var i = _bands; i > at; i--)
        {
            _bandTop[i] = _bandTop[i - 1];
            _bandBottom[i] = _bandBottom[i - 1];
        }
        _bandTop[at] = top;
        _bandBottom[at] = bottom;
        _bands++;
    }

    private void RemoveBands(int from, int count)
    {
        if (count == 0)
            return;
        for (var i = from; i + count < _bands; i++)
        {
            _bandTop[i] = _bandTop[i + count];
            _bandBottom[i] = _bandBottom[i + count];
        }
        _bands -= count;
    }

    /// <summary>
    /// A frame whose change costs more than this many windows' worth of full-window pictures is drawn ahead
    /// (see <see cref="DrawAhead"/>): about half a frame's time in the software rasteriser.
    /// </summary>
    public const float DrawAheadAboveWindows = 1f;

    /// <summary>
    /// What a picture covering the whole window costs to draw against one of next to no size, in the software
    /// rasteriser the game is measured on: each command costs a setup of its own (a batch, a texture's state)
    /// whatever it covers, but it is the pixels that cost: at 540×960, about 7 ms a window of them, against
    /// some 15 µs a command.
    /// </summary>
    private const float WindowCostInCommands = 500f;

    // The first part of a frame was drawn ahead into the lower layer, the rest is still to come.
    private bool _aheadBelowOnly;

    /// <summary>Whether a frame is being drawn ahead: the next call to <see cref="DrawAhead"/> draws its second part.</summary>
    public bool DrawingAhead => _aheadBelowOnly;

    /// <summary>
    /// For a frame that changed almost everywhere at once (another theme: every picture new), draws it into the
    /// lower cached layer over the next two calls, the first half of its commands by what they cost and then the
    /// rest, so that no one frame carries the whole redraw; the frame that shows it then only copies the layer. Returns whether it drew a part; the picture on screen is then to
    /// stay as it is for this frame. A smaller change is left to <see cref="Present"/>, and so is a frame whose
    /// first part no longer holds when the second is due. Unless the frame is <paramref name="unhurried"/> (it
    /// answers no press or key: a hover, a timer): then a change of any size that the layers cannot compose, which
    /// would have the whole frame drawn at once, is drawn ahead like a large one, a frame later than it could be.
    /// </summary>
    public bool DrawAhead(IRenderer target, ILayerSurface layers, Vector2 window, bool unhurried = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(layers);
        var n = _current.Count;
        if (_aheadBelowOnly)
        {
            _aheadBelowOnly = false;
            if (_clear != _builtClear || n <= _below)
                return false;
            for (var i = 0; i < _below; i++)
            {
                if (!_current[i].SameAs(_built[i]))
                    return false;
            }
            // On over the first part, as if drawn in one go: the frame that shows it is then one opaque copy.
            _built.Clear();
            _built.AddRange(_current);
            layers.ResumeLayer(CachedLayer.Below);
            DrawRange(target, _below, n);
            layers.EndLayer(CachedLayer.Below);
            _below = n;
            _aboveFrom = n;
            _bands = 0;
            return true;
        }
        var windowArea = window.X * window.Y;
        if (!_hasShown || _clear != _shownClear || n < 2 || !(windowArea > 0f) || LayersHold())
            return false;
        var (prefix, suffix) = Matches(_current, _shown);
        // What drawing it at once would cost: the whole frame, drawn straight, for an unhurried change; for one
        // that answers the player, only a change this large is worth showing later.
        var changed = 0f;
        for (var i = unhurried ? 0 : prefix; i < (unhurried ? n : n - suffix); i++)
            changed += Cost(_current[i], windowArea);
        if (changed <= DrawAheadAboveWindows * WindowCostInCommands)
            return false;
        var total = 0f;
        for (var i = 0; i < n; i++)
            total += Cost(_current[i], windowArea);
        // The first part ends where the halfway mark falls: a command is in it when more of its cost lies
        // before the mark than after it, so one costly picture (the background) does not tip a part over.
        var below = 0;
        for (var sum = 0f; below < n - 1; below++)
        {
            var cost = Cost(_current[below], windowArea);
            if (below > 0 && sum + cost * 0.5f > total * 0.5f)
                break;
            sum += cost;
        }
        // Until the second part is drawn, the layers stand as if all after the lower one were live.
        _below = below;
        _aboveFrom = n;
        _built.Clear();
        _built.AddRange(_current);
        _builtClear = _clear;
        _hasLayers = true;
        _aheadBelowOnly = true;
        layers.BeginLayer(CachedLayer.Below, _clear);
        DrawRange(target, 0, _below);
        layers.EndLayer(CachedLayer.Below);
        return true;
    }

    /// <summary>About what a command costs to draw, in commands of next to no size (see <see cref="WindowCostInCommands"/>).</summary>
    private static float Cost(in Command c, float windowArea) => 1f + WindowCostInCommands / windowArea * MathF.Min(windowArea, c.What switch
    {
        Kind.Texture => MathF.Abs(c.B.X * c.B.Y),
        Kind.Rect => c.Rect.Width * c.Rect.Height,
        Kind.Clip => 0f,
        _ => c.F * c.F * 0.5f * ((string)c.Target!).Length,
    });

    /// <summary>Whether the cached layers still hold exactly the commands the current frame has there.</summary>
    private bool LayersHold()
    {
        if (!_hasLayers || _clear != _builtClear)
            return false;
        var n = _current.Count;
        var m = _built.Count;
        var above = m - _aboveFrom;
        if (_below + above > n)
            return false;
        for (var i = 0; i < _below; i++)
        {
            if (!_current[i].SameAs(_built[i]))
                return false;
        }
        for (var j = 0; j < above; j++)
        {
            if (!_current[n - 1 - j].SameAs(_built[m - 1 - j]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the layers, though they hold, are not drawn around what changed since they were settled (the
    /// <paramref name="head"/> commands before it and <paramref name="tail"/> after it stayed): a frame drawn all
    /// live (the first one) gets its layers once it is at rest, a change inside a layer (a score after a theme drew
    /// everything into the lower one) is taken out of it, so the next change there is drawn live, and a change in
    /// one place narrows a wide live stretch to it. A live stretch a little larger than one change (marks coming
    /// and going) is left as it is.
    /// </summary>
    private bool ShouldNarrow(int n, int head, int tail)
    {
        var liveTo = n - (_built.Count - _aboveFrom);
        var live = liveTo - _below;
        var changed = n - head - tail;
        if (changed == 0)
            return live == n && n > 0;
        return head < _below || n - tail > liveTo || live > 2 * changed + 8;
    }

    /// <summary>How many commands two frames share from the start and, after those, from the end.</summary>
    private static (int Prefix, int Suffix) Matches(List<Command> a, List<Command> b)
    {
        var limit = Math.Min(a.Count, b.Count);
        var prefix = 0;
        while (prefix < limit && a[prefix].SameAs(b[prefix]))
            prefix++;
        var suffix = 0;
        while (suffix < limit - prefix && a[a.Count - 1 - suffix].SameAs(b[b.Count - 1 - suffix]))
            suffix++;
        return (prefix, suffix);
    }

    /// <summary>
    /// Draws the commands from <paramref name="from"/> to <paramref name="to"/> as they stand in the whole frame: under
    /// the clip in force where the range begins, and unclipped after it, so a layer or a live stretch that begins or
    /// ends inside a clipped stretch is clipped exactly as the frame drawn in one go.
    /// </summary>
    private void DrawRange(IRenderer target, int from, int to)
    {
        var clipped = false;
        for (var i = Math.Min(from, _current.Count) - 1; i >= 0; i--)
        {
            var c = _current[i];
            if (c.What != Kind.Clip)
                continue;
            if (c.F != 0f)
            {
                target.SetClip(c.Rect);
                clipped = true;
            }
            break;
        }
        for (var i = from; i < to; i++)
        {
            var c = _current[i];
            switch (c.What)
            {
                case Kind.Clip:
                    clipped = c.F != 0f;
                    target.SetClip(clipped ? c.Rect : null);
                    break;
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
        if (clipped)
            target.SetClip(null);
    }

    private void MarkShown()
    {
        (_current, _shown) = (_shown, _current);
        _shownClear = _clear;
        _hasShown = true;
        _current.Clear();
        _current.AddRange(_shown);
    }

    private enum Kind : byte
    {
        Texture,
        Rect,
        Text,
        Clip,
    }

    private readonly record struct Command(Kind What, object? Target, RectangleF Rect, Vector2 A, Vector2 B, float F, FontStyle Style, Color Color)
    {
        public bool SameAs(in Command o) =>
            What == o.What && Rect == o.Rect && A == o.A && B == o.B && F == o.F && Style == o.Style && Color == o.Color &&
            (ReferenceEquals(Target, o.Target) || (Target is string s && o.Target is string t && string.Equals(s, t, StringComparison.Ordinal)));
    }
}

public enum CachedLayer
{
    /// <summary>What lies under the live commands: drawn opaque over the frame's clear colour.</summary>
    Below,

    /// <summary>What lies over them: drawn over transparency, composed with its alpha.</summary>
    Above,
}

/// <summary>
/// Where a layered presentation keeps its cached layers: window-sized pictures it can draw into and compose
/// into the frame. A layer is drawn into with the same renderer as the frame, between the begin and end calls.
/// </summary>
public interface ILayerSurface
{
    void BeginLayer(CachedLayer layer, Color clear);

    /// <summary>Draws on into a layer over what it holds, as <see cref="BeginLayer"/> without clearing it.</summary>
    void ResumeLayer(CachedLayer layer);

    void EndLayer(CachedLayer layer);

    /// <summary>
    /// Draws the rows from <paramref name="top"/> to <paramref name="bottom"/> (window pixels, clamped to the
    /// window) of the layer's picture into the frame being drawn, across the whole width.
    /// </summary>
    void Compose(CachedLayer layer, float top, float bottom);
}

/// <summary>How many commands a presented frame took from the lower layer, drew live and took from the upper one.</summary>
public readonly record struct LayerSplit(int Below, int Live, int Above, bool Rebuilt);

using System.Numerics;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// One style of the game's typeface, rasterised at a few sizes. A glyph atlas shrunk by more than half turns
/// grainy and one blown up turns soft, so text is drawn from the smallest atlas at least as large as the text
/// (a step of 2 between atlases keeps the shrink factor above one half). Atlases are built the first time a size
/// is drawn, so a small window never pays for the large ones.
/// </summary>
/// <remarks>
/// Widths come from one set of metrics whatever atlas draws the text, so what <see cref="Measure"/> says and what
/// <see cref="Draw"/> puts on screen agree at every size.
/// </remarks>
public sealed unsafe class FontFace : IDisposable
{
    /// <summary>Atlas sizes in pixels (the height from the ascender to the descender).</summary>
    public static readonly int[] TierSizes = [24, 48, 96, 192];

    private const int MetricsTier = 2;
    private const int Padding = 4;

    private readonly byte[] _ttf;
    private readonly int[] _codepoints;
    private readonly Font?[] _tiers = new Font?[TierSizes.Length];
    private readonly GlyphInfo*[] _tierGlyphs = new GlyphInfo*[TierSizes.Length];
    private readonly float[] _advance;           // per glyph index, in ems
    private readonly short[] _latinIndex = new short[256];
    private readonly Dictionary<int, int> _otherIndex = [];
    private readonly int _fallback;
    private bool _disposed;

    /// <param name="name">What the face is called in messages and thread names.</param>
    /// <param name="ttf">The font file.</param>
    /// <param name="codepoints">The characters to draw, each one the font has (see <see cref="FontMetrics.Covered"/>).</param>
    /// <param name="rasteriseEarly">Whether to rasterise the first screen's glyphs on a thread of their own at once; a face that may never be drawn need not.</param>
    public FontFace(string name, byte[] ttf, int[] codepoints, bool rasteriseEarly = true)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        ArgumentNullException.ThrowIfNull(codepoints);
        // Checked here as well as where files are read: nothing reaches the native rasteriser unchecked.
        if (FontCheck.Problem(ttf) is { } problem)
            throw new InvalidDataException($"The font {name} cannot be used: {problem}.");
        Name = name;
        _ttf = ttf;
        _codepoints = codepoints;
        _advance = new float[codepoints.Length];
        Array.Fill(_latinIndex, (short)-1);
        for (var i = 0; i < codepoints.Length; i++)
        {
            var cp = codepoints[i];
            if (cp < 256)
                _latinIndex[cp] = (short)i;
            else
                _otherIndex[cp] = i;
        }
        _fallback = Math.Max(0, IndexOf('?'));

        // The widths come from the font's tables where they can; otherwise from the metrics' tier, rasterised first.
        if (FontMetrics.Advances(ttf, codepoints, TierSizes[MetricsTier]) is { } advances)
        {
            for (var i = 0; i < advances.Length; i++)
                _advance[i] = advances[i] / (float)TierSizes[MetricsTier];
            _measured = true;
        }
        // The glyphs need no window: they are rasterised on the CPU, the size a first screen usually draws (after the
        // metrics' one when the widths need it), on a thread of its own at a low priority while the window opens.
        int[] early = !rasteriseEarly ? [] : _measured ? EarlyTiers[1..] : EarlyTiers;
        var jobs = new (int Size, TaskCompletionSource<nint> Done)[early.Length];
        for (var i = 0; i < early.Length; i++)
        {
            jobs[i] = (TierSizes[early[i]], new TaskCompletionSource<nint>(TaskCreationOptions.RunContinuationsAsynchronously));
            _early[early[i]] = jobs[i].Done;
        }
        if (early.Length == 0)
            return;
        LowPriorityThread.Start("glyphs " + name, () =>
        {
            foreach (var (size, done) in jobs)
            {
                try
                {
                    done.SetResult((nint)LoadGlyphs(size));
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            }
        });
    }

    /// <summary>Rasterised ahead, in this order: the metrics' size (when the tables do not give the widths), then the atlas a 540×960 window's labels use.</summary>
    private static readonly int[] EarlyTiers = [MetricsTier, 1];

    private readonly TaskCompletionSource<nint>?[] _early = new TaskCompletionSource<nint>?[TierSizes.Length];
    private bool _measured;

    /// <summary>The glyphs rasterised ahead for a tier, waiting for them if need be; null for a tier not done ahead.</summary>
    private GlyphInfo* TakeEarly(int tier)
    {
        // Taken once, by the main thread or by the thread building that tier's atlas ahead, whichever comes first.
        if (Interlocked.Exchange(ref _early[tier], null) is not { } early)
            return null;
        return (GlyphInfo*)early.Task.GetAwaiter().GetResult();
    }

    /// <summary>Widths per glyph, in ems, from the metrics' tier.</summary>
    private void Measured()
    {
        if (_measured)
            return;
        _measured = true;
        var glyphs = TakeEarly(MetricsTier);
        var size = TierSizes[MetricsTier];
        if (glyphs == null)
            glyphs = LoadGlyphs(size);
        for (var i = 0; i < _codepoints.Length; i++)
            _advance[i] = glyphs[i].AdvanceX / (float)size;
        _tierGlyphs[MetricsTier] = glyphs;
    }

    public string Name { get; }

    /// <summary>How many atlases have been built so far; they are built on first use.</summary>
    public int AtlasesBuilt
    {
        get
        {
            var n = 0;
            foreach (var t in _tiers)
                n += t is null ? 0 : 1;
            return n;
        }
    }

    public static int TierFor(float sizePixels)
    {
        // A few per cent of enlargement is invisible and saves building the next atlas up.
        for (var i = 0; i < TierSizes.Length; i++)
        {
            if (TierSizes[i] >= sizePixels * 0.95f)
                return i;
        }
        return TierSizes.Length - 1;
    }

    private int IndexOf(int codepoint)
    {
        if (codepoint < 256)
            return _latinIndex[codepoint];
        return _otherIndex.TryGetValue(codepoint, out var i) ? i : -1;
    }

    /// <summary>Whether the face has a glyph of its own for <paramref name="c"/>.</summary>
    public bool Covers(char c) => IndexOf(c) >= 0;

    private int GlyphIndex(char c)
    {
        var i = IndexOf(c);
        return i >= 0 ? i : _fallback;
    }

    /// <summary>The width of one line of text at the given pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float sizePixels)
    {
        Measured();
        var ems = 0f;
        foreach (var c in text)
        {
            if (c is '\n' or '\r')
                continue;
            ems += _advance[GlyphIndex(c)];
        }
        return ems * sizePixels;
    }

    /// <summary>Draws one line with the top of its line box at <paramref name="topLeft"/>. Main thread only.</summary>
    public void Draw(string text, Vector2 topLeft, float sizePixels, Raylib_cs.Color tint)
    {
        ArgumentNullException.ThrowIfNull(text);
        DrawRun(text, topLeft, sizePixels, tint);
    }

    /// <summary>Draws a run of one line from <paramref name="topLeft"/>, and gives where the pen stands after it. Main thread only.</summary>
    public float DrawRun(ReadOnlySpan<char> text, Vector2 topLeft, float sizePixels, Raylib_cs.Color tint)
    {
        if (sizePixels <= 0f || text.Length == 0)
            return topLeft.X;
        Measured();
        var font = Atlas(TierFor(sizePixels));
        var scale = sizePixels / font.BaseSize;
        var pad = font.GlyphPadding;
        var x = topLeft.X;
        foreach (var c in text)
        {
            if (c is '\n' or '\r')
                continue;
            var i = GlyphIndex(c);
            if (c != ' ' && c != '\t')
            {
                var rec = font.Recs[i];
                var g = font.Glyphs[i];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                // Whole-pixel pen positions keep the glyphs' edges where the rasteriser put them.
                var dst = new Rectangle(
                    MathF.Round(x) + (g.OffsetX - pad) * scale,
                    topLeft.Y + (g.OffsetY - pad) * scale,
                    src.Width * scale,
                    src.Height * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += _advance[i] * sizePixels;
        }
        return x;
    }

    private Font Atlas(int tier)
    {
        if (_tiers[tier] is { } ready)
            return ready;
        var size = TierSizes[tier];
        GlyphInfo* glyphs;
        Rectangle* recs = null;
        Image image;
        if (TakeAhead(tier) is { } ahead)
        {
            // The atlas came with glyphs of its own; those rasterised earlier for the metrics are not needed.
            if (_tierGlyphs[tier] != null)
                Raylib.UnloadFontData(_tierGlyphs[tier], _codepoints.Length);
            glyphs = ahead.Glyphs;
            recs = ahead.Recs;
            image = ahead.Image;
        }
        else
        {
            var early = TakeEarly(tier);
            glyphs = _tierGlyphs[tier] != null ? _tierGlyphs[tier] : early != null ? early : LoadGlyphs(size);
            image = BuildAtlasImage(glyphs, &recs, size);
        }
        _tierGlyphs[tier] = null;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = _codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        _tiers[tier] = font;
        return font;
    }

    private Image BuildAtlasImage(GlyphInfo* glyphs, Rectangle** recs, int size)
    {
        var image = Raylib.GenImageFontAtlas(glyphs, recs, _codepoints.Length, size, Padding, 0);
        PremultiplyGrayAlpha(image);
        return image;
    }

    /// <summary>An atlas built ahead on a background thread: its own glyphs, rectangles and picture.</summary>
    private sealed class AheadAtlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;

        /// <summary>Set by the worker once the three are in.</summary>
        public bool Done;

        /// <summary>Set by the main thread once it no longer waits for the worker: the worker then frees what it made.</summary>
        public bool Claimed;
    }

    private readonly AheadAtlas?[] _ahead = new AheadAtlas?[TierSizes.Length];

    /// <summary>
    /// Builds the atlases for text from <paramref name="minPixels"/> to <paramref name="maxPixels"/> on a thread of
    /// its own at a low priority, glyphs and picture both, so that the frame that first draws such text only
    /// uploads the picture. Main thread only. An atlas not finished when it is first drawn is built there as
    /// before, and the background one is dropped: a frame never waits for this thread.
    /// </summary>
    public void PrepareAhead(float minPixels, float maxPixels)
    {
        if (_disposed || !(maxPixels > 0f))
            return;
        List<(int Tier, AheadAtlas Job)>? jobs = null;
        for (var tier = TierFor(MathF.Max(minPixels, 1f)); tier <= TierFor(maxPixels); tier++)
        {
            if (_tiers[tier] is not null || _ahead[tier] is not null)
                continue;
            var job = new AheadAtlas();
            _ahead[tier] = job;
            (jobs ??= []).Add((tier, job));
        }
        if (jobs is null)
            return;
        LowPriorityThread.Start("atlases " + Name, () =>
        {
            foreach (var (tier, job) in jobs)
                BuildAhead(tier, job);
        });
    }

    private void BuildAhead(int tier, AheadAtlas job)
    {
        lock (job)
        {
            if (job.Claimed)
                return;
        }
        GlyphInfo* glyphs = null;
        Rectangle* recs = null;
        Image image;
        try
        {
            // The glyphs rasterised early for this tier, where the first screen did not take them: not twice.
            glyphs = TakeEarly(tier);
            if (glyphs == null)
                glyphs = LoadGlyphs(TierSizes[tier]);
            image = BuildAtlasImage(glyphs, &recs, TierSizes[tier]);
        }
        catch (InvalidDataException)
        {
            // The main thread builds it when it is drawn, and reports the problem there.
            if (glyphs != null)
                Raylib.UnloadFontData(glyphs, _codepoints.Length);
            return;
        }
        lock (job)
        {
            if (!job.Claimed)
            {
                job.Glyphs = glyphs;
                job.Recs = recs;
                job.Image = image;
                job.Done = true;
                return;
            }
        }
        FreeAhead(glyphs, recs, image);
    }

    /// <summary>The atlas built ahead for a tier if it is finished; the worker's job is given up either way.</summary>
    private AheadAtlas? TakeAhead(int tier)
    {
        if (_ahead[tier] is not { } job)
            return null;
        _ahead[tier] = null;
        lock (job)
        {
            job.Claimed = true;
            return job.Done ? job : null;
        }
    }

    private void FreeAhead(GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        Raylib.UnloadImage(image);
        Raylib.MemFree(recs);
        Raylib.UnloadFontData(glyphs, _codepoints.Length);
    }

    /// <summary>
    /// The atlas comes as white with coverage in alpha; the renderer blends premultiplied colours, so the grey
    /// channel must carry the coverage too or glyph edges would glow.
    /// </summary>
    private static void PremultiplyGrayAlpha(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha)
            return;
        var p = (byte*)image.Data;
        var n = image.Width * image.Height;
        for (var i = 0; i < n; i++)
            p[2 * i] = p[2 * i + 1];
    }

    private GlyphInfo* LoadGlyphs(int size)
    {
        fixed (byte* data = _ttf)
        fixed (int* cps = _codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, _ttf.Length, size, cps, _codepoints.Length, FontType.Default);
            if (glyphs == null)
                throw new InvalidDataException($"The font {Name} could not be read.");
            return glyphs;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        for (var i = 0; i < _tiers.Length; i++)
        {
            if (TakeAhead(i) is { } ahead)
                FreeAhead(ahead.Glyphs, ahead.Recs, ahead.Image);
        }
        for (var i = 0; i < _tiers.Length; i++)
        {
            // Glyphs still being rasterised ahead are waited for, so that they are freed too.
            if (_tierGlyphs[i] == null && Interlocked.Exchange(ref _early[i], null) is { } early)
            {
                try
                {
                    _tierGlyphs[i] = (GlyphInfo*)early.Task.GetAwaiter().GetResult();
                }
                catch (InvalidDataException)
                {
                }
            }
        }
        for (var i = 0; i < _tiers.Length; i++)
        {
            if (_tiers[i] is { } f)
                Raylib.UnloadFont(f);
            // Glyphs left over beside an atlas are the early ones of a tier whose atlas was built ahead.
            if (_tierGlyphs[i] != null)
                Raylib.UnloadFontData(_tierGlyphs[i], _codepoints.Length);
            _tiers[i] = null;
            _tierGlyphs[i] = null;
        }
    }
}

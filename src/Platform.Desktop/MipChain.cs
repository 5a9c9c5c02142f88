using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// A picture's chain of smaller levels, as the game stores its textures: premultiplied pixels, each level the
/// 2 x 2 box mean of the one above it. Pure work on bytes, shared with the art tool, which writes smaller copies
/// of large pictures that must come out as exactly these levels.
/// </summary>
public static class MipChain
{
    /// <summary>The size of a level: each side halved that many times, rounded down, never below 1.</summary>
    public static (int Width, int Height) LevelSize(int width, int height, int level)
    {
        for (var i = 0; i < level; i++)
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        return (width, height);
    }

    /// <summary>Levels down to 1 x 1, each side halved and rounded down (never below 1), as the GPU counts them.</summary>
    public static int MipmapLevels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    public static int ChainLength(int width, int height, int levels)
    {
        var total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Writes the premultiplied level <paramref name="down"/> steps below straight-alpha pixels into
    /// <paramref name="target"/> (0: the pixels themselves, premultiplied). The levels between are passed through
    /// on the way down, each halved in place into the next.
    /// </summary>
    public static void PremultipliedLevel(ReadOnlySpan<byte> straight, int width, int height, int down, Span<byte> target)
    {
        if (down == 0)
        {
            Premultiply(straight[..(width * height * 4)], target);
            return;
        }
        var (w, h) = LevelSize(width, height, 1);
        var scratch = down == 1 ? null : ArrayPool<byte>.Shared.Rent(w * h * 4);
        try
        {
            HalvePremultiplied(straight, width, height, scratch ?? target, w, h);
            for (var level = 2; level <= down; level++)
            {
                var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
                var into = level == down ? target : scratch;
                HalveBox(scratch.AsSpan(0, w * h * 4), w, h, into[..(nw * nh * 4)], nw, nh);
                (w, h) = (nw, nh);
            }
        }
        finally
        {
            if (scratch is not null)
                ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>
    /// Fills a chain of <paramref name="levels"/> levels, one after another in <paramref name="chain"/>, from its
    /// first (<paramref name="width"/> x <paramref name="height"/>, premultiplied), each halved from the last.
    /// </summary>
    public static void HalveChain(Span<byte> chain, int width, int height, int levels)
    {
        int w = width, h = height, offset = 0;
        for (var level = 1; level < levels; level++)
        {
            var size = w * h * 4;
            var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            HalveBox(chain.Slice(offset, size), w, h, chain.Slice(offset + size, nw * nh * 4), nw, nh);
            offset += size;
            (w, h) = (nw, nh);
        }
    }

    /// <summary>
    /// One mip level from the one above it: each pixel the mean of the 2 x 2 pixels it covers (a side one pixel
    /// long repeats its pixel). The pixels are premultiplied, so transparent ones add no colour.
    /// </summary>
    public static void HalveBox(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh)
    {
        for (var y = 0; y < nh; y++)
        {
            var y0 = Math.Min(2 * y, h - 1);
            var y1 = Math.Min(2 * y + 1, h - 1);
            HalveRows(src.Slice(y0 * w * 4, w * 4), src.Slice(y1 * w * 4, w * 4), w, dst.Slice(y * nw * 4, nw * 4), nw);
        }
    }

    /// <summary>The sums of the two pixels (four channels each) in <paramref name="a"/>, then of the two in <paramref name="b"/>.</summary>
    private static Vector128<ushort> PairSums(Vector128<ushort> a, Vector128<ushort> b) =>
        Sse2.IsSupported
            ? Sse2.UnpackLow(a.AsUInt64(), b.AsUInt64()).AsUInt16() + Sse2.UnpackHigh(a.AsUInt64(), b.AsUInt64()).AsUInt16()
            : Vector128.Create(a.GetLower() + a.GetUpper(), b.GetLower() + b.GetUpper());

    /// <summary>One row of <see cref="HalveBox"/>: the means of the 2 x 2 pixels of rows <paramref name="top"/> and <paramref name="bottom"/>.</summary>
    private static void HalveRows(ReadOnlySpan<byte> top, ReadOnlySpan<byte> bottom, int w, Span<byte> dst, int nw)
    {
        var x = 0;
        if (Vector128.IsHardwareAccelerated && w > 1)
        {
            // Four pixels out from eight in: both rows widened and added, then each pixel added to its neighbour.
            // Every read ends within the first 8 * nw bytes of a row, which a row of w >= 2 * nw pixels holds.
            var two = Vector128.Create((ushort)2);
            ref var t = ref MemoryMarshal.GetReference(top);
            ref var b = ref MemoryMarshal.GetReference(bottom);
            ref var d = ref MemoryMarshal.GetReference(dst);
            for (; x + 4 <= nw; x += 4)
            {
                var at = (nuint)(8 * x);
                var (t0, t1) = Vector128.Widen(Vector128.LoadUnsafe(ref t, at));
                var (t2, t3) = Vector128.Widen(Vector128.LoadUnsafe(ref t, at + 16));
                var (b0, b1) = Vector128.Widen(Vector128.LoadUnsafe(ref b, at));
                var (b2, b3) = Vector128.Widen(Vector128.LoadUnsafe(ref b, at + 16));
                var lo = PairSums(t0 + b0, t1 + b1) + two;
                var hi = PairSums(t2 + b2, t3 + b3) + two;
                Vector128.Narrow(Vector128.ShiftRightLogical(lo, 2), Vector128.ShiftRightLogical(hi, 2)).StoreUnsafe(ref d, (nuint)(4 * x));
            }
        }
        for (; x < nw; x++)
        {
            var x0 = Math.Min(2 * x, w - 1) * 4;
            var x1 = Math.Min(2 * x + 1, w - 1) * 4;
            var o = x * 4;
            for (var k = 0; k < 4; k++)
                dst[o + k] = (byte)((top[x0 + k] + top[x1 + k] + bottom[x0 + k] + bottom[x1 + k] + 2) >> 2);
        }
    }

    /// <summary>
    /// The first level below straight-alpha pixels, as <see cref="HalveBox"/> makes it from their premultiplied
    /// copy (each pixel rounded before the four are averaged), without making a copy of the whole picture: two
    /// rows at a time are premultiplied into a small buffer and halved from there.
    /// </summary>
    public static void HalvePremultiplied(ReadOnlySpan<byte> straight, int w, int h, Span<byte> dst, int nw, int nh)
    {
        var rows = ArrayPool<byte>.Shared.Rent(w * 8);
        try
        {
            var top = rows.AsSpan(0, w * 4);
            var bottom = rows.AsSpan(w * 4, w * 4);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1);
                var y1 = Math.Min(2 * y + 1, h - 1);
                Premultiply(straight.Slice(y0 * w * 4, w * 4), top);
                Premultiply(straight.Slice(y1 * w * 4, w * 4), bottom);
                HalveRows(top, bottom, w, dst.Slice(y * nw * 4, nw * 4), nw);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rows);
        }
    }

    /// <summary>Multiplies each pixel's colour by its alpha.</summary>
    public static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        if (premultiplied.Length < straight.Length)
            throw new ArgumentException("The target is shorter than the source.", nameof(premultiplied));
        var i = 0;
        if (Vector128.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            // Four pixels at a time: each pixel's alpha spread over its four bytes, 255 in place of alpha's own
            // (a * 255, rounded as below, is a again), then the same rounded product as one pixel at a time. The
            // spread is shifts within each pixel's 32-bit word, where alpha is the highest byte: a byte shuffle
            // needs an instruction the baseline processor lacks, and its stand-in is many times slower.
            var alphaLane = Vector128.Create(0xFF000000u);
            var half = Vector128.Create((ushort)128);
            ref var from = ref MemoryMarshal.GetReference(straight);
            ref var to = ref MemoryMarshal.GetReference(premultiplied);
            for (; i + 16 <= straight.Length; i += 16)
            {
                var v = Vector128.LoadUnsafe(ref from, (nuint)i);
                var alpha = Vector128.ShiftRightLogical(v.AsUInt32(), 24);
                var a = (alpha | Vector128.ShiftLeft(alpha, 8) | Vector128.ShiftLeft(alpha, 16) | alphaLane).AsByte();
                var (c0, c1) = Vector128.Widen(v);
                var (a0, a1) = Vector128.Widen(a);
                var t0 = c0 * a0 + half;
                var t1 = c1 * a1 + half;
                Vector128.Narrow(Vector128.ShiftRightLogical(t0 + Vector128.ShiftRightLogical(t0, 8), 8),
                    Vector128.ShiftRightLogical(t1 + Vector128.ShiftRightLogical(t1, 8), 8)).StoreUnsafe(ref to, (nuint)i);
            }
        }
        for (; i + 3 < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            if (a == 255)
            {
                premultiplied[i] = straight[i];
                premultiplied[i + 1] = straight[i + 1];
                premultiplied[i + 2] = straight[i + 2];
            }
            else
            {
                // (c * a + 127) / 255, rounded, without a division.
                premultiplied[i] = Mul(straight[i], a);
                premultiplied[i + 1] = Mul(straight[i + 1], a);
                premultiplied[i + 2] = Mul(straight[i + 2], a);
            }
            premultiplied[i + 3] = (byte)a;
        }
    }

    /// <summary>Whether every pixel's alpha is 255.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        // Whole pixels as 32-bit words, many at a time: the alpha byte is the word's highest on a little-endian
        // machine, its lowest otherwise.
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(rgba.Length & ~3)]);
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            for (; i + Vector<uint>.Count <= pixels.Length; i += Vector<uint>.Count)
            {
                if (!Vector.EqualsAll(new Vector<uint>(pixels[i..]) & mask, mask))
                    return false;
            }
        }
        for (; i < pixels.Length; i++)
        {
            if ((pixels[i] & alpha) != alpha)
                return false;
        }
        return true;
    }

    internal static byte Mul(int c, int a)
    {
        var t = c * a + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }
}

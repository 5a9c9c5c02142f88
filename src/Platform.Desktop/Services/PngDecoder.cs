using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Decodes the kind of PNG the game's art is made of (8-bit RGBA, not interlaced) straight into RGBA bytes. The
/// pixels of such a picture are mostly long runs, which the runtime's zlib inflates many times faster than a
/// general-purpose image decoder does, and undoing the row filters is a few vector operations a row. Any other
/// kind of PNG is left to the general decoder (<see cref="TryDecode"/> returns false).
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private const int BytesPerPixel = 4;

    /// <summary>Pictures larger than this on a side are not the game's; the general decoder judges them.</summary>
    private const int MaxSide = 16384;

    /// <summary>
    /// Decodes <paramref name="png"/> when it is 8-bit RGBA without interlacing; false for any other kind.
    /// A file of that kind whose data is damaged throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static bool TryDecode(byte[] png, out int width, out int height, out byte[] rgba)
    {
        rgba = [];
        if (!TryReadHeader(png, out width, out height))
            return false;
        // Every byte is written before it is read: each row is inflated into place and its filter undone there.
        var pixels = GC.AllocateUninitializedArray<byte>(width * BytesPerPixel * height);
        Inflate(png, width, height, pixels);
        rgba = pixels;
        return true;
    }

    /// <summary>
    /// As <see cref="TryDecode(byte[], out int, out int, out byte[])"/>, into memory outside the managed heap that
    /// the caller frees as soon as it has what it needs from the pixels. <paramref name="room"/> may ask, from the
    /// picture's size, for a longer buffer (the pixels at its start), where the caller goes on to work in place.
    /// </summary>
    public static bool TryDecodeToBuffer(byte[] png, out int width, out int height, out PixelBuffer? rgba, Func<int, int, long>? room = null)
    {
        rgba = null;
        if (!TryReadHeader(png, out width, out height))
            return false;
        var length = (long)width * BytesPerPixel * height;
        var pixels = new PixelBuffer((int)Math.Min(int.MaxValue, Math.Max(length, room?.Invoke(width, height) ?? 0)));
        try
        {
            Inflate(png, width, height, pixels.Span[..(int)length]);
        }
        catch
        {
            pixels.Dispose();
            throw;
        }
        rgba = pixels;
        return true;
    }

    /// <summary>The picture's size when it is of the kind decoded here.</summary>
    private static bool TryReadHeader(byte[] png, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(png);
        width = height = 0;
        if (png.Length < 8 + 25 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            return false;
        // The header comes first: 13 bytes of width, height, bit depth, colour type, compression, filter, interlace.
        if (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(8)) != 13 || !IsType(png, 12, "IHDR"))
            return false;
        var w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        const byte depth8 = 8, rgbaType = 6;
        if (w is <= 0 or > MaxSide || h is <= 0 or > MaxSide || png[24] != depth8 || png[25] != rgbaType || png[26] != 0 || png[27] != 0 || png[28] != 0)
            return false;
        width = w;
        height = h;
        return true;
    }

    /// <summary>Inflates the image data row by row into <paramref name="pixels"/>, undoing each row's filter in place.</summary>
    private static void Inflate(byte[] png, int width, int height, Span<byte> pixels)
    {
        var stride = width * BytesPerPixel;
        using var data = new MemoryStream(png.Length);
        CollectImageData(png, data);
        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        try
        {
            for (var y = 0; y < height; y++)
            {
                var filter = inflate.ReadByte();
                var row = pixels.Slice(y * stride, stride);
                inflate.ReadExactly(row);
                Unfilter(filter, row, y == 0 ? default : pixels.Slice((y - 1) * stride, stride));
            }
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the picture's data ends before its last row", e);
        }
    }

    /// <summary>Bytes at the start of a PNG file that hold its size: the signature and the header chunk's first fields.</summary>
    public const int SizeBytes = 24;

    /// <summary>The size of any kind of PNG from its first <see cref="SizeBytes"/> bytes; false when they are not a PNG's.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> start, out int width, out int height)
    {
        width = height = 0;
        if (start.Length < SizeBytes || !start[..8].SequenceEqual(Signature) || !start.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        var w = BinaryPrimitives.ReadInt32BigEndian(start[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(start[20..]);
        if (w <= 0 || h <= 0)
            return false;
        (width, height) = (w, h);
        return true;
    }

    private static bool IsType(byte[] png, int at, string type) =>
        png[at] == type[0] && png[at + 1] == type[1] && png[at + 2] == type[2] && png[at + 3] == type[3];

    /// <summary>Puts the data of every IDAT chunk, in order, into one stream.</summary>
    private static void CollectImageData(byte[] png, MemoryStream into)
    {
        var at = 8;
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || at + 12L + length > png.Length)
                throw new InvalidDataException("a chunk of the picture runs past the end of the file");
            if (IsType(png, at + 4, "IDAT"))
                into.Write(png, at + 8, length);
            else if (IsType(png, at + 4, "IEND"))
                return;
            at += 12 + length;
        }
        throw new InvalidDataException("the picture has no end");
    }

    /// <summary>
    /// Undoes one row's filter (none, sub, up, average, Paeth) in place; <paramref name="up"/> is the row above as
    /// decoded, empty for the first row, which counts as all zeros.
    /// </summary>
    private static void Unfilter(int filter, Span<byte> row, ReadOnlySpan<byte> up)
    {
        if (up.IsEmpty)
        {
            // Above the first row is nothing: up adds nothing, average halves the left byte, Paeth takes the left.
            filter = filter switch { 2 => 0, 4 => 1, _ => filter };
        }
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = BytesPerPixel; i < row.Length; i++)
                    row[i] += row[i - BytesPerPixel];
                break;
            case 2:
                AddUp(row, up);
                break;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= BytesPerPixel ? row[i - BytesPerPixel] : 0;
                    var above = up.IsEmpty ? 0 : up[i];
                    row[i] = (byte)(row[i] + ((left + above) >> 1));
                }
                break;
            case 4:
                Paeth(row, up);
                break;
            default:
                throw new InvalidDataException("a row of the picture has an unknown filter");
        }
    }

    private static void AddUp(Span<byte> row, ReadOnlySpan<byte> up)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i + Vector<byte>.Count <= row.Length; i += Vector<byte>.Count)
                (new Vector<byte>(row[i..]) + new Vector<byte>(up[i..])).CopyTo(row[i..]);
        }
        for (; i < row.Length; i++)
            row[i] += up[i];
    }

    private static void Paeth(Span<byte> row, ReadOnlySpan<byte> up)
    {
        // Each pixel's four channels at once, as 16-bit lanes: the predictor of a byte depends on the byte just
        // decoded to its left, so the pixels themselves go one after another.
        var left = Vector128<short>.Zero;
        var upLeft = Vector128<short>.Zero;
        for (var i = 0; i + BytesPerPixel <= row.Length; i += BytesPerPixel)
        {
            var above = Widen(BinaryPrimitives.ReadUInt32LittleEndian(up[i..]));
            var pa = Vector128.Abs(above - upLeft);
            var pb = Vector128.Abs(left - upLeft);
            var pc = Vector128.Abs(left + above - upLeft - upLeft);
            var useLeft = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
            var useAbove = Vector128.LessThanOrEqual(pb, pc);
            var predictor = Vector128.ConditionalSelect(useLeft, left, Vector128.ConditionalSelect(useAbove, above, upLeft));
            var value = (Widen(BinaryPrimitives.ReadUInt32LittleEndian(row[i..])) + predictor) & Vector128.Create((short)0xFF);
            BinaryPrimitives.WriteUInt32LittleEndian(row[i..], Vector128.Narrow(value.AsUInt16(), value.AsUInt16()).AsUInt32().ToScalar());
            left = value;
            upLeft = above;
        }
    }

    /// <summary>Four bytes, low byte first, as the low four 16-bit lanes.</summary>
    private static Vector128<short> Widen(uint fourBytes) =>
        Vector128.WidenLower(Vector128.CreateScalar(fourBytes).AsByte()).AsInt16();
}

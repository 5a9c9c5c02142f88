/*
 * Checks PngDecoder from three sides: the pictures under the assets folder, PNGs built here with
 * chosen row filters, and input it must turn down. Encode, with Paeth, Chunk and Crc32 under it,
 * writes an 8-bit RGBA PNG byte by byte, so a test can fix the filter of each row, the number of
 * IDAT chunks, and how many rows the data really holds. The tests pin three outcomes: true with
 * exact pixels, false for input of another kind, and InvalidDataException for the right kind with
 * bad data. StbImageSharp and StbImageWriteSharp serve as the independent reader and writer.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Pellwyn.Platform.Desktop;
using StbImageSharp;
using StbImageWriteSharp;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>The fast decoder of the game's own kind of PNG against known pixels and the general decoder.</summary>
public sealed class PngDecoderTests
{
    /// <summary>
    /// Walks up from the test's output folder to the folder holding the solution file, so the
    /// pictures are read from the source tree and not from a build copy.
    /// </summary>
    private static string AssetsRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return Path.Combine(dir.FullName, "assets");
        }
        throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_shipped_picture_decodes_to_the_pixels_the_general_decoder_gives()
    {
        var files = Directory.GetFiles(AssetsRoot(), "*.png", SearchOption.AllDirectories);
        // Without this an empty folder would let the loop below pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(PngDecoder.TryDecode(bytes, out var width, out var height, out var rgba), file + " is not 8-bit RGBA");
            var expected = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.True(expected.Width == width && expected.Height == height, file);
            Assert.True(expected.Data.AsSpan().SequenceEqual(rgba), file + " decodes to other pixels");
            // Decoded outside the managed heap, as the game reads its pictures: the same pixels.
            Assert.True(PngDecoder.TryDecodeToBuffer(bytes, out var bufferWidth, out var bufferHeight, out var buffer), file);
            // The pixels of the unmanaged buffer may be read only until the using block ends, so
            // the comparison stays inside it.
            using (buffer)
            {
                Assert.Equal((width, height), (bufferWidth, bufferHeight));
                Assert.True(buffer!.Span.SequenceEqual(rgba), file + " decodes to other pixels outside the managed heap");
            }
        }
    }

    /// <summary>Pixels that differ from each neighbour in every channel, so each filter's predictor matters.</summary>
    private static byte[] Noise(int width, int height)
    {
        // The fixed seed gives the same bytes on every run for a given size, so a failure can be
        // repeated. Alpha is random too, which shows up any decoder step that alters colour by
        // alpha.
        var rgba = new byte[width * height * 4];
        var random = new Random(12);
        random.NextBytes(rgba);
        return rgba;
    }

    [Theory]
    // One filter for every row, the first row included (where there is no row above to predict from).
    [InlineData(new byte[] { 0 })]
    [InlineData(new byte[] { 1 })]
    [InlineData(new byte[] { 2 })]
    [InlineData(new byte[] { 3 })]
    [InlineData(new byte[] { 4 })]
    // Every filter after every other one.
    [InlineData(new byte[] { 4, 3, 2, 1, 0, 2, 4, 1, 3, 0, 4, 4, 3, 3 })]
    public void Each_row_filter_is_undone_whatever_row_comes_before_it(byte[] filters)
    {
        // Fourteen rows match the longest filter list, so each of its entries is used exactly
        // once; shorter lists repeat.
        const int width = 7, height = 14;
        var pixels = Noise(width, height);
        var png = Encode(pixels, width, height, filters, chunks: 3);

        Assert.True(PngDecoder.TryDecode(png, out var w, out var h, out var rgba));

        Assert.Equal((width, height), (w, h));
        Assert.Equal(pixels, rgba);
    }

    [Fact]
    public void A_picture_written_by_a_general_encoder_with_its_own_choice_of_filters_decodes_to_its_pixels()
    {
        const int width = 33, height = 21;
        var pixels = Noise(width, height);
        using var stream = new MemoryStream();
        // The writer picks the filters itself here, so this case does not rest on Encode and the
        // decoder sharing the same mistake.
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);

        Assert.True(PngDecoder.TryDecode(stream.ToArray(), out _, out _, out var rgba));
        Assert.Equal(pixels, rgba);
    }

    [Fact]
    public void Another_kind_of_png_or_another_file_is_left_to_the_general_decoder()
    {
        using var rgb = new MemoryStream();
        new ImageWriter().WritePng(new byte[4 * 3 * 3], 4, 3, StbImageWriteSharp.ColorComponents.RedGreenBlue, rgb);
        // Input of another kind must return false and not throw, because false is what sends the
        // caller on to the general decoder. That includes input too short for any header.
        Assert.False(PngDecoder.TryDecode(rgb.ToArray(), out _, out _, out _));
        Assert.False(PngDecoder.TryDecode("GIF89a not a png at all, long enough to have a header"u8.ToArray(), out _, out _, out _));
        Assert.False(PngDecoder.TryDecode([], out _, out _, out _));
    }

    [Fact]
    public void A_png_of_the_right_kind_with_damaged_or_missing_data_is_an_error()
    {
        var good = Encode(Noise(5, 4), 5, 4, [1, 2, 3, 4], chunks: 1);

        // The last 30 bytes are the 12-byte IEND chunk, the 4-byte IDAT checksum and 14 bytes of
        // compressed pixels, so the header stays whole and the data breaks off.
        var cut = good[..(good.Length - 30)];
        Assert.Throws<InvalidDataException>(() => PngDecoder.TryDecode(cut, out _, out _, out _));

        // Row 1 carries filter number 9, which PNG does not define; Encode writes its bytes
        // unpredicted.
        var unknownFilter = Encode(Noise(5, 4), 5, 4, [1, 9], chunks: 1);
        Assert.Throws<InvalidDataException>(() => PngDecoder.TryDecode(unknownFilter, out _, out _, out _));

        // The compressed stream is complete and valid but holds 2 rows of 21 bytes, while the
        // header still promises 4.
        var shortData = Encode(Noise(5, 4), 5, 4, [0], chunks: 1, rowsWritten: 2);
        Assert.Throws<InvalidDataException>(() => PngDecoder.TryDecode(shortData, out _, out _, out _));
    }

    /// <summary>
    /// An 8-bit RGBA PNG whose row y uses <c>filters[y % filters.Length]</c>, its data split over
    /// <paramref name="chunks"/> IDAT chunks.
    /// </summary>
    private static byte[] Encode(byte[] rgba, int width, int height, byte[] filters, int chunks, int? rowsWritten = null)
    {
        var stride = width * 4;
        var raw = new MemoryStream();
        for (var y = 0; y < (rowsWritten ?? height); y++)
        {
            var filter = filters[y % filters.Length];
            raw.WriteByte(filter);
            for (var i = 0; i < stride; i++)
            {
                int x = rgba[y * stride + i];
                // Neighbours are the same channel one pixel (4 bytes) to the left, above, and
                // above-left, and count as 0 outside the picture. They come from the unfiltered
                // pixels, which a decoder has already rebuilt when it reaches this byte.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                var predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the low 8 bits: 3 minus a predictor of 10 is -7, stored as 249,
                // and 249 + 10 wraps back to 3.
                raw.WriteByte((byte)(x - predictor));
            }
        }
        var compressed = new MemoryStream();
        // The stream must be disposed before the bytes are taken, since that writes the final
        // block and checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(z);
        var data = compressed.ToArray();

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        // Rounds up so no bytes are left over: 100 bytes in 3 chunks gives 34, 34 and 32.
        var step = (data.Length + chunks - 1) / chunks;
        for (var at = 0; at < data.Length; at += step)
            Chunk(png, "IDAT", data.AsSpan(at, Math.Min(step, data.Length - at)));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 50, 60 and
        // 40 the estimate is 70, the distances are 20, 10 and 30, and b wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first. The type must be four ASCII characters.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed.AsSpan(4));
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // The bitwise CRC-32 that PNG uses, low bit first: it starts from all ones and is inverted
        // at the end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

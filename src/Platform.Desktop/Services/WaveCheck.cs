using System.Buffers.Binary;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Whether a sound file is a plain PCM wave that may be handed to the audio library. The library believes the sizes
/// a file's header declares: a header claiming gigabytes in a file of kilobytes had it allocate and fill them for
/// as long as that took. Every chunk must lie inside the file, and a cue may last at most
/// <see cref="MostSeconds"/>; the file is read only up to <see cref="MostBytes"/>.
/// </summary>
public static class WaveCheck
{
    /// <summary>The longest a cue may last; the game's sounds last a second or two.</summary>
    public const double MostSeconds = 10;

    /// <summary>Ten seconds of 48 kHz 32-bit stereo and room for the header; a larger file is not read.</summary>
    public const long MostBytes = 4 << 20;

    /// <summary>What is wrong with the wave in <paramref name="file"/>, or null when it may be loaded.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length > MostBytes)
            return $"it is {file.Length} bytes, more than the {MostBytes} a cue may take";
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            return "it is not a RIFF wave file";
        var rest = file[12..];
        var (channels, rate, bits) = (0, 0, 0);
        while (rest.Length >= 8)
        {
            var id = rest[..4];
            var size = BinaryPrimitives.ReadUInt32LittleEndian(rest[4..8]);
            rest = rest[8..];
            if (size > (uint)rest.Length)
                return $"its \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk declares {size} bytes where the file holds {rest.Length} more";
            var body = rest[..(int)size];
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                    return "its format chunk is too short";
                var format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(body[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format is not (1 or 3) || channels is < 1 or > 8 || rate is < 8000 or > 192000 || bits is not (8 or 16 or 24 or 32))
                    return $"its format ({format}, {channels} channels, {rate} Hz, {bits} bits) is not plain PCM the game can play";
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                    return "its sound comes before its format";
                var seconds = size / ((double)rate * channels * (bits / 8));
                return seconds > MostSeconds ? $"it lasts {seconds:F1} s, longer than the {MostSeconds} s a cue may" : null;
            }
            // Chunks are padded to an even length.
            rest = rest[(int)Math.Min((uint)rest.Length, size + (size & 1))..];
        }
        return "it has no sound in it";
    }
}

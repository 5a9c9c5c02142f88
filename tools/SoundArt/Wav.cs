/*
 * Turns float samples into a complete WAV file in memory: a fixed 44-byte header followed by two
 * little-endian bytes per sample.
 */
using System.Buffers.Binary;

namespace Pellwyn.SoundArt;

/// <summary>Plain PCM WAV: one channel, 16 bits, 44.1 kHz; the header carries nothing that changes between runs.</summary>
internal static class Wav
{
    public const int SampleRate = 44100;

    public static byte[] Encode(float[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second and, next, bytes per sample frame; both must change with the channel
        // count or bit depth.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 maps 1.0 to 32767 and -1.0 to -32767; louder samples are clamped,
            // because a bare cast to short would wrap them round.
            var v = (short)Math.Clamp((int)MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], v);
        }
        return bytes;
    }
}

/*
 * Builds small wave files in memory and checks what WaveCheck.Problem says of them: null for a
 * file it accepts, otherwise a text that names the problem. Wave assembles the bytes, Cases pairs
 * a file with a piece of the expected text, and the theory compares the two. The last test puts
 * the same check to the sound files kept in the repository, so a cue that breaks the limits fails
 * here.
 */
using System.Buffers.Binary;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>The sizes a sound file declares, checked against the file before the audio library believes them.</summary>
public sealed class WaveCheckTests
{
    /// <summary>A mono 16-bit 44.1 kHz wave holding <paramref name="samples"/> samples whose data chunk declares <paramref name="declared"/> bytes.</summary>
    private static byte[] Wave(int samples, uint? declared = null, ushort format = 1, ushort bits = 16, bool formatFirst = true)
    {
        var fmt = new byte[24];
        "fmt "u8.CopyTo(fmt);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(8), format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(10), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(12), 44100);
        // Byte rate and frame size both follow from bits: 88200 and 2 for 16-bit samples, 176400
        // and 4 for 32-bit ones. Eleven seconds of 16-bit sound are 970200 bytes, and 970200 /
        // 88200 gives the 11.0 s the test expects.
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(16), 44100u * (bits / 8u));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(20), (ushort)(bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(22), bits);
        var data = new byte[8 + samples * (bits / 8)];
        "data"u8.CopyTo(data);
        // Only the number written here follows the declared argument; the array keeps its real
        // length, so 2000 samples declared as 4001 bytes are one byte short.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(4), declared ?? (uint)(samples * (bits / 8)));
        byte[] body = formatFirst ? [.. fmt, .. data] : [.. data, .. fmt];
        var header = new byte[12];
        "RIFF"u8.CopyTo(header);
        // The RIFF size counts what comes after it, "WAVE" and both chunks: 4 + 24 + 4008 = 4036
        // for 2000 samples of 16 bits. It stays true when the data chunk's own size does not.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)(4 + body.Length));
        "WAVE"u8.CopyTo(header.AsSpan(8));
        return [.. header, .. body];
    }

    /// <summary>
    /// A null problem marks a file that must pass. Cutting a wave at 36 bytes keeps the 12 of the
    /// header and the 24 of the format chunk, so no data chunk is left.
    /// </summary>
    public static TheoryData<string, byte[], string?> Cases => new()
    {
        { "a short cue", Wave(2000), null },
        { "32-bit float samples", Wave(2000, format: 3, bits: 32), null },
        // The file of 4 KiB whose header claimed 4 GiB: the sound thread filled gigabytes and held up the exit.
        { "data claiming 4 GiB", Wave(2000, declared: 0xFFFFFF00), "\"data\" chunk declares 4294967040 bytes where the file holds 4000 more" },
        { "data one byte past the end", Wave(2000, declared: 4001), "declares 4001 bytes" },
        { "eleven seconds of sound", Wave(44100 * 11), "lasts 11.0 s" },
        { "sound before its format", Wave(2000, formatFirst: false), "before its format" },
        { "compressed samples", Wave(2000, format: 2), "not plain PCM" },
        { "not a wave", "RIFF\0\0\0\0AVI LIST"u8.ToArray(), "not a RIFF wave" },
        { "a header and nothing else", Wave(2000)[..36], "no sound in it" },
        { "longer than a cue may be", new byte[WaveCheck.MostBytes + 1], "more than the" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wave_is_played_only_when_its_sizes_fit_the_file_and_a_cue(string what, byte[] file, string? problem)
    {
        var found = WaveCheck.Problem(file);
        if (problem is null)
            Assert.True(found is null, $"{what}: {found}");
        else
            Assert.Contains(problem, found ?? "(no problem found)", StringComparison.Ordinal);
    }

    [Fact]
    public void Every_sound_the_game_ships_passes()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The tests run from a build folder, so the search climbs until it meets the solution
        // file; dir ends as null if no parent has it.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var sounds = Directory.GetFiles(Path.Combine(dir.FullName, "assets", "sounds"), "*.wav");
        // One file for each cue value. Without this count an empty folder would pass, since the
        // loop below would have nothing to check.
        Assert.Equal(Enum.GetValues<SoundCue>().Length, sounds.Length);
        foreach (var path in sounds)
            Assert.True(WaveCheck.Problem(File.ReadAllBytes(path)) is null, path);
    }
}

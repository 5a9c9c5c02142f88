using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

/// <summary>
/// Damaged fonts must be refused before the native rasteriser reads them: it trusts every offset, and a bad one
/// ends the process. A font the check lets through is loaded here for real, in this process.
/// </summary>
public sealed class FontCheckTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    private static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(Fonts, name));

    [Theory]
    [InlineData("Quicksand-Medium.ttf")]
    [InlineData("Quicksand-Bold.ttf")]
    [InlineData("Comfortaa-Regular.ttf")]
    [InlineData("Comfortaa-Bold.ttf")]
    public void The_shipped_fonts_pass(string name) => Assert.Null(FontCheck.Problem(Shipped(name)));

    public static TheoryData<string, byte[]> Garbage()
    {
        var random = new Random(7);
        var noise = new byte[4096];
        random.NextBytes(noise);
        var headed = (byte[])noise.Clone();
        headed[0] = 0; headed[1] = 1; headed[2] = 0; headed[3] = 0;
        return new()
        {
            { "empty", [] },
            { "a header's worth", [0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0] },
            { "noise", noise },
            { "noise behind a TrueType version", headed },
            { "a PNG", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 0, 0, 0, 0] },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_refused_with_a_reason(string what, byte[] bytes)
    {
        Assert.False(string.IsNullOrWhiteSpace(FontCheck.Problem(bytes)), what);
        var e = Assert.Throws<InvalidDataException>(() => new FontFace(what, bytes, DesktopFonts.Codepoints()));
        Assert.Contains("cannot be used", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_truncation_of_a_real_font_is_refused()
    {
        var font = Shipped("Quicksand-Medium.ttf");
        // Short of the last table's end, some table is cut; the check must notice wherever the cut falls.
        var end = LastTableEnd(font);
        for (var length = 0; length < end; length += 1 + length / 97)
            Assert.NotNull(FontCheck.Problem(font.AsSpan(0, length)));
    }

    [Fact]
    public void A_scrambled_font_is_refused_or_loads_without_harm()
    {
        var font = Shipped("Quicksand-Bold.ttf");
        var random = new Random(20_261_230);
        var refused = 0;
        for (var round = 0; round < 300; round++)
        {
            var bytes = (byte[])font.Clone();
            // A few bytes changed, mostly in the directory and the index tables the rasteriser trusts.
            var changes = 1 + random.Next(6);
            for (var c = 0; c < changes; c++)
            {
                var at = random.Next(3) == 0 ? random.Next(bytes.Length) : random.Next(Math.Min(bytes.Length, 12 + 16 * 20));
                bytes[at] = (byte)random.Next(256);
            }
            if (FontCheck.Problem(bytes) is not null)
            {
                refused++;
                continue;
            }
            // Let through: the rasteriser must then cope with it, here in this very process.
            using var face = new FontFace("scrambled", bytes, DesktopFonts.Codepoints());
            Assert.True(float.IsFinite(face.Measure("Pellwyn", 20f)));
        }
        Assert.True(refused > 0);
    }

    private static long LastTableEnd(byte[] font)
    {
        long end = 0;
        int tables = (font[4] << 8) | font[5];
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + 16 * i;
            long offset = (uint)((font[rec + 8] << 24) | (font[rec + 9] << 16) | (font[rec + 10] << 8) | font[rec + 11]);
            long length = (uint)((font[rec + 12] << 24) | (font[rec + 13] << 16) | (font[rec + 14] << 8) | font[rec + 15]);
            end = Math.Max(end, offset + length);
        }
        return end;
    }
}

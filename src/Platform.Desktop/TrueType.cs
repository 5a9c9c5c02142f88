using System.Buffers.Binary;

namespace Pellwyn.Platform.Desktop;

/// <summary>Reading a TrueType font's tables: the big-endian numbers, the table directory, the glyph index.</summary>
internal static class TrueType
{
    public const uint CmapTag = 0x636D6170;
    public const uint HeadTag = 0x68656164;
    public const uint HheaTag = 0x68686561;
    public const uint HmtxTag = 0x686D7478;
    public const uint LocaTag = 0x6C6F6361;
    public const uint GlyfTag = 0x676C7966;
    public const uint MaxpTag = 0x6D617870;

    public static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    public static short I16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);

    public static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);

    /// <summary>The table of that tag, as the directory places it; empty when the font has none.</summary>
    public static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> ttf, uint tag)
    {
        int tables = U16(ttf, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (U32(ttf, record) == tag)
                return ttf.Slice((int)U32(ttf, record + 8), (int)U32(ttf, record + 12));
        }
        return default;
    }

    /// <summary>Where glyph <paramref name="g"/>'s outline lies in the outline table, by the glyph index.</summary>
    public static (long Start, long End) GlyphSpan(ReadOnlySpan<byte> loca, bool longOffsets, int g) =>
        longOffsets ? (U32(loca, 4 * g), U32(loca, 4 * g + 4)) : (2L * U16(loca, 2 * g), 2L * U16(loca, 2 * g + 2));
}

/*
 * Computes the checksum byte by byte through a 256-entry table built once from the reflected
 * polynomial.
 */
namespace Atelier.Engine.Rendering.Images;

/// <summary>CRC-32 (ISO-HDLC, the PNG chunk checksum).</summary>
internal static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        // Undoing the final inversion lets an earlier result continue: Update(Compute(a), b)
        // equals Compute of a followed by b.
        uint c = ~crc;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(0, data);
}

/*
 * Decides whether the bytes of a font file can be read as a TrueType or OpenType font, and gives a
 * reason when they cannot. IsUsable works from the outside in: file header, table directory,
 * required tables, then the metrics, character map and glyph offsets inside them. Each step relies
 * on the bounds proved by the one before, so the order matters. CharacterMapIsUsable gets the cmap
 * table as its own slice and measures its offsets from there. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Atelier.Engine.Text;

/// <summary>
/// Bounds checks on a TrueType file before the native-style reader walks it with raw pointers:
/// a truncated or garbled file must be refused here rather than read past its end.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>
    /// Returns at the first failed check with reason set; on success reason stays empty.
    /// </summary>
    public static bool IsUsable(ReadOnlySpan<byte> data, out string reason)
    {
        reason = "";
        if (data.Length < 12) { reason = "file too short"; return false; }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) { reason = "font collections (.ttc) are not supported"; return false; }
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) { reason = "not a TrueType/OpenType file"; return false; }
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        // The directory is a 12-byte header plus 16 bytes per table, so 10 tables need 172 bytes.
        // This check keeps the Slice in the loop below in range.
        if (numTables == 0 || 12 + numTables * 16 > data.Length) { reason = "table directory out of range"; return false; }

        int head = -1, headLen = 0, maxp = -1, maxpLen = 0, loca = -1, locaLen = 0, glyf = -1, glyfLen = 0;
        int hhea = -1, hheaLen = 0, hmtx = -1, hmtxLen = 0;
        int cmap = -1, cmapLen = 0;
        bool cff = false;
        for (int i = 0; i < numTables; i++)
        {
            var rec = data.Slice(12 + i * 16, 16);
            uint t = BinaryPrimitives.ReadUInt32BigEndian(rec);
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Offset and length are unsigned 32-bit values added as long, so the sum cannot wrap.
            // Passing also proves that both fit in an int, which the casts below depend on. If a
            // tag occurs twice, the later record wins.
            if (off + len > data.Length) { reason = "a table lies past the end of the file"; return false; }
            switch (t)
            {
                case 0x68656164: head = (int)off; headLen = (int)len; break;        // head
                case 0x6D617870: maxp = (int)off; maxpLen = (int)len; break;        // maxp
                case 0x6C6F6361: loca = (int)off; locaLen = (int)len; break;        // loca
                case 0x676C7966: glyf = (int)off; glyfLen = (int)len; break;        // glyf
                case 0x68686561: hhea = (int)off; hheaLen = (int)len; break;        // hhea
                case 0x686D7478: hmtx = (int)off; hmtxLen = (int)len; break;        // hmtx
                case 0x636D6170: cmap = (int)off; cmapLen = (int)len; break;        // cmap
                case 0x43464620: cff = true; break;                                 // CFF
            }
        }
        // The minimum lengths cover the fields read further down: head up to byte 52, maxp up to 6
        // and hhea up to 36.
        if (cmap < 0 || head < 0 || headLen < 54 || maxp < 0 || maxpLen < 6 || hhea < 0 || hheaLen < 36 || hmtx < 0)
        { reason = "a required table is missing or short"; return false; }

        int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(data[(maxp + 4)..]);
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(data[(hhea + 34)..]);
        // The first numHMetrics glyphs take 4 bytes each and the rest 2. With 100 glyphs and 3
        // full metrics, hmtx needs 12 + 194 = 206 bytes.
        if (numHMetrics == 0 || numHMetrics > numGlyphs || hmtxLen < numHMetrics * 4 + (numGlyphs - numHMetrics) * 2)
        { reason = "horizontal metrics out of range"; return false; }
        if (!CharacterMapIsUsable(data.Slice(cmap, cmapLen))) { reason = "character map out of range"; return false; }

        // A font with a CFF table keeps its outlines there, so loca and glyf are not required.
        if (cff) return true;
        if (loca < 0 || glyf < 0) { reason = "no glyph outlines"; return false; }
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(head + 50)..]) != 0;
        int entry = longOffsets ? 4 : 2;
        // There is one entry more than there are glyphs, because a glyph's data runs from its own
        // offset to the next one.
        if (locaLen < (numGlyphs + 1) * entry) { reason = "glyph index table too short"; return false; }
        long prev = 0;
        for (int g = 0; g <= numGlyphs; g++)
        {
            // Short entries store half the byte offset, so a stored 50 means byte 100.
            long o = longOffsets
                ? BinaryPrimitives.ReadUInt32BigEndian(data[(loca + g * 4)..])
                : BinaryPrimitives.ReadUInt16BigEndian(data[(loca + g * 2)..]) * 2L;
            // Offsets may repeat, which marks a glyph without an outline, but may not go backwards
            // or beyond glyf.
            if (o < prev || o > glyfLen) { reason = "glyph offsets out of range"; return false; }
            prev = o;
        }
        return true;
    }

    /// <summary>Checks the subtables glyph lookup walks (formats 4 and 12) stay inside the cmap table.</summary>
    static bool CharacterMapIsUsable(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return false;
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + count * 8 > cmap.Length) return false;
        for (int i = 0; i < count; i++)
        {
            // Encoding records are 8 bytes each after a 4-byte header; the subtable offset is in
            // the last 4 and counts from the start of cmap.
            long off = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + i * 8 + 4)..]);
            if (off + 4 > cmap.Length) return false;
            var sub = cmap[(int)off..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            if (format == 4)
            {
                if (sub.Length < 14) return false;
                // This field is twice the segment count, hence the size in bytes of each of the
                // four arrays. Three segments give 6, so the subtable needs 14 + 24 + 2 = 40
                // bytes.
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
                // end codes, pad, start codes, deltas, range offsets
                if (14 + segX2 * 4 + 2 > sub.Length) return false;
            }
            else if (format == 12)
            {
                if (sub.Length < 16) return false;
                // Held as long because a 32-bit count times 12 can overflow an int.
                long groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
                if (16 + groups * 12 > sub.Length) return false;
            }
        }
        return true;
    }
}

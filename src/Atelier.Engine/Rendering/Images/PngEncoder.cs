/*
 * Turns an image's four-byte pixels into a complete PNG in memory, and can store the result on
 * disk. Encode packs one row at a time, has ChooseFilter pick the prediction that should compress
 * best, and streams the result through zlib into a single IDAT chunk. WriteChunk frames that data
 * between the header and end chunks, so the order of its calls is the file layout. Save encodes
 * fully before it touches the disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Atelier.Engine.Rendering.Images;

/// <summary>PNG writer in managed code: 8-bit RGB (colour type 2, the captures' format) or RGBA (type 6).</summary>
public static class PngEncoder
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="image"/>; without <paramref name="withAlpha"/> alpha is dropped (24-bit RGB).</summary>
    public static byte[] Encode(Image image, bool withAlpha = false, CompressionLevel level = CompressionLevel.Optimal)
    {
        int bpp = withAlpha ? 4 : 3;
        int stride = image.Width * bpp;
        using var outStream = new MemoryStream();
        outStream.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], image.Height);
        ihdr[8] = 8;                          // bit depth
        ihdr[9] = (byte)(withAlpha ? 6 : 2);  // colour type
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(outStream, "IHDR"u8, ihdr);

        using (var idat = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this scope must end
            // before idat is measured; leaveOpen keeps idat readable afterwards.
            using (var z = new ZLibStream(idat, level, leaveOpen: true))
            {
                // Starts as zeros, which PNG prescribes as the row above the first. The two row
                // buffers then swap, so prediction uses raw bytes, not filtered ones.
                var prev = new byte[stride];
                var cur = new byte[stride];
                var filtered = new byte[stride + 1];
                var best = new byte[stride + 1];
                var px = image.Pixels;
                for (int row = 0; row < image.Height; row++)
                {
                    int src = row * image.Width * 4;
                    if (withAlpha) Buffer.BlockCopy(px, src, cur, 0, stride);
                    else
                        for (int x = 0, d = 0, s = src; x < image.Width; x++, s += 4)
                        {
                            cur[d++] = px[s]; cur[d++] = px[s + 1]; cur[d++] = px[s + 2];
                        }
                    ChooseFilter(cur, prev, bpp, filtered, best);
                    z.Write(best);
                    (prev, cur) = (cur, prev);
                }
            }
            // GetBuffer exposes spare capacity beyond the written bytes, hence the cut to Length.
            WriteChunk(outStream, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }
        WriteChunk(outStream, "IEND"u8, []);
        return outStream.ToArray();
    }

    public static void Save(Image image, string path, bool withAlpha = false)
    {
        var bytes = Encode(image, withAlpha);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // temp file then rename, so a reader never sees half a picture
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    // the usual heuristic: the filter whose output has the smallest sum of absolute signed bytes
    static void ChooseFilter(byte[] cur, byte[] prev, int bpp, byte[] tmp, byte[] best)
    {
        long bestScore = long.MaxValue;
        for (int f = 0; f < 5; f++)
        {
            tmp[0] = (byte)f;
            long score = 0;
            for (int i = 0; i < cur.Length; i++)
            {
                // Neighbours are one whole pixel back (a left, b above, c above left), so like
                // channels are compared; those left of the row count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // Wraps modulo 256, which a decoder undoes by adding: 5 - 10 is stored as 251 and
                // scores 256 - 251 = 5.
                byte v = (byte)(cur[i] - pred);
                tmp[i + 1] = v;
                score += v < 128 ? v : 256 - v;
            }
            // Strict comparison, so a tie keeps the lower filter number.
            if (score < bestScore)
            {
                bestScore = score;
                Buffer.BlockCopy(tmp, 0, best, 0, tmp.Length);
            }
        }
    }

    internal static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18, the distances 8, 2, 6, and the result 20.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length.
        uint crc = Crc32.Update(Crc32.Compute(type), data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}

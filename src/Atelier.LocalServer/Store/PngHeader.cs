using System.Buffers.Binary;
using System.IO.Compression;

namespace Atelier.LocalServer.Store;

/// <summary>A PNG's size and pixel layout from its header, and a bounded look at how far its pixel data inflates.</summary>
internal readonly record struct PngHeader(int Width, int Height, int BitDepth, int ColorType, bool Interlaced)
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The header of a PNG, or null when the bytes do not start with one.</summary>
    public static PngHeader? Read(ReadOnlySpan<byte> png)
    {
        // signature, then the first chunk: length 13, "IHDR", width, height, depth, colour type, ...
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature)) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || !png[12..16].SequenceEqual("IHDR"u8)) return null;
        var width = BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        if (width > int.MaxValue || height > int.MaxValue) return null;
        return new PngHeader((int)width, (int)height, png[24], png[25], png[28] != 0);
    }

    /// <summary>The most bytes the pixel data can inflate to: each row's filter byte plus up to 8 bytes a pixel, more for interlacing.</summary>
    long MaxRawBytes => (long)Height * (1 + (long)Width * 8) + (Interlaced ? 7L * (Height + 8) : 0) + 64;

    /// <summary>
    /// True when the pixel data (the IDAT chunks) inflates to no more than a picture of this size can hold; the data
    /// is read through a small buffer and dropped, so a compressed bomb costs no memory.
    /// </summary>
    public static bool InflatesWithin(byte[] png, PngHeader header)
    {
        var data = new MemoryStream();
        var at = 8;
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (length > png.Length - at - 12) return false;
            var type = png.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) data.Write(png, at + 8, (int)length);
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8)) break;
        }
        if (data.Length < 2) return false;
        data.Position = 0;
        try
        {
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            var buffer = new byte[16 * 1024];
            long total = 0, max = header.MaxRawBytes;
            int read;
            while ((read = inflate.Read(buffer)) > 0)
                if ((total += read) > max) return false;
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}

/*
 * Turns encoded picture bytes into an Image, or into a reason why not. TryDecode recognises PNG
 * and JPEG by their leading bytes and runs the matching structure check, then reads the header for
 * the size, and only then decodes the pixels. Other formats go straight to the header step.
 * TryLoad feeds it from a file, and DecodeOrNull turns its failure into a log warning.
 */
using System.Buffers.Binary;
using Atelier.Engine.Logging;
using StbImageSharp;

namespace Atelier.Engine.Rendering.Images;

/// <summary>
/// PNG and JPEG (and the other formats the stb decoder knows) into RGBA8. Damaged data is a failure with a
/// reason, never an empty or half-grey picture: PNG chunks are checked (lengths, CRCs, IHDR first, IDAT, IEND)
/// and a JPEG must end its last scan with an end-of-image marker before the decoder sees it.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Pictures beyond this many pixels are refused rather than allocated.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// On success the reason is empty; on failure the image is null and the reason is set.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Image? image, out string reason)
    {
        image = null;
        if (data.IsEmpty) { reason = "no data"; return false; }
        if (IsPng(data)) { if (!CheckPng(data, out reason)) return false; }
        else if (IsJpeg(data)) { if (!CheckJpeg(data, out reason)) return false; }

        try
        {
            // The header alone gives the size, so an oversized picture is refused before its
            // pixels are decoded.
            var info = ImageInfo.FromStream(new MemoryStream(data.ToArray()));
            if (info is null) { reason = "unknown or damaged picture format"; return false; }
            var v = info.Value;
            if (v.Width <= 0 || v.Height <= 0) { reason = $"picture size {v.Width}x{v.Height}"; return false; }
            // Widened to long because an int product can wrap: 65536 x 65536 would come out as 0
            // and pass.
            if ((long)v.Width * v.Height > MaxPixels) { reason = $"picture of {v.Width}x{v.Height} is too large"; return false; }

            var result = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (result is null || result.Width <= 0 || result.Height <= 0 || result.Data is null ||
                result.Data.Length != (long)result.Width * result.Height * 4)
            {
                reason = "decoder returned no pixels";
                return false;
            }
            image = new Image(result.Width, result.Height, result.Data);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoder exceptions become an ordinary failure, but running out of memory still
            // reaches the caller.
            reason = "damaged picture: " + e.Message;
            return false;
        }
    }

    /// <summary>Decodes or logs a warning naming <paramref name="what"/> and gives null.</summary>
    public static Image? DecodeOrNull(ReadOnlySpan<byte> data, string what)
    {
        if (TryDecode(data, out var img, out var reason)) return img;
        Log.Warning($"Picture '{what}' could not be read: {reason}");
        return null;
    }

    public static bool TryLoad(string path, out Image? image, out string reason)
    {
        image = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = "cannot read file: " + e.Message;
            return false;
        }
        return TryDecode(bytes, out image, out reason);
    }

    static bool IsPng(ReadOnlySpan<byte> d) =>
        d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47 && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A;

    static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    static bool CheckPng(ReadOnlySpan<byte> d, out string reason)
    {
        // The first chunk follows the 8-byte signature.
        int pos = 8;
        bool first = true, sawIdat = false;
        while (true)
        {
            // A chunk takes at least 12 bytes: 4 each for length, type and checksum, around a body
            // that may be empty.
            if (d.Length - pos < 12) { reason = "PNG is truncated (no IEND chunk)"; return false; }
            uint len = BinaryPrimitives.ReadUInt32BigEndian(d[pos..]);
            // Comparing with the bytes left, rather than adding len to pos, cannot overflow, and
            // it makes the int casts and slices below valid.
            if (len > int.MaxValue || len > (uint)(d.Length - pos - 12)) { reason = "PNG is truncated inside a chunk"; return false; }
            var type = d.Slice(pos + 4, 4);
            var body = d.Slice(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(d[(pos + 8 + (int)len)..]);
            // The checksum covers type and body but not the length, so it is computed over the
            // type and continued over the body.
            if (Crc32.Update(Crc32.Compute(type), body) != crc) { reason = $"PNG chunk '{Ascii(type)}' has a bad checksum"; return false; }
            if (first && !type.SequenceEqual("IHDR"u8)) { reason = "PNG does not start with IHDR"; return false; }
            first = false;
            if (type.SequenceEqual("IDAT"u8)) sawIdat = true;
            if (type.SequenceEqual("IEND"u8))
            {
                if (!sawIdat) { reason = "PNG has no image data"; return false; }
                reason = "";
                // Checking stops here; bytes after IEND are not looked at.
                return true;
            }
            // With a 13-byte IHDR body, pos moves from 8 to 33.
            pos += 12 + (int)len;
        }
    }

    static bool CheckJpeg(ReadOnlySpan<byte> d, out string reason)
    {
        int sos = -1;
        // Searching backwards finds the last start-of-scan marker, so an end marker before it,
        // such as that of an embedded thumbnail, cannot pass for the picture's own.
        for (int i = d.Length - 2; i >= 2; i--)
            if (d[i] == 0xFF && d[i + 1] == 0xDA) { sos = i; break; }
        if (sos < 0) { reason = "JPEG has no scan"; return false; }
        // Inside scan data a literal FF byte is followed by 00, so FF D9 here is a real marker.
        for (int i = sos + 2; i + 1 < d.Length; i++)
            if (d[i] == 0xFF && d[i + 1] == 0xD9) { reason = ""; return true; }
        reason = "JPEG is truncated (no end-of-image marker)";
        return false;
    }

    static string Ascii(ReadOnlySpan<byte> s)
    {
        Span<char> c = stackalloc char[s.Length];
        // Bytes outside printable ASCII become '?', since a damaged chunk type can hold anything
        // and ends up in the reason text.
        for (int i = 0; i < s.Length; i++) c[i] = s[i] is >= 32 and < 127 ? (char)s[i] : '?';
        return new string(c);
    }
}

/*
 * Builds AWS SDK clients for a local endpoint, wraps the put, get and list calls that tests
 * repeat, and makes the bytes they upload. PNGs are assembled by hand: MakePng compresses rows of
 * one shade, and Chunk frames a part with its length and a checksum from Crc32. The header's size
 * and the pixel data's size can be given separately, so a test can upload a picture whose header
 * disagrees with its contents. The byte arrays are shared static fields, so callers must not
 * change their contents.
 */
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Atelier.LocalServer.Tests;

/// <summary>The stock client, configured the way the game configures it.</summary>
public static class S3Client
{
    /// <summary>
    /// Path style keeps the bucket in the URL path, so no host name per bucket has to resolve. With
    /// no retries, a refusal reaches the test after one request.
    /// </summary>
    public static AmazonS3Client Make(string serviceUrl, AWSCredentials credentials, string region = "us-east-1") =>
        new(credentials, new AmazonS3Config
        {
            ServiceURL = serviceUrl,
            ForcePathStyle = true,
            AuthenticationRegion = region,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            MaxErrorRetry = 0,
        });

    public static async Task PutAsync(IAmazonS3 s3, string bucket, string key, byte[] bytes, string contentType)
    {
        using var stream = new MemoryStream(bytes);
        // Without chunk encoding the body goes out as the plain bytes, not wrapped in signed
        // chunks.
        await s3.PutObjectAsync(new PutObjectRequest { BucketName = bucket, Key = key, InputStream = stream, ContentType = contentType, UseChunkEncoding = false });
    }

    public static async Task<byte[]> GetAsync(IAmazonS3 s3, string bucket, string key)
    {
        using var res = await s3.GetObjectAsync(bucket, key);
        using var ms = new MemoryStream();
        await res.ResponseStream.CopyToAsync(ms);
        return ms.ToArray();
    }

    public static async Task<List<string>> ListAsync(IAmazonS3 s3, string bucket, string prefix)
    {
        // Reads one page of results and follows no continuation token; a reply with no object list
        // becomes an empty list.
        var res = await s3.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket, Prefix = prefix });
        return (res.S3Objects ?? new List<S3Object>()).Select(o => o.Key).ToList();
    }

    /// <summary>A small real PNG (1×1, RGB) and a design record, the two kinds of object the game stores.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAIAAACQd1PeAAAADElEQVR4nGP4z8AAAAMBAQDJ/pLvAAAAAElFTkSuQmCC");

    /// <summary>A small thumbnail as the game writes it.</summary>
    public static readonly byte[] Thumbnail = MakePng(256, 256);

    /// <summary>
    /// An RGB PNG whose header says <paramref name="width"/> x <paramref name="height"/> and whose pixel data is
    /// that of <paramref name="dataWidth"/> x <paramref name="dataHeight"/> (the same unless given), all one shade.
    /// </summary>
    public static byte[] MakePng(int width, int height, int? dataWidth = null, int? dataHeight = null, byte shade = 0)
    {
        int dw = dataWidth ?? width, dh = dataHeight ?? height;
        // A row is one filter byte, left 0 for "no filter", then three bytes per pixel: 769 bytes
        // at width 256.
        var row = new byte[1 + dw * 3];
        Array.Fill(row, shade, 1, row.Length - 1);
        var pixels = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must end before the
        // pixels are read; leaveOpen keeps the buffer usable.
        using (var z = new System.IO.Compression.ZLibStream(pixels, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < dh; y++) z.Write(row);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, then colour type 2 for RGB; the last three bytes stay 0 for
        // standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    static void Chunk(MemoryStream png, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = Crc32(head.AsSpan(4), data);
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        png.Write(tail);
    }

    static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        void Add(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes)
            {
                c ^= b;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        // Both calls continue the same register, so type and data are summed as one run of bytes.
        Add(type);
        Add(data);
        return ~c;
    }
    public static readonly byte[] Record = System.Text.Encoding.UTF8.GetBytes("{\"id\":3,\"resultPoint\":4.7,\"userName\":\"마노\",\"userRingData\":{\"background\":\"\",\"bezelModels\":[],\"isTouched\":true}}");
}

/*
 * Builds an Amazon S3 client for a given service address and wraps the put, get and list calls
 * that the storage tests need. Make comes first, and its caller owns and disposes the client; the
 * helpers only borrow it. Two fixed byte arrays serve as sample contents.
 */
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Atelier.LocalServer.Tests;

/// <summary>The stock client, configured the way the game configures it.</summary>
public static class S3Client
{
    /// <summary>
    /// Path style keeps the bucket in the path, so no host name per bucket is needed. Without
    /// retries a refusal reaches the test after the first attempt.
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
        // Without chunk encoding the body is sent as the plain bytes.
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
        var res = await s3.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket, Prefix = prefix });
        // S3Objects can be null when nothing matches, which becomes an empty list. One page is
        // read, with no follow-up for longer listings.
        return (res.S3Objects ?? new List<S3Object>()).Select(o => o.Key).ToList();
    }

    /// <summary>A small real PNG (1×1, RGB) and a design record, the two kinds of object the game stores.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAIAAACQd1PeAAAADElEQVR4nGP4z8AAAAMBAQDJ/pLvAAAAAElFTkSuQmCC");
    public static readonly byte[] Record = System.Text.Encoding.UTF8.GetBytes("{\"id\":3,\"userRingData\":{\"shank\":\"shank_twist\",\"gem\":\"마노\"},\"point\":4.7}");
}

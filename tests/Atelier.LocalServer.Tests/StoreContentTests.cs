/*
 * Puts objects into the server's store through the stock S3 client and checks which are kept, how
 * many bytes a player may hold and what a restart clears away. NewPlayer logs a device in and
 * turns the storage credentials it gets into a client for that player. Refusals arrive as
 * AmazonS3Exception with an HTTP status, and the effect is then read directly from the server's
 * Store. Objects feeds the theory with one body per case, built by Design or written by hand.
 */
using System.Net;
using System.Text;
using Amazon.Runtime;
using Amazon.S3;
using Atelier.LocalServer.Store;

namespace Atelier.LocalServer.Tests;

/// <summary>The store keeps only real pictures and design records of real episodes, within each player's quota.</summary>
public sealed class StoreContentTests
{
    /// <summary>
    /// The address, key pair and session token all come from the server's reply to this login, so
    /// each player in a test needs a client of their own.
    /// </summary>
    static async Task<(int Uid, AmazonS3Client S3)> NewPlayer(TestServer s, string device)
    {
        var (uid, token) = await s.LoginAsync(device);
        var c = Wire.Ok(await s.PostAsync("/auth/get_storage_credentials", "{}", token));
        return (uid, S3Client.Make(c.GetProperty("service_url").GetString()!,
            new SessionAWSCredentials(c.GetProperty("access_key_id").GetString(), c.GetProperty("secret_access_key").GetString(), c.GetProperty("session_token").GetString())));
    }

    /// <summary>
    /// Only the shank and the cutting vary, so a refusal of shank_golden_throne comes down to that
    /// one name. The id inside stays 2, even when the key is data_99.json.
    /// </summary>
    static byte[] Design(string shank, string cutting) => Encoding.UTF8.GetBytes(
        "{\"id\":2,\"resultPoint\":4.5,\"userRingData\":{\"background\":\"bg_plain\",\"shankModel\":\"" + shank + "\",\"shankMaterial\":\"mat_gold\"," +
        "\"bezelModels\":[\"bezel_round\"],\"centerStoneModels\":[{\"elements\":[\"" + cutting + "\"]}],\"centerStoneMaterials\":[{\"elements\":[\"mat_ruby\"]}]," +
        "\"accentStoneModels\":[],\"accentStoneMaterials\":[]}}");

    /// <summary>
    /// Each row holds the case name, the file part of the key, the body and the expected status.
    /// The uid is not known when the rows are built, so a key that needs it carries a {uid}
    /// placeholder.
    /// </summary>
    public static TheoryData<string, string, byte[], HttpStatusCode> Objects => new()
    {
        { "a design of parts its episode offers", "data_2.json", Design("shank_twist", "cut_square"), HttpStatusCode.OK },
        { "a record that is not JSON", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,"), HttpStatusCode.BadRequest },
        { "a record that is not an object", "data_2.json", Encoding.UTF8.GetBytes("[1,2]"), HttpStatusCode.BadRequest },
        { "a design with a part no episode offers", "data_2.json", Design("shank_golden_throne", "cut_square"), HttpStatusCode.BadRequest },
        { "a record of an episode not in the tables", "data_99.json", Design("shank_twist", "cut_square"), HttpStatusCode.BadRequest },
        { "a real thumbnail", "thumb_2.png", S3Client.Png, HttpStatusCode.OK },
        { "a thumbnail that does not decode", "thumb_2b.png", Encoding.UTF8.GetBytes("\u0089PNG\r\n\u001a\nnot really"), HttpStatusCode.BadRequest },
        { "a thumbnail of an episode not in the tables", "thumb_50.png", S3Client.Png, HttpStatusCode.BadRequest },
        { "a picture that is a record", "{uid}_picture.png", Design("shank_twist", "cut_square"), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public async Task An_object_is_kept_only_when_it_is_what_its_key_says(string name, string file, byte[] body, HttpStatusCode status)
    {
        await using var s = await TestServer.StartAsync();
        var (uid, s3) = await NewPlayer(s, "device-a");
        // With uid 7 the picture case becomes user/7/7_picture.png.
        var key = $"user/{uid}/" + file.Replace("{uid}", uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (status == HttpStatusCode.OK)
        {
            // The same neutral content type goes with every case, so the key and the bytes alone
            // tell the cases apart.
            await S3Client.PutAsync(s3, s.Options.Bucket, key, body, "application/octet-stream");
            Assert.Equal(body, await S3Client.GetAsync(s3, s.Options.Bucket, key));
            return;
        }
        var e = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => S3Client.PutAsync(s3, s.Options.Bucket, key, body, "application/octet-stream"));
        // Assert.True is used for its message, which names the failing case.
        Assert.True(status == e.StatusCode, name);
        Assert.False(s.Context.Store.Exists(key), name);
        // The player has stored nothing else, so a refused upload must leave the count at exactly
        // 0.
        Assert.Equal(0, s.Context.Store.UsedBy(uid));
    }

    [Fact]
    public async Task A_player_stores_up_to_the_quota_and_replacing_an_object_counts_once()
    {
        var png = S3Client.Png;
        // The limit is exactly three pictures, so the third upload below lands right on it and
        // must still pass.
        await using var s = await TestServer.StartAsync(o => o.Limits.StoreBytesPerPlayer = 3 * png.Length);
        var (uid, s3) = await NewPlayer(s, "device-a");
        var (other, s3b) = await NewPlayer(s, "device-b");
        for (var ep = 1; ep <= 3; ep++) await S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Thumbnail(uid, ep, big: false), png, "image/png");
        // The store is full here, so this passes only if the old object's size is taken off: 3 - 1
        // + 1 = 3 pictures.
        await S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Thumbnail(uid, 2, big: false), png, "image/png");
        // A new key would make four pictures against a limit of three, and is refused with 403.
        var e = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Thumbnail(uid, 4, big: false), png, "image/png"));
        Assert.Equal(HttpStatusCode.Forbidden, e.StatusCode);
        Assert.Equal(3 * png.Length, s.Context.Store.UsedBy(uid));
        // another player's quota is their own
        await S3Client.PutAsync(s3b, s.Options.Bucket, ObjectKeys.Thumbnail(other, 4, big: false), png, "image/png");
    }

    [Fact]
    public async Task Temp_files_left_by_a_crash_are_removed_at_start_and_the_quota_counts_what_stayed()
    {
        string dir;
        int uid;
        // The first server must be gone before its folder is touched and reopened. The keep mark
        // stays set, so the second disposal at the end of this block leaves the folder alone too.
        await using (var s = await TestServer.StartAsync())
        {
            dir = s.DataDir;
            (uid, var s3) = await NewPlayer(s, "device-a");
            await S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Thumbnail(uid, 1, big: false), S3Client.Png, "image/png");
            await s.DisposeAsyncKeepData();
        }
        // The path must match how the store laid out the thumbnail just uploaded, because the
        // write below fails if the folder does not exist.
        var folder = Path.Combine(dir, "objects", "atelier", "user", uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var temp = Path.Combine(folder, "thumb_2.png.0123456789abcdef.tmp");
        await File.WriteAllBytesAsync(temp, new byte[1000]);
        await using var again = await TestServer.StartAsync(o => o.DataDir = dir);
        Assert.False(File.Exists(temp));
        // Only the thumbnail may count; the 1000 bytes of the temp file would show up here if they
        // had been added.
        Assert.Equal(S3Client.Png.Length, again.Context.Store.UsedBy(uid));
    }
}

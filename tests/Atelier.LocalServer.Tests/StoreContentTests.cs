/*
 * Checks what the object store accepts, using the stock S3 client against a fresh server in each
 * test. Two tables of rows pair a file name and a body with the expected status, and one shared
 * test body uploads each row and checks what was kept. The remaining tests cover repeated uploads
 * of a huge picture, the byte quota of a player, and the clean-up of temporary files at start.
 * They look past the client's answers into the server's own store through its Context, so a
 * refusal must also leave nothing behind.
 */
using System.Net;
using System.Text;
using Amazon.Runtime;
using Amazon.S3;
using Atelier.LocalServer.Store;
using Xunit.Abstractions;

namespace Atelier.LocalServer.Tests;

/// <summary>The store keeps only real pictures and design records of real episodes, within each player's quota.</summary>
public sealed class StoreContentTests
{
    readonly ITestOutputHelper _out;

    public StoreContentTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Logs the device in and builds a client from the storage credentials and service URL the
    /// server returns, so the keys belong to the uid returned beside it.
    /// </summary>
    static async Task<(int Uid, AmazonS3Client S3)> NewPlayer(TestServer s, string device)
    {
        var (uid, token) = await s.LoginAsync(device);
        var c = Wire.Ok(await s.PostAsync("/auth/get_storage_credentials", "{}", token));
        return (uid, S3Client.Make(c.GetProperty("service_url").GetString()!,
            new SessionAWSCredentials(c.GetProperty("access_key_id").GetString(), c.GetProperty("secret_access_key").GetString(), c.GetProperty("session_token").GetString())));
    }

    /// <summary>
    /// The id is fixed at 2, so this record fits data_2.json and contradicts any other number in
    /// the file name. Both arguments are pasted in unescaped and must be plain text.
    /// </summary>
    static byte[] Design(string shank, string cutting) => Encoding.UTF8.GetBytes(
        "{\"id\":2,\"resultPoint\":4.5,\"userRingData\":{\"background\":\"bg_plain\",\"shankModel\":\"" + shank + "\",\"shankMaterial\":\"mat_gold\"," +
        "\"bezelModels\":[\"bezel_round\"],\"centerStoneModels\":[{\"elements\":[\"" + cutting + "\"]}],\"centerStoneMaterials\":[{\"elements\":[\"mat_ruby\"]}]," +
        "\"accentStoneModels\":[],\"accentStoneMaterials\":[]}}");

    /// <summary>
    /// Columns are the row's name, the file under the player's folder, the body and the expected
    /// status. Many refused rows differ from an accepted one in a single respect, which ties the
    /// refusal to that respect. {uid} is a marker filled in by the test, since the uid is not known
    /// until login.
    /// </summary>
    public static TheoryData<string, string, byte[], HttpStatusCode> Objects => new()
    {
        { "a design of parts its episode offers", "data_2.json", Design("shank_twist", "cut_square"), HttpStatusCode.OK },
        { "a record that is not JSON", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,"), HttpStatusCode.BadRequest },
        { "a record that is not an object", "data_2.json", Encoding.UTF8.GetBytes("[1,2]"), HttpStatusCode.BadRequest },
        { "a design with a part no episode offers", "data_2.json", Design("shank_golden_throne", "cut_square"), HttpStatusCode.BadRequest },
        { "a record of an episode not in the tables", "data_99.json", Design("shank_twist", "cut_square"), HttpStatusCode.BadRequest },
        { "a record of episode 0, which no table has", "data_0.json", Encoding.UTF8.GetBytes("{\"id\":0,\"userRingData\":{}}"), HttpStatusCode.BadRequest },
        { "a record id written with padding", "data_02.json", Design("shank_twist", "cut_square"), HttpStatusCode.BadRequest },
        { "a record without a design", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,\"resultPoint\":4.5}"), HttpStatusCode.BadRequest },
        { "a record whose design is null", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,\"userRingData\":null}"), HttpStatusCode.BadRequest },
        { "a record of another episode", "data_3.json", Design("shank_twist", "cut_square"), HttpStatusCode.BadRequest },
        { "a number for a part name", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,\"userRingData\":{\"shankModel\":7}}"), HttpStatusCode.BadRequest },
        { "a number among the part names", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,\"userRingData\":{\"bezelModels\":[\"bezel_round\",3]}}"), HttpStatusCode.BadRequest },
        { "a text for a score", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,\"resultPoint\":\"4.5\",\"userRingData\":{}}"), HttpStatusCode.BadRequest },
        { "a field the game never writes", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,\"userRingData\":{},\"payload\":\"<script>\"}"), HttpStatusCode.BadRequest },
        { "a design field the game never writes", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,\"userRingData\":{\"shank\":\"shank_twist\"}}"), HttpStatusCode.BadRequest },
        { "a stone group of the wrong form", "data_2.json", Encoding.UTF8.GetBytes("{\"id\":2,\"userRingData\":{\"centerStoneModels\":[[\"cut_square\"]]}}"), HttpStatusCode.BadRequest },
        { "a thumbnail id written with padding", "thumb_007.png", S3Client.Thumbnail, HttpStatusCode.BadRequest },
        { "a thumbnail of episode 0", "thumb_0b.png", S3Client.Png, HttpStatusCode.BadRequest },
        { "a real thumbnail", "thumb_2.png", S3Client.Thumbnail, HttpStatusCode.OK },
        { "a thumbnail that does not decode", "thumb_2b.png", Encoding.UTF8.GetBytes("\u0089PNG\r\n\u001a\nnot really"), HttpStatusCode.BadRequest },
        { "a thumbnail of an episode not in the tables", "thumb_50.png", S3Client.Thumbnail, HttpStatusCode.BadRequest },
        { "a picture that is a record", "{uid}_picture.png", Design("shank_twist", "cut_square"), HttpStatusCode.BadRequest },
    };

    /// <summary>
    /// The rows sit close to the limits. A small thumbnail passes at 256 x 256 and fails at 255 x
    /// 256; a big one passes at 540 and 2048 square and fails at 4096. A picture passes 512 wide,
    /// and fails 513 wide or 2049 high. The row with hidden pixel data has a header of an allowed
    /// size, so a check of the header alone would let it through.
    /// </summary>
    public static TheoryData<string, string, byte[], HttpStatusCode> Pictures => new()
    {
        { "a small thumbnail as the game writes it", "thumb_2.png", S3Client.MakePng(256, 256), HttpStatusCode.OK },
        { "a big thumbnail of a small window", "thumb_2b.png", S3Client.MakePng(540, 540), HttpStatusCode.OK },
        { "a big thumbnail at its largest", "thumb_2b.png", S3Client.MakePng(2048, 2048), HttpStatusCode.OK },
        { "a picture scaled to its width", "{uid}_picture.png", S3Client.MakePng(512, 384), HttpStatusCode.OK },
        { "a small thumbnail of another size", "thumb_2.png", S3Client.MakePng(255, 256), HttpStatusCode.BadRequest },
        { "a small thumbnail of the big size", "thumb_2.png", S3Client.MakePng(540, 540), HttpStatusCode.BadRequest },
        { "a big thumbnail that is not square", "thumb_2b.png", S3Client.MakePng(540, 960), HttpStatusCode.BadRequest },
        { "a big thumbnail past the largest", "thumb_2b.png", S3Client.MakePng(4096, 4096), HttpStatusCode.BadRequest },
        { "a picture wider than the game scales to", "{uid}_picture.png", S3Client.MakePng(513, 100), HttpStatusCode.BadRequest },
        { "a picture taller than the game scales to", "{uid}_picture.png", S3Client.MakePng(10, 2049), HttpStatusCode.BadRequest },
        { "a header that hides larger pixel data", "thumb_2.png", S3Client.MakePng(256, 256, 4096, 4096), HttpStatusCode.BadRequest },
        { "a picture that is not a PNG", "thumb_2.png", Encoding.UTF8.GetBytes("GIF89a" + new string('\0', 64)), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public async Task An_object_is_kept_only_when_it_is_what_its_key_says(string name, string file, byte[] body, HttpStatusCode status)
    {
        await using var s = await TestServer.StartAsync();
        var (uid, s3) = await NewPlayer(s, "device-a");
        // For uid 7, "{uid}_picture.png" becomes "user/7/7_picture.png".
        var key = $"user/{uid}/" + file.Replace("{uid}", uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (status == HttpStatusCode.OK)
        {
            // The content type is the same neutral one for each row, so the verdict has to come
            // from the key and the bytes.
            await S3Client.PutAsync(s3, s.Options.Bucket, key, body, "application/octet-stream");
            Assert.Equal(body, await S3Client.GetAsync(s3, s.Options.Bucket, key));
            return;
        }
        // ThrowsAnyAsync also accepts types derived from AmazonS3Exception, and fails if the
        // upload succeeds.
        var e = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => S3Client.PutAsync(s3, s.Options.Bucket, key, body, "application/octet-stream"));
        // The name is passed as the message so that a failure tells which row it was.
        Assert.True(status == e.StatusCode, name);
        Assert.False(s.Context.Store.Exists(key), name);
        // The player is new and has stored nothing else, so any use above 0 would come from the
        // refused upload.
        Assert.Equal(0, s.Context.Store.UsedBy(uid));
    }

    /// <summary>
    /// Runs the picture rows through the test above by a direct call, so both tables meet the same
    /// checks, each row with its own server.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public Task A_picture_is_kept_only_at_a_size_the_game_writes_under_its_key(string name, string file, byte[] body, HttpStatusCode status) =>
        An_object_is_kept_only_when_it_is_what_its_key_says(name, file, body, status);

    [Fact]
    public async Task Many_uploads_of_a_huge_picture_are_refused_without_decoding_it()
    {
        await using var s = await TestServer.StartAsync();
        var (uid, s3) = await NewPlayer(s, "device-a");
        // 4096 x 4096 of one shade packs into a few dozen kilobytes and would take 64 MB to decode
        var huge = S3Client.MakePng(4096, 4096);
        // Guards the premise of the test: the upload itself must be small, or memory growth could
        // come from the bytes sent.
        Assert.True(huge.Length < 100 * 1024);
        var keys = new[] { ObjectKeys.Thumbnail(uid, 2, big: false), ObjectKeys.Thumbnail(uid, 2, big: true), ObjectKeys.Picture(uid) };
        // A good thumbnail goes in first under one of the keys attacked below, so the end of the
        // test can show that refused replacements left it alone.
        await S3Client.PutAsync(s3, s.Options.Bucket, keys[0], S3Client.Thumbnail, "image/png");
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collects what they released. The working set is that of the whole test process,
        // which includes the server, as the tests reach its Context directly.
        static long Settled()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var me = System.Diagnostics.Process.GetCurrentProcess();
            return me.WorkingSet64;
        }
        var before = Settled();
        var refused = 0;
        for (var i = 0; i < 120; i++)
        {
            // The 120 uploads rotate over three keys, 40 each, so small thumbnail, big thumbnail
            // and picture are all tried.
            var e = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => S3Client.PutAsync(s3, s.Options.Bucket, keys[i % keys.Length], huge, "image/png"));
            // Only status 400 counts. A refusal for another reason, such as a quota or a server
            // error, leaves the total below 120 and fails the test.
            if (e.StatusCode == HttpStatusCode.BadRequest) refused++;
        }
        var grown = Settled() - before;
        _out.WriteLine($"120 uploads of a {huge.Length}-byte 4096x4096 PNG refused; working set grew by {grown / (1024.0 * 1024):F1} MB");
        Assert.Equal(120, refused);
        // The limit of 50 MB is below the 64 MB of one decoded picture, so even a single decode
        // kept in memory would show.
        Assert.True(grown < 50L * 1024 * 1024, $"working set grew by {grown / (1024 * 1024)} MB");
        Assert.Equal(S3Client.Thumbnail, await S3Client.GetAsync(s3, s.Options.Bucket, keys[0]));
    }

    [Fact]
    public async Task A_player_stores_up_to_the_quota_and_replacing_an_object_counts_once()
    {
        var png = S3Client.Thumbnail;
        // The quota is exactly three thumbnails, so the three uploads below fill it to the last
        // byte.
        await using var s = await TestServer.StartAsync(o => o.Limits.StoreBytesPerPlayer = 3 * png.Length);
        var (uid, s3) = await NewPlayer(s, "device-a");
        // The second player later uploads the same episode 4 that the first is refused, which
        // shows that the refusal came from the quota and not from the episode.
        var (other, s3b) = await NewPlayer(s, "device-b");
        for (var ep = 1; ep <= 3; ep++) await S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Thumbnail(uid, ep, big: false), png, "image/png");
        // Replaces episode 2 while the quota is full. If the old copy were still counted, this
        // would need four thumbnails' worth of space and be refused.
        await S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Thumbnail(uid, 2, big: false), png, "image/png");
        var e = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Thumbnail(uid, 4, big: false), png, "image/png"));
        // Over quota answers 403, unlike the 400 given for content that does not fit its key.
        Assert.Equal(HttpStatusCode.Forbidden, e.StatusCode);
        // The replacement and the refused upload have both left the count at three thumbnails.
        Assert.Equal(3 * png.Length, s.Context.Store.UsedBy(uid));
        // another player's quota is their own
        await S3Client.PutAsync(s3b, s.Options.Bucket, ObjectKeys.Thumbnail(other, 4, big: false), png, "image/png");
    }

    [Fact]
    public async Task Temp_files_left_by_a_crash_are_removed_at_start_and_the_quota_counts_what_stayed()
    {
        // Declared outside the block because both are needed after the first server has gone.
        string dir;
        int uid;
        await using (var s = await TestServer.StartAsync())
        {
            dir = s.DataDir;
            (uid, var s3) = await NewPlayer(s, "device-a");
            await S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Thumbnail(uid, 1, big: false), S3Client.Thumbnail, "image/png");
            // Must run inside the block, before the block's own dispose, so that the data folder
            // is still there for the second server.
            await s.DisposeAsyncKeepData();
        }
        // On disk an object lies under "objects", then the bucket, then the path of its key.
        var folder = Path.Combine(dir, "objects", "atelier", "user", uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var temp = Path.Combine(folder, "thumb_2.png.0123456789abcdef.tmp");
        // Planted while no server runs, as a write cut short would leave it. Its 1000 bytes would
        // show in the quota if they were counted.
        await File.WriteAllBytesAsync(temp, new byte[1000]);
        // Starts on the same folder with new state, so the use checked below has to come from what
        // is on disk.
        await using var again = await TestServer.StartAsync(o => o.DataDir = dir);
        Assert.False(File.Exists(temp));
        // One thumbnail's length exactly: the finished object is counted and the temporary file is
        // not.
        Assert.Equal(S3Client.Thumbnail.Length, again.Context.Store.UsedBy(uid));
    }
}

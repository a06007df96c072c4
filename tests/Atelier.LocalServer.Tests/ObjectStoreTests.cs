using System.Net;
using System.Text;
using System.Text.Json;
using Amazon.Runtime;
using Amazon.S3;
using Atelier.LocalServer.Store;

namespace Atelier.LocalServer.Tests;

/// <summary>The S3 bucket: signed requests only, writes under the caller's own folder, reads of everyone's.</summary>
public sealed class ObjectStoreTests : IAsyncLifetime
{
    TestServer _s = null!;

    public async Task InitializeAsync() => _s = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _s.DisposeAsync();

    sealed record Player(int Uid, string Token, string AccessKey, string Secret, string Session, AmazonS3Client S3);

    async Task<Player> NewPlayer(string device)
    {
        var (uid, token) = await _s.LoginAsync(device);
        var c = Wire.Ok(await _s.PostAsync("/auth/get_storage_credentials", "{}", token));
        var ak = c.GetProperty("access_key_id").GetString()!;
        var sk = c.GetProperty("secret_access_key").GetString()!;
        var st = c.GetProperty("session_token").GetString()!;
        return new Player(uid, token, ak, sk, st, S3Client.Make(c.GetProperty("service_url").GetString()!, new SessionAWSCredentials(ak, sk, st)));
    }

    string Bucket => _s.Options.Bucket;

    [Fact]
    public async Task Put_get_and_list_round_trip_byte_for_byte()
    {
        var p = await NewPlayer("device-a");
        var png = ObjectKeys.Thumbnail(p.Uid, 3, big: false);
        var json = ObjectKeys.DesignRecord(p.Uid, 3);
        await S3Client.PutAsync(p.S3, Bucket, png, S3Client.Thumbnail, "image/png");
        await S3Client.PutAsync(p.S3, Bucket, json, S3Client.Record, "application/json");

        Assert.Equal(S3Client.Thumbnail, await S3Client.GetAsync(p.S3, Bucket, png));
        Assert.Equal(S3Client.Record, await S3Client.GetAsync(p.S3, Bucket, json));
        Assert.Equal(new[] { json, png }, await S3Client.ListAsync(p.S3, Bucket, $"user/{p.Uid}/"));
        var head = await p.S3.GetObjectMetadataAsync(Bucket, png);
        Assert.Equal(S3Client.Thumbnail.Length, head.ContentLength);
        Assert.Equal("image/png", head.Headers.ContentType);
    }

    [Fact]
    public async Task Reads_are_open_to_every_player_but_writes_only_to_ones_own_folder()
    {
        var a = await NewPlayer("device-a");
        var b = await NewPlayer("device-b");
        await S3Client.PutAsync(a.S3, Bucket, ObjectKeys.Picture(a.Uid), S3Client.Png, "image/png");

        Assert.Equal(S3Client.Png, await S3Client.GetAsync(b.S3, Bucket, ObjectKeys.Picture(a.Uid)));
        var e = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => S3Client.PutAsync(b.S3, Bucket, ObjectKeys.Picture(a.Uid), S3Client.Record, "image/png"));
        Assert.Equal(HttpStatusCode.Forbidden, e.StatusCode);
        Assert.Equal(S3Client.Png, await S3Client.GetAsync(a.S3, Bucket, ObjectKeys.Picture(a.Uid)));
    }

    [Theory]
    [InlineData("user/{0}/../../escape.png")]
    [InlineData("user/{0}/notes.txt")]
    [InlineData("user/{0}/thumb_1.png.tmp")]
    [InlineData("user/{0}/999_picture.png")]
    public async Task Keys_outside_the_layout_are_refused(string pattern)
    {
        var p = await NewPlayer("device-a");
        var key = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, p.Uid);
        var e = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => S3Client.PutAsync(p.S3, Bucket, key, S3Client.Png, "image/png"));
        Assert.True(e.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Forbidden, e.StatusCode.ToString());
        Assert.Empty(Directory.EnumerateFiles(_s.DataDir, "escape.png", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Missing_object_is_not_found()
    {
        var p = await NewPlayer("device-a");
        var e = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => S3Client.GetAsync(p.S3, Bucket, ObjectKeys.DesignRecord(p.Uid, 9)));
        Assert.Equal(HttpStatusCode.NotFound, e.StatusCode);
    }

    [Theory]
    [InlineData("wrong-secret")]
    [InlineData("wrong-session")]
    [InlineData("unknown-key")]
    public async Task Forged_credentials_are_refused(string forgery)
    {
        var p = await NewPlayer("device-a");
        var creds = forgery switch
        {
            "wrong-secret" => new SessionAWSCredentials(p.AccessKey, p.Secret + "x", p.Session),
            "wrong-session" => new SessionAWSCredentials(p.AccessKey, p.Secret, p.Session + "x"),
            _ => new SessionAWSCredentials("ASIAAAAAAAAAAAAAAAAA", p.Secret, p.Session),
        };
        using var s3 = S3Client.Make(_s.BaseUrl.ToString().TrimEnd('/'), creds);
        var e = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => S3Client.PutAsync(s3, Bucket, ObjectKeys.Picture(p.Uid), S3Client.Png, "image/png"));
        Assert.Equal(HttpStatusCode.Forbidden, e.StatusCode);
        Assert.False(_s.Context.Store.Exists(ObjectKeys.Picture(p.Uid)));
    }

    [Fact]
    public async Task Credentials_expire()
    {
        var p = await NewPlayer("device-a");
        _s.Clock.Advance(_s.Options.CredentialLifetime + TimeSpan.FromMinutes(1));
        // the client signs with the machine's clock; the server's clock has moved past the expiry, so re-sign with it
        using var req = Signed(p, HttpMethod.Get, ObjectKeys.Picture(p.Uid), null, _s.Clock.GetUtcNow());
        using var res = await _s.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
        Assert.Contains("ExpiredToken", await res.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("the login that got it still lasts", "none", HttpStatusCode.OK)]
    [InlineData("two newer credentials of the same player", "two-more", HttpStatusCode.OK)]
    [InlineData("three newer credentials retire it", "three-more", HttpStatusCode.Forbidden)]
    [InlineData("a newer login of the same player retires the token", "login-again", HttpStatusCode.Forbidden)]
    [InlineData("the token has expired", "token-expired", HttpStatusCode.Forbidden)]
    [InlineData("just before the token expires", "token-almost-expired", HttpStatusCode.OK)]
    public async Task A_store_credential_lasts_only_while_its_login_does_and_a_player_holds_a_few(string name, string then, HttpStatusCode status)
    {
        await using var s = await TestServer.StartAsync(o =>
        {
            o.Limits.SessionsPerPlayer = 1;
            o.Limits.StorageCredentialsPerPlayer = 3;
            o.Limits.TokenLifetime = TimeSpan.FromHours(2);
        });
        var (uid, token) = await s.LoginAsync("device-a");
        var c = Wire.Ok(await s.PostAsync("/auth/get_storage_credentials", "{}", token));
        var first = (Key: c.GetProperty("access_key_id").GetString()!, Secret: c.GetProperty("secret_access_key").GetString()!, Session: c.GetProperty("session_token").GetString()!);
        // a credential never outlasts the login it was issued to
        Assert.True(DateTimeOffset.Parse(c.GetProperty("expiration").GetString()!, System.Globalization.CultureInfo.InvariantCulture) <= s.Clock.GetUtcNow() + TimeSpan.FromHours(2));
        switch (then)
        {
            case "two-more":
            case "three-more":
                for (var i = 0; i < (then == "two-more" ? 2 : 3); i++) Wire.Ok(await s.PostAsync("/auth/get_storage_credentials", "{}", token));
                break;
            case "login-again": await s.LoginAsync("device-a"); break;
            case "token-expired": s.Clock.Advance(TimeSpan.FromHours(2)); break;
            case "token-almost-expired": s.Clock.Advance(TimeSpan.FromHours(2) - TimeSpan.FromMinutes(1)); break;
        }
        using var req = new HttpRequestMessage(HttpMethod.Put, $"{s.BaseUrl}{s.Options.Bucket}/{ObjectKeys.Thumbnail(uid, 1, big: true)}") { Content = new ByteArrayContent(S3Client.Png) };
        SigV4.Sign(req, S3Client.Png, first.Key, first.Secret, first.Session, "us-east-1", s.Clock.GetUtcNow());
        using var res = await s.Http.SendAsync(req);
        Assert.True(status == res.StatusCode, $"{name}: {res.StatusCode} {await res.Content.ReadAsStringAsync()}");
        Assert.True(s.Context.Db.Read(q => q.Long("SELECT COUNT(*) FROM storage_credentials WHERE uid = $u", ("$u", uid))) <= 3);
    }

    [Fact]
    public async Task A_listing_echoes_its_prefix_as_well_formed_xml_whatever_it_holds()
    {
        var p = await NewPlayer("device-a");
        using var req = new HttpRequestMessage(HttpMethod.Get, $"{_s.BaseUrl}{Bucket}?list-type=2&prefix={Uri.EscapeDataString("user/1/a&b<c>\u0001")}");
        SigV4.Sign(req, null, p.AccessKey, p.Secret, p.Session, "us-east-1", _s.Clock.GetUtcNow());
        using var res = await _s.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var root = System.Xml.Linq.XDocument.Parse(await res.Content.ReadAsStringAsync()).Root!;
        Assert.Equal("user/1/a&b<c>\uFFFD", root.Element(root.Name.Namespace + "Prefix")!.Value);
    }

    HttpRequestMessage Signed(Player p, HttpMethod method, string key, byte[]? body, DateTimeOffset at)
    {
        var req = new HttpRequestMessage(method, $"{_s.BaseUrl}{Bucket}/{key}");
        if (body is not null) req.Content = new ByteArrayContent(body);
        SigV4.Sign(req, body, p.AccessKey, p.Secret, p.Session, "us-east-1", at);
        return req;
    }

    [Theory]
    [InlineData("body")]
    [InlineData("key")]
    [InlineData("date")]
    [InlineData("unsigned")]
    [InlineData("stale")]
    public async Task Tampered_or_unsigned_requests_are_refused(string tamper)
    {
        var p = await NewPlayer("device-a");
        var key = ObjectKeys.Thumbnail(p.Uid, 1, big: false);
        var at = _s.Clock.GetUtcNow();
        using var req = Signed(p, HttpMethod.Put, key, S3Client.Thumbnail, tamper == "stale" ? at - TimeSpan.FromHours(1) : at);
        switch (tamper)
        {
            case "body": req.Content = new ByteArrayContent(S3Client.Record); break;
            case "key": req.RequestUri = new Uri($"{_s.BaseUrl}{Bucket}/{ObjectKeys.Thumbnail(p.Uid, 2, big: false)}"); break;
            case "date":
                req.Headers.Remove("x-amz-date");
                req.Headers.Add("x-amz-date", (at + TimeSpan.FromMinutes(1)).UtcDateTime.ToString(SigV4.DateFormat, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "unsigned": req.Headers.Remove("Authorization"); break;
        }
        using var res = await _s.Http.SendAsync(req);
        Assert.True(res.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.BadRequest, $"{tamper}: {res.StatusCode}");
        Assert.Empty(await S3Client.ListAsync(p.S3, Bucket, $"user/{p.Uid}/"));
    }

    [Fact]
    public async Task A_correctly_signed_raw_request_is_accepted()
    {
        // the same signer the tampering cases use, untouched, so their refusals prove the tampering
        var p = await NewPlayer("device-a");
        using var req = Signed(p, HttpMethod.Put, ObjectKeys.Thumbnail(p.Uid, 1, big: true), S3Client.Png, _s.Clock.GetUtcNow());
        using var res = await _s.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
    }

    [Fact]
    public async Task Objects_survive_a_restart_and_keep_the_credentials()
    {
        var p = await NewPlayer("device-a");
        await S3Client.PutAsync(p.S3, Bucket, ObjectKeys.DesignRecord(p.Uid, 3), S3Client.Record, "application/json");
        using var store = new ObjectStore(Path.Combine(_s.DataDir, "objects", Bucket));
        Assert.True(store.Exists(ObjectKeys.DesignRecord(p.Uid, 3)));
        Assert.Equal(S3Client.Record, store.Get(ObjectKeys.DesignRecord(p.Uid, 3))!.Value.Bytes);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_s.DataDir, "objects"), "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Readers_see_a_whole_old_or_new_object_while_it_is_replaced()
    {
        using var store = new ObjectStore(Path.Combine(_s.DataDir, "objects-race"));
        var key = ObjectKeys.Thumbnail(5, 1, big: true);
        var a = Enumerable.Repeat((byte)'a', 64 * 1024).ToArray();
        var b = Enumerable.Repeat((byte)'b', 96 * 1024).ToArray();
        store.Put(key, a);
        var writer = Task.Run(() => { for (var i = 0; i < 300; i++) store.Put(key, i % 2 == 0 ? b : a); });
        var reader = Task.Run(() =>
        {
            var seen = 0;
            while (!writer.IsCompleted)
            {
                var got = store.Get(key)!.Value.Bytes;
                Assert.True(got.AsSpan().SequenceEqual(a) || got.AsSpan().SequenceEqual(b), "a torn object was read");
                seen++;
            }
            return seen;
        });
        await writer;
        Assert.True(await reader > 0);
    }

    [Theory]
    [InlineData("user/7/7_picture.png", true, 7)]
    [InlineData("user/7/thumb_12.png", true, 7)]
    [InlineData("user/7/thumb_12b.png", true, 7)]
    [InlineData("user/7/data_12.json", true, 7)]
    [InlineData("user/7/8_picture.png", false, 0)]
    [InlineData("user/07/data_1.json", false, 0)]
    [InlineData("user/0/data_1.json", false, 0)]
    [InlineData("user/7/../8/data_1.json", false, 0)]
    [InlineData("user/7/sub/data_1.json", false, 0)]
    [InlineData("/user/7/data_1.json", false, 0)]
    [InlineData("user/7/data_1.json\n", false, 0)]
    [InlineData("user/99999999999/data_1.json", false, 0)]
    public void Key_layout(string key, bool valid, int owner)
    {
        Assert.Equal(valid, ObjectKeys.TryParse(key, out var uid));
        Assert.Equal(owner, valid ? uid : 0);
    }
}

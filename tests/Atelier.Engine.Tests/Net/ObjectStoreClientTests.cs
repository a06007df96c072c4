/*
 * Exercises an object store client against scripted HTTP replies, with no network involved, and
 * then, on their own, the reader of key files and the reader of XML text. The client tests pass a
 * message handler that plays one delegate per request and keeps each request with its body, so a
 * test can check both the outcome and how many attempts were made. Keys and clock are fixed, which
 * makes the signed headers predictable. Failures are expected as one exception type whose code and
 * status tell the cases apart.
 */
using System.Net;
using System.Text;
using Atelier.Engine.Net;

namespace Atelier.Engine.Tests.Net;

public sealed class ObjectStoreClientTests
{
    /// <summary>A store that answers from a script, one reply per request, and keeps what it was sent.</summary>
    sealed class ScriptedStore(params Func<HttpRequestMessage, HttpResponseMessage>[] replies) : HttpMessageHandler
    {
        /// <summary>
        /// Grows by one per attempt, retries included. The body is copied out while sending, so
        /// tests compare plain bytes and need not read the request content again.
        /// </summary>
        public readonly List<(HttpRequestMessage Request, byte[] Body)> Seen = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancel);
            Seen.Add((request, body));
            // The request is already recorded here, so an attempt beyond the script still shows in
            // the count. Reply n answers request n: after the first Add the count is 1 and
            // replies[0] is used.
            if (Seen.Count > replies.Length) throw new InvalidOperationException("more requests than the script holds");
            return replies[Seen.Count - 1](request);
        }
    }

    static HttpResponseMessage Reply(HttpStatusCode status, string body = "") => new(status) { Content = new StringContent(body, Encoding.UTF8, "application/xml") };

    /// <summary>
    /// The fixed clock and keys give the put test the day, region and key id it expects in the
    /// credential scope, and the third key argument is the session token it looks for.
    /// </summary>
    static ObjectStoreClient Client(HttpMessageHandler store) =>
        new("http://127.0.0.1:9000/", "eu-west-1", new FixedStorageKeys(new StorageKeys("AKID", "secret", "session")), handler: store,
            now: () => new DateTimeOffset(2026, 12, 27, 10, 0, 0, TimeSpan.Zero));

    static string Error(string code) => $"<?xml version=\"1.0\"?><Error><Code>{code}</Code><Message>told</Message></Error>";

    /// <summary>
    /// Each row is status, body and expected code. The code comes from the error document when
    /// there is one, otherwise from the name of the status. In the last row the document type
    /// declaration makes the body unreadable, so the entity is not expanded and the code is the
    /// status name, Forbidden.
    /// </summary>
    public static TheoryData<HttpStatusCode, string, string> Refusals => new()
    {
        { HttpStatusCode.NotFound, Error("NoSuchKey"), "NoSuchKey" },
        { HttpStatusCode.Forbidden, Error("SignatureDoesNotMatch"), "SignatureDoesNotMatch" },
        // a body that is no error document: the status names the failure
        { HttpStatusCode.NotFound, "<html>not here</html>", "NotFound" },
        { HttpStatusCode.BadRequest, "", "BadRequest" },
        { HttpStatusCode.Forbidden, "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Error><Code>&e;</Code></Error>", "Forbidden" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_carries_the_stores_code_and_status_and_is_not_tried_again(HttpStatusCode status, string body, string code)
    {
        // The script holds a single reply, so a second attempt would both throw in the handler and
        // raise the count checked below.
        var store = new ScriptedStore(_ => Reply(status, body));
        using var client = Client(store);
        var e = await Assert.ThrowsAsync<ObjectStoreException>(() => client.GetAsync("atelier", "user/7/thumb_3.png"));
        Assert.Equal((status, code), (e.Status, e.Code));
        Assert.Single(store.Seen);
    }

    [Fact]
    public async Task A_put_is_signed_over_its_body_and_its_headers_and_a_server_failure_is_tried_once_more()
    {
        // The first attempt gets a 503 and the second a stored reply, so the put succeeds only if
        // it is retried.
        var store = new ScriptedStore(_ => Reply(HttpStatusCode.ServiceUnavailable), _ => Stored());
        using var client = Client(store);
        byte[] png = [137, 80, 78, 71, 1, 2, 3];
        await client.PutAsync("atelier", "user/7/thumb 3+.png", png, "image/png");

        Assert.Equal(2, store.Seen.Count);
        // Index 1 is the retry: it has to carry the whole body and a full set of signed headers
        // again, not just the first attempt.
        var (request, body) = store.Seen[1];
        Assert.Equal(png, body);
        // Slashes stay as path separators, while the space becomes %20 and the plus %2B.
        // AbsolutePath keeps the escapes, so this checks the form that is sent.
        Assert.Equal("/atelier/user/7/thumb%203%2B.png", request.RequestUri!.AbsolutePath);
        string auth = request.Headers.GetValues("Authorization").Single();
        Assert.StartsWith("AWS4-HMAC-SHA256 Credential=AKID/20261227/eu-west-1/s3/aws4_request, ", auth);
        // Signed names are lower case, in alphabetical order and joined by semicolons. The
        // trailing comma pins the end of the list, so one more signed header would fail the test;
        // the content type is sent but is not in the list.
        Assert.Contains("SignedHeaders=host;x-amz-acl;x-amz-content-sha256;x-amz-date;x-amz-security-token,", auth);
        // The header holds the hex hash of the exact body bytes, which ties the signature to the
        // content because this header is itself among the signed ones.
        Assert.Equal(SigV4.Sha256Hex(png), request.Headers.GetValues("x-amz-content-sha256").Single());
        Assert.Equal("private", request.Headers.GetValues("x-amz-acl").Single());
        Assert.Equal("session", request.Headers.GetValues("x-amz-security-token").Single());
        Assert.Equal("image/png", request.Content!.Headers.ContentType!.MediaType);
    }

    /// <summary>
    /// A null etag leaves the header out, while an empty string is still passed on as a header
    /// value. Adding without validation keeps the value from being checked as an entity tag on the
    /// way in.
    /// </summary>
    static HttpResponseMessage Stored(HttpStatusCode status = HttpStatusCode.OK, string? etag = "\"5d41402abc4b2a76b9719d911017c592\"")
    {
        var reply = Reply(status);
        if (etag is not null) reply.Headers.TryAddWithoutValidation("ETag", etag);
        return reply;
    }

    /// <summary>
    /// The rows break one condition or both: OK with a missing or empty ETag, NoContent without
    /// one, and Accepted with a well-formed one. The last shows that an ETag does not make up for
    /// the wrong success status.
    /// </summary>
    public static TheoryData<HttpStatusCode, string?> NotStoredReplies => new()
    {
        // a server cut off mid-upload that still answers: success with nothing to show for it
        { HttpStatusCode.OK, null },
        { HttpStatusCode.OK, "" },
        { HttpStatusCode.NoContent, null },
        { HttpStatusCode.Accepted, "\"5d41402abc4b2a76b9719d911017c592\"" },
    };

    [Theory]
    [MemberData(nameof(NotStoredReplies))]
    public async Task A_put_is_done_only_on_the_reply_of_a_stored_object(HttpStatusCode status, string? etag)
    {
        // A control run: the same put passes when the reply is OK with an ETag, so the failure
        // below can only come from the changed status or tag.
        using (var kept = Client(new ScriptedStore(_ => Stored())))
            await kept.PutAsync("atelier", "user/7/data_1.json", [1], "application/json");

        using var client = Client(new ScriptedStore(_ => Stored(status, etag)));
        var e = await Assert.ThrowsAsync<ObjectStoreException>(() => client.PutAsync("atelier", "user/7/data_1.json", [1], "application/json"));
        Assert.Equal(("NotStored", status), (e.Code, e.Status));
    }

    /// <summary>
    /// Builds one listing page. Keys go in as given, so callers supply them already URL-encoded,
    /// and a null next token omits its element. The page also carries a Prefix inside
    /// CommonPrefixes, which must not turn up among the listed keys.
    /// </summary>
    static string Page(bool truncated, string? next, params string[] keys) =>
        "<ListBucketResult xmlns=\"http://s3.amazonaws.com/doc/2006-03-01/\"><Name>atelier</Name><Prefix>user%2F7%2F</Prefix>"
        + $"<IsTruncated>{(truncated ? "true" : "false")}</IsTruncated><EncodingType>url</EncodingType>"
        + (next is null ? "" : $"<NextContinuationToken>{next}</NextContinuationToken>")
        + string.Concat(keys.Select(k => $"<Contents><Key>{k}</Key><Size>3</Size></Contents>"))
        + "<CommonPrefixes><Prefix>user%2F7%2Fold%2F</Prefix></CommonPrefixes></ListBucketResult>";

    [Fact]
    public async Task A_listing_follows_its_pages_and_decodes_the_keys()
    {
        // The keys cover each way of encoding: a bare plus and %20 both decode to a space, while
        // %2B decodes to a plus. The first page is truncated and names a token, so a second
        // request must follow.
        var store = new ScriptedStore(_ => Reply(HttpStatusCode.OK, Page(true, "tok/1+", "user/7/data_1.json", "user/7/a+b%20c.png")),
            _ => Reply(HttpStatusCode.OK, Page(false, null, "user/7/thumb_1%2B.png")));
        using var client = Client(store);
        var keys = await client.ListAsync("atelier", "user/7/");

        Assert.Equal(["user/7/data_1.json", "user/7/a b c.png", "user/7/thumb_1+.png"], keys);
        Assert.Equal("?encoding-type=url&list-type=2&prefix=user%2F7%2F", store.Seen[0].Request.RequestUri!.Query);
        // The second request repeats the first query and appends the token, with its slash and
        // plus escaped. Left bare, the plus could be read as a space and the token would no longer
        // match.
        Assert.Equal("?encoding-type=url&list-type=2&prefix=user%2F7%2F&continuation-token=tok%2F1%2B", store.Seen[1].Request.RequestUri!.Query);
    }

    /// <summary>
    /// Text that is no XML, well-formed XML with the wrong root, and a page that says it is
    /// truncated but gives no token.
    /// </summary>
    public static TheoryData<string> BadListings => new()
    {
        "not xml at all",
        "<Error><Code>NoSuchBucket</Code></Error>",
        // truncated, but no way on: listing again would loop
        "<ListBucketResult><IsTruncated>true</IsTruncated><Contents><Key>user/7/a.png</Key></Contents></ListBucketResult>",
    };

    [Theory]
    [MemberData(nameof(BadListings))]
    public async Task A_listing_that_does_not_read_is_a_failure_not_an_empty_folder(string page)
    {
        // The bad pages arrive with status OK, so the failure has to come from reading the body.
        // An empty list here would look just like a folder with nothing in it.
        using var client = Client(new ScriptedStore(_ => Reply(HttpStatusCode.OK, page)));
        var e = await Assert.ThrowsAsync<ObjectStoreException>(() => client.ListAsync("atelier", "user/7/"));
        Assert.Equal("MalformedListing", e.Code);
    }

    [Fact]
    public async Task No_answer_twice_is_a_failure_without_a_status()
    {
        // Throwing from the reply stands for a connection that fails. The handler has recorded the
        // request by then, so the count of 2 below shows one retry, and with no response there is
        // no status to report.
        var store = new ScriptedStore(_ => throw new HttpRequestException("refused"), _ => throw new HttpRequestException("refused"));
        using var client = Client(store);
        var e = await Assert.ThrowsAsync<ObjectStoreException>(() => client.GetAsync("atelier", "user/7/a.png"));
        Assert.Equal(("NoAnswer", (HttpStatusCode?)null, 2), (e.Code, e.Status, store.Seen.Count));
    }

    /// <summary>
    /// The rows are another scheme, a user and password in the address, a query, and no scheme at
    /// all. The constructor itself throws, before any request is made.
    /// </summary>
    [Theory]
    [InlineData("ftp://store.example/")]
    [InlineData("http://user:pw@store.example/")]
    [InlineData("http://store.example/?x=1")]
    [InlineData("store.example")]
    public void An_address_that_is_not_a_plain_http_one_is_refused_at_once(string url) =>
        Assert.Throws<ArgumentException>(() => new ObjectStoreClient(url, "us-east-1", new FixedStorageKeys(new StorageKeys("a", "b"))));

    /// <summary>
    /// Text forms easily end up in logs and messages, so the secret must not appear there. Only the
    /// secret is checked, not the key id or the token.
    /// </summary>
    [Fact]
    public void The_secret_stays_out_of_the_keys_text() =>
        Assert.DoesNotContain("hush", new StorageKeys("AKID", "hush", "token").ToString());
}

public sealed class StorageKeyFilesTests
{
    /// <summary>
    /// A null config means that file is not created, while the credentials file is written in each
    /// case, even if empty. A null last column expects no keys: for a profile with only a
    /// credential process, one with an id but no secret, and one that no section names. The double
    /// space in one section header must be tolerated.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Profiles => new()
    {
        // profile, credentials file, config file, the access key id found
        { "default", "[default]\naws_access_key_id = AK1\naws_secret_access_key = S1\n", null, "AK1" },
        { "work", "[default]\naws_access_key_id=AK1\naws_secret_access_key=S1\n\n# keys of work\n[work]\naws_access_key_id=AK2\naws_secret_access_key=S2\naws_session_token=T2\n", null, "AK2" },
        // the config file names profiles "profile x", except the default one
        { "work", "", "[profile  work]\naws_access_key_id=AK3\naws_secret_access_key=S3\n", "AK3" },
        { "default", "", "[default]\naws_access_key_id=AK4\naws_secret_access_key=S4\n", "AK4" },
        // keys got another way, or half of them, are not keys
        { "work", "", "[profile work]\ncredential_process = /bin/get-keys\n", null },
        { "work", "[work]\naws_access_key_id=AK5\n", null, null },
        { "other", "[work]\naws_access_key_id=AK6\naws_secret_access_key=S6\n", null, null },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_profiles_static_keys_are_read_from_either_file(string profile, string credentials, string? config, string? found)
    {
        using var dir = new TempFolder();
        string credentialsFile = Path.Combine(dir.Path, "credentials"), configFile = Path.Combine(dir.Path, "config");
        File.WriteAllText(credentialsFile, credentials);
        if (config is not null) File.WriteAllText(configFile, config);

        // Result and out value have to agree: when no keys are expected the call returns false and
        // no access key id comes out, not even the one that stands there without its secret.
        Assert.Equal(found is not null, StorageKeyFiles.TryRead(profile, out var keys, credentialsFile, configFile));
        Assert.Equal(found, keys?.AccessKeyId);
        // Of the rows that find keys, this is the one with a session token in its section.
        if (profile == "work" && found == "AK2") Assert.Equal("T2", keys!.SessionToken);
    }
}

public sealed class StoreXmlTests
{
    /// <summary>
    /// One document packs together what the reader accepts: a byte order mark, a declaration, a
    /// comment, prefixed names, a quoted attribute holding a greater-than sign, a self-closed
    /// element, named and numeric character references, and CDATA.
    /// </summary>
    [Fact]
    public void A_listing_reads_as_its_root_and_text_elements()
    {
        const string text = "\uFEFF<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<!-- listing -->\n"
            + "<s3:ListBucketResult xmlns:s3=\"http://s3.amazonaws.com/doc/2006-03-01/\" note='a>b'>"
            + "<s3:Name>atelier</s3:Name><Prefix/><Contents><Key>a&amp;b &lt;&#x41;&#66;&quot;&apos;&gt;</Key>"
            + "<Size>3</Size></Contents><Contents><Key><![CDATA[x<y]]></Key></Contents></s3:ListBucketResult>\n";
        Assert.True(StoreXml.TryRead(text, out var root, out var leaves));
        Assert.Equal("ListBucketResult", root);
        // A leaf is its parent's depth, the parent's name, its own name and its text. The root has
        // depth 1, so Name gives 1 and a Key inside Contents gives 2. Prefixes are dropped,
        // Contents yields no leaf because it holds elements, and the empty Prefix yields empty
        // text. The references &#x41; and &#66; decode to A and B.
        Assert.Equal(
            [new(1, "ListBucketResult", "Name", "atelier"), new(1, "ListBucketResult", "Prefix", ""), new(2, "Contents", "Key", "a&b <AB\"'>"),
             new(2, "Contents", "Size", "3"), new StoreXml.Leaf(2, "Contents", "Key", "x<y")],
            leaves);
    }

    /// <summary>
    /// Rejection is a false result, not an exception. Besides broken nesting, the rows cover an
    /// undefined entity, a reference to character 0, a bare ampersand, a document type declaration
    /// and an attribute quote left open.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("<Error><Code>NoSuchKey</Code>")]                       // never closed
    [InlineData("<Error><Code>NoSuchKey</Message></Error>")]            // closed out of order
    [InlineData("<Error></Error><Error></Error>")]                       // two roots
    [InlineData("<Error></Error>trailing")]
    [InlineData("<Error><Code>&unknown;</Code></Error>")]
    [InlineData("<Error><Code>&#0;</Code></Error>")]
    [InlineData("<Error><Code>a & b</Code></Error>")]
    [InlineData("<!DOCTYPE Error [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Error><Code>&e;</Code></Error>")]
    [InlineData("<Error><Code attr=\"unclosed></Code></Error>")]
    public void A_document_outside_the_plain_subset_does_not_read(string text) =>
        Assert.False(StoreXml.TryRead(text, out _, out _));
}

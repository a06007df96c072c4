using Atelier.Engine.Logging;

namespace Atelier.Engine.Tests.Logging;

public class LogTests
{
    [Theory]
    [InlineData("Authorization: Bearer eyJhbGciOi.J9x-_~+/=", "Authorization: Bearer [redacted]")]
    [InlineData("token bearer abc123", "token bearer [redacted]")]
    [InlineData(" <<< http://h/auth/login <<< {\"error_code\":0,\"data\":{\"userInfo\":{\"uid\":5,\"auth_token\":\"s3cr\\\"et\"}}}",
                " <<< http://h/auth/login <<< {\"error_code\":0,\"data\":{\"userInfo\":{\"uid\":5,\"auth_token\":\"[redacted]\"}}}")]
    [InlineData("{\"password\" : \"hunter2\", \"nickname\":\"kim\"}", "{\"password\" : \"[redacted]\", \"nickname\":\"kim\"}")]
    [InlineData("key {KEY_ID} used", "key [redacted] used")]
    [InlineData("{\"AccessKeyId\":\"{TEMP_KEY_ID}\",\"SecretAccessKey\":\"{SECRET}\",\"SessionToken\":\"FwoGZXIvYXdzE\"}",
                "{\"AccessKeyId\":\"[redacted]\",\"SecretAccessKey\":\"[redacted]\",\"SessionToken\":\"[redacted]\"}")]
    [InlineData("GET /b/k?X-Amz-Algorithm=AWS4-HMAC-SHA256&X-Amz-Credential={KEY_ID}%2F20261226%2Fus-east-1%2Fs3%2Faws4_request&X-Amz-Signature=abc123def&x=1",
                "GET /b/k?X-Amz-Algorithm=AWS4-HMAC-SHA256&X-Amz-Credential=[redacted]&X-Amz-Signature=[redacted]&x=1")]
    [InlineData("Authorization: AWS4-HMAC-SHA256 Credential={KEY_ID}/20261226/us-east-1/s3/aws4_request, SignedHeaders=host, Signature=fe5f80f77d5f",
                "Authorization: AWS4-HMAC-SHA256 Credential=[redacted], SignedHeaders=host, Signature=[redacted]")]
    [InlineData("x-amz-security-token: FwoGZXIvYXdzEBc", "x-amz-security-token: [redacted]")]
    [InlineData("aws_secret_access_key={SECRET}", "aws_secret_access_key=[redacted]")]
    [InlineData("login password=hunter2&user=kim", "login password=[redacted]&user=kim")]
    [InlineData("connect https://kim:hunter2@host/path", "connect https://kim:[redacted]@host/path")]
    [InlineData("유저 토큰이 없습니다.", "유저 토큰이 없습니다.")]
    [InlineData("episode 7 point 4.7 tokens spent: 12", "episode 7 point 4.7 tokens spent: 12")]
    [InlineData("Bearer ", "Bearer ")]
    [InlineData("{\"uid\":-1,\"platform\":\"android\",\"device_id\":\"5b0c3a4e-1f2d-4c8e-9a7b-2d6f1e0c9b8a\"}", "{\"uid\":-1,\"platform\":\"android\",\"device_id\":\"[redacted]\"}")]
    public void Secrets_are_redacted(string line, string expected)
    {
        // credential-shaped values are made per run, so no key, even a sample one, lives in the source
        line = line.Replace("{KEY_ID}", FakeKeyId("AKIA")).Replace("{TEMP_KEY_ID}", FakeKeyId("ASIA")).Replace("{SECRET}", FakeSecret());
        Assert.Equal(expected, LogRedactor.Redact(line));
    }

    const string KeyChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";

    static string FakeKeyId(string prefix) =>
        prefix + string.Concat(Enumerable.Range(0, 16).Select(_ => KeyChars[Random.Shared.Next(KeyChars.Length)]));

    static string FakeSecret() =>
        Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(30));

    [Fact]
    public void Lines_are_redacted_before_any_sink()
    {
        var sink = new MemoryLogSink();
        using var _ = Log.AddSink(sink);
        string id = Guid.NewGuid().ToString("N");
        Log.Warning($"{id} Bearer abc");
        Log.Write(LogLevel.Info, $"{id} from native", "raylib");
        Assert.Contains(sink.Lines, l => l == (LogLevel.Warning, $"{id} Bearer [redacted]"));
        Assert.Contains(sink.Lines, l => l == (LogLevel.Info, $"raylib: {id} from native"));
    }

    [Fact]
    public void File_sink_writes_utf8_lines_from_many_threads()
    {
        using var dir = new TempFolder();
        var file = new FileLogSink(dir.File("game.log"));
        Parallel.For(0, 200, i => file.Write(DateTime.UtcNow, LogLevel.Debug, $"line {i} 반지"));
        file.Dispose();
        string[] lines = File.ReadAllLines(dir.File("game.log"));
        Assert.Equal(200, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[debug\] line \d+ 반지$", l));

        new FileLogSink(dir.File("game.log")).Dispose();
        Assert.True(File.Exists(dir.File("game.log.prev")));
    }

    [Theory]
    [InlineData(1, LogLevel.Debug)]
    [InlineData(3, LogLevel.Info)]
    [InlineData(4, LogLevel.Warning)]
    [InlineData(6, LogLevel.Error)]
    public void Native_trace_levels_map_onto_log_levels(int trace, LogLevel expected) =>
        Assert.Equal(expected, Log.FromTraceLevel(trace));
}

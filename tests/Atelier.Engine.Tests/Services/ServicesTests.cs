/*
 * Covers the desktop services: the event log, push, the URL opener and the reachability check. Log
 * tests write to a temporary folder and read the file back as text, since exact spelling and order
 * matter. The opener gets a delegate in place of a real process start, so its launch request can
 * be inspected. The reachability test talks to a loopback server and must drain the main-thread
 * queue itself, because no engine loop is running.
 */
using System.Diagnostics;
using System.Text.Json;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;
using Atelier.Engine.Services;
using Atelier.Engine.Tests.Net;

namespace Atelier.Engine.Tests.Services;

public class ServicesTests
{
    /// <summary>
    /// Gives the log an enum parameter, whose name and not its number must appear in the file.
    /// </summary>
    public enum Reason { Reward_ep }

    [Fact]
    public void Events_are_appended_as_json_lines_with_parameters_in_order()
    {
        using var dir = new TempFolder();
        var log = new JsonLinesEventLog(dir.Path);
        // One parameter for each kind of value: integer, enum, float, non-ASCII text and null. The
        // float must stay 4.7 and not become the longer digits it has once widened to double.
        log.Send("analytics", "currency_earned", [new("amount", 30), new("by", Reason.Reward_ep), new("point", 4.7f), new("name", "반지"), new("none", null)]);
        log.Send("attribution", "first_open");

        string[] lines = File.ReadAllLines(log.FilePath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("analytics", first.RootElement.GetProperty("channel").GetString());
        Assert.Equal("currency_earned", first.RootElement.GetProperty("event").GetString());
        Assert.EndsWith(",\"params\":{\"amount\":30,\"by\":\"Reward_ep\",\"point\":4.7,\"name\":\"반지\",\"none\":null}}", lines[0]);
        // An event without parameters still gets an empty object, so readers can count on the
        // field.
        Assert.EndsWith("\"event\":\"first_open\",\"params\":{}}", lines[1]);
    }

    [Fact]
    public void Device_ids_and_tokens_never_reach_the_event_file_in_the_clear()
    {
        using var dir = new TempFolder();
        var log = new JsonLinesEventLog(dir.Path);
        const string id = "4e1bb3b6-b9cd-43e6-a6bf-430c00b569c6";
        log.Send("attribution", "init", [new("device_id", id), new("auth_token", "tok-123"), new("level", 3)]);
        // The same id under another spelling of the key, which must be recognised as well.
        log.Send("attribution", "init", [new("deviceId", id)]);
        var lines = File.ReadAllLines(log.FilePath);
        Assert.All(lines, l => Assert.DoesNotContain(id, l));
        Assert.DoesNotContain("tok-123", lines[0]);
        // Ordinary parameters must pass through unhashed.
        Assert.Contains("\"level\":3", lines[0]);
        // the same install hashes the same way, so its events still group together
        string Hash(string line) => JsonDocument.Parse(line).RootElement.GetProperty("params").EnumerateObject().First().Value.GetString()!;
        Assert.StartsWith("sha256:", Hash(lines[0]));
        Assert.Equal(Hash(lines[0]), Hash(lines[1]));
    }

    [Fact]
    public void Push_service_on_the_desktop_has_no_player_id()
    {
        var push = new DesktopPushService();
        push.Initialize();
        // Initialize succeeds without a push provider, and callers must be ready for a null id.
        Assert.Null(push.PlayerId);
    }

    [Theory]
    [InlineData("https://example.org/page?q=1&r=2", true, "https://example.org/page?q=1&r=2")]
    [InlineData("mailto:help@example.org?subject=Hi there", true, "mailto:help@example.org?subject=Hi%20there")]
    [InlineData("https://example.org/a b;rm -rf ~", true, "https://example.org/a%20b;rm%20-rf%20~")]
    [InlineData("http://example.org/", false, null)]
    [InlineData("file:///etc/passwd", false, null)]
    [InlineData("javascript:alert(1)", false, null)]
    [InlineData("--help", false, null)]
    [InlineData("/usr/bin/xterm", false, null)]
    [InlineData("https://example.org/\nsecond", false, null)]
    [InlineData("", false, null)]
    public void Url_opener_passes_only_https_and_mailto_as_one_argument(string url, bool opened, string? argument)
    {
        var started = new List<ProcessStartInfo>();
        // The delegate records the request and reports success, so no program is launched.
        var opener = new DesktopUrlOpener(info => { started.Add(info); return true; });

        // A refused address must return false and also leave the list empty; checking the result
        // alone would miss a launch that was then reported as failed.
        Assert.Equal(opened, opener.Open(url));
        if (!opened)
        {
            Assert.Empty(started);
            return;
        }
        var info = Assert.Single(started);
        // No shell reads the address, and it travels as one ArgumentList entry, so text such as "a
        // b;rm -rf ~" stays a single argument with its spaces written as %20. Arguments must stay
        // empty, since .NET refuses to start a process with both filled in.
        Assert.False(info.UseShellExecute);
        Assert.Equal(DesktopUrlOpener.OpenerProgram(), info.FileName);
        Assert.Equal("", info.Arguments);
        Assert.Equal([argument!], info.ArgumentList);
    }

    [Fact]
    public void Url_opener_reports_a_missing_opener_as_false()
    {
        // Process.Start throws Win32Exception when the program cannot be found; Open has to turn
        // that into false so that callers need no catch.
        var opener = new DesktopUrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file"));
        Assert.False(opener.Open("https://example.org/"));
    }

    /// <summary>
    /// Status code and body must both fit: a 200 with a portal page is a mismatch, and so is a 503
    /// with the right body.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"status\":\"ok\"}", ReachabilityStatus.NetVerified)]
    [InlineData(200, "<html>captive portal</html>", ReachabilityStatus.Mismatch)]
    [InlineData(503, "{\"status\":\"ok\"}", ReachabilityStatus.Mismatch)]
    public void Reachability_compares_the_health_reply(int status, string body, ReachabilityStatus expected)
    {
        using var server = LoopbackServer.Answering(status, body);
        var queue = new MainThreadQueue();
        using var http = new HttpRunner(queue);
        // The expected text is only "ok" with its quotes, while the full reply is longer, so a
        // match does not require equal bodies.
        using var verifier = new HttpReachabilityVerifier(http, queue, server.Url("/health"), "\"ok\"") { RetryInterval = TimeSpan.Zero };
        var changes = new List<ReachabilityStatus>();
        verifier.StatusChanged += changes.Add;

        verifier.Verify();
        var until = DateTime.UtcNow.AddSeconds(10);
        // The status change is delivered through the queue, so this thread has to drain it. Errors
        // from queued work are rethrown to fail the test, and the ten-second limit stops a lost
        // reply from hanging it.
        while (changes.Count == 0 && DateTime.UtcNow < until) { queue.Drain(e => throw e); Thread.Sleep(2); }

        Assert.Equal([expected], changes);
        Assert.Equal(expected, verifier.Status);
        // LastError is null exactly when the check succeeded; a mismatch must leave a reason.
        Assert.Equal(expected == ReachabilityStatus.NetVerified, verifier.LastError is null);
    }
}

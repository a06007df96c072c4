using System.Diagnostics;
using System.Text.Json;

namespace Atelier.Tests.S3Peer;

/// <summary>
/// An independent S3 service that checks every request's signature (moto's server with IAM authentication on,
/// started by peer.py beside this file), in a child process on a free loopback port. Its keys are made by its
/// own IAM service at start, so none is written down here: an IAM user's static pair and an assumed role's
/// temporary pair with its session token.
/// </summary>
internal sealed class S3Peer : IAsyncDisposable
{
    readonly Process _process;
    readonly List<string> _log;

    public string Url { get; }
    public string AccessKeyId { get; }
    public string SecretAccessKey { get; }
    public (string AccessKeyId, string SecretAccessKey, string SessionToken) Session { get; }

    S3Peer(Process process, List<string> log, JsonElement started)
    {
        _process = process;
        _log = log;
        Url = started.GetProperty("url").GetString()!;
        AccessKeyId = started.GetProperty("accessKeyId").GetString()!;
        SecretAccessKey = started.GetProperty("secretAccessKey").GetString()!;
        var s = started.GetProperty("session");
        Session = (s.GetProperty("accessKeyId").GetString()!, s.GetProperty("secretAccessKey").GetString()!, s.GetProperty("sessionToken").GetString()!);
    }

    /// <summary>The peer's script, found above the test's output folder.</summary>
    public static string? Script
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "tests", "s3peer", "peer.py");
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }
    }

    /// <summary>The interpreter that has moto: S3PEER_PYTHON when set (CI picks it), else python3.</summary>
    public static string Python =>
        Environment.GetEnvironmentVariable("S3PEER_PYTHON") is { Length: > 0 } named ? named : "python3";

    static readonly Lazy<string?> Missing = new(() =>
    {
        if (Script is null) return "tests/s3peer/peer.py not found";
        try
        {
            using var p = Process.Start(new ProcessStartInfo(Python, ["-c", "import moto.server, boto3, requests"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            })!;
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30_000)) { p.Kill(); return Python + " did not answer"; }
            return p.ExitCode == 0 ? null : Python + " has no moto (with boto3 and requests)";
        }
        catch (System.ComponentModel.Win32Exception e) { return Python + " cannot be started: " + e.Message; }
    });

    /// <summary>
    /// Why the peer cannot run here, or null. Where it is required (CI=true, or S3PEER_REQUIRED=1 as .ci/run sets)
    /// it is always null, so a missing peer fails the tests loudly instead of skipping them.
    /// </summary>
    public static string? SkipReason => Required ? null : Missing.Value;

    static bool Required =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("S3PEER_REQUIRED") == "1";

    public static async Task<S3Peer> StartAsync(params string[] buckets)
    {
        string script = Script ?? throw new InvalidOperationException("tests/s3peer/peer.py not found above " + AppContext.BaseDirectory);
        var psi = new ProcessStartInfo(Python)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(script);
        foreach (var b in buckets) psi.ArgumentList.Add(b);
        var log = new List<string>();
        Process process;
        try { process = Process.Start(psi) ?? throw new InvalidOperationException("the S3 peer did not start"); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"the S3 peer needs python with moto: '{Python}' cannot be started (set S3PEER_PYTHON)", e);
        }
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.Add(e.Data); };
        process.BeginErrorReadLine();
        try
        {
            // the first line on standard output says it is ready, with its address and keys
            string? first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (first is null) throw new InvalidOperationException("the S3 peer ended at start:\n" + Tail(log));
            using var doc = JsonDocument.Parse(first);
            return new S3Peer(process, log, doc.RootElement.Clone());
        }
        catch (Exception e) when (e is TimeoutException or JsonException)
        {
            End(process);
            throw new InvalidOperationException("the S3 peer did not start:\n" + Tail(log), e);
        }
        catch
        {
            End(process);
            throw;
        }
    }

    /// <summary>The peer's request log, for a failing assertion's message.</summary>
    public string Log => Tail(_log);

    static string Tail(List<string> log)
    {
        lock (log) return string.Join('\n', log.TakeLast(40));
    }

    static void End(Process process)
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        process.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        // closing its standard input asks it to stop; a peer that lingers is ended
        try { _process.StandardInput.Close(); } catch (IOException) { }
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _process.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException) { }
        if (!_process.HasExited) End(_process);
        else _process.Dispose();
    }
}

/// <summary>A test against the S3 peer: skipped where the peer cannot run, except under CI, where it fails.</summary>
internal sealed class S3PeerFactAttribute : FactAttribute
{
    public S3PeerFactAttribute()
    {
        if (S3Peer.SkipReason is { } why) Skip = "the S3 peer cannot run here: " + why;
    }
}

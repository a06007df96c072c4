using System.Net.NetworkInformation;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;

namespace Atelier.Engine.Services;

/// <summary>
/// Verifies reachability with a GET of the game server's health address. A success whose body contains
/// the expected text is verified; any other reply is a mismatch. Until verified it probes again after
/// <see cref="RetryInterval"/>; every status change is raised on the main thread.
/// </summary>
public sealed class HttpReachabilityVerifier : IReachabilityVerifier, IDisposable
{
    readonly HttpRunner _http;
    readonly MainThreadQueue _mainThread;
    readonly string _url;
    readonly string? _expected;
    readonly CancellationTokenSource _stop = new();
    bool _probing;

    public HttpReachabilityVerifier(HttpRunner http, MainThreadQueue mainThread, string healthUrl, string? expectedText = null)
    {
        _http = http;
        _mainThread = mainThread;
        _url = healthUrl;
        _expected = expectedText;
    }

    public ReachabilityStatus Status { get; private set; } = ReachabilityStatus.PendingVerification;
    public string? LastError { get; private set; }
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Wait before probing again after a failure; zero stops the retries.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(3);
    public event Action<ReachabilityStatus>? StatusChanged;

    public void Verify()
    {
        if (_probing || _stop.IsCancellationRequested) return;
        _probing = true;
        _http.GetBytes(_url, timeout: ProbeTimeout, onComplete: Probed);
    }

    void Probed(HttpResult result)
    {
        _probing = false;
        if (_stop.IsCancellationRequested) return;
        ReachabilityStatus next;
        if (result.Outcome == HttpOutcome.Success && (_expected is null || result.Text.Contains(_expected, StringComparison.Ordinal)))
        {
            next = ReachabilityStatus.NetVerified;
            LastError = null;
        }
        else if (result.Outcome == HttpOutcome.NetworkError)
        {
            next = NetworkInterface.GetIsNetworkAvailable() ? ReachabilityStatus.Error : ReachabilityStatus.Offline;
            LastError = result.Error;
        }
        else
        {
            next = ReachabilityStatus.Mismatch;
            LastError = result.Error ?? "unexpected reply from " + _url;
        }
        SetStatus(next);
        if (next != ReachabilityStatus.NetVerified && RetryInterval > TimeSpan.Zero) _ = RetryLater();
    }

    async Task RetryLater()
    {
        try { await Task.Delay(RetryInterval, _stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        _mainThread.Post(Verify);
    }

    void SetStatus(ReachabilityStatus next)
    {
        if (next == Status) return;
        Status = next;
        StatusChanged?.Invoke(next);
    }

    // the source is only cancelled, not disposed: a retry may still be reading its token
    public void Dispose() => _stop.Cancel();
}

/*
 * Checks that IRVManager reports the network as verified only when its verifier says so, and that
 * it logs changes and passes them on to listeners. Build puts the gate in a start scene with the
 * verifier a test chooses: ScriptedVerifier, whose state the test sets through Become, none, or
 * the real HTTP probe against a local server. The gate is reached through a static Instance and
 * log sinks are registered globally, so the class joins the collection whose tests run one at a
 * time.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;
using Atelier.Engine.Services;

namespace Atelier.Game.Tests.Server;

[Collection(NetCollection.Name)]
public sealed class ReachabilityGateTests : IDisposable
{
    sealed class ScriptedVerifier : IReachabilityVerifier
    {
        public ReachabilityStatus Status { get; private set; } = ReachabilityStatus.PendingVerification;
        public string? LastError { get; private set; }
        public event Action<ReachabilityStatus>? StatusChanged;
        public void Verify() { }

        /// <summary>
        /// LastError and Status are set before the event is raised, so a listener that reads them
        /// back sees the new state; leaving out the error clears the old one.
        /// </summary>
        public void Become(ReachabilityStatus next, string? error = null)
        {
            LastError = error;
            Status = next;
            StatusChanged?.Invoke(next);
        }
    }

    readonly EngineHost _host = new();
    readonly MemoryLogSink _log = new();
    readonly IDisposable _sink;

    public ReachabilityGateTests() => _sink = Log.AddSink(_log);

    public void Dispose()
    {
        _host.Engine.Quit();
        _sink.Dispose();
    }

    IRVManager Build(IReachabilityVerifier? verifier)
    {
        IRVManager gate = null!;
        _host.Scenes.Register("FirstScene", s =>
        {
            gate = s.CreateObject("IRV").AddComponent<IRVManager>();
            // Assigned inside the scene callback, so the gate has its verifier before Build steps
            // the first frame.
            gate.reachabilityVerifier = verifier;
        });
        _host.Scenes.LoadScene("FirstScene");
        _host.Step();
        return gate;
    }

    [Fact]
    public void Without_a_gate_start_up_does_not_count_the_network_as_verified()
    {
        Build(new ScriptedVerifier());
        // Build first makes sure there is a gate to destroy, so the status is asked for after a
        // known removal.
        Atelier.Engine.Objects.EngineObject.DestroyImmediate(IRVManager.Instance!);
        Assert.NotEqual(ReachabilityStatus.NetVerified, new StartupServices().NetStatus());
    }

    [Fact]
    public void Only_a_verified_network_opens_the_gate_and_every_change_is_logged()
    {
        var verifier = new ScriptedVerifier();
        var gate = Build(verifier);
        var seen = new List<ReachabilityStatus>();
        gate.AddOnNetworkStateChangeFunction(seen.Add);

        verifier.Become(ReachabilityStatus.Offline);
        Assert.NotEqual(ReachabilityStatus.NetVerified, gate.CurrentNetStatus);
        verifier.Become(ReachabilityStatus.Mismatch);
        Assert.NotEqual(ReachabilityStatus.NetVerified, gate.CurrentNetStatus);
        verifier.Become(ReachabilityStatus.Error, "no route");
        verifier.Become(ReachabilityStatus.NetVerified);
        Assert.Equal(ReachabilityStatus.NetVerified, gate.CurrentNetStatus);

        Assert.Equal([ReachabilityStatus.Offline, ReachabilityStatus.Mismatch, ReachabilityStatus.Error, ReachabilityStatus.NetVerified], seen);
        var lines = _log.Lines.Select(l => l.message).ToList();
        Assert.Equal(1, lines.Count(l => l == "Mismatch"));
        Assert.Contains("netStatusChanged() / error  = no route", lines);
        // This seen.Add makes a second delegate, but delegates with the same target and method
        // compare equal, so the removal finds the first and the count stays at 4.
        gate.RemoveOnNetworkStateChangeFunction(seen.Add);
        verifier.Become(ReachabilityStatus.Offline);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Without_a_verifier_the_network_is_never_verified()
    {
        var gate = Build(null);
        Assert.Equal(ReachabilityStatus.Offline, gate.CurrentNetStatus);
        Assert.True(_log.Contains("no reachability verifier", LogLevel.Error));
    }

    [Fact]
    public async Task The_desktop_probe_verifies_the_local_server()
    {
        var server = await LocalServerFixture.StartAsync();
        try
        {
            // Both using declarations end inside the try, so the probe and the runner are gone
            // before the server stops.
            using var http = new HttpRunner(_host.Engine.MainThread);
            using var probe = new HttpReachabilityVerifier(http, _host.Engine.MainThread, server.BaseUrl + "/health", "ok");
            var gate = Build(probe);
            probe.Verify();
            var end = DateTime.UtcNow.AddSeconds(10);
            // The probe was given the main-thread queue, so frames have to be stepped for its
            // result to arrive. After 10 seconds the loop just ends and the assertion below
            // reports the failure.
            while (gate.CurrentNetStatus != ReachabilityStatus.NetVerified && DateTime.UtcNow < end)
            {
                _host.Step();
                Thread.Sleep(1);
            }
            Assert.Equal(ReachabilityStatus.NetVerified, gate.CurrentNetStatus);
            Assert.True(_log.Contains("NetVerified"));
        }
        finally { await server.DisposeAsync(); }
    }
}

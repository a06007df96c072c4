using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Atelier.LocalServer.Game;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Atelier.LocalServer.Hosting;

/// <summary>
/// HTTP/1.1 on a loopback port through Kestrel, with no web host around it: the routes are a fixed table, so the
/// server is handed one request delegate. Its limits come from <see cref="HostSettings"/>.
/// </summary>
internal sealed class LoopbackHost : IAsyncDisposable
{
    /// <summary>How long a stop waits, past its deadline, for handlers that were told to give up.</summary>
    static readonly TimeSpan AbortGrace = TimeSpan.FromSeconds(2);

    readonly KestrelServer _server;
    readonly Routes _routes;
    readonly ILogger _log;
    readonly HostSettings _settings;
    readonly object _gate = new();
    int _inFlight;
    TaskCompletionSource? _drained;
    Task? _stopped;

    public int Port { get; private set; }

    LoopbackHost(KestrelServer server, Routes routes, HostSettings settings, ILogger log)
    {
        _server = server;
        _routes = routes;
        _settings = settings;
        _log = log;
    }

    /// <summary>Listens on 127.0.0.1 at the port, or at a free one when it is 0.</summary>
    public static async Task<LoopbackHost> StartAsync(int port, Routes routes, HostSettings settings, ILoggerFactory logging, ILogger log, CancellationToken cancel = default)
    {
        var options = new KestrelServerOptions { AddServerHeader = false, AllowSynchronousIO = false };
        var limits = options.Limits;
        limits.RequestHeadersTimeout = settings.RequestHeadersTimeout;
        limits.KeepAliveTimeout = settings.KeepAliveTimeout;
        limits.MinRequestBodyDataRate = settings.MinRequestBodyBytesPerSecond > 0
            ? new MinDataRate(settings.MinRequestBodyBytesPerSecond, settings.MinRequestBodyGracePeriod)
            : null;
        // the gate below counts connections itself, so that it can close an idle one rather than refuse a newcomer
        limits.MaxConcurrentConnections = null;
        limits.MaxConcurrentUpgradedConnections = settings.MaxUpgradedConnections;
        limits.MaxRequestLineSize = settings.MaxRequestLineBytes;
        limits.MaxRequestHeadersTotalSize = settings.MaxRequestHeadersBytes;
        limits.MaxRequestHeaderCount = settings.MaxRequestHeaderCount;
        // each route raises this to what it takes; a body no route reads gets no room
        limits.MaxRequestBodySize = Math.Max(settings.MaxGameRequestBytes, settings.MaxAnalyticsBytes) + 1L;

        var gate = new ConnectionGate(settings.MaxConnections, log);
        options.Listen(IPAddress.Loopback, port, listen =>
        {
            listen.Protocols = HttpProtocols.Http1;
            listen.Use(next => connection => gate.OnConnectionAsync(connection, next));
        });

        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), logging);
        var server = new KestrelServer(Options.Create(options), transport, logging);
        var host = new LoopbackHost(server, routes, settings, log);
        try
        {
            await server.StartAsync(new Application(host, gate), cancel).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            server.Dispose();
            throw new IOException($"could not listen on loopback port {port}: {e.Message}", e);
        }
        catch (SocketException e)
        {
            server.Dispose();
            throw new IOException($"could not listen on loopback port {port}: {e.Message}", e);
        }
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        host.Port = address is not null && Uri.TryCreate(address, UriKind.Absolute, out var bound) ? bound.Port : port;
        return host;
    }

    sealed class Application(LoopbackHost host, ConnectionGate gate) : IHttpApplication<HttpContext>
    {
        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);

        public async Task ProcessRequestAsync(HttpContext context)
        {
            var connection = gate.RequestStarted(context);
            try { await host.ServeAsync(context).ConfigureAwait(false); }
            finally { gate.RequestEnded(connection); }
        }

        public void DisposeContext(HttpContext context, Exception? exception) { }
    }

    async Task ServeAsync(HttpContext context)
    {
        lock (_gate) _inFlight++;
        try
        {
            var x = new HttpExchange(context);
            int status = 400;
            // a path that decodes to control characters names nothing here, and no log or reply should carry them
            var handler = x.Path.Any(char.IsControl) ? null : _routes.Find(x, out status);
            if (handler is null)
            {
                x.StatusCode = status;
                Refusals.Log(_log, x.Method + " " + x.Path, null, status switch { 404 => "no such path", 405 => "not a method of this path", _ => "a path with control characters" }, LogLevel.Information);
            }
            else
            {
                try
                {
                    await handler(x).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    if (context.RequestAborted.IsCancellationRequested)
                    {
                        // the client went, or the stop's deadline passed: the connection is reset and nothing is answered
                        _log.LogDebug("{Method} {Path} cut off: {Error}", x.Method, x.Path, e.Message);
                        context.Abort();
                        return;
                    }
                    _log.LogError(e, "{Method} {Path} failed", x.Method, x.Path);
                    x.ClearBody();
                    x.StatusCode = 500;
                    x.ContentType = null;
                }
            }
            // a body that did not arrive whole is the client's fault at the HTTP level, whatever the route made of it
            if (x.BodyFailure is int failure && x.StatusCode is >= 200 and < 300)
            {
                x.ClearBody();
                x.StatusCode = failure;
                x.ContentType = null;
            }
            // a handler that finished after the deadline may not have kept what it was asked to: no reply at all
            if (context.RequestAborted.IsCancellationRequested)
            {
                context.Abort();
                return;
            }
            await x.SendAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // the client went away, or the server is stopping: nothing is left to answer
            _log.LogDebug("reply not sent: {Error}", e.Message);
            context.Abort();
        }
        finally
        {
            lock (_gate)
            {
                _inFlight--;
                if (_inFlight == 0) _drained?.TrySetResult();
            }
        }
    }

    /// <summary>
    /// Stops listening, lets requests under way finish within <see cref="HostSettings.ShutdownTimeout"/>, then resets
    /// the connections still open: their clients see a failure, never a success that was not kept.
    /// </summary>
    public Task StopAsync()
    {
        lock (_gate) return _stopped ??= StopOnceAsync();
    }

    async Task StopOnceAsync()
    {
        using (var deadline = new CancellationTokenSource(_settings.ShutdownTimeout))
        {
            try { await _server.StopAsync(deadline.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        Task drained;
        lock (_gate)
        {
            _drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_inFlight == 0) _drained.TrySetResult();
            drained = _drained.Task;
        }
        // handlers told to give up get a moment to do so before what they use (the database) goes
        if (await Task.WhenAny(drained, Task.Delay(AbortGrace)).ConfigureAwait(false) != drained)
            _log.LogWarning("stopped with requests still running");
        _server.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}

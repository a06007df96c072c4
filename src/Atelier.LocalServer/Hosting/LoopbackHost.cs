using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Hosting;

/// <summary>
/// HTTP/1.1 on a loopback port through the runtime's own listener. The game carries this server in its process, and
/// a full web framework cost it about 15 MB of code and start-up for a dozen fixed routes.
/// </summary>
internal sealed class LoopbackHost : IAsyncDisposable
{
    const int BindAttempts = 8;
    static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    readonly HttpListener _listener;
    readonly Routes _routes;
    readonly ILogger _log;
    readonly CancellationTokenSource _abort = new();
    readonly object _gate = new();
    volatile bool _stopping;
    int _inFlight;
    TaskCompletionSource? _drained;
    Task? _accepting;

    public int Port { get; }

    LoopbackHost(HttpListener listener, int port, Routes routes, ILogger log)
    {
        _listener = listener;
        Port = port;
        _routes = routes;
        _log = log;
    }

    /// <summary>Listens on 127.0.0.1 (and the name localhost where it resolves) at the port, or at a free one when it is 0.</summary>
    public static LoopbackHost Start(int port, Routes routes, ILogger log)
    {
        HttpListenerException? last = null;
        for (var attempt = 0; attempt < (port == 0 ? BindAttempts : 1); attempt++)
        {
            int chosen = port == 0 ? FreePort() : port;
            var listener = new HttpListener { IgnoreWriteExceptions = true };
            listener.Prefixes.Add($"http://127.0.0.1:{chosen}/");
            try
            {
                listener.Start();
            }
            catch (HttpListenerException e)
            {
                // a free port can be taken between the probe and the bind: try another
                last = e;
                listener.Close();
                continue;
            }
            // the name as well, for addresses typed by hand; a machine that cannot resolve it keeps the address alone
            try { listener.Prefixes.Add($"http://localhost:{chosen}/"); }
            catch (Exception e) when (e is HttpListenerException or SocketException or ArgumentException)
            {
                log.LogInformation("loopback listener: not answering to localhost ({Error})", e.Message);
            }
            var host = new LoopbackHost(listener, chosen, routes, log);
            host._accepting = Task.Run(host.AcceptAsync);
            return host;
        }
        throw new IOException($"could not listen on loopback port {port}: {last?.Message}", last);
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try { return ((IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    async Task AcceptAsync()
    {
        while (!_stopping)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                if (_stopping) return;
                _log.LogWarning("loopback listener: {Error}", e.Message);
                continue;
            }
            lock (_gate)
            {
                if (_stopping) { Refuse(context); continue; }
                _inFlight++;
            }
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    static void Refuse(HttpListenerContext context)
    {
        try { context.Response.StatusCode = 503; context.Response.Close(); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { }
    }

    async Task ServeAsync(HttpListenerContext context)
    {
        try
        {
            var x = new HttpExchange(context.Request, _abort.Token);
            int status = 400;
            // a path that decodes to control characters names nothing here, and no log or reply should carry them
            var handler = x.Path.Any(char.IsControl) ? null : _routes.Find(x, out status);
            if (handler is null) x.StatusCode = status;
            else
            {
                try
                {
                    await handler(x).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    _log.LogError(e, "{Method} {Path} failed", x.Method, x.Path);
                    x.ClearBody();
                    x.StatusCode = 500;
                    x.ContentType = null;
                }
            }
            await x.SendAsync(context.Response).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // the client went away, or the server is stopping: nothing is left to answer
            _log.LogDebug("reply not sent: {Error}", e.Message);
            try { context.Response.Abort(); }
            catch (Exception again) when (again is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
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

    /// <summary>Stops taking requests, lets those under way finish (for a few seconds at most), then closes.</summary>
    public async Task StopAsync()
    {
        Task drained;
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            _drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_inFlight == 0) _drained.TrySetResult();
            drained = _drained.Task;
        }
        await Task.WhenAny(drained, Task.Delay(DrainTimeout)).ConfigureAwait(false);
        // what is still running after the wait is cut off
        await _abort.CancelAsync().ConfigureAwait(false);
        _listener.Close();
        if (_accepting is not null) await _accepting.ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}

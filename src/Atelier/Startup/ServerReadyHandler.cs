using Atelier.Engine.Logging;

namespace Atelier.Startup;

/// <summary>
/// Holds a request for the embedded server until the server listens, so the window can draw its first frames while
/// the server opens its database. A server that failed, or is not up within the wait, fails the request as a network
/// error, which the game already answers with its retry panel.
/// </summary>
public sealed class ServerReadyHandler(Task ready, TimeSpan wait, HttpMessageHandler inner) : DelegatingHandler(inner)
{
    /// <summary>Over the network as the game's other requests go.</summary>
    public ServerReadyHandler(Task ready, TimeSpan wait)
        : this(ready, wait, new SocketsHttpHandler { UseCookies = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2), ConnectTimeout = TimeSpan.FromSeconds(15) })
    {
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!ready.IsCompletedSuccessfully)
        {
            try { await ready.WaitAsync(wait, cancellationToken).ConfigureAwait(false); }
            catch (TimeoutException) { throw new HttpRequestException($"the embedded server was not up within {wait.TotalSeconds:0} s"); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Debug($"request held for the embedded server, which did not start: {e.Message}");
                throw new HttpRequestException("the embedded server did not start", e);
            }
        }
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}

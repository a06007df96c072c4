using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Atelier.Engine.Logging;
using Atelier.Engine.Net;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>
/// Temporary object-store credentials issued by the game server to the logged-in player (bearer token), kept
/// until shortly before they expire or the token changes. No key lives in the game itself.
/// </summary>
public sealed class GameServerCredentials : IStorageKeySource, IDisposable
{
    static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(5);
    // keys this close to their end are not handed out: a request signed with them could arrive after it
    static readonly TimeSpan UseMargin = TimeSpan.FromSeconds(30);

    readonly HttpClient _http;
    readonly string _url;
    readonly Func<string> _token;
    readonly SemaphoreSlim _gate = new(1, 1);
    volatile Issued? _issued;

    sealed record Issued(StorageKeys Keys, string Token, DateTimeOffset Expires);

    /// <param name="url">The identity endpoint's full address.</param>
    /// <param name="token">The bearer token of the moment (read on a worker thread).</param>
    public GameServerCredentials(string url, Func<string> token, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _url = url;
        _token = token;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>The store's address, bucket and region as the last credentials reply named them (empty before one).</summary>
    public string ServiceUrl { get; private set; } = "";
    public string Bucket { get; private set; } = "";
    public string Region { get; private set; } = "";

    /// <summary>The keys issued for this token if more than <paramref name="left"/> of their life remains.</summary>
    StorageKeys? Usable(string token, TimeSpan left)
    {
        var issued = _issued;
        return issued is not null && issued.Token == token && DateTimeOffset.UtcNow < issued.Expires - left ? issued.Keys : null;
    }

    /// <summary>
    /// The keys for the token of the moment, asked before every store request. Keys in hand serve while a renewal
    /// is under way, as long as they last, so a dozen picture fetches do not queue behind one renewal.
    /// </summary>
    public async Task<StorageKeys> GetKeysAsync()
    {
        string token = _token() ?? "";
        if (Usable(token, RenewBefore) is { } fresh) return fresh;
        // a renewal is under way: the keys in hand serve until it lands, while they last
        if (_gate.CurrentCount == 0 && Usable(token, UseMargin) is { } current) return current;
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Usable(token, RenewBefore) is { } renewed) return renewed;
            var issued = await Fetch(token).ConfigureAwait(false);
            var keys = new StorageKeys(issued.access_key_id ?? "", issued.secret_access_key ?? "", string.IsNullOrEmpty(issued.session_token) ? null : issued.session_token);
            var expires = DateTimeOffset.TryParse(issued.expiration, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
                ? at : DateTimeOffset.UtcNow + RenewBefore + TimeSpan.FromMinutes(1);
            ServiceUrl = (issued.service_url ?? "").Trim();
            Bucket = (issued.bucket ?? "").Trim();
            Region = (issued.region ?? "").Trim();
            _issued = new Issued(keys, token, expires);
            return keys;
        }
        finally { _gate.Release(); }
    }

    async Task<PacketStorageCredentials> Fetch(string token)
    {
        if (token.Length == 0) throw NoKeys("no storage credentials before login");
        using var request = new HttpRequestMessage(HttpMethod.Post, _url)
        {
            Content = new StringContent(RecordJson.ToWire(new ReqPacketBase()), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        string text;
        try
        {
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400) throw NoKeys($"storage credentials refused: HTTP {(int)response.StatusCode}");
            text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            throw NoKeys("storage credentials not fetched: " + e.Message, e);
        }
        if (!RecordJson.TryFromWire<ResPacketStorageCredentials>(text, out var reply, out var error) || reply is null)
            throw NoKeys("storage credentials reply unreadable: " + error);
        if (reply.error_code != 0 || reply.data is not { access_key_id.Length: > 0, secret_access_key.Length: > 0 } data)
            throw NoKeys($"storage credentials refused (error {reply.error_code})");
        Log.Debug("storage credentials issued until " + data.expiration);
        return data;
    }

    static ObjectStoreException NoKeys(string why, Exception? inner = null) => new("NoCredentials", why, null, inner);

    public void Dispose()
    {
        _http.Dispose();
        _gate.Dispose();
    }
}

namespace Atelier.LocalServer.Hosting;

/// <summary>
/// Which handler answers a request: a fixed path first, then a fixed folder of single names, then the bucket's
/// "/{bucket}" and "/{bucket}/{key...}" forms. A path that exists under another method is 405, anything else 404.
/// </summary>
internal sealed class Routes
{
    readonly Dictionary<(string Method, string Path), Func<HttpExchange, Task>> _fixed = new();
    readonly List<(string Method, string Folder, Func<HttpExchange, string, Task> Handler)> _folders = new();
    readonly Dictionary<string, Func<HttpExchange, string, Task>> _bucket = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<HttpExchange, string, string, Task>> _objects = new(StringComparer.Ordinal);

    public void Get(string path, Func<HttpExchange, Task> handler) => _fixed[("GET", path)] = handler;
    public void Post(string path, Func<HttpExchange, Task> handler) => _fixed[("POST", path)] = handler;

    /// <summary>GET of one name directly under <paramref name="folder"/> (which ends in '/').</summary>
    public void GetUnder(string folder, Func<HttpExchange, string, Task> handler) => _folders.Add(("GET", folder, handler));

    /// <summary>"/{bucket}" by the method.</summary>
    public void Bucket(string method, Func<HttpExchange, string, Task> handler) => _bucket[method] = handler;

    /// <summary>"/{bucket}/{key}" by the method; the key may hold slashes.</summary>
    public void Object(string method, Func<HttpExchange, string, string, Task> handler) => _objects[method] = handler;

    /// <summary>The handler for the request, or null with the status to answer instead.</summary>
    public Func<HttpExchange, Task>? Find(HttpExchange x, out int status)
    {
        status = 200;
        var method = x.Method.ToUpperInvariant();
        var path = x.Path;
        if (_fixed.TryGetValue((method, path), out var fixedHandler)) return fixedHandler;
        bool pathKnown = _fixed.Keys.Any(k => k.Path == path);

        foreach (var (m, folder, handler) in _folders)
        {
            if (!path.StartsWith(folder, StringComparison.Ordinal)) continue;
            var name = path[folder.Length..];
            if (name.Length == 0 || name.Contains('/')) continue;
            if (m == method) return x2 => handler(x2, name);
            pathKnown = true;
        }

        if (path.Length > 1 && path[0] == '/')
        {
            var slash = path.IndexOf('/', 1);
            var bucket = slash < 0 ? path[1..] : path[1..slash];
            var key = slash < 0 ? "" : path[(slash + 1)..];
            if (bucket.Length > 0)
            {
                // "/{bucket}/" is the bucket too: a key is never empty
                if (key.Length == 0 && _bucket.TryGetValue(method, out var list)) return x2 => list(x2, bucket);
                if (_objects.TryGetValue(method, out var obj)) return x2 => obj(x2, bucket, key);
                pathKnown |= _objects.Count > 0 || (key.Length == 0 && _bucket.Count > 0);
            }
        }

        status = pathKnown ? 405 : 404;
        return null;
    }
}

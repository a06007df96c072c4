using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Atelier.LocalServer.Store;

/// <summary>Objects as files under the data folder, written atomically (temp file, flush, rename).</summary>
internal sealed class ObjectStore : IDisposable
{
    public sealed record Entry(string Key, long Size, DateTimeOffset LastModified, string ETag);

    readonly string _root;
    readonly ConcurrentDictionary<string, byte> _keys = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, (long Size, DateTime Modified, string ETag)> _etags = new(StringComparer.Ordinal);

    readonly ConcurrentDictionary<string, long> _sizes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<int, long> _usedBy = new();
    readonly object _quotaGate = new();
    readonly ObjectSyncer _syncer = new();

    /// <summary>Temp files a crash left behind are removed on the way in; they are never objects.</summary>
    public ObjectStore(string root)
    {
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(_root);
        var users = Path.Combine(_root, "user");
        if (!Directory.Exists(users)) return;
        foreach (var file in Directory.EnumerateFiles(users, "*", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(_root, file).Replace('\\', '/');
            if (key.EndsWith(".tmp", StringComparison.Ordinal))
            {
                try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                continue;
            }
            if (!ObjectKeys.TryParse(key, out var owner)) continue;
            _keys[key] = 0;
            var size = new FileInfo(file).Length;
            _sizes[key] = size;
            _usedBy.AddOrUpdate(owner, size, (_, used) => used + size);
        }
    }

    /// <summary>Bytes the player keeps in the store.</summary>
    public long UsedBy(int uid) => _usedBy.GetValueOrDefault(uid);

    /// <summary>
    /// Writes the object when the owner's folder stays within the quota; false (nothing written) when it would not.
    /// Done only once the object is on disk under its key.
    /// </summary>
    public async Task<(bool Stored, string ETag)> TryPutAsync(string key, ReadOnlyMemory<byte> bytes, long quota)
    {
        if (!ObjectKeys.TryParse(key, out var owner)) throw new ArgumentException("invalid object key", nameof(key));
        long grow;
        lock (_quotaGate)
        {
            grow = bytes.Length - _sizes.GetValueOrDefault(key);
            if (grow > 0 && UsedBy(owner) + grow > quota) return (false, "");
            // reserved before the write, so two puts at once cannot both slip under the quota
            _usedBy.AddOrUpdate(owner, grow, (_, used) => used + grow);
        }
        try { return (true, await WriteAsync(key, bytes).ConfigureAwait(false)); }
        catch
        {
            _usedBy.AddOrUpdate(owner, -grow, (_, used) => used - grow);
            throw;
        }
    }

    /// <summary>The file of a valid key, checked to lie inside the store's folder.</summary>
    string PathOf(string key)
    {
        if (!ObjectKeys.TryParse(key, out _)) throw new ArgumentException("invalid object key", nameof(key));
        var full = Path.GetFullPath(Path.Combine(_root, key));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("object key leaves the store", nameof(key));
        return full;
    }

    public bool Exists(string key) => _keys.ContainsKey(key);

    /// <summary>Raised after an object was written (the rankings show only designs whose record is stored).</summary>
    public event Action<string>? Stored;

    /// <summary>Writes the object whatever the quota (seed players come from the server's own files).</summary>
    public string Put(string key, ReadOnlySpan<byte> bytes)
    {
        if (!ObjectKeys.TryParse(key, out var owner)) throw new ArgumentException("invalid object key", nameof(key));
        lock (_quotaGate)
        {
            var grow = bytes.Length - _sizes.GetValueOrDefault(key);
            _usedBy.AddOrUpdate(owner, grow, (_, used) => used + grow);
        }
        return WriteAsync(key, bytes.ToArray()).GetAwaiter().GetResult();
    }

    async Task<string> WriteAsync(string key, ReadOnlyMemory<byte> bytes)
    {
        var path = PathOf(key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            // written here into the page cache; the flush and the rename wait on the syncer's threads, which take
            // the open file so that it is not opened a second time
            var file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            try { RandomAccess.Write(file, bytes.Span, 0); }
            catch
            {
                file.Dispose();
                throw;
            }
            await _syncer.CommitAsync(file, temp, path).ConfigureAwait(false);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        _keys[key] = 0;
        var etag = Convert.ToHexStringLower(MD5.HashData(bytes.Span));
        var info = new FileInfo(path);
        _sizes[key] = bytes.Length;
        _etags[key] = (info.Length, info.LastWriteTimeUtc, etag);
        Stored?.Invoke(key);
        return etag;
    }

    public (byte[] Bytes, Entry Entry)? Get(string key)
    {
        if (!Exists(key)) return null;
        var path = PathOf(key);
        byte[] bytes;
        FileInfo info;
        try
        {
            // readers let a writer replace the file underneath them
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                bytes = new byte[f.Length];
                f.ReadExactly(bytes);
            }
            info = new FileInfo(path);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        var etag = Convert.ToHexStringLower(MD5.HashData(bytes));
        _etags[key] = (bytes.Length, info.LastWriteTimeUtc, etag);
        return (bytes, new Entry(key, bytes.Length, info.LastWriteTimeUtc, etag));
    }

    public Entry? Head(string key)
    {
        if (!Exists(key)) return null;
        var info = new FileInfo(PathOf(key));
        if (!info.Exists) return null;
        if (_etags.TryGetValue(key, out var e) && e.Size == info.Length && e.Modified == info.LastWriteTimeUtc)
            return new Entry(key, e.Size, info.LastWriteTimeUtc, e.ETag);
        return Get(key)?.Entry;
    }

    /// <summary>Keys beginning with the prefix, in key order, after <paramref name="startAfter"/>.</summary>
    public List<Entry> List(string prefix, string? startAfter, int max, out bool truncated)
    {
        IEnumerable<string> keys = _keys.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal));
        if (!string.IsNullOrEmpty(startAfter)) keys = keys.Where(k => string.CompareOrdinal(k, startAfter) > 0);
        var sorted = keys.OrderBy(k => k, StringComparer.Ordinal).Take(max + 1).ToList();
        truncated = sorted.Count > max;
        return sorted.Take(max).Select(Head).Where(e => e is not null).Select(e => e!).ToList();
    }

    /// <summary>For the load bench: flushes to disk and the objects they made durable.</summary>
    public (long Flushes, long Objects, TimeSpan Waited, TimeSpan Flushing) SyncStats => _syncer.Stats;

    /// <summary>Waits for the writes still being made durable.</summary>
    public void Dispose() => _syncer.Dispose();
}

using System.Text;

// Linked into the local server as well, which keeps its key file with it.
#if LOCAL_SERVER
namespace Atelier.LocalServer.Store;
#else
namespace Atelier.Engine.Storage;
#endif

/// <summary>
/// Whole-file writes that never leave a half-written file under the real name:
/// the bytes go to a temporary file beside it, are flushed to disk, then renamed over the old one.
/// </summary>
#if LOCAL_SERVER
internal static class AtomicFile
#else
public static class AtomicFile
#endif
{
    /// <summary>UTF-8 without a byte-order mark: what every text file of the game is written in.</summary>
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the file; with <paramref name="ownerOnly"/> it is made readable and writable by its owner alone (Unix).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false) =>
        Replace(path, ownerOnly, bytes, static (fs, b) => fs.Write(b));

    /// <summary>Writes the file from what <paramref name="write"/> puts in the stream, as it comes; the old file stays if it throws.</summary>
    public static void Write(string path, Action<Stream> write, bool ownerOnly = false) =>
        Replace(path, ownerOnly, default, (fs, _) => write(fs));

    delegate void Body(FileStream file, ReadOnlySpan<byte> bytes);

    static void Replace(string path, bool ownerOnly, ReadOnlySpan<byte> bytes, Body body)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                body(fs, bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text, bool ownerOnly = false) => WriteAllBytes(path, Utf8NoBom.GetBytes(text), ownerOnly);

    /// <summary>Reads a text file as UTF-8, honouring a byte-order mark (UTF-8 or UTF-16/32) when there is one.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

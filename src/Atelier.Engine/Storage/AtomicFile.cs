using System.Text;

namespace Atelier.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file under the real name:
/// the bytes go to a temporary file beside it, are flushed to disk, then renamed over the old one.
/// </summary>
public static class AtomicFile
{
    /// <summary>UTF-8 without a byte-order mark: what every text file of the game is written in.</summary>
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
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

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Reads a text file as UTF-8, honouring a byte-order mark (UTF-8 or UTF-16/32) when there is one.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

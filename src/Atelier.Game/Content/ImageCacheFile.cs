/*
 * Stores named pictures in one binary file and loads them back as a set. Write and TryRead must
 * agree on field order and types, since the file holds no description of its fields; a change to
 * either, or to how the pictures look, needs a new version number from the caller. TryRead
 * returning false tells the caller to draw the pictures itself.
 */
using System.Text;
using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Storage;

namespace Atelier.Game.Content;

/// <summary>
/// A file of named RGBA pictures drawn at start-up, so the next start reads them instead of drawing them again.
/// Layout: "ATLC", version, count, then per picture its name, width, height and pixels.
/// </summary>
public static class ImageCacheFile
{
    /// <summary>
    /// BinaryWriter puts the low byte first, so the file opens with 0x41, 0x54, 0x4C, 0x43, the
    /// letters ATLC.
    /// </summary>
    const uint Magic = 0x434C5441;

    /// <summary>True when the file has this version and every expected name; a damaged file reads as absent.</summary>
    public static bool TryRead(string path, int version, IEnumerable<string> expected, Dictionary<string, Image> into)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != version) return false;
            var count = reader.ReadInt32();
            // Pictures gather here first, so a failure halfway leaves the caller's dictionary
            // untouched.
            var read = new Dictionary<string, Image>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadString();
                int w = reader.ReadInt32(), h = reader.ReadInt32();
                // The limit also keeps w * h * 4 within an int: 4096 * 4096 * 4 is 67,108,864.
                if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return false;
                var pixels = reader.ReadBytes(w * h * 4);
                // ReadBytes returns a shorter array at the end of the stream instead of throwing.
                if (pixels.Length != w * h * 4) return false;
                read[name] = new Image(w, h, pixels);
            }
            if (!expected.All(read.ContainsKey)) return false;
            // Names beyond the expected ones are copied too, and replace entries already there.
            foreach (var (name, image) in read) into[name] = image;
            return true;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning("picture cache " + Path.GetFileName(path) + " unreadable, drawing again: " + e.Message);
            return false;
        }
    }

    public static void Write(string path, int version, IReadOnlyDictionary<string, Image> images)
    {
        try
        {
            using var buffer = new MemoryStream();
            // Disposing the writer flushes it before ToArray, while leaveOpen keeps the buffer
            // usable.
            using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(Magic);
                writer.Write(version);
                writer.Write(images.Count);
                foreach (var (name, image) in images)
                {
                    writer.Write(name);
                    writer.Write(image.Width);
                    writer.Write(image.Height);
                    writer.Write(image.Pixels);
                }
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.WriteAllBytes(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("picture cache " + Path.GetFileName(path) + " not written: " + e.Message);
        }
    }
}

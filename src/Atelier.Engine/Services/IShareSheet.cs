using Atelier.Engine.Logging;

namespace Atelier.Engine.Services;

/// <summary>Hands a picture to the user outside the game.</summary>
public interface IShareSheet
{
    /// <summary>The full path where the picture went, or null (logged) when it could not be shared.</summary>
    string? SharePicture(byte[] png, string fileName);
}

/// <summary>
/// The desktop's share sheet: the picture is written to the user's pictures folder (the fallback folder when
/// there is none) under a cleaned name that never replaces an earlier file.
/// </summary>
public sealed class DesktopShareSheet(string fallbackFolder, string? picturesFolder = null) : IShareSheet
{
    public const int MaxCopies = 999;

    public string Folder
    {
        get
        {
            var pictures = picturesFolder ?? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrWhiteSpace(pictures) ? fallbackFolder : pictures;
        }
    }

    /// <summary>Only the last path part, without characters any file system refuses; "Image.png" when nothing is left.</summary>
    public static string SafeFileName(string? fileName)
    {
        var name = Path.GetFileName((fileName ?? "").Replace('\\', '/'));
        var invalid = Path.GetInvalidFileNameChars();
        name = new string(name.Select(c => char.IsControl(c) || invalid.Contains(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : c).ToArray()).Trim(' ', '.');
        var stem = Path.GetFileNameWithoutExtension(name);
        if (stem.Length == 0) stem = "Image";
        if (stem.Length > 64) stem = stem[..64];
        return stem + ".png";
    }

    public string? SharePicture(byte[] png, string fileName)
    {
        var folder = Folder;
        var safe = SafeFileName(fileName);
        var stem = Path.GetFileNameWithoutExtension(safe);
        try
        {
            Directory.CreateDirectory(folder);
            for (int n = 1; n <= MaxCopies; n++)
            {
                var path = Path.Combine(folder, n == 1 ? safe : $"{stem} ({n}).png");
                try
                {
                    using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) file.Write(png);
                    return path;
                }
                catch (IOException) when (File.Exists(path)) { }
            }
            Log.Warning($"share: {folder} already holds {MaxCopies} copies of {safe}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"share: picture not written to {folder}: {e.Message}");
            return null;
        }
    }
}

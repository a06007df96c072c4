using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Sprites;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;
using Image = Atelier.Engine.Rendering.Images.Image;

namespace Atelier.Game;

/// <summary>Pictures and files of the local cache.</summary>
public static partial class Util
{
    public const int ProfileMaxWidth = 512, ProfileMaxHeight = 2048;

    // the texture behind a loaded picture, for whoever draws the sprite
    static readonly ConditionalWeakTable<Sprite, UITexture> Textures = new();

    /// <summary>The picture a sprite made by <see cref="LoadSprite(string)"/> shows.</summary>
    public static UITexture? GetTexture(Sprite? sprite) =>
        sprite is not null && Textures.TryGetValue(sprite, out var t) ? t : null;

    // One sprite per picture file while anything still shows it: a list filling its tiles again would otherwise
    // decode the same picture, and the window upload it, once more each time. A file written since is read again.
    static readonly Dictionary<string, (DateTime Written, long Length, WeakReference<Sprite> Sprite)> Loaded = new(StringComparer.Ordinal);

    /// <summary>A sprite of the whole picture in the file; none when the file is missing or not a readable picture.</summary>
    public static Sprite? LoadSprite(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        string key;
        (DateTime, long) stamp;
        try
        {
            var info = new FileInfo(path);
            key = info.FullName;
            stamp = (info.LastWriteTimeUtc, info.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"picture {path} not readable: {e.Message}");
            return null;
        }
        lock (Loaded)
            if (Loaded.TryGetValue(key, out var known) && (known.Written, known.Length) == stamp && known.Sprite.TryGetTarget(out var shown))
                return shown;
        if (ReadPicture(path) is not { } bytes || MakeSprite(bytes, Path.GetFileName(path)) is not { } sprite) return null;
        lock (Loaded)
        {
            foreach (var (name, entry) in Loaded)
                if (!entry.Sprite.TryGetTarget(out _)) Loaded.Remove(name);
            Loaded[key] = (stamp.Item1, stamp.Item2, new WeakReference<Sprite>(sprite));
        }
        return sprite;
    }

    /// <summary>The bytes of a picture file; none (with a log line when it exists but cannot be read) otherwise.</summary>
    static byte[]? ReadPicture(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"picture {path} not readable: {e.Message}");
            return null;
        }
    }

    public static Sprite? LoadSprite(byte[]? bytes) => bytes is null ? null : MakeSprite(bytes, "picture");

    /// <summary>The picture in <paramref name="path"/> cut to the circle of its centred square, for the round frames.</summary>
    public static Sprite? LoadRoundSprite(string? path)
    {
        if (ReadPicture(path) is not { } bytes) return null;
        if (!ImageDecoder.TryDecode(bytes, out var image, out var reason) || image is null)
        {
            Log.Warning($"picture {Path.GetFileName(path)} could not be read: {reason}");
            return null;
        }
        return SpriteOf(RoundCut(image), Path.GetFileName(path) + "#round");
    }

    /// <summary>The centred square of <paramref name="source"/>, clear outside its circle with a one-pixel soft edge.</summary>
    public static Image RoundCut(Image source)
    {
        int side = Math.Min(source.Width, source.Height);
        int x0 = (source.Width - side) / 2, y0 = (source.Height - side) / 2;
        var round = new Image(side, side);
        float r = side / 2f;
        for (int y = 0; y < side; y++)
        for (int x = 0; x < side; x++)
        {
            int from = ((y0 + y) * source.Width + x0 + x) * 4, to = (y * side + x) * 4;
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            round.Pixels[to] = source.Pixels[from];
            round.Pixels[to + 1] = source.Pixels[from + 1];
            round.Pixels[to + 2] = source.Pixels[from + 2];
            round.Pixels[to + 3] = (byte)(source.Pixels[from + 3] * cover);
        }
        return round;
    }

    static Sprite? MakeSprite(byte[] bytes, string name)
    {
        // a damaged file gives no picture rather than whatever half a decode left
        if (!ImageDecoder.TryDecode(bytes, out var image, out var reason) || image is null)
        {
            Log.Warning($"picture {name} could not be read: {reason}");
            return null;
        }
        return SpriteOf(image, name);
    }

    public static Sprite SpriteOf(Image image, string name)
    {
        // a picture only ever drawn: the window keeps it on the GPU alone
        var texture = new UITexture(name, image.Width, image.Height, image.Pixels) { UploadOnce = true };
        var sprite = new Sprite(name, texture.Ref, new Rect(0, 0, image.Width, image.Height), SpriteBorder.None, image.Width, image.Height);
        Textures.AddOrUpdate(sprite, texture);
        return sprite;
    }

    public static Image ResizeTexture(Image source, ImageFilterMode filterMode, int width, int height) =>
        ImageOps.Resize(source, width, height, filterMode switch
        {
            ImageFilterMode.Nearest => ResizeFilter.Nearest,
            ImageFilterMode.Average => ResizeFilter.Average,
            _ => ResizeFilter.Bilinear,
        });

    /// <summary>Stores the picture file at <paramref name="destPath"/> as PNG at most 512 pixels wide.</summary>
    public static bool ResizeAndSaveProfile(string? srcPath, string destPath)
    {
        if (string.IsNullOrEmpty(srcPath) || !File.Exists(srcPath)) return false;
        if (!ImageDecoder.TryLoad(srcPath, out var image, out var reason) || image is null)
        {
            Log.Warning($"profile picture {srcPath} could not be read: {reason}");
            return false;
        }
        return ResizeAndSaveProfile(image, destPath);
    }

    public static bool ResizeAndSaveProfile(Image picture, string destPath)
    {
        var (width, height) = ProfileSize(picture.Width, picture.Height);
        var stored = width == picture.Width && height == picture.Height ? picture : ResizeTexture(picture, ImageFilterMode.Biliner, width, height);
        try
        {
            AtomicFile.WriteAllBytes(destPath, PngEncoder.Encode(stored));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"profile picture not stored at {destPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// 512 wide with the aspect kept (the height truncated, but never below one row) when wider; a picture still
    /// taller than 2048 is brought down to that height the same way. The store takes no larger picture.
    /// </summary>
    public static (int width, int height) ProfileSize(int width, int height)
    {
        if (width > ProfileMaxWidth)
        {
            height = Math.Max(1, (int)Math.Floor((double)ProfileMaxWidth / width * height));
            width = ProfileMaxWidth;
        }
        if (height > ProfileMaxHeight)
        {
            width = Math.Max(1, (int)Math.Floor((double)ProfileMaxHeight / height * width));
            height = ProfileMaxHeight;
        }
        return (width, height);
    }

    /// <summary>Every byte of the stream, read to its end whatever kind it is (a network body has no length).</summary>
    public static byte[] ToArray(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead) throw new InvalidOperationException("Stream cannot be read");
        if (stream is MemoryStream memory) return memory.ToArray();
        long? position = null;
        if (stream.CanSeek)
        {
            position = stream.Position;
            if (position != 0) stream.Position = 0;
        }
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        if (position is { } p) stream.Position = p;
        return copy.ToArray();
    }

    /// <summary>
    /// Writes all of the stream to <paramref name="folder"/> + <paramref name="fileName"/> in one atomic step,
    /// so a cut-short write never leaves a file under that name. False (logged) when it could not be written.
    /// </summary>
    public static bool SaveToFile(Stream? stream, string folder, string fileName)
    {
        if (stream is null) return false;
        try { return SaveBytes(ToArray(stream), folder, fileName); }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException or ObjectDisposedException)
        {
            Log.Error($"{folder}{fileName} not written: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark; an empty text writes nothing.</summary>
    public static bool SaveToFile(string? text, string folder, string fileName)
    {
        if (string.IsNullOrEmpty(text)) return false;
        return SaveBytes(AtomicFile.Utf8NoBom.GetBytes(text), folder, fileName);
    }

    internal static bool SaveBytes(byte[] bytes, string folder, string fileName)
    {
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(folder + fileName, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"{folder}{fileName} not written: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the whole file as text (UTF-8, a byte-order mark honoured); false with empty text when it cannot.</summary>
    public static bool LoadJson(string folder, string fileName, out string text)
    {
        try
        {
            text = File.ReadAllText(folder + fileName, Encoding.UTF8);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>The player's own id, which decides whose cache folder a file is in: the one the requests use.</summary>
    static int OwnUid() => NetContext.OfGateway().SafeUid();

    static bool IsOwn(int uid) => uid == OwnUid();

    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Folder and file name of a user's cached profile picture.</summary>
    public static (string folder, string name) ProfileImageFile(int uid) =>
        (IsOwn(uid) ? Definition.SnapshotPath : Definition.OtherProfilePath,
         string.Format(CultureInfo.InvariantCulture, Definition.ProfileImageNameFormat, uid));

    /// <summary>Folder and file name of a user's cached small or big design thumbnail.</summary>
    public static (string folder, string name) ThumbnailFile(int uid, int episodeId, bool isBig) =>
        IsOwn(uid)
            ? (Definition.SnapshotPath, Definition.SnapshotPrefix + Dec(episodeId) + (isBig ? "_b.png" : ".png"))
            : (Definition.OtherProfilePath, string.Format(CultureInfo.InvariantCulture,
                isBig ? Definition.OtherEpisodeThumbnailBigFormat : Definition.OtherEpisodeThumbnailFormat, uid, episodeId));

    /// <summary>Folder and file name of a cached design record, the player's own included.</summary>
    public static (string folder, string name) EpisodeDataFile(int uid, int episodeId) =>
        (Definition.OtherProfilePath, string.Format(CultureInfo.InvariantCulture, Definition.EpisodeDataNameFormat, uid, episodeId));

    public static Sprite? GetProfileImage(int uid) => LoadSprite(Join(ProfileImageFile(uid)));

    public static Sprite? GetThumbnail(int uid, int episodeId) => LoadSprite(Join(ThumbnailFile(uid, episodeId, false)));

    public static Sprite? GetThumbnailBig(int uid, int episodeId) => LoadSprite(Join(ThumbnailFile(uid, episodeId, true)));

    internal static string Join((string folder, string name) file) => file.folder + file.name;
}

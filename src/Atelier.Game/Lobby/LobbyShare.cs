using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Services;

namespace Atelier.Game;

/// <summary>The design previews' share button: the design's picture handed to the share sheet as "Image.png".</summary>
public static class LobbyShare
{
    public const string FileName = "Image.png";

    // the data folder may be chosen after start-up, so the fallback is made at each share
    static IShareSheet Fallback() => new DesktopShareSheet(Atelier.Engine.Storage.AppFolders.PersistentDataPath);

    /// <summary>
    /// Shares a capture of the preview, else the design's stored big thumbnail, and tells the player where it went
    /// or that it could not be shared. The path shared, or null.
    /// </summary>
    public static string? Share(IShareSheet? sheet, SnapShot? capture, int uid, UserEpisodeData? record)
    {
        byte[]? png = null;
        if (capture is { IsDestroyed: false } && capture.TextureLobbySnapShot() is { } picture) png = PngEncoder.Encode(picture);
        if (png is null && record is not null)
        {
            var file = Util.Join(Util.ThumbnailFile(uid, record.id, true));
            if (ImageDecoder.TryLoad(file, out var stored, out _) && stored is not null) png = PngEncoder.Encode(stored);
        }
        var path = png is null ? null : (sheet ?? Fallback()).SharePicture(png, FileName);
        if (path is null)
        {
            Log.Warning("share: no picture of the design to share");
            PopupManager.Instance?.ShowNotice(LobbyServices.Lang("Popup_Notice_System"), "The picture could not be saved.");
            return null;
        }
        Log.Info("share: design picture written to " + path);
        PopupManager.Instance?.ShowNotice(LobbyServices.Lang("Popup_Notice_Info"), string.Format(System.Globalization.CultureInfo.InvariantCulture, UiTexts.PictureSavedTo, path));
        return path;
    }
}

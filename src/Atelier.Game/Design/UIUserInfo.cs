using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The player card beside the level gauge: the player's picture, or the default face without one.</summary>
public sealed class UIUserInfo : Component
{
    public Image? _picture;
    public string _picturePath = "";

    /// <summary>Shows the chosen picture from its file, cut round for the round frame; the default face without one.</summary>
    public void SetPicture(string? path)
    {
        _picturePath = path ?? "";
        if (_picture is null) return;
        if (Util.LoadRoundSprite(_picturePath) is { } chosen)
        {
            _picture.sprite = chosen;
            _picture.color = Color.White;
            return;
        }
        if (!string.IsNullOrEmpty(_picturePath)) Atelier.Engine.Logging.Log.Debug("player picture not readable: " + _picturePath);
        if (ThumbnailManager.Instance?.GetThumbnail(ThumbnailManager.ProfileDefault) is { } face) _picture.sprite = face;
    }
}

using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The player card beside the level gauge: the player's picture, or the default face without one.</summary>
public sealed class UIUserInfo : Component
{
    public Image? _picture;
    public string _picturePath = "";

    public void SetPicture(string? path)
    {
        _picturePath = path ?? "";
        // a chosen picture is registered by name once loaded; until then the default face stands in
        var sprite = ThumbnailManager.Instance?.GetThumbnail(Path.GetFileName(_picturePath))
                     ?? ThumbnailManager.Instance?.GetThumbnail(ThumbnailManager.ProfileDefault);
        if (_picture is not null && sprite is not null) _picture.sprite = sprite;
    }
}

using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The player's own card in the lobby: level, name, id and picture, kept in step with the level.</summary>
public sealed class UILobbyCard : Component
{
    public Text? _level, _name, _uid;
    public Image? _picture;

    static readonly List<UILobbyCard> Live = new();
    /// <summary>The cards now in the scene, so a new picture reaches each of them.</summary>
    public static IReadOnlyList<UILobbyCard> All => Live;

    protected override void Awake() => Live.Add(this);

    protected override void Start()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        player.UpdateUserLevelHandler += Refresh;
        Refresh();
        if (_picture is not null)
        {
            // a chosen picture keeps its shape; the default stays round
            if (Util.LoadSprite(player.userData.loginData.picturePath) is { } chosen) UIRanking.FitPicture(_picture, null, chosen);
            else _picture.sprite = LobbyServices.Picture(ThumbnailManager.ProfileDefault);
        }
    }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        if (PlayerDataManager.Instance is { } player) player.UpdateUserLevelHandler -= Refresh;
    }

    /// <summary>Level, name and id again, as after a rename.</summary>
    public void Refresh()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        if (_level is not null) _level.text = LobbyFormat.Plain(player.GetUserLevel());
        if (_name is not null && !string.IsNullOrEmpty(player.nickname)) _name.text = player.nickname;
        if (_uid is not null) _uid.text = "ID:" + player.uid;
    }
}

using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The player's own card in the lobby: level, name and picture, kept in step with the level.</summary>
public sealed class UILobbyCard : Component
{
    // each card shows the parts its place has: the top bar's has no picture or gauge, the profile's no name
    public Text? _level;
    [OptionalView("the profile's card leaves the name to the profile")]
    public Text? _name;
    [OptionalView("the top bar's card has the level circle instead of a picture")]
    public Image? _picture;
    /// <summary>The ring around the picture, filled to the share of the level already earned.</summary>
    [OptionalView("the top bar's card has no gauge")]
    public Image? _circleGauge;

    /// <summary>How long the gauge takes to reach a new level share.</summary>
    public const float GaugeSeconds = 1f;

    static readonly List<UILobbyCard> Live = new();
    /// <summary>The cards now in the scene, so a new picture reaches each of them.</summary>
    public static IReadOnlyList<UILobbyCard> All => Live;

    protected override void Awake() => Live.Add(this);

    protected override void Start()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        player.UpdateUserLevelHandler += OnUpdatLevel;
        Refresh();
        if (_circleGauge is not null) _circleGauge.fillAmount = player.GetNexLevelRatio();
        if (_picture is not null)
        {
            // a chosen picture is cut round to sit in the round frame, like the default face
            if (Util.LoadRoundSprite(player.userData.loginData.picturePath) is { } chosen) UIRanking.FitPicture(_picture, null, chosen);
            else _picture.sprite = LobbyServices.Picture(ThumbnailManager.ProfileDefault);
        }
    }

    /// <summary>The level again and the gauge filling to its new share.</summary>
    public void OnUpdatLevel()
    {
        if (IsDestroyed) return;
        Refresh();
        if (_circleGauge is null || LobbyServices.Player is not { } player) return;
        var tweens = UIRuntime.For(Engine).tweens;
        tweens.Kill(_circleGauge);
        tweens.FillTo(_circleGauge, player.GetNexLevelRatio(), GaugeSeconds).SetTarget(_circleGauge);
    }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        if (PlayerDataManager.Instance is { } player) player.UpdateUserLevelHandler -= OnUpdatLevel;
    }

    /// <summary>Level and name again, as after a rename.</summary>
    public void Refresh()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        if (_level is not null) _level.text = LobbyFormat.Plain(player.GetUserLevel());
        if (_name is not null && !string.IsNullOrEmpty(player.nickname)) _name.text = player.nickname;
    }
}

/*
 * Keeps the three balance labels in step with the player data. Start subscribes to the currency
 * event and writes the balances without animation; after that, each event rewrites the one label
 * it names, restarts that label's bounce and marks a container for layout. The buttons only
 * forward to UILobbyCanvas.
 */
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The lobby's top bar: the three balances, each bouncing when it changes.</summary>
public sealed class UILobbyTop : Component
{
    public const string Bounce = "Bounce";

    public RectTransform? _tokenContainer, _cashContainer;
    public Text? _token, _gold, _cash;
    public Animator? _tokenAnim, _goldAnim, _cashAnim;

    protected override void Start()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        player.UpdateCurrencyHander += OnUpdateCurrency;
        Write(_token, player.GetCurrencyAmount(CurrencyType.token));
        Write(_gold, player.GetCurrencyAmount(CurrencyType.gold));
        Write(_cash, player.GetCurrencyAmount(CurrencyType.cash));
        // The new text may differ in width, so the containers have to be laid out again.
        _tokenContainer?.SetLayoutDirty();
        _cashContainer?.SetLayoutDirty();
    }

    protected override void OnDestroy()
    {
        var player = PlayerDataManager.Instance;
        // Player data can outlive this bar and would go on calling it. Removing a handler that was
        // never added does nothing.
        if (player is not null) player.UpdateCurrencyHander -= OnUpdateCurrency;
    }

    public void OnUpdateCurrency(CurrencyType type)
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        switch (type)
        {
            case CurrencyType.gold:
                // Gold has no container field of its own; its change relays out _cashContainer,
                // just as cash does.
                Write(_gold, player.GetCurrencyAmount(type)); _goldAnim?.PlayFromStart(Bounce); _cashContainer?.SetLayoutDirty();
                break;
            case CurrencyType.cash:
                Write(_cash, player.GetCurrencyAmount(type)); _cashAnim?.PlayFromStart(Bounce); _cashContainer?.SetLayoutDirty();
                break;
            case CurrencyType.token:
                Write(_token, player.GetCurrencyAmount(type)); _tokenAnim?.PlayFromStart(Bounce); _tokenContainer?.SetLayoutDirty();
                break;
        }
    }

    public void OnClickLevelCircle() => UILobbyCanvas.Instance?.OpenProfile();
    public void OnClickTokenPlus() => UILobbyCanvas.Instance?.OpenShop();
    public void OnClickCurreycnPlus() => UILobbyCanvas.Instance?.OpenShop();

    static void Write(Text? t, int value) { if (t is not null) t.text = LobbyFormat.Plain(value); }
}

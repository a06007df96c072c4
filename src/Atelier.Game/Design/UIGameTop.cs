/*
 * Keeps two currency labels in step with the player's balances. Start fills both labels once and
 * subscribes to the player's currency event. From then on OnUpdateCurrency reads the changed
 * balance again, rewrites that label and replays its bounce. OnDestroy takes the same handler off,
 * so the two must stay a pair.
 */
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The design screen's top bar: gold and cash with a bounce on every change; tokens are not shown.</summary>
public sealed class UIGameTop : Component
{
    // refitted after every change, so the icons stay beside the numbers
    public RectTransform? _cashContainer;
    public Text? _gold;
    public Text? _cash;
    public Animator? _goldAnim;
    public Animator? _cashAnim;

    protected override void Start()
    {
        var player = PlayerDataManager.Instance;
        if (player is null) return;
        player.UpdateCurrencyHander += OnUpdateCurrency;
        if (_gold is not null) _gold.text = Plain(player.GetCurrencyAmount(CurrencyType.gold));
        if (_cash is not null) _cash.text = Plain(player.GetCurrencyAmount(CurrencyType.cash));
        _cashContainer?.SetLayoutDirty();
    }

    protected override void OnDestroy()
    {
        var player = PlayerDataManager.Instance;
        // The player may already be destroyed when this component goes, so it is tested for being
        // alive before the handler is removed.
        if (EngineObject.IsAlive(player)) player.UpdateCurrencyHander -= OnUpdateCurrency;
    }

    public void OnUpdateCurrency(CurrencyType cType)
    {
        var player = PlayerDataManager.Instance;
        if (player is null) return;
        switch (cType)
        {
            case CurrencyType.cash:
                if (_cash is not null) _cash.text = Plain(player.GetCurrencyAmount(CurrencyType.cash));
                _cashAnim?.PlayFromStart("Bounce");
                break;
            case CurrencyType.gold:
                if (_gold is not null) _gold.text = Plain(player.GetCurrencyAmount(CurrencyType.gold));
                _goldAnim?.PlayFromStart("Bounce");
                break;
            // A currency without a label here leaves early, so the layout is not marked dirty for
            // nothing.
            default:
                return;
        }
        _cashContainer?.SetLayoutDirty();
    }

    static string Plain(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

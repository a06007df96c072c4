/*
 * Plays a reward on a card driven by timed animator events. Show resets the popup's state and
 * starts one of two animator states; the events of that state then lift the blocker and open the
 * experience or the reward panel, so the content is filled in some time after Show returns. On the
 * experience route the reward panel waits until the experience panel calls back. Currency and part
 * rewards share the reward panel, and _rewardType picks the half that is filled. Closing goes
 * through OnClickBack, which hands control to the caller by a callback kept in a field.
 */
using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The shared reward popup: with experience, first the experience panel and then the currency counted up;
/// without, the currency alone. Closing runs the caller's callback.
/// </summary>
public sealed class UIPopupCompleteReward : ScreenPopup, IRewardPopup
{
    public const string ExpState = "ExpAni";
    public const string RewardState = "RewardAni";

    public RectTransform? _blocker;
    public RectTransform? _closeBtn;
    public Animator? _animator;
    public RectTransform? _pnReward;
    public UITakeExp? _pnExp;
    public Text? _className;
    public Text? _rewardName;
    public RectTransform? _rewardCurrencyRoot;
    public RectTransform? _rewardPartsRoot;
    public Text? _partCount;
    public Image? _partThumbnail;
    public Image? _partPriceType;
    public Text? _partPrice;
    public Text? _partName;
    public Text? _currencyAmount;
    public Text? _currencyTotal;
    /// <summary>
    /// Both icon arrays are indexed by the numeric value of CurrencyType, so an icon has to stand
    /// at the place of its currency.
    /// </summary>
    public Image?[] _currencyBigIcon = new Image?[3];
    public Image?[] _currencySmallIcon = new Image?[3];
    public RectTransform? _currencyTotalContainer;
    /// <summary>
    /// 1 fills the currency half of the panel, 0 the parts half.
    /// </summary>
    public int _rewardType = 1;
    public Action? _closeCallback;
    /// <summary>
    /// Parts still to be seen, with the one on screen first.
    /// </summary>
    public List<string> _rewardParts = new();
    public CurrencyType _currencyRewardType;
    public int _amount;
    public int _exp;
    /// <summary>
    /// When true, OnClickBack leaves the popup visible and hiding it is up to the caller. Show does
    /// not touch the value, so it holds from one opening to the next.
    /// </summary>
    public bool _dontClose;
    public EpisodeData? _epData;
    public string? _descKey;

    protected override void Awake()
    {
        _animator ??= BuildAnimator();
        UIRuntime.For(Engine).animators.Add(_animator);
        // Handlers are matched by name, so these names must stay the same as those of the events
        // added in BuildAnimator.
        _animator.SetEventHandler("appear", OnCompleteAppearAnimation);
        _animator.SetEventHandler("reward", OnAnimEventShowRewardPanel);
        _animator.SetEventHandler("exp", OnAniEventShowExpPanel);
        _animator.SetEventHandler("expTween", OnAniEventPalyExpTween);
    }

    protected override void OnDestroy()
    {
        // Undoes the registration made in Awake, so the runtime's list does not keep the animator
        // of a destroyed popup.
        if (_animator is not null) UIRuntime.For(Engine).animators.Remove(_animator);
    }

    Animator BuildAnimator()
    {
        var a = new Animator(_root);
        // The card grows from 0.8 to full size in 0.3 seconds, and the events are timed around
        // that. "expTween" has to come after "exp", because it starts the animation of the panel
        // that "exp" has just filled.
        a.AddState(ExpState, 0.7f).Vector3(v => { Card().localScale = v; },
                new Key<Vector3>(0, new Vector3(0.8f, 0.8f, 1)), new Key<Vector3>(0.3f, Vector3.One, Ease.OutBack))
            .Event(0.3f, "appear").Event(0.35f, "exp").Event(0.6f, "expTween");
        a.AddState(RewardState, 0.4f).Vector3(v => { Card().localScale = v; },
                new Key<Vector3>(0, new Vector3(0.8f, 0.8f, 1)), new Key<Vector3>(0.3f, Vector3.One, Ease.OutBack))
            .Event(0.3f, "appear").Event(0.35f, "reward");
        // coming into view replays the state that was asked for, not the first one added
        a.defaultState = null;
        return a;
    }

    /// <summary>
    /// With two or more children only the second is scaled and the first keeps its size; otherwise
    /// the whole root is scaled.
    /// </summary>
    RectTransform Card() => _root.childCount > 1 ? _root.GetChild(1) : _root;

    public bool IsShowing => DesignUI.Showing(_root);

    public void Show(CurrencyType type, int amount, int exp, Action? closeCallback, EpisodeData? episodeData, string? descKey)
    {
        // built once per scene: whatever raised it may have been brought forward since, so come up above it
        _root.SetAsLastSibling();
        // Raised after the root so that the blocker ends up above the popup while the card grows;
        // the "appear" event hides it.
        _blocker?.SetAsLastSibling();
        DesignUI.Show(_blocker, true);
        // OnCloseExpPanel and OnClickBack switch the animator off, so a later opening has to
        // switch it on again before playing.
        if (_animator is not null) _animator.enabled = true;
        DesignUI.Show(_root, true);
        DesignUI.Show(_pnReward, false);
        DesignUI.Show(_pnExp?._root, false);
        DesignUI.Show(_closeBtn, false);
        _rewardType = 1;
        _rewardParts.Clear();
        _closeCallback = closeCallback;
        _amount = amount;
        _exp = exp;
        _currencyRewardType = type;
        _epData = episodeData;
        _descKey = descKey;
        SoundManager.Instance?.PlaySFX(E_SFX.Hx_common_popup_open);
        if (_currencyAmount is not null) _currencyAmount.text = "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // With 30 experience the reward panel stays hidden until OnCloseExpPanel runs; with 0 it
        // opens from the "reward" event, 0.35 seconds in.
        _animator?.PlayFromStart(exp != 0 ? ExpState : RewardState);
    }

    /// <summary>Part-reward mode: the parts one at a time, each tap on the popup showing the next; the last tap closes.</summary>
    public void ShowParts(IEnumerable<string> partNames, Action? closeCallback)
    {
        // The names go into a list of their own before Show clears _rewardParts, so a sequence
        // that reads from that field still yields its names.
        var names = partNames.Where(n => !string.IsNullOrEmpty(n)).ToList();
        // With nothing to show the callback runs at once and the popup does not open, so the
        // caller's flow still goes on.
        if (names.Count == 0) { closeCallback?.Invoke(); return; }
        Show(CurrencyType.gold, 0, 0, closeCallback, null, null);
        // Show sets the type to 1 and empties the list, so both are filled in after it; the
        // "reward" event reads them later.
        _rewardType = 0;
        _rewardParts.AddRange(names);
    }

    public void OnCompleteAppearAnimation() => DesignUI.Show(_blocker, false);
    public void OnAnimEventShowRewardPanel() => ProcessRewardCurrency();
    public void OnAniEventShowExpPanel() => ProcessRewardExpStep1();
    public void OnAniEventPalyExpTween() => ProcessRewardExpStep2();

    public void ProcessRewardCurrency()
    {
        DesignUI.Show(_pnReward, true);
        DesignUI.Show(_closeBtn, true);
        SoundManager.Instance?.PlaySFX(E_SFX.Hx_common_coin);
        if (_rewardType == 0) SetPartRewardsInfo();
        else SetRewardCurrencyInfo();
    }

    public void ProcessRewardExpStep1()
    {
        DesignUI.Show(_rewardCurrencyRoot, false);
        DesignUI.Show(_closeBtn, false);
        // OnCloseExpPanel is handed over as the way back, and it is this call, not an animator
        // event, that opens the reward panel here.
        _pnExp?.Show(_exp, OnCloseExpPanel, _epData, _descKey);
    }

    public void ProcessRewardExpStep2() => _pnExp?.StartWithAnimation();

    public void SetRewardCurrencyInfo()
    {
        DesignUI.Show(_rewardPartsRoot, false);
        DesignUI.Show(_rewardCurrencyRoot, true);
        // The balance is taken to include the reward already: 1200 with 200 earned counts up from
        // 1000 to 1200. The player must therefore be credited before this runs.
        int balance = PlayerDataManager.Instance?.GetCurrencyAmount(_currencyRewardType) ?? 0;
        if (_currencyTotal is not null)
        {
            _currencyTotal.text = (balance - _amount).ToString(System.Globalization.CultureInfo.InvariantCulture);
            DesignUI.Tweens(this).CountTo(_currencyTotal, balance - _amount, balance, 1f, "{0}", scramble: true);
        }
        int shown = (int)_currencyRewardType;
        for (int i = 0; i < 3; i++)
        {
            // The icon whose place equals the currency's value is switched on and the others off;
            // a value outside 0 to 2 switches them all off.
            if (i < _currencyBigIcon.Length && _currencyBigIcon[i] is { } big) big.rectTransform.SetActive(i == shown);
            if (i < _currencySmallIcon.Length && _currencySmallIcon[i] is { } small) small.rectTransform.SetActive(i == shown);
        }
        CentreTotal(balance, shown);
        _currencyTotalContainer?.SetLayoutDirty();
        if (_className is not null) _className.text = DesignUI.LangOr(TextKeys.currency, "Reward");
        if (_rewardName is not null) _rewardName.text = DesignUI.Lang(_currencyRewardType.ToString());
    }

    /// <summary>The balance line (icon, gap, number) stands centred under the amount, for the number it counts up to.</summary>
    void CentreTotal(int balance, int shown)
    {
        if (_currencyTotal is null || shown < 0 || shown >= _currencySmallIcon.Length || _currencySmallIcon[shown] is not { } icon) return;
        // Measured with the final balance, not the running text, so a count from 990 to 1010 is
        // centred as 1010 from the start.
        PopupStyle.CentreIconAndNumber(icon.rectTransform, _currencyTotal, balance.ToString(System.Globalization.CultureInfo.InvariantCulture), 10);
    }

    /// <summary>The first pending part: how many are left, its picture, price, name and the heading it is listed under.</summary>
    public void SetPartRewardsInfo()
    {
        DesignUI.Show(_rewardCurrencyRoot, false);
        DesignUI.Show(_rewardPartsRoot, true);
        if (_rewardParts.Count == 0) return;
        var name = _rewardParts[0];
        var info = PartCategory.Instance?.GetCategoryInfo(name);
        // A name without a category entry is looked up and pictured as a background.
        var kind = info?._cat2 ?? RingPartCat2.Bg;
        var row = SpecDataManager.Instance?.GetSpecPart(kind, name);
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        // The part on screen is counted too, so three parts read 3, then 2, then 1.
        if (_partCount is not null) _partCount.text = _rewardParts.Count.ToString(invariant);
        UIBottomClassScrollItem.ShowPicture(_partThumbnail, kind, name);
        // A missing row and a price of zero both give a dash.
        if (_partPrice is not null) _partPrice.text = row is { res_price: > 0 } ? row.res_price.ToString(invariant) : "-";
        DesignUI.CurrencyIcon(_partPriceType, DesignUI.ReadCurrency(row?.currency_type) ?? CurrencyType.gold);
        if (_partName is not null) _partName.text = DesignUI.Lang(name);
        if (_className is not null) _className.text = info is null ? "" : DesignUI.Lang(info._rawMat.ToString());
    }

    public void OnCloseExpPanel()
    {
        if (_animator is not null) _animator.enabled = false;
        DesignUI.Show(_pnExp?._root, false);
        DesignUI.Show(_pnReward, true);
        DesignUI.Show(_closeBtn, true);
        if (_rewardType == 0) SetPartRewardsInfo();
        else SetRewardCurrencyInfo();
    }

    public void OnClickAnywhere()
    {
        // Taps are ignored while the experience panel is up, so the reward that follows it cannot
        // be closed before it is seen.
        if (_pnExp is not null && DesignUI.Showing(_pnExp._root)) return;
        if (_rewardParts.Count > 0)
        {
            // The part on screen goes first, then the next one is shown. With two parts, the first
            // tap shows the second part, and the second tap empties the list and closes. In
            // currency mode the list is empty and one tap closes.
            _rewardParts.RemoveAt(0);
            if (_rewardParts.Count > 0) { SetPartRewardsInfo(); return; }
        }
        OnClickBack();
    }

    public void OnClickBack()
    {
        if (_animator is not null) _animator.enabled = false;
        _rewardParts.Clear();
        var callback = _closeCallback;
        // Cleared before the call, so another tap, or a callback that leads back here, cannot run
        // it twice.
        _closeCallback = null;
        callback?.Invoke();
        if (!_dontClose) DesignUI.Show(_root, false);
    }
}

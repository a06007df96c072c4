/*
 * Plays an experience gain in two steps: Show stores the request and draws the starting state,
 * then StartWithAnimation plays the change. Both read the player's stored total as the new one and
 * subtract the added amount to get the old one, so the gain must be booked before either call.
 * LevelOf and Ratio turn a total into level, goal and gauge fill. The gauge sequence ends in
 * EndOfGauge, which hands over to the client dialog or invokes the end callback after a second.
 */
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The experience panel: the level gauge fills from the previous total to the new one, with a level change.</summary>
public sealed class UITakeExp : Component
{
    public RectTransform? _root;
    public Text? _level;
    public Image? _circleGauge;
    public Text? _levelProgressPrefix;
    public Text? _levelProgressSubfix;
    public RectTransform? _levelupText;
    public UIRewardClientDialog? _clientDialog;
    public RectTransform? _nextBtn;
    public RectTransform? _textContinue;
    public Animator? _levelAnimator;
    public Text? _addedExpText;
    public UIUserInfo? _userInfo;
    public Action? _endCallback;
    public int _addedExp;
    public EpisodeData? _episodeData;
    public string? _descKey;
    /// <summary>
    /// Set by Show and cleared when the dialog reports back or the closing delay ends; OnClickNext
    /// ignores clicks while it is true.
    /// </summary>
    public bool _doingAnimation;

    /// <summary>
    /// Level and goal of a total: the first row whose total is above it gives level − 1 and its total as the goal.
    /// Past the table the top level shows with a full gauge.
    /// </summary>
    public static (int level, int goal) LevelOf(int exp, IReadOnlyList<SpecLevel> rows)
    {
        // Rows must ascend by total_exp, since the first match wins. With totals 0, 100 and 250
        // for levels 1 to 3, exp 120 stops at level 3's row and gives (2, 250); exactly 100 also
        // gives level 2.
        foreach (var row in rows)
            if (row.total_exp > exp) return (row.lv - 1, row.total_exp);
        if (rows.Count == 0) return (1, Math.Max(exp, 1));
        return (rows[^1].lv, Math.Max(exp, 1));
    }

    /// <summary>
    /// The fill is the whole total over the goal, not the progress since the last level: 120 of 250
    /// gives 0.48.
    /// </summary>
    public static float Ratio(int exp, int goal) => goal <= 0 ? 1f : Math.Clamp(exp / (float)goal, 0f, 1f);

    static IReadOnlyList<SpecLevel> Rows => SpecDataManager.Instance?.data.specLevel ?? new List<SpecLevel>();

    static string Plain(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Show(int addedExp, Action? endCallback, EpisodeData? episodeData, string? descKey)
    {
        DesignUI.Show(_root, true);
        _userInfo?.SetPicture(DesignUI.Document?.loginData.picturePath);
        _doingAnimation = true;
        if (_clientDialog is not null) DesignUI.Show(_clientDialog._root, false);
        DesignUI.Show(_nextBtn, false);
        DesignUI.Show(_textContinue, false);
        DesignUI.Show(_levelupText, false);
        _addedExp = addedExp;
        _endCallback = endCallback;
        _episodeData = episodeData;
        _descKey = descKey;
        if (_addedExpText is not null) _addedExpText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}\nXP", addedExp);
        int x0 = (PlayerDataManager.Instance?.exp ?? 0) - addedExp;
        var (l0, g0) = LevelOf(x0, Rows);
        if (_level is not null) _level.text = Plain(l0);
        if (_circleGauge is not null) _circleGauge.fillAmount = Ratio(x0, g0);
        if (_levelProgressPrefix is not null) _levelProgressPrefix.text = Plain(x0);
        if (_levelProgressSubfix is not null) _levelProgressSubfix.text = "/" + Plain(g0);
    }

    public void StartWithAnimation()
    {
        var tweens = DesignUI.Tweens(this);
        int x1 = PlayerDataManager.Instance?.exp ?? 0;
        int x0 = x1 - _addedExp;
        var (l0, g0) = LevelOf(x0, Rows);
        var (l1, g1) = LevelOf(x1, Rows);
        if (_level is not null) _level.text = Plain(l0);
        if (_circleGauge is not null) _circleGauge.fillAmount = Ratio(x0, g0);
        if (_levelProgressSubfix is not null) _levelProgressSubfix.text = "/" + Plain(g0);
        if (_levelProgressPrefix is not null) _levelProgressPrefix.text = Plain(x0);
        // Sequence a carries the gauge, the level text and the closing callback; b carries the
        // counter and its goal text.
        var a = tweens.Sequence();
        var b = tweens.Sequence();
        if (l1 <= l0)
        {
            // Half a second plus the share to fill: from 0.48 to 0.6 takes 0.62 seconds. The
            // counter uses the same d, so both stop together.
            float d = Ratio(x1, g0) - Ratio(x0, g0) + 0.5f;
            a.AppendInterval(0.4f);
            if (_circleGauge is not null) a.Append(tweens.FillTo(_circleGauge, Ratio(x1, g0), d));
            b.AppendInterval(0.4f);
            if (_levelProgressPrefix is not null) b.Append(tweens.CountTo(_levelProgressPrefix, x0, x1, d, "{0}", scramble: true));
        }
        else
        {
            a.AppendInterval(1f);
            if (_circleGauge is not null) a.Append(tweens.FillTo(_circleGauge, 1f, 1f - Ratio(x0, g0) + 0.5f));
            a.AppendCallback(() =>
            {
                if (_level is not null) _level.text = Plain(l1);
                DesignUI.Show(_levelupText, false);
                _levelAnimator?.PlayFromStart("ChangeLevel");
            });
            a.AppendInterval(0.2f);
            a.AppendCallback(() => { if (_circleGauge is not null) _circleGauge.fillAmount = 0; });
            // Refills from the zero set just before to the new total's share of g1. A gain of
            // several levels still has one refill, as the level text jumps straight to l1.
            if (g0 < x1 && _circleGauge is not null) a.Append(tweens.FillTo(_circleGauge, Ratio(x1, g1), Ratio(x1, g1) + 0.5f));
            b.AppendInterval(1f);
            // The count stops over at the old goal so that the goal text can change there: from 90
            // to 120 it runs to 100, switches to "/250", then runs on to 120.
            if (_levelProgressPrefix is not null) b.Append(tweens.CountTo(_levelProgressPrefix, x0, g0, 1f, "{0}", scramble: true));
            if (g0 < x1)
            {
                b.AppendCallback(() => { if (_levelProgressSubfix is not null) _levelProgressSubfix.text = "/" + Plain(g1); });
                if (_levelProgressPrefix is not null) b.Append(tweens.CountTo(_levelProgressPrefix, g0, x1, 1f, "{0}", scramble: true));
            }
        }
        a.AppendCallback(EndOfGauge);
    }

    void EndOfGauge()
    {
        if (_episodeData is not null && !string.IsNullOrEmpty(_descKey) && _clientDialog is not null)
        {
            // The end callback waits here: the dialog's completion only unlocks the next button,
            // and OnClickNext invokes it.
            _clientDialog.SetData(_episodeData, _descKey, () =>
            {
                _doingAnimation = false;
                DesignUI.Show(_nextBtn, true);
                DesignUI.Show(_textContinue, true);
            });
            return;
        }
        DesignUI.Tweens(this).DelayedCall(1f, () =>
        {
            _doingAnimation = false;
            var end = _endCallback;
            end?.Invoke();
        }, this);
    }

    public void OnClickNext()
    {
        if (_doingAnimation) return;
        var end = _endCallback;
        // Cleared before the call, so a second click has nothing to invoke and a callback that
        // calls Show again keeps the values it stores.
        _endCallback = null;
        _episodeData = null;
        end?.Invoke();
    }
}

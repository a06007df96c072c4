/*
 * Turns the point stored in an episode's record into a timed show, then passes the player on to
 * the reward. Show picks the reward row, resets the stars and chains one sequence: a pause, the
 * star fills and the number in its band's text. After the number, ShowRemark brings the client's
 * next line, and the end of that uncovers Next. OnClickNext opens the reward popup, or the lobby
 * when there is none. The record must hold its result before Show reads it.
 */
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The result: the score as filling stars and a number, the client's reaction, and Next to the reward.</summary>
public sealed class UIPopupCompleteScore : ScreenPopup
{
    public const float StarSeconds = 0.6f;
    public UIRewardClientDialog? _clientDialog;
    public RectTransform? _nextBtn;
    public List<Image> _startPoint = new();
    public List<RectTransform> _pointBg = new();
    public List<Text> _pointText = new();
    public List<RectTransform> _starFx = new();
    public UIPopupCompleteReward? _popupReward;
    public EpisodeData? _episodeData;
    public SpecCompletedReward? _pickedReward;
    /// <summary>What the save actually credited, when known: shown instead of the game data's figure.</summary>
    public (CurrencyType currency, int amount)? credited;

    /// <summary>
    /// Kept so that a new Show can stop the previous run, whose callbacks would act on the same
    /// stars and texts.
    /// </summary>
    Sequence? _stars;

    /// <summary>The last row, in table order, whose point the score reaches; row 0 when none does.</summary>
    public static SpecCompletedReward? PickReward(IReadOnlyList<SpecCompletedReward> rows, float point)
    {
        if (rows.Count == 0) return null;
        var picked = rows[0];
        // Compared in whole tenths, so float noise does not cost a row. With rows at 3, 4 and 4.5,
        // a point of 4.2 becomes 42 and picks the row at 4. The last match wins, so the best row
        // is found only if the points rise down the table.
        int tenths = (int)MathF.Round(point * 10f);
        foreach (var row in rows)
            if ((int)MathF.Round(row.point * 10f) <= tenths) picked = row;
        return picked;
    }

    /// <summary>Star fills: n = the point rounded up, every star full but a last partial one.</summary>
    public static List<(float fill, float seconds)> StarPlan(float point)
    {
        int tenths = Math.Clamp((int)MathF.Round(point * 10f), 0, 50);
        // 4.3 is 43 tenths, so n is 5 and last is 3: four full stars, then one filled to 0.3 in
        // 0.18 seconds. At 4.0, n is 4 and last is 10, so the final star is full too. At 0 the
        // plan is empty.
        int n = (tenths + 9) / 10;
        int last = tenths - (n - 1) * 10;
        var plan = new List<(float, float)>();
        for (int i = 0; i < n; i++)
        {
            float f = i == n - 1 ? last / 10f : 1f;
            plan.Add(f < 1f ? (f, f * StarSeconds) : (1f, StarSeconds));
        }
        return plan;
    }

    /// <summary>The score band: 3.x, 4.x or 5.0, kept inside the three bands whatever the point.</summary>
    public static int Band(float point) => Math.Clamp((int)MathF.Floor(point + 0.0001f) - 3, 0, 2);

    public void Show(EpisodeData episodeData)
    {
        _episodeData = episodeData;
        var player = PlayerDataManager.Instance;
        // Records are found by position, episode 1 at index 0. An id outside the list gives no
        // record and a point of 0, which fills no star and lands in band 0.
        var record = player?.userData.contentData.UserEpisodeData is { } list && episodeData._id >= 1 && episodeData._id <= list.Count
            ? list[episodeData._id - 1] : null;
        float p = record?.resultPoint ?? 0f;
        DesignUI.Show(_root, true);
        DesignUI.Show(_nextBtn, false);
        _pickedReward = PickReward(SpecDataManager.Instance?.data.specCompletedReward ?? new(), p);
        _clientDialog?.SetData(episodeData, UIRewardClientDialog.Pick(_pickedReward?.descList1), null);
        foreach (var bg in _pointBg) bg.SetActive(false);
        foreach (var star in _startPoint) star.fillAmount = 0;
        foreach (var fx in _starFx) fx.SetActive(false);

        var tweens = DesignUI.Tweens(this);
        _stars?.Kill();
        _stars = tweens.Sequence().AppendInterval(1f);
        var plan = StarPlan(p);
        for (int i = 0; i < plan.Count && i < _startPoint.Count; i++)
        {
            var (fill, seconds) = plan[i];
            _stars.Append(tweens.FillTo(_startPoint[i], fill, seconds));
            // Only a full star sets off its effect, once its own fill is done. The local fx gives
            // each callback its own star, where a captured i would have moved on.
            if (fill >= 1f && i < _starFx.Count) { var fx = _starFx[i]; _stars.AppendCallback(() => fx.SetActive(true)); }
        }
        // Band adds a small margin before rounding down, so a 4.0 held as 3.99999 still counts as
        // 4.x.
        int band = Band(p);
        _stars.AppendCallback(() =>
        {
            if (band < _pointBg.Count) _pointBg[band].SetActive(true);
            // Without a text for the band there is no number to wait for, so the remark follows at
            // once and Next can still appear.
            if (band >= _pointText.Count) { ShowRemark(); return; }
            var text = _pointText[band];
            text.text = "0";
            tweens.ScrambleTo(text, DesignScore.Format(p), 0.5f).OnComplete(() =>
            {
                text.text = DesignScore.Format(p);
                ShowRemark();
            });
        });
    }

    void ShowRemark()
    {
        var key = UIRewardClientDialog.Pick(_pickedReward?.descList2);
        // With no dialog nothing would call back, so Next is shown directly.
        if (_clientDialog is null) { DesignUI.Show(_nextBtn, true); return; }
        _clientDialog.SetData(key, () => DesignUI.Show(_nextBtn, true));
    }

    public void OnClickNext()
    {
        if (_episodeData is null) return;
        DesignUI.Show(_root, false);
        _episodeData._episodeState = EpisodeState.Complete;
        var player = PlayerDataManager.Instance;
        var record = player?.GetCurrentEpisodeData();
        var row = SpecDataManager.Instance?.GetSpecEpisode(_episodeData._id);
        var currency = DesignUI.ReadCurrency(row?.currency_type) ?? CurrencyType.gold;
        // The episode's own reward plus the bonus of the picked row, say 500 and 50 for 550; a
        // missing row counts as 0. When credited is set it replaces both the currency and this
        // sum.
        int amount = (row?.reward_amount ?? 0) + (_pickedReward?.reward_amount ?? 0);
        if (credited is { } c) (currency, amount) = c;
        if (_popupReward is null) { (UIGameCanvas.Instance?.openLobby ?? DesignUI.OpenLobby)(); return; }
        // Set before Show because OnCompleteReward leaves for the lobby, and the reward popup
        // stays visible instead of hiding itself after that call.
        _popupReward._dontClose = true;
        _popupReward.Show(currency, amount, record?.resultExt ?? 0, OnCompleteReward, _episodeData, UIRewardClientDialog.Pick(_pickedReward?.descList3));
    }

    void OnCompleteReward() => (UIGameCanvas.Instance?.openLobby ?? DesignUI.OpenLobby)();
}

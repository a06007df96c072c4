/*
 * Runs a questionnaire through a start page, a question page, an end page and a resend page.
 * NextMainQuestion walks _list by _index and passes over sub-questions, which SubQuestion opens by
 * their number when an answer calls for them. Each question is typed out before its answers and
 * the next button appear, and OnClickNext stores the choice in _answers. The collect button sends
 * all the answers together; a good reply brings the reward, and a refusal or lost connection
 * brings the resend page.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The one-time questionnaire: eight questions with follow-ups, sent at once for a currency reward.</summary>
public sealed class UIPopupSurvey : LobbyPanel
{
    /// <summary>
    /// The time grows with the length of the text: a question of 40 characters takes 2 seconds.
    /// </summary>
    public const float SecondsPerCharacter = 0.05f;

    public List<SurveyItem> _list = new();
    public List<AnswerItem> _answers = new();
    public Image? _rewardIcon, _rewardIcon2;
    public Text? _rewardAmount, _rewardAmount2;
    public RectTransform? _startRoot, _questionRoot, _endRoot, _resendRoot;
    public Text? _questionTitleText, _questionText;
    public List<Button?> _answerBtns = new();
    public List<Text?> _answerTexts = new();
    public List<RectTransform?> _answerCheck = new();
    public Button? _nextBtn, _collectBtn;
    public RectTransform? _closeBtn;
    public int _index;
    public SurveyItem? _currentServeyItem;
    public List<int> _selectedAnswer = new();

    protected override void Awake() => _list = SurveyItem.BuildAll();

    public void Show()
    {
        // Emptied on each opening, so answers from an earlier run aren't sent along with the new
        // ones.
        _answers.Clear();
        ShowPanel();
        Page(_startRoot);
        _closeBtn?.SetActive(true);
        int amount = OptionDataManager.GetIntOption("SURVEY_REWARD_AMOUNT", 3000);
        var type = CurrencyNames.Parse(OptionDataManager.GetOption("SURVEY_REWARD_TYPE", "cash"));
        foreach (var icon in new[] { _rewardIcon, _rewardIcon2 }) if (icon is not null) icon.sprite = LobbyServices.CurrencyIcon(type);
        foreach (var text in new[] { _rewardAmount, _rewardAmount2 }) if (text is not null) text.text = LobbyFormat.Plain(amount);
        // Locked until Finish, so there is nothing to collect before the last question is
        // answered.
        if (_collectBtn is not null) _collectBtn.interactable = false;
    }

    void Page(RectTransform? shown)
    {
        foreach (var p in new[] { _startRoot, _questionRoot, _endRoot, _resendRoot }) p?.SetActive(p == shown);
    }

    public void OnClickServeyStart()
    {
        _closeBtn?.SetActive(false);
        // NextMainQuestion adds one before it reads the list, so starting at -1 makes index 0 the
        // first question looked at.
        _index = -1;
        NextMainQuestion();
        // If the list holds no main question, Finish has already put up the end page, and this
        // check keeps the question page from replacing it.
        if (_index < _list.Count) Page(_questionRoot);
    }

    void ResetChoice()
    {
        _selectedAnswer.Clear();
        if (_nextBtn is not null) _nextBtn.interactable = false;
        foreach (var c in _answerCheck) c?.SetActive(false);
    }

    public void NextMainQuestion()
    {
        // Repeats until it meets a main question or runs off the end, which finishes the survey.
        // With a sub-question at index 1 between two main ones, _index goes from 0 to 2.
        do
        {
            ResetChoice();
            _index++;
            if (_index >= _list.Count) { Finish(); return; }
            _currentServeyItem = _list[_index];
            if (_questionTitleText is not null) _questionTitleText.text = UiTexts.Question + _currentServeyItem._number;
        } while (_currentServeyItem._isSubQuestion);
        TypeQuestion(_currentServeyItem);
    }

    /// <summary>
    /// Leaves _index on the main question: a follow-up opened from index 2 keeps it at 2, and the
    /// next main question is looked for from 3 on.
    /// </summary>
    public bool SubQuestion(string questionNumber)
    {
        ResetChoice();
        var item = _list.Find(q => q._number == questionNumber);
        if (item is null)
        {
            Log.Error("하위 질문을 찾을 수 없음:" + questionNumber);
            _nextBtn?.rectTransform.SetActive(false);
            return false;
        }
        _currentServeyItem = item;
        if (_questionTitleText is not null) _questionTitleText.text = UiTexts.Question + item._number;
        TypeQuestion(item);
        return true;
    }

    void TypeQuestion(SurveyItem item)
    {
        foreach (var b in _answerBtns) b?.rectTransform.SetActive(false);
        // Hidden while the question types, which also makes answersShown false; ShowAnswers brings
        // it back.
        _nextBtn?.rectTransform.SetActive(false);
        // Without a label there is nothing to type, so the answers appear at once.
        if (_questionText is null) { ShowAnswers(item); return; }
        var text = LobbyServices.Lang(item._question);
        _questionText.richText = true;
        _questionText.text = "";
        var tweens = UIRuntime.For(Engine).tweens;
        // Ends typing still running on this label, so two tweens don't write to it together.
        tweens.Kill(_questionText);
        // SetTarget ties the tween to the label, which is how Kill finds it here and in
        // FinishTyping. On completion the answers show only if this question is still the current
        // one.
        tweens.Typewriter(_questionText, text, text.Length * SecondsPerCharacter).SetTarget(_questionText)
            .OnComplete(() => { if (_currentServeyItem == item) ShowAnswers(item); });
    }

    void ShowAnswers(SurveyItem item)
    {
        // Stops at the shorter of the two lists, so five answers with four buttons show four.
        // Buttons left over stay hidden from TypeQuestion.
        for (int i = 0; i < item._questionItem.Count && i < _answerBtns.Count; i++)
        {
            _answerBtns[i]?.rectTransform.SetActive(true);
            if (i < _answerTexts.Count && _answerTexts[i] is { } label) label.text = LobbyServices.Lang(item._questionItem[i]);
        }
        _nextBtn?.rectTransform.SetActive(true);
    }

    /// <summary>Ends the question's typing at once; its answers then show as when it ends by itself.</summary>
    public void FinishTyping()
    {
        if (_questionText is null || answersShown) return;
        UIRuntime.For(Engine).tweens.Kill(_questionText, complete: true);
    }

    /// <summary>Whether the current question's answers are on screen.</summary>
    public bool answersShown => _nextBtn is { rectTransform.activeSelf: true };

    public void OnClickSelectAswer(int answerIndex)
    {
        if (_currentServeyItem is null) return;
        // With a single choice the old pick is cleared first, so clicking the same answer again
        // keeps it selected. With multiple choice a click toggles: 1, 3, 1 leaves only 3.
        if (!_currentServeyItem._multipleChoice)
        {
            foreach (var a in _selectedAnswer) Check(a, false);
            _selectedAnswer.Clear();
        }
        if (_selectedAnswer.Remove(answerIndex)) Check(answerIndex, false);
        else { _selectedAnswer.Add(answerIndex); Check(answerIndex, true); }
        if (_nextBtn is not null) _nextBtn.interactable = _selectedAnswer.Count > 0;
    }

    void Check(int answer, bool on)
    {
        // Answers are numbered from 1 and the ticks from 0, so answer 1 uses _answerCheck[0].
        // Numbers without a tick are ignored.
        if (answer - 1 >= 0 && answer - 1 < _answerCheck.Count) _answerCheck[answer - 1]?.SetActive(on);
    }

    public void OnClickNext()
    {
        var item = _currentServeyItem;
        if (item is null || _selectedAnswer.Count == 0) return;
        _answers.Add(new AnswerItem(item._index, item._number, _selectedAnswer));
        // Compares the latest pick, which in a single choice is the only one; the check above
        // makes sure there is one. If _subQuestionAnswer is 2, picking 2 opens the follow-up and
        // picking 3 moves on.
        if (item._subQuestionNum != "" && _selectedAnswer[^1] == item._subQuestionAnswer) SubQuestion(item._subQuestionNum);
        else NextMainQuestion();
    }

    public void Finish()
    {
        Page(_endRoot);
        if (_collectBtn is not null) _collectBtn.interactable = true;
    }

    public void OnClickCollectReward()
    {
        // Locked before sending, so a second click can't send the answers twice. ShowResend
        // unlocks it.
        if (_collectBtn is not null) _collectBtn.interactable = false;
        Send();
    }

    void Send()
    {
        // A lost connection lands on the resend page like a refusal, so the player is never stuck.
        var answers = _answers.Select(a => a.ToWire()).ToList();
        ServerExchange.For(Engine).Send<ResPacketSurveyData>(this, (reply, failed) => NetRequestSurvey.Request(answers, reply.Invoke, failed.Invoke),
            ResFinish, failed: _ => ShowResend());
    }

    void ShowResend()
    {
        Page(_resendRoot);
        if (_collectBtn is not null) _collectBtn.interactable = true;
        _closeBtn?.SetActive(true);
    }

    public void ResFinish(ResPacketSurveyData res)
    {
        if (res.error_code != 0 || res.data is null) { ShowResend(); return; }
        var player = LobbyServices.Player;
        // Set only after a good reply; OnClickReSend reads it and then sends no more.
        if (player is not null) player.didSurvey = true;
        LobbyServices.ApplyUserInfo(res.data.userInfo);
        LobbyServices.ShowReward(CurrencyNames.Parse(res.data.reward_currency), res.data.reward_amount, null);
        // Hidden since the start click, the close button returns here and in ShowResend.
        _closeBtn?.SetActive(true);
    }

    public void OnClickReSend()
    {
        // A missing player counts as having done the survey, so nothing is sent in that case
        // either.
        if (LobbyServices.Player?.didSurvey ?? true) return;
        Page(_endRoot);
        Send();
    }

    public void OnClickClose() => HidePanel();

    /// <summary>Opens the support address; the canvas's opener is used.</summary>
    public void OnClickEmail() => LobbyServices.OpenSupportMail(Lobby?.urlOpener);
}

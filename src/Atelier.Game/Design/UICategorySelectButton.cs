using System.Numerics;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>One slot button of the radial menu, with its folding ring of sub-buttons and its idle-guide pulse.</summary>
public sealed class UICategorySelectButton : UIBehaviour
{
    // Shared by every button for the whole run: they outlive the design scene on purpose.
    public static event Action<UICategorySelectButton>? OnClickSelfEvent;
    /// <summary>
    /// Seconds without a slot click, counted by UIGameCanvas.Update and set back to zero by a click
    /// on any of these buttons.
    /// </summary>
    public static float _gGuidNotiTimer;
    public static bool _needGuidNoti = true;

    public RectTransform? _fillComplete;
    public RectTransform? _previewIcon;
    public int _toggleGroup = -1;
    public float _unfoldDistance = 90f;
    public RadialLayout? _subCategoryButtons;
    public bool _isSingleButton;
    public UIPartSelectButton? _subButton1;
    [OptionalView("a slot of one part has one sub-button")]
    public UIPartSelectButton? _subButton2;
    public Tween? _notiAnimation;
    /// <summary>
    /// True while the radius still has to move; Tick clears it on arrival and does nothing until
    /// the next fold or unfold.
    /// </summary>
    public bool _needUpdate;
    public bool _isUnfold;
    public Button? _button;
    /// <summary>The slot's name on the button.</summary>
    public Text? _label;

    /// <summary>The slot this button stands for, so states and the idle guide find it by address.</summary>
    public RingPartCat1 slotKind;
    public int bezelIndex;
    public int groupId;
    public PartSettingState _state;
    /// <summary>The screen's tweens, for the pulse.</summary>
    public TweenManager? tweens;

    bool _subscribed;

    protected override void OnAdded() => Subscribe();
    protected override void OnCloned()
    {
        // Subscribe returns at once while this flag is set, so a value copied from the source
        // would leave the clone off the event. The tween is dropped for a like reason: it scales
        // the source's rect, and the clone needs its own.
        _subscribed = false;
        _notiAnimation = null;
        Subscribe();
    }

    void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        OnClickSelfEvent += OnClickSelfReceiver;
        SetRadius(0);
    }

    /// <summary>Every button leaves the shared event, those the menu does not list among them (a template).</summary>
    public static void UnsubscribeAll() => OnClickSelfEvent = null;

    /// <summary>Leaves the shared event; the menu calls it when its scene ends.</summary>
    public void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        OnClickSelfEvent -= OnClickSelfReceiver;
        _notiAnimation?.Kill();
    }

    public void OnClick()
    {
        if (_isUnfold) Fold();
        else UnFold();
        _gGuidNotiTimer = 0;
        _needGuidNoti = true;
        _notiAnimation?.Pause();
        // A paused pulse stops at whatever scale it had reached, so the button is put back to
        // normal size.
        if (_notiAnimation is not null) rectTransform.localScale = Vector3.One;
        // Raised after the button's own toggle; the receiver ignores its own sender, or the ring
        // would fold again at once.
        OnClickSelfEvent?.Invoke(this);
        GlobalEventManager.SendEvent(Definition.EVENT_CLICK_ANYBUTTON, this);
    }

    public void OnClickSelfReceiver(UICategorySelectButton sender)
    {
        if (!ReferenceEquals(sender, this) && _toggleGroup != -1 && _toggleGroup == sender._toggleGroup && _isUnfold) Fold();
    }

    /// <summary>
    /// Starts the ring at radius 0 and leaves the opening to Tick. The state is worked out from the
    /// sub-buttons: Complete if all are, else None, which also clears a preview mark while the ring
    /// is open.
    /// </summary>
    public void UnFold()
    {
        _needUpdate = true;
        _isUnfold = true;
        SetRadius(0);
        if (_subCategoryButtons is not null) _subCategoryButtons.rectTransform.SetActive(true);
        if (_isSingleButton) return;
        SetState(SubButtons().All(s => s._state == PartSettingState.Complete) ? PartSettingState.Complete : PartSettingState.None);
    }

    /// <summary>
    /// Closes at once by setting the radius to 0. A preview on any sub-button is carried up to this
    /// button, as the sub-button itself is now hidden; otherwise the state stays as it was.
    /// </summary>
    public void Fold()
    {
        _needUpdate = true;
        _isUnfold = false;
        SetRadius(0);
        if (_subCategoryButtons is not null) _subCategoryButtons.rectTransform.SetActive(false);
        if (_isSingleButton) return;
        if (SubButtons().Any(s => s._state == PartSettingState.Preview)) SetState(PartSettingState.Preview);
    }

    public bool IsFold() => !_isUnfold;

    public void SetLabel(string text)
    {
        if (_label is not null) _label.text = text;
    }

    public void SetState(PartSettingState state)
    {
        _state = state;
        DesignUI.Show(_fillComplete, state == PartSettingState.Complete);
        DesignUI.Show(_previewIcon, state == PartSettingState.Preview);
    }

    public void SetNotificationOn()
    {
        // The endless pulse is built once and then only paused and resumed. Without a tween
        // manager there is no pulse.
        if (_notiAnimation is null && tweens is not null)
        {
            var rt = rectTransform;
            _notiAnimation = tweens.ScaleTo(rt, 1.18f, 0.45f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        _notiAnimation?.Play();
    }

    public IEnumerable<UIPartSelectButton> SubButtons()
    {
        if (_subButton1 is not null) yield return _subButton1;
        if (_subButton2 is not null) yield return _subButton2;
    }

    protected override bool WantsTick => true;

    // Unfolding takes a tenth of a second; folding is immediate.
    protected override void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (!_needUpdate || _subCategoryButtons is null) return;
        float target = _isUnfold ? _unfoldDistance : 0f;
        float r = _subCategoryButtons.fDistance;
        // Ten full distances a second: at 90 units and a 0.02 s tick the step is 18, so the ring
        // is open after five ticks.
        float step = deltaTime * _unfoldDistance * 10f;
        r = r < target ? Math.Min(target, r + step) : Math.Max(target, r - step);
        SetRadius(r);
        // Exact comparison is enough because Min and Max return the target itself once a step
        // would pass it.
        if (r == target) _needUpdate = false;
    }

    void SetRadius(float r)
    {
        if (_subCategoryButtons is null) return;
        _subCategoryButtons.fDistance = r;
        _subCategoryButtons.CalculateRadial();
    }
}

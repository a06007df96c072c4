namespace Atelier.Engine.UI;

/// <summary>
/// An on/off control. <see cref="onValueChanged"/> fires on real changes; <see cref="onPress"/> fires on every
/// accepted press, also one on a toggle that is already on and stays on (a tab pressed again).
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public UIEvent<bool> onValueChanged { get; } = new();
    public UIEvent onPress { get; } = new();

    /// <summary>Shown while on (its enabled flag follows the value).</summary>
    public Graphic? graphic { get => _graphic; set { _graphic = value; UpdateGraphic(); } }

    Graphic? _graphic;

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group == null) return;
            _group.Register(this);
            if (_isOn) _group.NotifyToggleOn(this, true);
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last one on in a group that cannot be empty stays on.
        if (!value && _group != null && !_group.allowSwitchOff && !_group.AnyOtherOn(this)) return;
        _isOn = value;
        UpdateGraphic();
        if (value && _group != null) _group.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(_isOn);
    }

    void UpdateGraphic() { if (_graphic != null) _graphic.enabled = _isOn; }

    protected internal override void OnAdded() { base.OnAdded(); UpdateGraphic(); }

    protected internal override void OnCloned() => _group?.Register(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onPress.Invoke();
        isOn = !_isOn;
    }

    internal void TurnOffByGroup(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(false);
    }
}

/*
 * Shows the image that fits a slot's setting state and lets the slot kind choose which icon serves
 * as the normal one. SetCategory only swaps the _normal reference, so the picture follows at the
 * next SetState, while SetSideStone shows its icon at once.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A sub-button of a slot button: the state images and the slot-kind icons.</summary>
public sealed class UIPartSelectButton : UIBehaviour
{
    public RectTransform? _complete;
    public RectTransform? _preview;
    public RectTransform? _normal;
    public RectTransform? _iconShank;
    public RectTransform? _iconBezel;
    public RectTransform? _iconCenterStone;
    public RectTransform? _iconAccentStone;
    public RectTransform? _iconBg;
    public RectTransform? _iconSideStone;
    public Image? _myImage;
    public PartSettingState _state;
    public Button? _button;

    public void SetState(PartSettingState state)
    {
        _state = state;
        // Each image shows for its own state and hides for the others. The stored state is read
        // back by UIPartsSelector for slots with a single button.
        DesignUI.Show(_normal, state == PartSettingState.None);
        DesignUI.Show(_preview, state == PartSettingState.Preview);
        DesignUI.Show(_complete, state == PartSettingState.Complete);
    }

    public void SetCategory(RingPartCat1 cat1)
    {
        var icon = cat1 switch
        {
            RingPartCat1.CenterStone => _iconCenterStone,
            RingPartCat1.AccentStone => _iconAccentStone,
            RingPartCat1.Bezel => _iconBezel,
            RingPartCat1.Shank => _iconShank,
            RingPartCat1.Environment => _iconBg,
            _ => null,
        };
        if (icon is not null) _normal = icon;
    }

    public void SetSideStone()
    {
        _normal = _iconSideStone;
        DesignUI.Show(_normal, true);
    }

    /// <summary>Replaces what a press does (template copies get their own slot's handlers).</summary>
    public void Bind(Action onClick)
    {
        if (_button is null) return;
        // Cleared first, because slots are bound again on each rebuild and one press would
        // otherwise run several handlers.
        _button.onClick.RemoveAllListeners();
        _button.onClick.AddListener(onClick);
    }
}

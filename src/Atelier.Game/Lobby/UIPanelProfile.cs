using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The profile tab: the player's card, designs and owned parts.</summary>
public sealed class UIPanelProfile : MonoSingleton<UIPanelProfile>
{
    public Toggle? _tglMyDesign, _tglInventory;
    public RectTransform? _myDesignRoot, _inventoryRoot, _settingWindow;

    public bool isSettingShown => _settingWindow is { activeSelf: true };

    public void ActiveMyDesine() { if (_tglMyDesign is not null) _tglMyDesign.isOn = true; }

    public void ToggleTaps()
    {
        if (isSettingShown) return;
        if (_tglMyDesign is { isOn: true }) { if (_tglInventory is not null) _tglInventory.isOn = true; }
        else ActiveMyDesine();
    }

    public void OnClickMyDesignes() { _myDesignRoot?.SetActive(true); _inventoryRoot?.SetActive(false); }
    public void OnClickInventory() { _myDesignRoot?.SetActive(false); _inventoryRoot?.SetActive(true); }
    public void OnClickOpenSetting() => _settingWindow?.SetActive(true);
    public void OnClickCloseSetting() => _settingWindow?.SetActive(false);
}

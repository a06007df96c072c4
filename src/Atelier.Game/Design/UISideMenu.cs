using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The part panel that slides up from the bottom when a slot is opened.</summary>
public sealed class UISideMenu : Component
{
    public static readonly Vector2 ShownPosition = new(0, -55);
    public static readonly Vector2 HiddenPosition = new(0, -950);
    public const float SlideSeconds = 0.5f;

    public RectTransform? _rectTransform;
    public bool _showSideMenu = true;
    public RingPartCat1 _selectedPartCat1 = RingPartCat1.CenterStone;
    public int _bezelIndex;
    public int _groupId;

    protected override void Start() => HideMenu();

    public bool IsShowing() => _showSideMenu;

    void Slide(Vector2 to)
    {
        if (_rectTransform is null) return;
        _rectTransform.SetActive(true);
        DesignUI.Tweens(this).AnchorPosTo(_rectTransform, to, SlideSeconds).SetEase(Ease.OutCubic).ReplaceRunning();
    }

    public void ShowMenu(RingPartCat1 cat1, RingPartCat2 cat2, int bezelIndex, int groupId)
    {
        if (!_showSideMenu) Slide(ShownPosition);
        _showSideMenu = true;
        _selectedPartCat1 = cat1;
        _bezelIndex = bezelIndex;
        _groupId = groupId;
        var canvas = UIGameCanvas.Instance;
        var ring = GameManager.Instance?._ring;
        switch (cat1)
        {
            case RingPartCat1.AccentStone or RingPartCat1.Shank:
                canvas?.ToggleCamera(3);
                break;
            case RingPartCat1.CenterStone or RingPartCat1.Bezel:
                bool dangling = ring is not null && ring.AccessoryCat == AccessoryCat.Earring && ring._shankName.Contains("_dang", StringComparison.Ordinal);
                canvas?.ToggleCamera(dangling ? 4 : 2);
                ring?.BezelFocusRotate(bezelIndex);
                canvas?.FrameBezel(bezelIndex);
                break;
            default:
                canvas?.ToggleCamera(1);
                break;
        }
        UIGameCanvas.Instance?._bottomClassScrollView.ShowMenu(cat1, cat2, bezelIndex, groupId);
        FirstSelect((int)cat1);
    }

    public void ShowBGMenu()
    {
        if (!_showSideMenu) Slide(ShownPosition);
        _showSideMenu = true;
        UIGameCanvas.Instance?.ToggleCamera(1);
        UIGameCanvas.Instance?._bottomClassScrollView.ShowMenuBG();
        FirstSelect((int)RingPartCat1.Environment);
    }

    public void HideMenu()
    {
        if (!_showSideMenu) return;
        Slide(HiddenPosition);
        UIGameCanvas.Instance?.ToggleCamera(0);
        _showSideMenu = false;
        if (_selectedPartCat1 == RingPartCat1.CenterStone) GameManager.Instance?._ring.ResetRotate();
    }

    static void FirstSelect(int kind)
    {
        var login = DesignUI.Document?.loginData;
        if (login is null) return;
        login.firstSelectedParts ??= new();
        if (login.firstSelectedParts.Count > 3 || login.firstSelectedParts.Contains(kind)) return;
        login.firstSelectedParts.Add(kind);
        BIManager.Instance?.FirstSelectPart(login.firstSelectedParts.Count);
    }
}

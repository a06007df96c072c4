/*
 * Slides the part panel in and out and keeps the camera, the framed part and the bottom list in
 * step with it. ShowMenu opens it for a ring slot and ShowBGMenu for the background; both end in
 * Frame, the list's own show call and FirstSelect. HideMenu reverses the slide and clears the
 * framing. _showSideMenu is the shared state that decides whether a slide is needed.
 */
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
    /// <summary>
    /// Starts true so that the HideMenu call in Start passes its guard and moves the panel to
    /// HiddenPosition.
    /// </summary>
    public bool _showSideMenu = true;
    public RingPartCat1 _selectedPartCat1 = RingPartCat1.CenterStone;
    public int _bezelIndex;
    public int _groupId;
    /// <summary>The slot whose part the camera frames while the sheet is open (the background's list frames the piece).</summary>
    public (RingPartCat1 cat1, int bezelIndex, int groupId)? _framed;
    /// <summary>The card under the top bar that the framed part stays below.</summary>
    public RectTransform? _wishCard;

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
        // Tested before the flag is set: with the panel already open, choosing another slot
        // changes camera and list without a new slide.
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
                // The match is case-sensitive, and without a ring the result is false, which
                // selects camera 2.
                bool dangling = ring is not null && ring.AccessoryCat == AccessoryCat.Earring && ring._shankName.Contains("_dang", StringComparison.Ordinal);
                canvas?.ToggleCamera(dangling ? 4 : 2);
                ring?.BezelFocusRotate(bezelIndex);
                break;
            default:
                canvas?.ToggleCamera(1);
                break;
        }
        Frame(cat1, bezelIndex, groupId);
        UIGameCanvas.Instance?._bottomClassScrollView.ShowMenu(cat1, cat2, bezelIndex, groupId);
        FirstSelect((int)cat1);
    }

    public void ShowBGMenu()
    {
        if (!_showSideMenu) Slide(ShownPosition);
        _showSideMenu = true;
        UIGameCanvas.Instance?.ToggleCamera(1);
        Frame(RingPartCat1.Environment, 0, 0);
        UIGameCanvas.Instance?._bottomClassScrollView.ShowMenuBG();
        FirstSelect((int)RingPartCat1.Environment);
    }

    public void HideMenu()
    {
        if (!_showSideMenu) return;
        Slide(HiddenPosition);
        UIGameCanvas.Instance?.ToggleCamera(0);
        _showSideMenu = false;
        _framed = null;
        if (_selectedPartCat1 == RingPartCat1.CenterStone) GameManager.Instance?._ring.ResetRotate();
    }

    void Frame(RingPartCat1 cat1, int bezelIndex, int groupId)
    {
        _framed = (cat1, bezelIndex, groupId);
        UIGameCanvas.Instance?.FrameEditedPart(cat1, bezelIndex, groupId);
    }

    /// <summary>
    /// The part of the view the sheet, once slid in, leaves between its top and the wish card (which grows with the
    /// wish), in fractions of the screen (y up).
    /// </summary>
    public (Vector2 min, Vector2 max) ViewAbove()
    {
        var root = _rectTransform?.parent;
        if (_rectTransform is null || root is null || root.rect.Height <= 0) return (Vector2.Zero, Vector2.One);
        float h = root.rect.Height;
        float top = 1f;
        if (_wishCard is not null && _wishCard.activeInHierarchy && Screen.height > 0)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            _wishCard.GetScreenCorners(corners);
            top = Math.Clamp(corners[0].Y / Screen.height, 0f, 1f);
        }
        // The sheet's top edge is measured from ShownPosition, not its current place, so the
        // result is the same during the slide. With height 900, pivot 0 and a parent height of
        // 1690, it is (-55 + 900) / 1690 = 0.5. Clamping to top keeps min from exceeding max when
        // the card reaches below the sheet's edge.
        float bottom = Math.Clamp((ShownPosition.Y + _rectTransform.rect.Height * (1f - _rectTransform.pivot.Y)) / h, 0f, top);
        return (new Vector2(0, bottom), new Vector2(1, top));
    }

    static void FirstSelect(int kind)
    {
        var login = DesignUI.Document?.loginData;
        if (login is null) return;
        login.firstSelectedParts ??= new();
        // Checked before adding, so the list grows to four distinct kinds at most. With three
        // stored, a new kind becomes the fourth and 4 is reported; after that, or for a repeated
        // kind, nothing is sent.
        if (login.firstSelectedParts.Count > 3 || login.firstSelectedParts.Contains(kind)) return;
        login.firstSelectedParts.Add(kind);
        BIManager.Instance?.FirstSelectPart(login.firstSelectedParts.Count);
    }
}

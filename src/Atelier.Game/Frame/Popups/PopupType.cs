namespace Atelier.Game;

/// <summary>Popup labels; the unnamed values belong to popups this game does not have.</summary>
public enum PopupType
{
    Null = 0,
    PopupAppQuitCrossPromotion = 1,
    PopupAsk = 2,
    Unused3, Unused4, Unused5, Unused6, Unused7, Unused8, Unused9, Unused10, Unused11, Unused12, Unused13, Unused14,
    Unused15, Unused16, Unused17, Unused18,
    PopupInGameNotice = 19,
    PopupItemShop = 20,
    PopupLobbySetting = 21,
    Unused22, Unused23,
    PopupNotice = 24,
    Unused25,
    PopupRate = 26,
    Unused27, Unused28, Unused29, Unused30, Unused31,
}

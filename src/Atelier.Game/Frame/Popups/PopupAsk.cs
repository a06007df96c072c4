/*
 * Asks a yes/no question: SetAskSetting stores both callbacks and fills the texts by key, then
 * SelectYes or SelectNo closes the popup and runs the matching callback.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

public class PopupAsk : Popup
{
    public enum AskMessageType { Game_Quit = 0, Game_Turn_Off = 1 }

    public Action? yesAction;
    public Action? noAction;
    public Text? textDesc;
    public Text? textPositive;
    public Text? textNagative;
    public readonly string[] askMessage = ["Popup_Ask_Game_Quit", "Popup_Ask_Game_Turn_Off"];

    public void SetAskSetting(AskMessageType msgType, string positiveTextKey, string nagativeTextKey, Action? yes, Action? no)
    {
        yesAction = yes;
        noAction = no;
        // The enum value indexes askMessage, so both must keep the same order: Game_Turn_Off is 1
        // and picks "Popup_Ask_Game_Turn_Off".
        if (textDesc is not null) textDesc.text = PopupNotice.Localized(this, askMessage[(int)msgType]);
        if (textPositive is not null) textPositive.text = PopupNotice.Localized(this, positiveTextKey);
        if (textNagative is not null) textNagative.text = PopupNotice.Localized(this, nagativeTextKey);
    }

    // An answer also closes the popup; the base close hook alone would leave it on screen.
    public void SelectYes()
    {
        OnPopupClose();
        PlayCloseAnimation();
        // Runs once the close has begun; without a close tween the popup has already been given
        // back here.
        yesAction?.Invoke();
    }

    public void SelectNo()
    {
        OnPopupClose();
        PlayCloseAnimation();
        noAction?.Invoke();
    }
}

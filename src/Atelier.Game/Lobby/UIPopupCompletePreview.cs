namespace Atelier.Game;

public sealed class UIPopupCompletePreview : LobbyPanel
{
    public void OnClickClose() => HidePanel();
}

namespace Atelier.Game;

public sealed class UIPopupOtherUserPreview : LobbyPanel
{
    public void OnClickClose() => HidePanel();
}

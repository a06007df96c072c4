namespace Atelier.Game;

public sealed class UIPopupOtherUserProfile : LobbyPanel
{
    public void OnClickClose() => HidePanel();
}

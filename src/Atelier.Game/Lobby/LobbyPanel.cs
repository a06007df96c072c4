using Atelier.Engine.Scenes;

namespace Atelier.Game;

/// <summary>Base of the lobby's own popups: a screen popup that reaches the lobby's canvas.</summary>
public abstract class LobbyPanel : ScreenPopup
{
    /// <summary>The lobby's canvas; a popup used without one says so once instead of doing nothing without a word.</summary>
    protected UILobbyCanvas? Lobby => ScenePresence.For(Engine).Require<UILobbyCanvas>(this);
}

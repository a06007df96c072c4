namespace Atelier.Game;

/// <summary>The lobby's scene object.</summary>
public class LobbyScene : SceneClass { }

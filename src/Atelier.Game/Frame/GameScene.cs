namespace Atelier.Game;

/// <summary>The design screen's scene object.</summary>
public class GameScene : SceneClass { }

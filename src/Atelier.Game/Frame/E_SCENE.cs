namespace Atelier.Game;

/// <summary>The scenes; a member's name is the name of its scene.</summary>
public enum E_SCENE
{
    FirstScene = 0,
    Game = 1,
    Lobby = 2,
    MapTool = 3,
    Title = 4,
    GameDummyUserMaker = 5,
}

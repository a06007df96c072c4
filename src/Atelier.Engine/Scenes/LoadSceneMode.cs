namespace Atelier.Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects kept across loads excepted) before the new scene is built.</summary>
    Single = 0,
    /// <summary>Build the new scene beside the loaded ones.</summary>
    Additive = 1,
}

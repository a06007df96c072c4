using Atelier.Engine.Scenes;

namespace Atelier.Game;

public static partial class ToolScenes
{
    public static void BuildMapTool(Scene scene) => BuildManagers(scene);
}

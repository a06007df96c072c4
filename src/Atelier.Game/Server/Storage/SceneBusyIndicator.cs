using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// The scene switcher's busy indicator for work that starts and ends it in its own rhythm (the design restore):
/// up once however often it is started, down at the first end.
/// </summary>
public sealed class SceneBusyIndicator(Component owner) : IBusyIndicator
{
    bool _up;

    static SceneLoading? Loading => SceneControlManager.Instance is { IsDestroyed: false } switcher ? switcher.sceneLoading : null;

    public void LoadingStart()
    {
        if (_up || Loading is not { } loading) return;
        _up = true;
        loading.BusyBegin(owner);
    }

    public void LoadingEndImmediate()
    {
        if (!_up) return;
        _up = false;
        Loading?.BusyEnd();
    }
}

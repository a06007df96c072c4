using Atelier.Engine.Logging;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// Base of every manager: one registered instance per type, set by the creation hook when none is registered
/// or the registered one has been destroyed. A later duplicate stays alive and unregistered; nothing is
/// created on demand.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    static T? _instance;
    static Atelier.Engine.Loop.GameEngine? _instanceEngine;

    /// <summary>The registered instance, or null. It may be a destroyed object while its scene is torn down.</summary>
    public static T? Instance => _instance;

    /// <summary>Registration. Overrides call the base first.</summary>
    protected override void Awake()
    {
        if (_instance is null || _instance.IsDestroyed || !SameEngine())
        {
            _instance = (T)this;
            _instanceEngine = gameObject.Engine;
            return;
        }
        if (!ReferenceEquals(_instance, this)) Log.Debug($"second {typeof(T).Name} on '{name}' stays unregistered");
    }

    // A manager of an engine that is no longer running (tests run several) counts as absent.
    bool SameEngine()
    {
        var here = gameObject.Engine;
        return _instanceEngine is null || here is null || (ReferenceEquals(here, _instanceEngine) && !_instanceEngine.HasQuit);
    }
}

using System.Collections;
using Atelier.Engine.Devices;
using Atelier.Engine.Input;
using Atelier.Engine.Loop;
using Atelier.Engine.Tasks;

namespace Atelier.Engine.Objects;

/// <summary>
/// Base of every behaviour: sits on one <see cref="GameObject"/>, receives the lifecycle hooks and owns frame-driven tasks.
/// </summary>
/// <remarks>
/// <para>Hook order for one component: <see cref="Awake"/> and <see cref="OnEnable"/> when it becomes live on an active
/// object; <see cref="Start"/> once, in the start phase of the next frame (after every creation hook of its scene and
/// before its first <see cref="Update"/>); then per frame <see cref="FixedUpdate"/> (zero or more fixed steps),
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it or its object is switched off;
/// <see cref="OnDestroy"/> when destroyed (only if it had woken).</para>
/// <para>The engine context (<see cref="Engine"/>, <see cref="Time"/>, <see cref="Input"/> ...) comes from the object's
/// scene; there are no statics for time, input or devices. Reading it from a template throws.</para>
/// </remarks>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledCalled;
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyQueued;
    internal int _engineIndex = -1;
    internal RoutineState? _routines;

    /// <summary>The object this component sits on.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");

    /// <summary>The transform of the object this component sits on.</summary>
    public Transform transform => gameObject.transform;

    /// <inheritdoc/>
    public override string name { get => _gameObject?.name ?? GetType().Name; set => gameObject.name = value; }

    internal override GameObject? OwningGameObject => _gameObject;

    /// <summary>
    /// Whether the behaviour runs. Turning it off calls <see cref="OnDisable"/> and stops per-frame hooks; its
    /// frame-driven tasks keep running (they stop when the object is deactivated or destroyed).
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null) Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>True when enabled, woken, and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabledCalled;

    /// <summary>The engine running this component's scene.</summary>
    public GameEngine Engine => _gameObject?.Engine ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' is in no scene (a template?)");

    /// <summary>The frame clock: delta time, time scale, frame count.</summary>
    public IFrameClock Time => Engine.Time;

    /// <summary>This frame's input snapshot.</summary>
    public InputSnapshot Input => Engine.Input;

    /// <summary>The wall clock (local and UTC date and time).</summary>
    public IWallClock Clock => Engine.WallClock;

    /// <summary>The screen size in pixels.</summary>
    public Screen Screen => Engine.Screen;

    /// <summary>The engine's shared uniform random generator.</summary>
    public EngineRandom Random => Engine.Random;

    /// <summary>The audio device.</summary>
    public IAudioDevice Audio => Engine.Audio;

    // ---- hooks ----

    /// <summary>Creation hook: once, when the component first becomes live on an active object.</summary>
    protected virtual void Awake() { }
    /// <summary>Each time the component becomes enabled and active (right after <see cref="Awake"/> the first time).</summary>
    protected virtual void OnEnable() { }
    /// <summary>Once, before the first <see cref="Update"/>, after all creation hooks of its scene.</summary>
    protected virtual void Start() { }
    /// <summary>Once per frame.</summary>
    protected virtual void Update() { }
    /// <summary>Once per frame after tasks, tweens and animators.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Once per fixed step (0.02 s of scaled time by default).</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>When the component stops being enabled and active.</summary>
    protected virtual void OnDisable() { }
    /// <summary>When the component is destroyed (only if <see cref="Awake"/> ran).</summary>
    protected virtual void OnDestroy() { }
    /// <summary>When the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool pause) { }
    /// <summary>Once, when the application quits.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called on a fresh clone made by instantiate, after fields referring into the cloned tree have been redirected.
    /// Override to deep-copy state that must not be shared with the original.
    /// </summary>
    protected virtual void OnCloned(CloneMap map) { }

    // ---- shortcuts ----

    /// <summary>The first <typeparamref name="T"/> on this component's object.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>The first <typeparamref name="T"/> on this object or a descendant.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every <typeparamref name="T"/> on this object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>The first <typeparamref name="T"/> on this object or a parent.</summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Clones <paramref name="original"/> as a root of the active scene and runs the clone's creation hooks.</summary>
    public T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, Engine.Scenes.activeScene);

    // ---- frame-driven tasks ----

    /// <summary>
    /// Starts a frame-driven task owned by this component; its first step runs before this call returns.
    /// The task stops when this component is destroyed or its object deactivated.
    /// On an inactive object nothing starts: a warning is logged and a finished handle returned.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return CoroutineScheduler.Start(this, routine);
    }

    /// <summary>Stops the task of <paramref name="routine"/>; a finished, stale or foreign handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine) => CoroutineScheduler.Stop(this, routine);

    /// <summary>Stops the task that runs the enumerator <paramref name="routine"/>, if it runs on this component.</summary>
    public void StopCoroutine(IEnumerator? routine) => CoroutineScheduler.Stop(this, routine);

    /// <summary>Stops every task owned by this component.</summary>
    public void StopAllCoroutines() => CoroutineScheduler.StopAll(this);

    internal void Attach(GameObject go) => _gameObject = go;

    internal Component CloneRaw() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        _gameObject = null;
        _awoken = _enabledCalled = _started = _startQueued = _destroyQueued = false;
        _engineIndex = -1;
        _routines = null;
        IsDestroyed = false;
    }

    // Entry points the engine uses; the hooks stay protected for game code.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool pause) => OnApplicationPause(pause);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnCloned(CloneMap map) => OnCloned(map);
}

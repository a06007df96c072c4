using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Scenes;

/// <summary>
/// Scenes registered by name with a builder, and the scenes loaded now.
/// </summary>
/// <remarks>
/// <para>Loads are asynchronous with held activation (<see cref="SceneLoadOperation.allowSceneActivation"/>) and are
/// activated in the cleanup stage at the end of a frame, after deferred destroys. Single mode first tears the loaded
/// scenes down completely (every OnDisable, then every OnDestroy; objects kept with
/// <see cref="EngineObject.DontDestroyOnLoad"/> excepted), collects the memory they held, then runs the builder of the
/// new scene, then the creation hooks of its objects. Start hooks follow in the next frame.</para>
/// </remarks>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds objects kept across loads.</summary>
    public const string KeptSceneName = "DontDestroyOnLoad";

    readonly GameEngine _engine;
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly List<Scene> _loaded = new();
    readonly List<SceneLoadOperation> _pending = new();
    readonly List<Scene> _unloads = new();
    Scene? _kept;
    int _nextHandle = 1;

    internal SceneManager(GameEngine engine) => _engine = engine;

    /// <summary>The scene new root objects go to by default (the last single-mode load).</summary>
    public Scene? activeScene { get; private set; }

    /// <summary>Number of loaded scenes (the kept-objects scene not counted).</summary>
    public int sceneCount => _loaded.Count;

    /// <summary>The scene holding objects kept across loads (created on first use).</summary>
    public Scene keptScene => _kept ??= new Scene(_engine, KeptSceneName, _nextHandle++) { isLoaded = true };

    /// <summary>Raised after a scene has been built and its creation hooks have run.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene has been torn down.</summary>
    public event Action<Scene>? sceneUnloaded;

    /// <summary>Registers (or replaces) the builder of scene <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (_builders.ContainsKey(name)) Log.Warning($"scene '{name}' registered again; the new builder replaces the old");
        _builders[name] = build;
    }

    /// <summary>True when a builder is registered under <paramref name="name"/>.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The loaded scene at <paramref name="index"/> (0 .. <see cref="sceneCount"/> - 1).</summary>
    public Scene GetSceneAt(int index) => _loaded[index];

    /// <summary>The loaded scene named <paramref name="name"/>, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.name == name) return s;
        return name == KeptSceneName ? _kept : null;
    }

    /// <summary>Makes a loaded scene the active one; false when it is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) { Log.Warning($"SetActiveScene: '{scene.name}' is not loaded"); return false; }
        activeScene = scene;
        return true;
    }

    /// <summary>
    /// Starts loading scene <paramref name="name"/>. An unknown name is logged and gives an operation that is done at once
    /// with <see cref="SceneLoadOperation.failed"/> set.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name ?? "", mode);
        if (name is null || !_builders.ContainsKey(name))
        {
            Log.Error($"LoadScene: no scene is registered as '{name}'");
            op.failed = true;
            op.Complete(null);
            return op;
        }
        _pending.Add(op);
        return op;
    }

    /// <summary>
    /// Loads a scene without held activation: at the end of the current frame, or at once when called between frames
    /// (at boot, or from a test).
    /// </summary>
    public SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(name, mode);
        if (!op.isDone && !_engine.InFrame) ProcessPending();
        return op;
    }

    /// <summary>
    /// Tears down one loaded scene (its OnDisables, then its OnDestroys): at the end of the current frame, or at once
    /// between frames. The kept-objects scene cannot be unloaded. If it was active, the first loaded scene left becomes active.
    /// </summary>
    public void UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene == _kept || !_loaded.Contains(scene)) { Log.Warning($"UnloadScene: '{scene.name}' is not a loaded scene"); return; }
        if (_engine.InFrame) { if (!_unloads.Contains(scene)) _unloads.Add(scene); return; }
        Unload([scene]);
    }

    /// <summary>Finds an active object by name or path in the loaded scenes, then among the kept objects.</summary>
    public GameObject? Find(string path)
    {
        foreach (var s in _loaded)
            if (s.Find(path) is { } hit) return hit;
        return _kept?.Find(path);
    }

    internal void MoveToKeptScene(GameObject root)
    {
        var kept = keptScene;
        if (root.scene == kept) return;
        root.scene?.RemoveRoot(root);
        root.SetSceneRecursive(kept);
        kept.AddRoot(root);
        Lifecycle.RefreshTree(root);
    }

    /// <summary>Activates the loads that are ready and allowed, in request order; a held load holds the later ones.</summary>
    internal void ProcessPending()
    {
        if (_unloads.Count > 0)
        {
            var unloads = _unloads.Where(_loaded.Contains).ToArray();
            _unloads.Clear();
            Unload(unloads);
        }
        int n = _pending.Count, done = 0;
        for (; done < n; done++)
        {
            var op = _pending[done];
            op.progress = Math.Max(op.progress, 0.9f);
            if (!op.allowSceneActivation) break;
            Activate(op);
        }
        if (done > 0) _pending.RemoveRange(0, done);
    }

    void Activate(SceneLoadOperation op)
    {
        if (op.mode == LoadSceneMode.Single)
        {
            UnloadLoadedScenes();
            // what the outgoing scenes held goes before the new one is built, so the two never stack up in memory
            _engine.CollectForSceneSwap();
        }

        var scene = new Scene(_engine, op.sceneName, _nextHandle++);
        _loaded.Add(scene);
        if (op.mode == LoadSceneMode.Single || activeScene is null) activeScene = scene;
        try { _builders[op.sceneName](scene); }
        catch (Exception e) { Log.Error($"building scene '{op.sceneName}' failed; keeping what was built: {e}"); }

        scene.isLoaded = true;
        foreach (var root in scene._roots.ToArray())
            if (!root.gameObject.IsDestroyed) Lifecycle.RefreshTree(root.gameObject);

        try { sceneLoaded?.Invoke(scene, op.mode); }
        catch (Exception e) { Log.Error($"a sceneLoaded handler failed: {e}"); }
        try { op.Complete(scene); }
        catch (Exception e) { Log.Error($"a scene load completion handler failed: {e}"); }
    }

    void UnloadLoadedScenes() => Unload(_loaded.ToArray());

    void Unload(Scene[] outgoing)
    {
        var roots = new List<GameObject>();
        foreach (var s in outgoing) s.GetRootGameObjects(roots);
        Lifecycle.DestroyTrees(roots);
        foreach (var s in outgoing)
        {
            s.isLoaded = false;
            _loaded.Remove(s);
            if (activeScene == s) activeScene = _loaded.Count > 0 ? _loaded[0] : null;
            try { sceneUnloaded?.Invoke(s); }
            catch (Exception e) { Log.Error($"a sceneUnloaded handler failed: {e}"); }
        }
    }

    /// <summary>Tears down every scene including the kept objects (on quit).</summary>
    internal void UnloadEverything()
    {
        _pending.Clear();
        if (_kept is not null)
        {
            var keptRoots = new List<GameObject>();
            _kept.GetRootGameObjects(keptRoots);
            var roots = new List<GameObject>();
            foreach (var s in _loaded) s.GetRootGameObjects(roots);
            roots.AddRange(keptRoots);
            Lifecycle.DestroyTrees(roots);
        }
        UnloadLoadedScenes();
    }
}

using Atelier.Engine.Devices;
using Atelier.Engine.Input;
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Tasks;

namespace Atelier.Engine.Loop;

/// <summary>
/// One running game: its scenes, frame loop, clocks, input, devices and random generator. Everything a component
/// reaches (through <see cref="Component.Engine"/>) lives here; nothing is static.
/// </summary>
/// <remarks>
/// The host calls <see cref="Tick"/> once per frame with the real time step (the desktop backend from its window loop,
/// <see cref="EngineHost"/> in tests). A frame runs the stages of <see cref="FrameStage"/> in order; subsystems plug
/// into stages through <see cref="Systems"/>.
/// </remarks>
public sealed class GameEngine
{
    const int MaxFixedStepsPerFrame = 20;

    readonly FrameClock _clock = new();
    readonly List<Component?> _behaviours = new(1024);
    readonly List<Component> _startQueue = new(64);
    readonly List<EngineObject> _destroyQueue = new(16);
    readonly Action<Exception> _onQueuedWorkFailed;
    int _tombstones;
    int _lastSwapCollectionFrame;
    bool _swapCollected;
    const int CollectionSpacingFrames = 3;
    bool _inFrame;
    bool _quitRequested;
    bool _quitting;

    /// <summary>Creates an engine. Missing devices are silent stand-ins; a missing clock is the machine's clock.</summary>
    public GameEngine(IGraphicsDevice? graphics = null, IAudioDevice? audio = null, IWallClock? wallClock = null,
        int? randomSeed = null, int screenWidth = 720, int screenHeight = 1280)
    {
        Graphics = graphics ?? new NullGraphicsDevice();
        Audio = audio ?? new NullAudioDevice();
        WallClock = wallClock ?? new SystemWallClock();
        Random = new EngineRandom(randomSeed ?? Environment.TickCount);
        Screen = new Screen(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        Coroutines = new CoroutineScheduler(_clock);
        Scenes = new SceneManager(this);
        _onQueuedWorkFailed = static e => Log.Error($"main-thread work failed: {e}");
    }

    /// <summary>The frame clock.</summary>
    public IFrameClock Time => _clock;

    /// <summary>The frame clock with its engine-side settings (maximum step, double-precision totals).</summary>
    public FrameClock Clock => _clock;

    /// <summary>The wall clock (date and time of day).</summary>
    public IWallClock WallClock { get; }

    /// <summary>This frame's input.</summary>
    public InputSnapshot Input { get; } = new();

    /// <summary>Raw input for the next frame; the backend or test host fills it between frames.</summary>
    public InputQueue InputEvents { get; } = new();

    /// <summary>The screen size.</summary>
    public Screen Screen { get; }

    /// <summary>The shared uniform random generator.</summary>
    public EngineRandom Random { get; }

    /// <summary>Where the render stage draws.</summary>
    public IGraphicsDevice Graphics { get; }

    /// <summary>Music and sound effects.</summary>
    public IAudioDevice Audio { get; }

    /// <summary>Work posted from other threads, run on the main thread early in each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Registered and loaded scenes.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Subsystems plugged into the frame stages.</summary>
    public FrameSystems Systems { get; } = new();

    /// <summary>Frames per second the host should aim for.</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Screen refreshes per presented frame the host should wait for (0: no vertical synchronisation).</summary>
    public int vSyncCount { get; set; }

    /// <summary>True between <see cref="SetPaused"/>(true) and <see cref="SetPaused"/>(false).</summary>
    public bool isPaused { get; private set; }

    /// <summary>True once <see cref="Quit"/> has completed; further ticks do nothing and the host should close.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>True while a frame is running.</summary>
    public bool InFrame => _inFrame;

    /// <summary>Raised before a forced collection, so caches can drop assets nothing uses any more.</summary>
    public event Action? CollectingGarbage;

    /// <summary>Raised once after quitting has torn everything down.</summary>
    public event Action? ShutDown;

    internal CoroutineScheduler Coroutines { get; }

    /// <summary>Number of frame-driven tasks alive.</summary>
    public int RunningTaskCount => Coroutines.ActiveCount;

    /// <summary>Finds an active object by name or path ("A/B/C") in the loaded scenes and the kept objects.</summary>
    public GameObject? Find(string path) => Scenes.Find(path);

    /// <summary>Number of full collections <see cref="CollectGarbage"/> has forced.</summary>
    public int ForcedCollections { get; private set; }

    /// <summary>
    /// Forces a full collection of managed memory (scene switches ask for one once the new scene is in). A single
    /// scene load has just collected while swapping scenes: a request within <see cref="CollectionSpacingFrames"/>
    /// frames of that would find next to nothing new, so it is served by that collection.
    /// </summary>
    public void CollectGarbage()
    {
        if (_swapCollected && _clock.frameCount - _lastSwapCollectionFrame <= CollectionSpacingFrames) return;
        Collect();
    }

    /// <summary>The collection between unloading the outgoing scenes and building the next; always runs.</summary>
    internal void CollectForSceneSwap()
    {
        _swapCollected = true;
        _lastSwapCollectionFrame = _clock.frameCount;
        Collect();
    }

    void Collect()
    {
        ForcedCollections++;
        try { CollectingGarbage?.Invoke(); }
        catch (Exception e) { Log.Error($"a CollectingGarbage handler failed: {e}"); }
        GC.Collect();
    }

    /// <summary>
    /// Runs one frame. <paramref name="realDeltaSeconds"/> is the real time since the previous frame; the scaled step is
    /// clamped to <see cref="FrameClock.maximumDeltaTime"/>.
    /// </summary>
    public void Tick(float realDeltaSeconds)
    {
        if (HasQuit) return;
        if (_inFrame) { Log.Error("GameEngine.Tick called from inside a frame; ignored"); return; }
        _inFrame = true;
        try
        {
            _clock.BeginFrame(realDeltaSeconds);
            MainThread.Drain(_onQueuedWorkFailed);
            Systems.Run(FrameStage.Clock, this);

            Input.BeginFrame(InputEvents, _clock.frameCount);
            Systems.Run(FrameStage.Input, this);

            RunFixedSteps();
            Systems.Run(FrameStage.FixedUpdate, this);

            RunStarts();
            Systems.Run(FrameStage.Start, this);

            RunUpdates();
            Systems.Run(FrameStage.Update, this);

            Coroutines.RunFrameWaits();
            Systems.Run(FrameStage.Tasks, this);

            Systems.Run(FrameStage.Animation, this);

            RunLateUpdates();
            Systems.Run(FrameStage.LateUpdate, this);

            Systems.Run(FrameStage.Layout, this);

            Graphics.BeginFrame(new GraphicsFrameInfo(_clock.frameCount, Screen.width, Screen.height));
            Systems.Run(FrameStage.Render, this);

            Coroutines.RunEndOfFrame();
            Systems.Run(FrameStage.EndOfFrame, this);

            RunDestroys();
            Scenes.ProcessPending();
            RunDestroys();
            Compact();
            Systems.Run(FrameStage.Cleanup, this);

            Systems.Run(FrameStage.Present, this);
            Graphics.Present();
        }
        finally { _inFrame = false; }
        if (_quitRequested) DoQuit();
    }

    /// <summary>Tells every active component that the application paused (true) or resumed (false); repeats are ignored.</summary>
    public void SetPaused(bool paused)
    {
        if (isPaused == paused || HasQuit) return;
        isPaused = paused;
        ForEachActive(paused ? static c => c.CallOnApplicationPause(true) : static c => c.CallOnApplicationPause(false), "OnApplicationPause");
    }

    /// <summary>
    /// Quits: every active component gets <c>OnApplicationQuit</c> once, then every scene is torn down and
    /// <see cref="HasQuit"/> turns true. Called during a frame, it happens when that frame ends. Later calls do nothing.
    /// </summary>
    public void Quit()
    {
        if (_quitting || HasQuit) return;
        if (_inFrame) { _quitRequested = true; return; }
        DoQuit();
    }

    void DoQuit()
    {
        if (_quitting) return;
        _quitting = true;
        _quitRequested = false;
        ForEachActive(static c => c.CallOnApplicationQuit(), "OnApplicationQuit");
        Scenes.UnloadEverything();
        HasQuit = true;
        try { ShutDown?.Invoke(); }
        catch (Exception e) { Log.Error($"a ShutDown handler failed: {e}"); }
    }

    void ForEachActive(Action<Component> call, string hook)
    {
        var snapshot = _behaviours.ToArray();
        foreach (var c in snapshot)
        {
            if (c is null || c.IsDestroyed || !c._awoken || c._gameObject is not { activeInHierarchy: true }) continue;
            try { call(c); }
            catch (Exception e) { Lifecycle.LogHookFailure(c, hook, e); }
        }
    }

    // ---- component bookkeeping ----

    internal void Register(Component c)
    {
        if (c._engineIndex >= 0) return;
        c._engineIndex = _behaviours.Count;
        _behaviours.Add(c);
    }

    internal void Unregister(Component c)
    {
        int i = c._engineIndex;
        if (i < 0 || i >= _behaviours.Count || _behaviours[i] != c) return;
        _behaviours[i] = null;
        c._engineIndex = -1;
        _tombstones++;
    }

    internal void QueueStart(Component c)
    {
        c._startQueued = true;
        _startQueue.Add(c);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go when !go._destroyQueued: go._destroyQueued = true; break;
            case Component c when !c._destroyQueued: c._destroyQueued = true; break;
            default: return;
        }
        if (!_inFrame) { Lifecycle.DestroyNow(obj); return; }
        _destroyQueue.Add(obj);
    }

    /// <summary>Number of live components that take hooks (for tests and the benchmark).</summary>
    internal int BehaviourCount => _behaviours.Count - _tombstones;

    void RunFixedSteps()
    {
        float step = _clock.fixedDeltaTime;
        int steps = 0;
        while (_clock._fixedAccumulator + 1e-7 >= step)
        {
            if (steps == MaxFixedStepsPerFrame) { _clock._fixedAccumulator = 0; break; }
            _clock._fixedAccumulator -= step;
            steps++;
            _clock._inFixedStep = true;
            try
            {
                var list = _behaviours;
                int n = list.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = list[i];
                    if (c is null || !c._started || !c._enabledCalled) continue;
                    try { c.CallFixedUpdate(); }
                    catch (Exception e) { Lifecycle.LogHookFailure(c, "FixedUpdate", e); }
                }
            }
            finally { _clock._inFixedStep = false; }
        }
    }

    void RunStarts()
    {
        // Starts queued by other starts run in this same stage.
        var q = _startQueue;
        for (int i = 0; i < q.Count; i++)
        {
            var c = q[i];
            c._startQueued = false;
            if (c.IsDestroyed || c._started || !c._enabledCalled) continue;
            c._started = true;
            try { c.CallStart(); }
            catch (Exception e) { Lifecycle.LogHookFailure(c, "Start", e); }
        }
        q.Clear();
    }

    void RunUpdates()
    {
        var list = _behaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c._started || !c._enabledCalled) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Lifecycle.LogHookFailure(c, "Update", e); }
        }
    }

    void RunLateUpdates()
    {
        var list = _behaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c._started || !c._enabledCalled) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Lifecycle.LogHookFailure(c, "LateUpdate", e); }
        }
    }

    void RunDestroys()
    {
        var q = _destroyQueue;
        for (int i = 0; i < q.Count; i++)
            if (!q[i].IsDestroyed) Lifecycle.DestroyNow(q[i]);
        q.Clear();
    }

    void Compact()
    {
        if (_tombstones == 0) return;
        var list = _behaviours;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null) continue;
            c._engineIndex = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        _tombstones = 0;
    }
}

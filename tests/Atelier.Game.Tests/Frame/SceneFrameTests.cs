/*
 * Runs scene switches, singleton managers and the object pool on an EngineHost. BuildGame
 * registers small scenes under their E_SCENE names and loads FirstScene, whose "Managers" root
 * outlives later loads and carries the switcher, the loading component and the pool. TracingScene
 * and FakeLoadingScreen write to one shared _trace, so a single list shows the order of steps
 * across both. A test starts a switch with LoadSceneAsync and then calls RunSwitch, which runs the
 * host until the switcher clears its coroutine. SceneSwitchFailureTests builds a smaller game of
 * its own without a loading component.
 */
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Game.Tests;

sealed class TracingScene : SceneClass
{
    /// <summary>
    /// AddScene sets this in the object initializer, before the component joins a scene, because
    /// each hook appends to it straight away.
    /// </summary>
    public List<string> trace = null!;
    protected override void Start() { base.Start(); trace.Add($"{sceneType} start"); }
    public override void OnSceneHide() => trace.Add($"{sceneType} hide");
    public override void OnSceneShow() => trace.Add($"{sceneType} show");
    public override void OnSceneLoadComplete() => trace.Add($"{sceneType} complete");
}

/// <summary>
/// Lives in the Lobby scene without DontDestoryObject, so it is destroyed when another scene loads
/// and a new one is made on the next visit.
/// </summary>
sealed class LobbyManager : MonoSingleton<LobbyManager> { }

sealed class NeverCreatedManager : MonoSingleton<NeverCreatedManager> { }

public class SceneFrameTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly List<string> _trace = new();
    FakeLoadingScreen _indicator = null!;
    /// <summary>
    /// Assigned inside the FirstScene builder, so it stays null until BuildGame has loaded that
    /// scene.
    /// </summary>
    SceneControlManager _switcher = null!;

    public void Dispose() => _host.Engine.Quit();

    void BuildGame(float screenLength = 0.5f)
    {
        _indicator = new FakeLoadingScreen(_trace, screenLength);
        _host.Scenes.Register("FirstScene", s =>
        {
            var root = s.CreateObject("Managers");
            root.AddComponent<DontDestoryObject>();
            _switcher = root.AddComponent<SceneControlManager>();
            var loading = root.CreateChild("Loading").AddComponent<SceneLoading>();
            // The array is indexed by the enum's number. The None slot is left unfilled here, so
            // switches with LoadingType.None add no screen entries to the trace.
            loading.loadingAnimation[(int)LoadingType.Indicator] = _indicator;
            _switcher.sceneLoading = loading;
            root.AddComponent<ObjectGenerator>();
            // The scene object stands apart from the "Managers" root, so it goes away with
            // FirstScene while the managers stay.
            AddScene(s, E_SCENE.FirstScene);
        });
        // The switcher finds a scene by the name of its E_SCENE value, so the registered name must
        // match it. Each pass of foreach has its own variable, so the two builders don't end up
        // sharing one scene type.
        foreach (var scene in new[] { E_SCENE.Lobby, E_SCENE.Game })
            _host.Scenes.Register(scene.ToString(), s =>
            {
                AddScene(s, scene);
                if (scene == E_SCENE.Lobby) s.CreateObject("LobbyManager").AddComponent<LobbyManager>();
            });
        // Has no SceneClass component, which gives the tests a switch that ends without a current
        // scene object.
        _host.Scenes.Register("MapTool", s => s.CreateObject("Tool"));
        _host.Scenes.LoadScene("FirstScene");
        _host.Step();
    }

    void AddScene(Atelier.Engine.Scenes.Scene s, E_SCENE type) =>
        s.CreateObject("Scene").AddComponent(new TracingScene { sceneType = type, trace = _trace });

    /// <summary>
    /// Call this after LoadSceneAsync: with no switch under way the condition already holds and
    /// nothing is proven. The limit of 300 makes a switch that never ends fail here instead of
    /// hanging the run.
    /// </summary>
    void RunSwitch() => Assert.True(_host.RunUntil(() => _switcher.loadSceneCoroutine is null, 300));

    [Fact]
    public void A_switch_runs_its_steps_in_order()
    {
        BuildGame();
        // Drops the entry FirstScene wrote while starting, so the trace holds the switch alone.
        _trace.Clear();
        _switcher.LoadSceneAsync(E_SCENE.Lobby, LoadingType.Indicator, 0f, 0.5f);
        Assert.Equal(["FirstScene hide"], _trace); // before the delay has passed
        RunSwitch();

        // The new scene starts and is shown while the loading screen still covers it, and its
        // complete hook comes after the screen has gone.
        Assert.Equal(["FirstScene hide", "screen on", "LoadingStart", "Lobby start", "Lobby show", "LoadingEnd", "screen off", "Lobby complete"], _trace);
        Assert.Equal(E_SCENE.FirstScene, _switcher.oldSceneType);
        Assert.Equal(E_SCENE.Lobby, _switcher.currentSceneType);

        _switcher.LoadSceneAsync(E_SCENE.Game, LoadingType.Indicator, 0f, 0f);
        RunSwitch();
        Assert.Equal(E_SCENE.Lobby, _switcher.oldSceneType);
        Assert.IsType<TracingScene>(_switcher.currentScene);
        Assert.Equal(E_SCENE.Game, _switcher.currentScene!.sceneType);
    }

    [Theory]
    [InlineData(LoadingType.Indicator)]
    [InlineData(LoadingType.None)]
    public void A_switch_forces_one_full_collection(LoadingType loading)
    {
        BuildGame();
        foreach (var scene in new[] { E_SCENE.Lobby, E_SCENE.Game, E_SCENE.Lobby })
        {
            _host.RunFrames(5);
            // The counter adds up over the engine's life, so each round compares against its own
            // starting value. Lobby is loaded twice to cover a return to a scene visited before.
            int before = _host.Engine.ForcedCollections;
            _switcher.LoadSceneAsync(scene, loading, 0f, 0f);
            RunSwitch();
            Assert.Equal(1, _host.Engine.ForcedCollections - before);
        }
    }

    [Fact]
    public void A_second_switch_while_one_runs_is_ignored_and_a_later_one_accepted()
    {
        BuildGame();
        _switcher.LoadSceneAsync(E_SCENE.Lobby, LoadingType.Indicator, 0f, 0f);
        // This request is dropped, not queued: once the first switch ends the game is in Lobby and
        // stays there until a new call is made.
        _switcher.LoadSceneAsync(E_SCENE.Game, LoadingType.Indicator, 0f, 0f);
        RunSwitch();
        Assert.Equal(E_SCENE.Lobby, _switcher.currentSceneType);
        Assert.Equal("Lobby", _host.Scenes.activeScene!.name);

        _switcher.LoadSceneAsync(E_SCENE.Game, LoadingType.None, 0f, 0f);
        RunSwitch();
        Assert.Equal("Game", _host.Scenes.activeScene!.name);
    }

    [Fact]
    public void A_scene_without_a_scene_object_gets_no_calls_on_the_destroyed_one()
    {
        BuildGame();
        _switcher.LoadSceneAsync(E_SCENE.MapTool, LoadingType.None, 0f, 0f);
        RunSwitch();
        _trace.Clear();
        // FirstScene's object was destroyed on the way to MapTool. A switcher still holding it
        // would call its hide hook here and put "FirstScene hide" at the front of the trace.
        _switcher.LoadSceneAsync(E_SCENE.Lobby, LoadingType.None, 0f, 0f);
        RunSwitch();
        Assert.Equal(["Lobby start", "Lobby show", "Lobby complete"], _trace);
    }

    [Fact]
    public void Hiding_the_indicator_while_it_comes_in_keeps_it_hidden()
    {
        // The screen takes 1 second to come in and is hidden after one step. Running 1.5 seconds
        // more goes past the end of that show, so a show left running would have had time to turn
        // the screen on again.
        BuildGame(screenLength: 1f);
        var loading = _switcher.sceneLoading!;
        _switcher.StartCoroutine(loading.LoadingStart(LoadingType.Indicator));
        _host.Step();
        Assert.True(_indicator.Active);
        loading.LoadingEndImmediate(LoadingType.Indicator);
        _host.RunSeconds(1.5f);
        Assert.False(_indicator.Active);
    }

    [Fact]
    public void Managers_register_once_and_per_scene_ones_again_on_every_load()
    {
        Assert.Null(NeverCreatedManager.Instance); // reading creates nothing
        BuildGame();
        Assert.Same(_switcher, SceneControlManager.Instance);

        _switcher.LoadSceneAsync(E_SCENE.Lobby, LoadingType.None, 0f, 0f);
        RunSwitch();
        var first = LobbyManager.Instance!;
        Assert.False(first.IsDestroyed);

        // A second instance neither takes the slot from the first nor gets destroyed for being
        // second.
        var duplicate = _host.Scenes.activeScene!.CreateObject("Second").AddComponent<LobbyManager>();
        first.enabled = false;
        first.gameObject.SetActive(false);
        Assert.Same(first, LobbyManager.Instance); // only destruction frees the slot
        Assert.False(duplicate.IsDestroyed);

        _switcher.LoadSceneAsync(E_SCENE.Game, LoadingType.None, 0f, 0f);
        RunSwitch();
        // Instance can therefore return a destroyed object after its scene has gone. A null check
        // is not enough for per-scene managers; callers also need IsDestroyed.
        Assert.True(LobbyManager.Instance!.IsDestroyed); // still the old one while no new one exists

        _switcher.LoadSceneAsync(E_SCENE.Lobby, LoadingType.None, 0f, 0f);
        RunSwitch();
        Assert.NotSame(first, LobbyManager.Instance);
        Assert.False(LobbyManager.Instance!.IsDestroyed);
        // kept across both loads with its children
        Assert.Same(_switcher, SceneControlManager.Instance);
        Assert.False(_switcher.IsDestroyed);
        Assert.False(_switcher.sceneLoading!.IsDestroyed);
    }

    [Fact]
    public void The_pool_reuses_objects_by_template_name()
    {
        BuildGame();
        var pool = ObjectGenerator.Instance!;
        var template = new GameObject("Popup");
        template.transform.localScale = new System.Numerics.Vector3(2, 2, 2);
        var parentA = _host.Scenes.activeScene!.CreateObject("A").transform;
        var parentB = _host.Scenes.activeScene!.CreateObject("B").transform;

        // A null template gives null and leaves no empty queue behind.
        Assert.Null(pool.GenerateObject(null, parentA));
        Assert.Empty(pool.unActiveObjectList);

        // The copy bears exactly the template's name, which matters because that name is the key
        // of the queue it returns to.
        var made = pool.GenerateObject(template, parentA)!;
        made.transform.localPosition = new System.Numerics.Vector3(5, 5, 5);
        Assert.Equal("Popup", made.name);
        pool.UnActiveObject(made);
        Assert.False(made.activeSelf);
        using (var log = new LogCapture())
        {
            pool.UnActiveObject(made); // a second return is ignored
            Assert.True(log.Has("twice"));
        }

        // A reused object is made fresh again: active, under the new parent, back at zero instead
        // of the (5, 5, 5) set above, and with the template's scale of 2.
        var again = pool.GenerateObject(template, parentB)!;
        Assert.Same(made, again);
        Assert.True(again.activeSelf);
        Assert.Same(parentB, again.transform.parent);
        Assert.Equal(System.Numerics.Vector3.Zero, again.transform.localPosition);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), again.transform.localScale);
        Assert.NotSame(again, pool.GenerateObject(template, parentB)); // the queue is empty again

        // FIFO, and a renamed object goes back to the queue of its new name
        var one = pool.GenerateObject(template, parentA)!;
        var two = pool.GenerateObject(template, parentA)!;
        var three = pool.GenerateObject(template, parentA)!;
        pool.UnActiveObject(one);
        pool.UnActiveObject(two);
        // The name at the time of return picks the queue. "Popup" then holds one and two, so the
        // third request below has to build a new object, while three waits under "Other".
        three.name = "Other";
        pool.UnActiveObject(three);
        Assert.Same(one, pool.GenerateObject(template, parentA));
        Assert.Same(two, pool.GenerateObject(template, parentA));
        Assert.NotSame(three, pool.GenerateObject(template, parentA));
        Assert.Equal([three], pool.unActiveObjectList["Other"]);
    }
}

/// <summary>
/// A failed load has to end cleanly: the old scene stays active, the switcher's state is unchanged
/// and the next request is accepted.
/// </summary>
public class SceneSwitchFailureTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Engine.Quit();

    [Fact]
    public void A_scene_that_cannot_load_leaves_the_current_one_and_the_next_switch_works()
    {
        SceneControlManager switcher = null!;
        _host.Scenes.Register("FirstScene", s =>
        {
            var kept = s.CreateObject("Switcher");
            kept.AddComponent<DontDestoryObject>();
            switcher = kept.AddComponent<SceneControlManager>();
            s.CreateObject("Scene").AddComponent(new SceneClass { sceneType = E_SCENE.FirstScene });
        });
        _host.Scenes.Register("Lobby", s => s.CreateObject("Scene").AddComponent(new SceneClass { sceneType = E_SCENE.Lobby }));
        _host.Scenes.LoadScene("FirstScene");
        _host.Step();

        using (var log = new LogCapture())
        {
            switcher.LoadSceneAsync(E_SCENE.Title, LoadingType.None, 0f, 0f); // no such scene registered
            // The coroutine field must be cleared on failure too. If it stayed set, the Lobby
            // request below would be ignored as a second switch during a running one.
            Assert.True(_host.RunUntil(() => switcher.loadSceneCoroutine is null));
            Assert.True(log.Has("could not be loaded"));
        }
        Assert.Equal(E_SCENE.FirstScene, switcher.currentSceneType);
        Assert.Equal("FirstScene", _host.Scenes.activeScene!.name);

        switcher.LoadSceneAsync(E_SCENE.Lobby, LoadingType.None, 0f, 0f);
        Assert.True(_host.RunUntil(() => switcher.loadSceneCoroutine is null));
        Assert.Equal(E_SCENE.Lobby, switcher.currentScene!.sceneType);
    }
}

/*
 * Covers loading scenes: single, additive, held and failed loads, objects kept across them, and
 * the order of teardown and building. The constructor registers the scenes that most tests use.
 * The managers of "Lobby" and "Game" share _slot and _trace, so what a manager finds in the slot
 * as it wakes tells whether its predecessor was already destroyed. LoadScene finishes within the
 * call, while LoadSceneAsync activates at the end of a frame, so tests of the latter step the host
 * before they look.
 */
using System.Collections;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;

namespace Atelier.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>A per-scene manager registering itself the way scene singletons do: a destroyed holder counts as absent.</summary>
    sealed class Manager : Component
    {
        public Trace trace = null!;
        public Dictionary<string, Manager?> slot = null!;
        protected override void Awake()
        {
            trace.Add($"{name}.Awake (slot {(IsAlive(slot.GetValueOrDefault("m")) ? "taken" : "free")})");
            // The state is logged before the slot is claimed; the other way round, each manager
            // would report its own claim.
            if (!IsAlive(slot.GetValueOrDefault("m"))) slot["m"] = this;
        }
        /// <summary>
        /// The slot entry is left in place, so the next manager meets a destroyed object there and
        /// not a missing key. IsAlive treats both as absent.
        /// </summary>
        protected override void OnDestroy() => trace.Add($"{name}.OnDestroy");
    }

    readonly EngineHost _host = new();
    readonly Trace _trace = new();
    readonly Dictionary<string, Manager?> _slot = new();

    public SceneTests()
    {
        // Trace and slot are assigned before the component is added, because Awake uses both.
        foreach (var name in new[] { "Lobby", "Game" })
            _host.Scenes.Register(name, s => s.CreateObject(name + "Manager")
                .AddComponent(new Manager { trace = _trace, slot = _slot }));
        _host.Scenes.Register("First", s =>
        {
            var keeper = s.CreateObject("Keeper");
            keeper.AddComponent(new Probe { trace = _trace, logUpdates = false });
            keeper.CreateChild("KeptChild");
        });
    }

    sealed class Holder : Component { public byte[] payload = new byte[1 << 20]; }

    [Fact]
    public void A_single_load_collects_the_outgoing_scene_before_building_the_next()
    {
        // A weak reference lets the test watch the holder without keeping it in memory itself.
        WeakReference? outgoing = null;
        bool goneWhenBuilding = false;
        int collections = 0;
        _host.Engine.CollectingGarbage += () => collections++;
        _host.Scenes.Register("Heavy", s => outgoing = MakeHolder(s));
        // Evaluated while the next scene is being built, the moment at which the old one must
        // already be gone. The pattern is also false for null, so it cannot pass if no holder was
        // ever made.
        _host.Scenes.Register("Next", _ => goneWhenBuilding = outgoing is { IsAlive: false });
        _host.Scenes.LoadScene("Heavy");
        _host.Step();
        // Shows that the holder survived ordinary running, so its later disappearance comes from
        // the second load.
        Assert.True(outgoing!.IsAlive);
        _host.Scenes.LoadScene("Next");
        _host.Step();
        Assert.True(goneWhenBuilding, "the outgoing scene's objects were still in memory when the next was built");
        Assert.True(collections >= 1);
    }

    // out of line, so no local of the test method keeps the holder reachable
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference MakeHolder(Scene s) => new(s.CreateObject("Holder").AddComponent(new Holder()));

    [Fact]
    public void Held_activation_keeps_the_outgoing_scene_until_allowed()
    {
        _host.Scenes.LoadScene("Lobby");
        var op = _host.Scenes.LoadSceneAsync("Game");
        // Set before any step, because one step would be enough to activate the scene.
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        _host.RunFrames(3);
        // Loading is finished but activation is held, so progress rests at 0.9 however many frames
        // pass, and the old scene stays active.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal("Lobby", _host.Scenes.activeScene!.name);

        op.allowSceneActivation = true;
        Assert.False(op.isDone);                        // activation waits for the end of the frame
        _host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Game", _host.Scenes.activeScene!.name);
        Assert.Same(op.scene, _host.Scenes.activeScene);
    }

    [Fact]
    public void Single_load_destroys_the_outgoing_scene_before_the_incoming_creation_hooks()
    {
        _host.Scenes.LoadScene("Lobby");
        _host.Step();
        _host.Scenes.LoadSceneAsync("Game");
        _host.Step();
        // The destroy line must come between the two Awake lines. If the new scene woke first, its
        // manager would report the slot as taken and not claim it.
        Assert.Equal(["LobbyManager.Awake (slot free)", "LobbyManager.OnDestroy", "GameManager.Awake (slot free)"], _trace.Lines);
        Assert.Equal("GameManager", _slot["m"]!.name);
    }

    [Fact]
    public void A_reloaded_scene_manager_wakes_again_and_takes_the_slot_of_its_destroyed_predecessor()
    {
        _host.Scenes.LoadScene("Lobby");
        var first = _slot["m"]!;
        // Loading the same name again runs its builder anew, giving a second manager and
        // destroying the first, all without a step.
        _host.Scenes.LoadScene("Lobby");
        var second = _slot["m"]!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.True(GameObject.IsAlive(second));
        // Both managers find the slot free for different reasons: the first because the key is
        // missing, the second because the holder is destroyed.
        Assert.Equal(2, _trace.Lines.Count(l => l == "LobbyManager.Awake (slot free)"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children_and_tasks()
    {
        _host.Scenes.LoadScene("First");
        var keeper = _host.Engine.Find("Keeper")!;
        EngineObject.DontDestroyOnLoad(keeper.transform.Find("KeptChild")!);   // a child keeps its whole root tree
        int ticks = 0;
        // This first run only reaches the yield and adds no tick. The single step and the two
        // frames after the loads then give 3, so the coroutine went on running across both scene
        // changes.
        keeper.GetComponent<Probe>()!.StartCoroutine(Count());
        _host.Step();
        _host.Scenes.LoadScene("Lobby");
        _host.Scenes.LoadScene("Game");
        _host.RunFrames(2);
        Assert.True(GameObject.IsAlive(keeper));
        Assert.Equal(SceneManager.KeptSceneName, keeper.scene!.name);
        Assert.NotNull(_host.Engine.Find("Keeper/KeptChild"));
        Assert.DoesNotContain("Keeper.OnDestroy", _trace.Lines);
        Assert.Equal(3, ticks);
        // Only "Game" is counted; the scene that holds kept objects is not.
        Assert.Equal(1, _host.Scenes.sceneCount);

        IEnumerator Count() { while (true) { yield return null; ticks++; } }
    }

    [Fact]
    public void Additive_load_keeps_the_loaded_scenes_and_the_active_one()
    {
        _host.Scenes.LoadScene("Lobby");
        // An additive load adds a scene without making it the active one, and the manager of
        // "Lobby" is not destroyed.
        _host.Scenes.LoadScene("Game", LoadSceneMode.Additive);
        Assert.Equal(2, _host.Scenes.sceneCount);
        Assert.Equal("Lobby", _host.Scenes.activeScene!.name);
        Assert.DoesNotContain("LobbyManager.OnDestroy", _trace.Lines);
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_nothing_is_unloaded()
    {
        _host.Scenes.LoadScene("Lobby");
        var op = _host.Scenes.LoadSceneAsync("Nowhere");
        // A failed load is complete at once, so isDone alone does not mean success; failed has to
        // be read too.
        Assert.True(op.isDone);
        Assert.True(op.failed);
        // Gives a wrongly queued activation the chance to happen before the active scene is
        // checked.
        _host.Step();
        Assert.Equal("Lobby", _host.Scenes.activeScene!.name);
    }

    [Fact]
    public void A_task_waiting_on_the_load_sees_it_done_the_frame_after_activation_and_new_scene_started()
    {
        // the shape of a scene switch: hold, allow, poll once per frame, then look at the new scene
        _host.Scenes.LoadScene("First");
        var keeper = _host.Engine.Find("Keeper")!;
        // Needed because the load destroys "First", and the coroutine running on the keeper would
        // end with it.
        EngineObject.DontDestroyOnLoad(keeper);
        var log = new List<string>();
        keeper.GetComponent<Probe>()!.StartCoroutine(Switch());
        _host.RunFrames(5);
        Assert.Equal(["allowed in 1", "done in 2", "manager present: True"], log);

        IEnumerator Switch()
        {
            var op = _host.Scenes.LoadSceneAsync("Game");
            // Set in the same run as the load, before the first yield, so no frame can end in
            // between and activate the scene early.
            op.allowSceneActivation = false;
            yield return null;
            op.allowSceneActivation = true;
            log.Add($"allowed in {_host.FrameCount}");
            // Permission is given in the task stage of frame 1 and the scene activates at the end
            // of that frame. The wait therefore ends in the task stage of frame 2, by which time
            // the new manager exists.
            yield return op;
            log.Add($"done in {_host.FrameCount}");
            log.Add($"manager present: {GameObject.IsAlive(_host.Engine.Find("GameManager"))}");
        }
    }
}

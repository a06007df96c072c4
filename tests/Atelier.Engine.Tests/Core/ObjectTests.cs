/*
 * Covers operations on single objects in a running scene: teardown, cloning, templates, transform
 * replacement, lookup and repeated destroys. The constructor loads an empty scene and stores it in
 * _scene, so tests add objects after the builder has finished and creation hooks run inside the
 * adding call. Results are read either from object identity and aliveness or from the lines in
 * _trace.
 */
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;

namespace Atelier.Engine.Tests.Core;

public class ObjectTests
{
    readonly EngineHost _host = new();
    readonly Trace _trace = new();
    Scene _scene = null!;

    public ObjectTests()
    {
        // The builder only captures the scene. It runs inside LoadScene, so _scene is set before
        // any test body starts.
        _host.Scenes.Register("S", s => _scene = s);
        _host.Scenes.LoadScene("S");
    }

    sealed class Partner : Component
    {
        public Partner? other;
        public Trace trace = null!;
        // unhooking from a partner of the same teardown must still find it alive
        protected override void OnDestroy() => trace.Add($"{name} sees partner alive: {IsAlive(other)}");
    }

    [Fact]
    public void A_torn_down_scene_stays_alive_until_its_last_destroy_hook_has_run()
    {
        var a = _scene.CreateObject("A").AddComponent(new Partner { trace = _trace });
        var b = _scene.CreateObject("B").AddComponent(new Partner { trace = _trace, other = a });
        // The references go both ways, so whichever partner is destroyed second looks at one whose
        // hook has already run. Here that is B: its line holds only if A still counts as alive
        // after A's own OnDestroy.
        a.other = b;
        _host.Scenes.Register("Next", _ => { });
        _host.Scenes.LoadScene("Next");
        Assert.Equal(["A sees partner alive: True", "B sees partner alive: True"], _trace.Lines);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }

    [Fact]
    public void A_template_moved_under_a_live_object_comes_alive()
    {
        var template = new GameObject("T");
        template.AddComponent(new Probe { trace = _trace, logUpdates = false });
        Assert.Empty(_trace.Lines);
        // The move gives the template a scene and runs its outstanding creation hooks within this
        // call; no step is needed.
        template.transform.SetParent(_scene.CreateObject("Live").transform, false);
        Assert.Equal(["T.Awake", "T.OnEnable"], _trace.Lines);
        Assert.Same(_scene, template.scene);
    }

    sealed class Counter : Component
    {
        public List<int> values = new();
        public int cloned;
        /// <summary>
        /// Called on the copy and not on its source. The copy takes over the source's 0 and ends at
        /// 1, while the source stays at 0.
        /// </summary>
        protected override void OnCloned(CloneMap map) => cloned++;
    }

    [Fact]
    public void Instantiating_a_live_object_gives_a_fresh_component_and_calls_the_clone_hook()
    {
        var live = _scene.CreateObject("Live");
        var probe = live.AddComponent(new Probe { trace = _trace, logUpdates = false });
        var counter = live.AddComponent<Counter>();
        counter.values.Add(1);
        // Lets the source start first. The copy must still get a Start of its own later, which
        // shows that the started state is not cloned.
        _host.Step();
        _trace.Clear();

        var clone = _scene.Instantiate(live);

        Assert.Equal("Live", clone.name);
        Assert.Same(_scene, clone.scene);
        Assert.Equal(["Live.Awake", "Live.OnEnable"], _trace.Lines);
        var cloneCounter = clone.GetComponent<Counter>()!;
        Assert.Equal(1, cloneCounter.cloned);
        Assert.Equal(0, counter.cloned);
        cloneCounter.values.Add(2);
        Assert.Equal([1], counter.values);               // lists are copied, not shared
        _host.Step();
        Assert.Contains("Live.Start", _trace.Lines);
        Assert.NotSame(probe, clone.GetComponent<Probe>());
    }

    sealed class WideTransform : Transform
    {
        public float extra = 3;
    }

    [Fact]
    public void Adding_a_transform_subclass_replaces_the_transform_in_place()
    {
        var parent = _scene.CreateObject("P");
        var go = parent.CreateChild("Go");
        var child = go.CreateChild("Child");
        go.transform.localPosition = new(1, 2, 3);

        // The new transform takes over the parent, the place among the siblings, the children and
        // the local position. References to the old one must not remain in the hierarchy, so the
        // checks below look from both parent and child.
        var wide = go.AddComponent<WideTransform>();

        Assert.Same(wide, go.transform);
        Assert.Same(parent.transform, wide.parent);
        Assert.Same(wide, parent.transform.GetChild(0));
        Assert.Same(wide, child.transform.parent);
        Assert.Equal(new(1, 2, 3), wide.localPosition);
        Assert.Same(wide, go.GetComponent<Transform>());

        var copy = EngineObject.Instantiate(go, parent.transform);
        Assert.IsType<WideTransform>(copy.transform);
        Assert.Equal(3, ((WideTransform)copy.transform).extra);
    }

    [Fact]
    public void Finding_by_name_and_path_and_component_searches_respect_activity()
    {
        var a = _scene.CreateObject("A");
        var b = a.CreateChild("B");
        var c = b.CreateChild("C");
        c.AddComponent<Counter>();
        // Switching off the middle object also makes C inactive in the hierarchy, though C itself
        // was never switched off.
        b.SetActive(false);

        Assert.Same(a, _host.Engine.Find("A"));
        Assert.Null(_host.Engine.Find("A/B/C"));               // inactive objects are not found
        Assert.Same(c.transform, a.transform.Find("B/C"));     // transform paths include inactive children
        Assert.Null(a.GetComponentInChildren<Counter>());
        Assert.NotNull(a.GetComponentInChildren<Counter>(includeInactive: true));
        b.SetActive(true);
        Assert.Same(c, _host.Engine.Find("A/B/C"));
        // A bare name matches at any depth, while a leading slash anchors the path at a root. That
        // is why "/B" below finds nothing: B is a child of A.
        Assert.Same(c, _host.Engine.Find("C"));
        Assert.Same(c, _host.Engine.Find("/A/B/C"));
        Assert.Null(_host.Engine.Find("/B"));
        Assert.Single(a.GetComponentsInChildren<Counter>());
        // The search includes the object it starts from, so A, B and C give three.
        Assert.Equal(3, a.GetComponentsInChildren<Transform>().Length);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_destroying_twice_is_harmless()
    {
        var go = _scene.CreateObject("Go");
        var probe = go.AddComponent(new Probe { trace = _trace, logUpdates = false });
        // No step follows, yet the disable and destroy hooks are expected. A destroy requested
        // outside a tick takes effect at once, unlike one made during an update, and the second
        // call adds no further lines.
        EngineObject.Destroy(probe);
        EngineObject.Destroy(probe);
        EngineObject.Destroy(go.transform);                      // refused with a log line
        Assert.Equal(["Go.Awake", "Go.OnEnable", "Go.OnDisable", "Go.OnDestroy"], _trace.Lines);
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(GameObject.IsAlive(go));
        Assert.False(GameObject.IsAlive(probe));
        Assert.False(GameObject.IsAlive(null));
    }
}

/*
 * Checks when component hooks run as objects are created, activated, disabled, destroyed and
 * cloned. Tests build a scene through Load, step an EngineHost and compare the lines that probes
 * wrote to _trace, where order matters as much as content. The trace accumulates, so a test clears
 * it before a phase it wants to judge alone. xUnit makes a new instance of the class for each
 * test, so host and trace start fresh.
 */
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Tests.Core;

public class LifecycleTests
{
    readonly EngineHost _host = new();
    readonly Trace _trace = new();

    /// <summary>Loads a scene built by <paramref name="build"/> with the test's trace given to every probe.</summary>
    void Load(Action<Scenes.Scene> build)
    {
        _host.Scenes.Register("S", build);
        _host.Scenes.LoadScene("S");
    }

    /// <summary>
    /// Without a label the lines carry the object's name, as the expected lists show. Update lines
    /// are switched off so that traces hold only lifecycle hooks; an onUpdate callback still runs,
    /// and a test can turn logging back on.
    /// </summary>
    Probe AddProbe(GameObject go, string? label = null)
    {
        // configured before adding: on a live object Awake runs inside AddComponent
        return go.AddComponent(new Probe { trace = _trace, label = label, logUpdates = false });
    }

    /// <summary>
    /// Each object gets Awake and OnEnable as a pair before the next object's turn, parent before
    /// child. Start comes only with the first step, after all those pairs.
    /// </summary>
    [Fact]
    public void Creation_hooks_of_a_scene_run_after_its_builder_and_start_before_the_first_update()
    {
        Load(s =>
        {
            var a = s.CreateObject("A");
            var pa = AddProbe(a);
            // a field set after AddComponent is visible in Awake: hooks wait for the builder
            pa.onAwake = p => _trace.Add($"A sees child: {p.transform.Find("B") is not null}");
            AddProbe(a.CreateChild("B"));
            _trace.Add("builder done");
        });
        _host.Step();
        Assert.Equal(["builder done", "A.Awake", "A sees child: True", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start"], _trace.Lines);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_first_update()
    {
        Probe? added = null;
        Load(s =>
        {
            var p = AddProbe(s.CreateObject("A"));
            p.onUpdate = self =>
            {
                // The callback runs on each update of A, so without this guard the second step
                // would add another "Late" and spoil the trace.
                if (added is not null) return;
                // Update logging stays on for this probe, so an Update or LateUpdate in the frame
                // that created it would show up in the first list.
                added = self.gameObject.CreateChild("Late").AddComponent(new Probe { trace = _trace });
            };
        });
        _host.Step();                                  // A starts, A's update adds Late (woken at once)
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "Late.Awake", "Late.OnEnable"], _trace.Lines);
        _trace.Clear();
        _host.Step();
        Assert.Equal(["Late.Start", "Late.Update", "Late.LateUpdate"], _trace.Lines);
    }

    [Fact]
    public void Destroy_during_update_takes_effect_at_end_of_frame()
    {
        Probe victim = null!;
        bool aliveAfterDestroyCall = false;
        Load(s =>
        {
            victim = AddProbe(s.CreateObject("Victim"));
            victim.logUpdates = true;
            // Created after the victim, so the victim's Update has already run when the destroy is
            // requested. Its LateUpdate in the same frame then shows that the request was
            // deferred.
            var killer = AddProbe(s.CreateObject("Killer"));
            killer.onUpdate = _ =>
            {
                // The killer outlives the victim and runs again in the second step, where this
                // stops a second destroy request.
                if (victim.IsDestroyed) return;
                EngineObject.Destroy(victim.gameObject);
                aliveAfterDestroyCall = GameObject.IsAlive(victim.gameObject);
            };
        });
        _host.Step();
        Assert.True(aliveAfterDestroyCall);
        Assert.True(victim.IsDestroyed);
        Assert.True(victim.gameObject.IsDestroyed);
        // Drops the creation and start lines, leaving what happened from the victim's last update
        // onward.
        var tail = _trace.Lines.SkipWhile(l => l != "Victim.Update").ToList();
        Assert.Equal(["Victim.Update", "Victim.LateUpdate", "Victim.OnDisable", "Victim.OnDestroy"], tail);
        _trace.Clear();
        _host.Step();
        Assert.Empty(_trace.Lines);
    }

    [Fact]
    public void DestroyImmediate_runs_hooks_before_returning_and_children_go_too()
    {
        GameObject parent = null!;
        Load(s =>
        {
            parent = s.CreateObject("P");
            AddProbe(parent);
            AddProbe(parent.CreateChild("C"));
        });
        _host.Step();
        _trace.Clear();
        // Fetched before the destroy, so that the child's own destroyed flag can be checked
        // afterwards.
        var child = parent.transform.GetChild(0).gameObject;
        EngineObject.DestroyImmediate(parent);
        // every disable first, then every destroy: the batch stays usable while it unhooks
        Assert.Equal(["P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy"], _trace.Lines);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Equal(0, parent.scene!.rootCount);
    }

    [Fact]
    public void SetActive_toggles_enable_hooks_through_the_hierarchy_and_wakes_late()
    {
        GameObject parent = null!, sleeping = null!;
        Load(s =>
        {
            parent = s.CreateObject("P");
            AddProbe(parent);
            sleeping = parent.CreateChild("Sleeping");
            sleeping.SetActive(false);
            AddProbe(sleeping);
        });
        _host.Step();
        Assert.DoesNotContain("Sleeping.Awake", _trace.Lines);   // inactive objects wake when first activated
        _trace.Clear();

        parent.SetActive(false);
        // The sleeping child was never enabled, so disabling its parent gives it no OnDisable.
        Assert.Equal(["P.OnDisable"], _trace.Lines);
        Assert.False(parent.activeInHierarchy);
        _trace.Clear();

        sleeping.SetActive(true);                                // still inside an inactive parent
        Assert.Empty(_trace.Lines);
        Assert.True(sleeping.activeSelf);
        Assert.False(sleeping.activeInHierarchy);

        parent.SetActive(true);
        // The child missed its Awake while inactive. It runs now, directly before its OnEnable and
        // after the parent's hook.
        Assert.Equal(["P.OnEnable", "Sleeping.Awake", "Sleeping.OnEnable"], _trace.Lines);
        _trace.Clear();
        _host.Step();
        Assert.Equal(["Sleeping.Start"], _trace.Lines);          // P started long ago
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_starts_only_once_enabled()
    {
        Probe p = null!;
        Load(s =>
        {
            p = AddProbe(s.CreateObject("P"));
            // Set inside the builder, before hooks run, so the component wakes without OnEnable or
            // Start. Both come later, once it is enabled.
            p.enabled = false;
        });
        _host.Step();
        Assert.Equal(["P.Awake"], _trace.Lines);
        p.enabled = true;
        _host.Step();
        // Switched off and on with no step between, yet both hooks are expected: toggles are not
        // merged over a frame. Start is not repeated.
        p.enabled = false;
        p.enabled = true;
        _host.Step();
        Assert.Equal(["P.Awake", "P.OnEnable", "P.Start", "P.OnDisable", "P.OnEnable"], _trace.Lines);
    }

    /// <summary>
    /// Each field stands for one cloning case: an object and a component inside the cloned tree, an
    /// object outside it, a list whose items lie inside it, and an array of plain values.
    /// </summary>
    sealed class Holder : Component
    {
        public GameObject? inside;
        public Probe? probe;
        public GameObject? outside;
        public List<GameObject> list = new();
        public int[] numbers = [1, 2];
    }

    [Fact]
    public void Instantiate_clones_the_tree_redirects_inner_references_and_runs_clone_hooks()
    {
        GameObject parent = null!, outsider = null!;
        Load(s =>
        {
            parent = s.CreateObject("Parent");
            outsider = s.CreateObject("Outsider");
        });
        _host.Step();

        var template = new GameObject("Row");                  // a template: no scene, no hooks
        var holder = template.AddComponent<Holder>();
        var label = template.CreateChild("Label");
        holder.inside = label;
        // The template belongs to no scene, so adding a probe here runs no hook, and the trace
        // must still be empty before the clone is made.
        holder.probe = AddProbe(label, "Label");
        holder.outside = outsider;
        holder.list.Add(label);
        template.transform.localPosition = new(1, 2, 3);
        Assert.Empty(_trace.Lines);

        // Passing a component clones its whole object with the children, and returns the
        // component's counterpart on the new object. The parent is live, so the clone's hooks run
        // within this call.
        var clone = EngineObject.Instantiate(holder, parent.transform);

        Assert.NotSame(holder, clone);
        Assert.Same(parent.transform, clone.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), clone.transform.localPosition);
        var cloneLabel = clone.transform.Find("Label")!.gameObject;
        Assert.Same(cloneLabel, clone.inside);
        Assert.Same(cloneLabel.GetComponent<Probe>(), clone.probe);
        Assert.Same(outsider, clone.outside);                  // outside the tree: kept
        Assert.Same(cloneLabel, Assert.Single(clone.list));
        Assert.NotSame(holder.list, clone.list);
        Assert.NotSame(holder.numbers, clone.numbers);
        // The cloned probe writes to the same trace as the template's probe, so that reference was
        // kept, while the list and the array above were copied.
        Assert.Equal(["Label.Awake", "Label.OnEnable"], _trace.Lines);
        Assert.Null(template.scene);
        Assert.Same(label, holder.inside);                     // the template is untouched
    }
}

/*
 * Checks that a scene object bound to a UI node wakes, sleeps and runs its tasks as the node
 * becomes visible or hidden. Each test calls Build, which makes a canvas, a tab and a panel, loads
 * a scene whose object is bound to the panel, and runs one frame. A probe component writes its
 * hook calls to a shared trace, and tests clear that trace after the setup and compare it line by
 * line. Hooks are expected during the UI call itself, while Start and coroutines need frames to
 * run.
 */
using System.Collections;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Tests.Core;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

/// <summary>An object bound to a UI node: its hooks and tasks follow the node's showing and hiding, in the same call.</summary>
public class ActivationBridgeTests
{
    readonly EngineHost _host = new();
    readonly Trace _trace = new();
    readonly RectTransform _canvas = new("Canvas");
    /// <summary>
    /// These stay null until Build has run, so a test must call it before touching them.
    /// </summary>
    RectTransform _tab = null!, _panel = null!;
    Probe _probe = null!;

    /// <summary>A tab with a panel in it; the panel governs one object with a probe. The tab starts shown, the panel as given.</summary>
    void Build(bool panelShown, Action<Probe>? setUp = null)
    {
        _tab = _canvas.AddChild("Tab");
        _panel = _tab.AddChild("Panel");
        // Set before the object is bound, so an object under a hidden panel never sees a shown
        // moment at the start.
        _panel.SetActive(panelShown);
        _host.Scenes.Register("S", s =>
        {
            var go = s.CreateObject("Screen");
            _probe = go.AddComponent(new Probe { trace = _trace, label = "P", logUpdates = false });
            setUp?.Invoke(_probe);
            go.BindTo(_panel);
        });
        _host.Scenes.LoadScene("S");
        // Lets an object that starts shown get its Start call here, so that it does not appear
        // later among the lines a test compares.
        _host.Step();
    }

    [Fact]
    public void Show_hide_and_show_again_run_the_hooks_inside_the_call()
    {
        Build(panelShown: false);
        Assert.Empty(_trace.Lines);                      // hidden from the start: not even woken
        Assert.False(_probe.gameObject.activeSelf);

        _panel.SetActive(true);
        Assert.Equal(["P.Awake", "P.OnEnable"], _trace.Lines);
        // Awake and OnEnable came inside SetActive, but Start waits for the next frame. It runs
        // once: the second show below adds no P.Start.
        _host.Step();
        Assert.Equal(["P.Awake", "P.OnEnable", "P.Start"], _trace.Lines);

        _trace.Clear();
        _panel.SetActive(false);
        Assert.Equal(["P.OnDisable"], _trace.Lines);
        _panel.SetActive(false);                         // no change, no call
        _panel.SetActive(true);
        _host.Step();
        Assert.Equal(["P.OnDisable", "P.OnEnable"], _trace.Lines);
    }

    [Fact]
    public void A_parent_hidden_while_the_node_is_shown_hides_the_object_and_brings_it_back()
    {
        Build(panelShown: true);
        _trace.Clear();
        _tab.SetActive(false);
        Assert.Equal(["P.OnDisable"], _trace.Lines);
        // The panel's own flag is untouched by hiding its parent; the object follows whether the
        // node is really visible, not this flag.
        Assert.True(_panel.activeSelf);

        // the node's own flag changing while its parent is hidden shows nothing
        _panel.SetActive(false);
        _tab.SetActive(true);
        Assert.Equal(["P.OnDisable"], _trace.Lines);
        _panel.SetActive(true);
        Assert.Equal(["P.OnDisable", "P.OnEnable"], _trace.Lines);

        // moved under a hidden branch, it hides; moved back, it shows
        var hidden = _canvas.AddChild("Hidden");
        hidden.SetActive(false);
        // No flag changes here. The new parent alone makes the panel hidden and then visible
        // again, and each move must reach the object.
        _panel.SetParent(hidden);
        _panel.SetParent(_tab);
        Assert.Equal(["P.OnDisable", "P.OnEnable", "P.OnDisable", "P.OnEnable"], _trace.Lines);
    }

    [Fact]
    public void Destroyed_while_hidden_it_gets_only_its_destroy_hook_and_later_shows_are_harmless()
    {
        Build(panelShown: true);
        _panel.SetActive(false);
        _trace.Clear();
        // The object was disabled when the panel hid, before the trace was cleared, so destroying
        // it adds no second OnDisable. The destroy hook is checked after a frame has run.
        EngineObject.Destroy(_probe.gameObject);
        _host.Step();
        Assert.Equal(["P.OnDestroy"], _trace.Lines);
        _panel.SetActive(true);
        _host.Step();
        Assert.Equal(["P.OnDestroy"], _trace.Lines);
    }

    [Fact]
    public void A_destroyed_view_stops_what_it_governed()
    {
        Build(panelShown: true);
        _trace.Clear();
        _tab.Destroy();
        // The destroyed node is the panel's parent. The governed object is disabled within the
        // call, and no P.OnDestroy has come by then.
        Assert.Equal(["P.OnDisable"], _trace.Lines);
    }

    [Fact]
    public void A_hook_that_hides_its_own_node_settles_without_a_second_call()
    {
        bool hideOnEnable = false;
        Build(panelShown: true, p => p.onStart = _ => { });
        _trace.Clear();
        _panel.SetActive(false);
        var go = _probe.gameObject;
        // Added while the object is hidden, so its OnEnable first runs at the show below. The
        // probe was added earlier and is enabled first; then this component hides the panel from
        // inside the same show, and the probe gets its OnDisable.
        var guard = go.AddComponent(new Hider { hide = () => { if (hideOnEnable) _panel.SetActive(false); } });
        hideOnEnable = true;
        _panel.SetActive(true);
        Assert.Equal(["P.OnDisable", "P.OnEnable", "P.OnDisable"], _trace.Lines);
        Assert.False(go.activeSelf);
        Assert.False(_panel.activeSelf);
        // One enable in all: the nested hide ends the matter, and the outer show does not enable
        // the object again.
        Assert.Equal(1, guard.enables);
    }

    [Fact]
    public void Tasks_stop_when_the_node_hides()
    {
        Build(panelShown: true);
        int ticks = 0;
        var runner = _probe.gameObject.AddComponent<Runner>();
        runner.Run(Count());
        _host.RunFrames(3);
        // The count before hiding. At least 3 is asserted because Run may or may not advance the
        // task once at its start; after hiding it must not move at all.
        int shownTicks = ticks;
        _panel.SetActive(false);
        _host.RunFrames(3);
        Assert.True(shownTicks >= 3);
        Assert.Equal(shownTicks, ticks);

        IEnumerator Count()
        {
            // Endless on purpose: only hiding the node can stop it, and each resume adds one tick.
            while (true) { ticks++; yield return null; }
        }
    }

    sealed class Hider : Component
    {
        public Action? hide;
        public int enables;
        /// <summary>
        /// Counts before calling the action, so an enable is counted even though the action hides
        /// the object again within it.
        /// </summary>
        protected override void OnEnable() { enables++; hide?.Invoke(); }
    }
}

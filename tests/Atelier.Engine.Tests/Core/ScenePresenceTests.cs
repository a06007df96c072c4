/*
 * Checks that ScenePresence hands a waiting component the object it asked for exactly once,
 * whether that object is already awake or wakes later. A Listener subscribes in its Awake and
 * appends each delivery to its handed list, which the tests read after loading scenes or after
 * activating and destroying objects. The last test covers Require, which returns null and logs
 * when nothing is present.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Tests.Core;

namespace Atelier.Engine.Tests.Core;

/// <summary>Late subscription: a listener is handed the object it waits for when that one is live, never earlier.</summary>
public class ScenePresenceTests
{
    readonly EngineHost _host = new();

    sealed class Source : Component { }

    sealed class Listener : Component
    {
        public readonly List<Source> handed = new();
        /// <summary>
        /// The listener passes itself as the owner of the subscription, which lets the subscription
        /// end with it. Deliveries are appended and not stored in a single field, so a repeated one
        /// would show up as a second entry.
        /// </summary>
        protected override void Awake() => ScenePresence.For(Engine).WhenPresent<Source>(this, handed.Add);
    }

    void Load(string name, Action<Scene> build)
    {
        _host.Scenes.Register(name, build);
        _host.Scenes.LoadScene(name);
        _host.Step();
    }

    /// <summary>
    /// The source is created first and so wakes first; the listener finds it present when it
    /// subscribes.
    /// </summary>
    [Fact]
    public void A_present_source_is_handed_at_once()
    {
        Source source = null!;
        Listener listener = null!;
        Load("S", s =>
        {
            source = s.CreateObject("Source").AddComponent<Source>();
            listener = s.CreateObject("Listener").AddComponent<Listener>();
        });
        Assert.Equal([source], listener.handed);
    }

    [Fact]
    public void A_sleeping_source_is_handed_when_it_wakes_and_only_once()
    {
        GameObject hidden = null!;
        Listener listener = null!;
        Load("S", s =>
        {
            hidden = s.CreateObject("Tab");
            // The source sits below an inactive object, so it does not wake with the scene and the
            // listener has to wait.
            hidden.SetActive(false);
            hidden.CreateChild("Source").AddComponent<Source>();
            listener = s.CreateObject("Listener").AddComponent<Listener>();
        });
        Assert.Empty(listener.handed);
        hidden.SetActive(true);
        Assert.Single(listener.handed);
        // Going through another off and on cycle enables the source again but does not wake it
        // again, so the list must stay at one entry.
        hidden.SetActive(false);
        hidden.SetActive(true);
        Assert.Single(listener.handed);
    }

    [Fact]
    public void A_source_of_an_unloaded_scene_is_never_handed()
    {
        Load("Old", s => s.CreateObject("Source").AddComponent<Source>());
        GameObject later = null!;
        Listener listener = null!;
        // Loading this scene destroys the old source before the new listener wakes. The final
        // check compares identity, so a delivery of the old source could not pass for the new one.
        Load("New", s =>
        {
            listener = s.CreateObject("Listener").AddComponent<Listener>();
            later = s.CreateObject("Source");
            later.SetActive(false);
            later.AddComponent<Source>();
        });
        Assert.Empty(listener.handed);
        later.SetActive(true);
        Assert.Equal([later.GetComponent<Source>()!], listener.handed);
    }

    [Fact]
    public void A_listener_destroyed_before_its_source_appears_is_not_called()
    {
        GameObject hidden = null!;
        Listener listener = null!;
        Load("S", s =>
        {
            hidden = s.CreateObject("Source");
            hidden.SetActive(false);
            hidden.AddComponent<Source>();
            listener = s.CreateObject("Listener").AddComponent<Listener>();
        });
        EngineObject.Destroy(listener.gameObject);
        // Completes the listener's destruction before the source wakes, so that only the dead
        // subscription is put to the test.
        _host.Step();
        hidden.SetActive(true);
        Assert.Empty(listener.handed);
    }

    [Fact]
    public void A_missing_required_source_is_logged_once()
    {
        Listener listener = null!;
        Load("S", s => listener = s.CreateObject("Listener").AddComponent<Listener>());
        var log = new MemoryLogSink();
        // Added after the load, so it collects only what the Require calls report, and disposed
        // when the test ends.
        using var _ = Log.AddSink(log);
        var presence = ScenePresence.For(_host.Engine);
        Assert.Null(presence.Require<Source>(listener));
        // The second call still returns null but must not log again: Assert.Single fails on two
        // matching lines as well as on none.
        Assert.Null(presence.Require<Source>(listener));
        Assert.Single(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("needs a Source"));
    }
}

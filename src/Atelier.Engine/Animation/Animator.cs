using Atelier.Engine.UI;

namespace Atelier.Engine.Animation;

/// <summary>
/// Named states, each a timeline. <see cref="Play"/> starts a state from its beginning unless the animator is
/// already in it (then it keeps its position). Events fire once per play (once per cycle for looping
/// states). While its node is inactive it stands still; when the node becomes active again it starts afresh:
/// the default state from its beginning when one is set, otherwise at rest with no state, so a state that stands
/// for an event (a level change, a bounce) plays on that event only and never merely because its node showed.
/// A state asked for while the node was off starts from its beginning when the node shows.
/// </summary>
public sealed class Animator
{
    readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action> _handlers = new(StringComparer.Ordinal);
    AnimationClip? _current;
    float _time;
    int _nextEvent;
    bool _wasActive = true;
    bool _playedWhileOff;

    public Animator(RectTransform? owner = null) { this.owner = owner; }

    /// <summary>The node whose activation the animator follows, if any.</summary>
    public RectTransform? owner { get; set; }

    /// <summary>Or the scene object whose activation it follows.</summary>
    public Objects.GameObject? ownerObject { get; set; }

    bool OwnerActive(out bool hasOwner)
    {
        hasOwner = owner != null || ownerObject != null;
        if (owner != null && (!owner.activeInHierarchy || owner.IsDestroyed)) return false;
        if (ownerObject != null && (!ownerObject.activeInHierarchy || ownerObject.IsDestroyed)) return false;
        return true;
    }

    public bool enabled { get; set; } = true;
    public bool unscaledTime { get; set; }
    public float speed { get; set; } = 1f;

    /// <summary>State played when the animator (re)activates; none unless set.</summary>
    public string? defaultState { get; set; }

    /// <summary>Raised for every event, with its name, after the named handler.</summary>
    public event Action<string>? onEvent;

    public AnimationClip AddState(AnimationClip clip)
    {
        _states[clip.name] = clip;
        return clip;
    }

    public AnimationClip AddState(string name, float length, bool loop = false) => AddState(new AnimationClip(name, length, loop));

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Binds a method to a named event (the animation-event target of the game's views).</summary>
    public void SetEventHandler(string eventName, Action? handler)
    {
        if (handler == null) _handlers.Remove(eventName); else _handlers[eventName] = handler;
    }

    public string? currentStateName => _current?.name;
    public float currentStateLength => _current?.length ?? 0f;
    public float time => _time;
    public float normalizedTime => _current == null || _current.length <= 0 ? 1f : _time / _current.length;
    public bool isPlaying { get; private set; }

    public bool IsInState(string name) => _current != null && _current.name == name;

    /// <summary>Plays a state; already in it, the position is kept. Unknown states are logged and ignored.</summary>
    public void Play(string state)
    {
        // a node switched off and on again starts afresh: its old position does not count
        if (_current != null && _current.name == state && _wasActive)
        {
            isPlaying = true;
            return;
        }
        PlayFromStart(state);
    }

    /// <summary>Plays a state from its beginning even when already in it.</summary>
    public void PlayFromStart(string state)
    {
        if (!_states.TryGetValue(state, out var clip)) { Logging.Log.Warning($"Animator: no state '{state}'"); return; }
        _current = clip;
        _time = 0;
        _nextEvent = 0;
        isPlaying = true;
        if (!_wasActive) _playedWhileOff = true;
        clip.Sample(0);
    }

    public void Stop() => isPlaying = false;

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        bool active = OwnerActive(out bool hasOwner);
        if (hasOwner)
        {
            if (!active) { _wasActive = false; return; }
            if (!_wasActive)
            {
                _wasActive = true;
                if (_playedWhileOff) _playedWhileOff = false;
                else if (defaultState != null) PlayFromStart(defaultState);
                else { _current = null; _time = 0; isPlaying = false; }
            }
        }
        if (!enabled || !isPlaying || _current == null) return;
        var clip = _current;
        float dt = (unscaledTime ? unscaledDeltaTime : deltaTime) * speed;
        _time += dt;
        if (clip.loop && clip.length > 0)
        {
            while (_time >= clip.length)
            {
                FireUpTo(clip, clip.length);
                if (_current != clip) return;
                _time -= clip.length;
                _nextEvent = 0;
            }
            clip.Sample(_time);
            FireUpTo(clip, _time);
            return;
        }
        if (_time >= clip.length)
        {
            _time = clip.length;
            isPlaying = false;
        }
        clip.Sample(_time);
        FireUpTo(clip, _time);
    }

    void FireUpTo(AnimationClip clip, float t)
    {
        var evs = clip.events;
        while (_nextEvent < evs.Count && evs[_nextEvent].Time <= t)
        {
            var name = evs[_nextEvent++].Name;
            try
            {
                if (_handlers.TryGetValue(name, out var h)) h();
                onEvent?.Invoke(name);
            }
            catch (Exception e) { Logging.Log.Error($"Animator event '{name}' failed: {e.Message}"); }
            // A handler may have switched state; the rest of this clip's events no longer apply.
            if (_current != clip) return;
        }
    }
}

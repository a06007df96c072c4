/*
 * Holds a timeline as a list of tracks, each pushing an interpolated value through a setter, plus
 * a time-sorted list of named events. The builder methods supply the blend function for their
 * value type and return the clip so that calls chain. Sampling applies the tracks at a given time
 * and keeps no playback position; Animator owns the clock, the looping and the firing of events.
 */
using System.Numerics;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Engine.Animation;

/// <summary>Keyframe of a track: value at a time, eased from the previous key.</summary>
public readonly record struct Key<T>(float Time, T Value, Ease Ease = Ease.Linear);

/// <summary>
/// A state's timeline built in code: tracks that set properties over time and named events at times.
/// </summary>
public sealed class AnimationClip
{
    interface ITrack { void Sample(float time); }

    sealed class Track<T> : ITrack
    {
        readonly Action<T> _setter;
        readonly Key<T>[] _keys;
        readonly Func<T, T, float, T> _lerp;

        public Track(Action<T> setter, Key<T>[] keys, Func<T, T, float, T> lerp)
        {
            _setter = setter;
            // Keys may be given in any order, but Sample's search needs them ascending. The sort
            // is stable, so keys with equal times keep the given order.
            _keys = keys.OrderBy(k => k.Time).ToArray();
            _lerp = lerp;
        }

        public void Sample(float time)
        {
            if (_keys.Length == 0) return;
            T v;
            if (time <= _keys[0].Time) v = _keys[0].Value;
            else if (time >= _keys[^1].Time) v = _keys[^1].Value;
            else
            {
                int i = 1;
                while (_keys[i].Time < time) i++;
                // Here a.Time < time <= b.Time. With keys at 0, 2 and 4, time 3 picks those at 2
                // and 4 and gives t = 0.5, eased by the later key's Ease.
                var a = _keys[i - 1]; var b = _keys[i];
                float span = b.Time - a.Time;
                float t = span > 0 ? (time - a.Time) / span : 1f;
                v = _lerp(a.Value, b.Value, Easing.Evaluate(b.Ease, t));
            }
            // A throwing setter is logged here so that the clip's remaining tracks still run.
            try { _setter(v); }
            catch (Exception e) { Logging.Log.Error($"Animation track failed: {e.Message}"); }
        }
    }

    readonly List<ITrack> _tracks = new();
    readonly List<(float Time, string Name)> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        // Event clamps to 0..length, and Math.Clamp would throw if length were negative.
        this.length = MathF.Max(0, length);
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }

    public IReadOnlyList<(float Time, string Name)> events => _events;

    public AnimationClip Float(Action<float> setter, params Key<float>[] keys) =>
        AddTrack(new Track<float>(setter, keys, static (a, b, t) => a + (b - a) * t));

    public AnimationClip Vector2(Action<Vector2> setter, params Key<Vector2>[] keys) =>
        AddTrack(new Track<Vector2>(setter, keys, static (a, b, t) => a + (b - a) * t));

    public AnimationClip Vector3(Action<Vector3> setter, params Key<Vector3>[] keys) =>
        AddTrack(new Track<Vector3>(setter, keys, static (a, b, t) => a + (b - a) * t));

    public AnimationClip Color(Action<Color> setter, params Key<Color>[] keys) =>
        AddTrack(new Track<Color>(setter, keys, static (a, b, t) => UI.Color.Lerp(a, b, t)));

    /// <summary>A switch at a time: on/off objects and other steps (value holds until the next key).</summary>
    public AnimationClip Step(Action<bool> setter, params Key<bool>[] keys) =>
        AddTrack(new Track<bool>(setter, keys, static (a, b, t) => t >= 1f ? b : a));

    AnimationClip AddTrack(ITrack t) { _tracks.Add(t); return this; }

    /// <summary>A named event at a time in seconds (clamped into the clip).</summary>
    public AnimationClip Event(float time, string eventName)
    {
        _events.Add((Math.Clamp(time, 0f, length), eventName));
        // Animator walks this list with a forward index and stops at the first later time, so it
        // must stay sorted.
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>
    /// Tracks run in the order added, so the last one wins when two set the same property.
    /// </summary>
    internal void Sample(float time)
    {
        for (int i = 0; i < _tracks.Count; i++) _tracks[i].Sample(time);
    }
}

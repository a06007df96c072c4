using Atelier.Engine.Logging;

namespace Atelier.Engine.Loop;

/// <summary>
/// The systems plugged into each frame stage. A stage's systems run after the stage's own work, by ascending
/// order and then registration order. Adding or removing during a frame takes effect from the next run of that stage.
/// </summary>
public sealed class FrameSystems
{
    readonly record struct Entry(IFrameSystem System, int Order, long Sequence);

    sealed class DelegateSystem(Action<GameEngine> run) : IFrameSystem
    {
        public void Run(GameEngine engine) => run(engine);
    }

    // Copy-on-write arrays: running a stage never allocates and is safe against changes from inside a system.
    readonly Entry[][] _stages = new Entry[14][];
    long _sequence;

    internal FrameSystems()
    {
        for (int i = 0; i < _stages.Length; i++) _stages[i] = [];
    }

    /// <summary>Adds <paramref name="system"/> to <paramref name="stage"/>; lower <paramref name="order"/> runs first.</summary>
    public void Add(FrameStage stage, IFrameSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = _stages[(int)stage].ToList();
        list.Add(new Entry(system, order, _sequence++));
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        _stages[(int)stage] = list.ToArray();
    }

    /// <summary>Adds a delegate as a system; returns the system so it can be removed.</summary>
    public IFrameSystem Add(FrameStage stage, Action<GameEngine> run, int order = 0)
    {
        var system = new DelegateSystem(run);
        Add(stage, system, order);
        return system;
    }

    /// <summary>Removes <paramref name="system"/> from <paramref name="stage"/>; true when it was there.</summary>
    public bool Remove(FrameStage stage, IFrameSystem system)
    {
        var current = _stages[(int)stage];
        var kept = current.Where(e => e.System != system).ToArray();
        _stages[(int)stage] = kept;
        return kept.Length != current.Length;
    }

    internal void Run(FrameStage stage, GameEngine engine)
    {
        var entries = _stages[(int)stage];
        for (int i = 0; i < entries.Length; i++)
        {
            try { entries[i].System.Run(engine); }
            catch (Exception e) { Log.Error($"frame system {entries[i].System.GetType().Name} failed in stage {stage}: {e}"); }
        }
    }
}

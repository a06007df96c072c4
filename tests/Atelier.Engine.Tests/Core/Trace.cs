using System.Collections;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;

namespace Atelier.Engine.Tests.Core;

/// <summary>An ordered log of what ran, shared by the probes of one test.</summary>
public sealed class Trace
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
    public override string ToString() => string.Join("\n", Lines);
}

/// <summary>A component that records every hook it receives as "label.Hook".</summary>
public class Probe : Component
{
    public Trace trace = new();
    public string? label;
    public bool logUpdates = true;
    public Action<Probe>? onAwake, onStart, onUpdate;

    void Add(string hook) => trace.Add($"{label ?? name}.{hook}");
    protected override void Awake() { Add("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() { Add("Start"); onStart?.Invoke(this); }
    protected override void Update() { if (logUpdates) Add("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { if (logUpdates) Add("LateUpdate"); }
    protected override void FixedUpdate() { if (logUpdates) Add("FixedUpdate"); }
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool pause) => Add($"OnApplicationPause({pause})");
    protected override void OnApplicationQuit() => Add("OnApplicationQuit");
}

/// <summary>A component that only runs tasks it is handed.</summary>
public sealed class Runner : Component
{
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}

namespace Atelier.Game.Tests;

/// <summary>A loading screen with fixed state lengths that records what the switcher does to it.</summary>
sealed class FakeLoadingScreen(List<string> trace, float length) : ILoadingAnimator
{
    public bool Active { get; private set; }
    public string? State { get; private set; }
    public void SetActive(bool active) { Active = active; trace.Add(active ? "screen on" : "screen off"); }
    public void Play(string state) { State = state; trace.Add(state); }
    public float CurrentStateLength => length;
}

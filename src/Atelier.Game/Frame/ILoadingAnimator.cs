namespace Atelier.Game;

/// <summary>
/// One loading screen as the switcher drives it: shown while its root is active, with the two states
/// "LoadingStart" and "LoadingEnd". The scene builder adapts the screen's animator to it.
/// </summary>
public interface ILoadingAnimator
{
    /// <summary>Activates or deactivates the screen's root.</summary>
    void SetActive(bool active);

    /// <summary>Switches to a state; an animator already in it keeps its position.</summary>
    void Play(string state);

    /// <summary>The length in seconds of the current state.</summary>
    float CurrentStateLength { get; }
}

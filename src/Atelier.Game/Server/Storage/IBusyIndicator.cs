namespace Atelier.Game;

/// <summary>The loading overlay that the own-design sync shows while restores are running.</summary>
public interface IBusyIndicator
{
    void LoadingStart();
    void LoadingEndImmediate();
}

using Atelier.Engine.Objects;

namespace Atelier.Game;

public sealed class FPSSetter : Component
{
    public bool LimitFPS = true;

    protected override void Awake()
    {
        if (!LimitFPS) return;
        Engine.targetFrameRate = 60;
        VSync?.Invoke(true);
    }

    /// <summary>Switches the window's vertical synchronisation; the desktop host installs it.</summary>
    public static Action<bool>? VSync { get; set; }
}

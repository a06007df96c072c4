using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>A quit popup with a promotion area; nothing opens it.</summary>
public sealed class PopupAppQuitCrossPromotion : Component
{
    public void OnClickApplicationQuit() => Engine.Quit();
}

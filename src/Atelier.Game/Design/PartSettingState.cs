namespace Atelier.Game;

/// <summary>The state a slot button of the radial menu or its part list shows.</summary>
public enum PartSettingState
{
    None = 0,
    Preview = 1,
    Complete = 2,
}

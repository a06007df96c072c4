namespace Atelier.Game;

/// <summary>A loading screen; a value other than <see cref="None"/> indexes <see cref="SceneLoading.loadingAnimation"/>.</summary>
public enum LoadingType
{
    None = -1,
    Fade_Default = 0,
    Dissolve = 1,
    Indicator = 2,
}

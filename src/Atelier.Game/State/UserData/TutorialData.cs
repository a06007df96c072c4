namespace Atelier.Game;

/// <summary>Tutorial steps done; a new record has no arrays until <see cref="UserData.CheckValidation"/>.</summary>
public sealed class TutorialData
{
    public bool[]? _lobbyTutorialSteps;
    public bool[]? _gameTutorialSteps;
}

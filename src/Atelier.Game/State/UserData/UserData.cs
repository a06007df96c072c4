using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>Everything the device keeps about the player between runs, saved as one document.</summary>
public sealed class UserData
{
    public UserCommonData commonData = new();
    public UserDailyData dailyData = new();
    public UserSettingData settingData = new();
    public UserContentData contentData = new();
    public UserLoginData loginData = new();
    public TutorialData tutorialData = new();
    public UnsentEpisodeSave unsentSave = new();

    public const int LobbyTutorialStepCount = 8;
    public const int GameTutorialStepCount = 5;

    public void CheckValidation()
    {
        // Sections a stored document wrote as null come back with their defaults.
        commonData ??= new();
        dailyData ??= new();
        settingData ??= new();
        contentData ??= new();
        loginData ??= new();
        tutorialData ??= new();
        unsentSave ??= new();
        unsentSave.parts ??= new();
        unsentSave.parts.RemoveAll(p => p is null);
        dailyData.tasksList ??= new();
        contentData.lastClosedEpisodeId ??= new();
        contentData.userEpisodeData ??= new();
        // entry n - 1 is episode n: a null entry becomes a fresh record in its own slot, so later designs stay on their episodes
        var episodes = contentData.userEpisodeData;
        for (int i = 0; i < episodes.Count; i++)
            episodes[i] ??= new UserEpisodeData { id = i + 1 };
        foreach (var episode in contentData.userEpisodeData) episode.userRingData ??= new();
        contentData.otherAccounts ??= new();
        contentData.otherAccounts.RemoveAll(a => a is null);
        foreach (var account in contentData.otherAccounts)
        {
            account.lastClosedEpisodeId ??= new();
            account.userEpisodeData ??= new();
            for (int i = 0; i < account.userEpisodeData.Count; i++)
                account.userEpisodeData[i] ??= new UserEpisodeData { id = i + 1 };
            foreach (var episode in account.userEpisodeData) episode.userRingData ??= new();
        }
        loginData.firstSelectedParts ??= new();

        if (tutorialData._lobbyTutorialSteps is not { Length: LobbyTutorialStepCount })
        {
            Log.Debug("CheckValidation-1");
            tutorialData._lobbyTutorialSteps = new bool[LobbyTutorialStepCount];
        }
        if (tutorialData._gameTutorialSteps is not { Length: GameTutorialStepCount })
        {
            Log.Debug("CheckValidation-2");
            tutorialData._gameTutorialSteps = new bool[GameTutorialStepCount];
        }
    }
}

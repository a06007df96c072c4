namespace Atelier.Game;

/// <summary>The live player state as start-up writes it.</summary>
public interface IStartupPlayer
{
    string IDPName { get; set; }
    string IDPId { get; set; }
    string? nickname { get; set; }
    UserData userData { get; }

    /// <summary>Takes the server's record: id, experience, balances, owned parts and the survey flag; raises no change event.</summary>
    void ApplyServerState(StartupLoginReply reply);

    /// <summary>Replaces the episode history (episode id to the server's result).</summary>
    void SetEpisodeHistory(IReadOnlyDictionary<int, StartupEpisodeResult> history);

    /// <summary>Makes <paramref name="episodeId"/> the current episode.</summary>
    void PlayEpisode(int episodeId);

    /// <summary>Sends a design save an earlier run still owed the server; <paramref name="done"/> runs once, whatever came of it.</summary>
    void SettleUnsentSave(Action done);

    /// <summary>Stores the player document.</summary>
    void SaveData();
}

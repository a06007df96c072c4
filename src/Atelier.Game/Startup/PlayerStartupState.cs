namespace Atelier.Game;

/// <summary>Start-up's view of the player state manager.</summary>
public sealed class PlayerStartupState : IStartupPlayer
{
    static PlayerDataManager Player => PlayerDataManager.Instance ?? throw new InvalidOperationException("no player state manager in the start scene");

    public string IDPName { get => Player.IDPName; set => Player.IDPName = value; }
    public string IDPId { get => Player.IDPId; set => Player.IDPId = value; }
    public string? nickname { get => Player.nickname; set => Player.nickname = value; }
    public UserData userData => Player.userData;

    public void ApplyServerState(StartupLoginReply reply)
    {
        var p = Player;
        p.didSurvey = reply.existUserSurvey == 1;
        // the server's list is the whole inventory: a second login replaces what the first one filed
        p.inventory = new UserInventory();
        p.inventory.FromServerData(reply.inventoryItems, GameServices.For(p.Engine).Get<PartKinds>());
        // the records of whoever played here last are not this account's when another one signed in
        p.userData.contentData.UseAccount(reply.uid);
        p.uid = reply.uid;
        p.exp = reply.exp;
        p.gold = reply.gold;
        p.cash = reply.cash;
        p.token = reply.token;
        p.ConfirmServerState();
    }

    public void SettleUnsentSave(Action done) => Player.SettleUnsentSave(done);

    public void SetEpisodeHistory(IReadOnlyDictionary<int, StartupEpisodeResult> history)
    {
        var h = Player.episodeHistory;
        h.Clear();
        foreach (var (id, e) in history)
            h[id] = new ServerEpisodeData { id = id, likeCount = e.like_count, resultPoint = e.point, is_complete = e.is_complete };
    }

    public void PlayEpisode(int episodeId) => Player.PlayEpisode(episodeId);

    public void SaveData() => Player.SaveData();
}

using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

// The server learns of purchases and fitted parts only with the design's save. Until it confirms one, the
// document keeps what it would be told, and the next start tells it.
public sealed partial class PlayerDataManager
{
    /// <summary>The episode spending the server has charged by the last confirmed save.</summary>
    (int gold, int cash, int token) _confirmedSpending;
    /// <summary>The inventory as the server last confirmed it (wire text).</summary>
    string _confirmedInventory = "";
    /// <summary>Set once start-up has dealt with what an earlier run left unsent; before that the ledger is kept as stored.</summary>
    bool _unsentSettled;

    static string InventoryText(PacketUserItemInventory inventory) => RecordJson.ToWire(inventory.parts);

    /// <summary>The login reply has been applied: what the server holds now is confirmed.</summary>
    public void ConfirmServerState()
    {
        _confirmedSpending = (usedGoldEpisode, usedCashEpisode, usedTokenEpisode);
        _confirmedInventory = InventoryText(inventory.ToServerData());
    }

    /// <summary>A save of the design reached the server with this spending and these parts.</summary>
    public void ConfirmEpisodeSave((int gold, int cash, int token) spending, PacketUserItemInventory sent)
    {
        _confirmedSpending = spending;
        _confirmedInventory = InventoryText(sent);
        SaveIfChanged();
    }

    /// <summary>Brings the document's ledger in line with the live state; nothing before login and settling.</summary>
    void RefreshUnsent()
    {
        if (!_unsentSettled || uid <= 0) return;
        var u = userData.unsentSave ??= new UnsentEpisodeSave();
        u.balanceGold = gold;
        u.balanceCash = cash;
        u.balanceToken = token;
        var live = inventory.ToServerData();
        int g = usedGoldEpisode - _confirmedSpending.gold, c = usedCashEpisode - _confirmedSpending.cash, t = usedTokenEpisode - _confirmedSpending.token;
        bool owed = g > 0 || c > 0 || t > 0 || InventoryText(live) != _confirmedInventory;
        if (!owed || selectedEpisode <= 0)
        {
            u.episodeId = 0;
            u.gold = u.cash = u.token = 0;
            u.parts = new List<PacketUserItem>();
            return;
        }
        u.episodeId = selectedEpisode;
        (u.gold, u.cash, u.token) = (Math.Max(0, g), Math.Max(0, c), Math.Max(0, t));
        u.parts = live.parts;
    }

    /// <summary>
    /// After login: a save an earlier run owed the server (it ended before the design was saved) is sent now, so
    /// the part bought and fitted stay and the balances end equal to the server's. <paramref name="done"/> runs once.
    /// </summary>
    public void SettleUnsentSave(Action done)
    {
        var u = userData.unsentSave;
        if (u is null || u.episodeId <= 0 || Record(u.episodeId) is not { } record)
        {
            Settled(done);
            return;
        }
        var snapshot = new PacketUserItemInventory { parts = u.parts ?? new List<PacketUserItem>() };
        bool spent = u.gold > 0 || u.cash > 0 || u.token > 0;
        if (InventoryText(inventory.ToServerData()) == InventoryText(snapshot)
            && (!spent || (gold == u.balanceGold && cash == u.balanceCash && token == u.balanceToken)))
        {
            // the save went through before the earlier run ended; only its confirmation was lost
            Log.Info($"episode {u.episodeId}: the server already has the last save");
            Settled(done);
            return;
        }
        Log.Warning($"episode {u.episodeId}: the last run ended with a save owed (spent {u.gold} gold, {u.cash} cash, {u.token} token); sending it");
        var serverState = (gold, cash, token, inventory, _confirmedInventory);
        // the device's state of the earlier run, as it would have been sent
        var kept = new UserInventory();
        kept.FromServerData(snapshot, GameServices.For(Engine).Get<PartKinds>());
        inventory = kept;
        usedGoldEpisode = u.gold;
        usedCashEpisode = u.cash;
        usedTokenEpisode = u.token;
        gold -= u.gold;
        cash -= u.cash;
        token -= u.token;
        bool answered = false;
        void Finish(bool ok, string why)
        {
            if (answered) return;
            answered = true;
            if (!ok)
            {
                // nothing reached the server: play on with its state; the ledger stays for the next start
                Log.Warning($"episode {u.episodeId}: the owed save was not taken ({why}); the server's state stays");
                (gold, cash, token, inventory, _confirmedInventory) = serverState;
                usedGoldEpisode = usedCashEpisode = usedTokenEpisode = 0;
                done();
                return;
            }
            Settled(done);
        }
        try
        {
            NetRequestSaveEpisode.Request(u.episodeId, 0, record.resultPoint, exp,
                res => Finish(res.error_code == 0, $"error {res.error_code}"), e => Finish(false, e));
        }
        catch (Exception e)
        {
            Log.Error("owed save not sent: " + e.Message);
            Finish(false, e.Message);
        }
    }

    void Settled(Action done)
    {
        _unsentSettled = true;
        SaveIfChanged();
        done();
    }
}

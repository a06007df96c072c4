/*
 * Puts the design screen's two server requests and two uploads behind one interface.
 * NetDesignServer passes the requests to the packet classes and the uploads to the storage
 * manager; it keeps no state of its own, and results come back only through the callbacks.
 */
namespace Atelier.Game;

/// <summary>The design screen's calls to the game server and cloud storage; tests put a fake in its place.</summary>
public interface IDesignServer
{
    void SaveEpisode(int episodeId, int isComplete, float point, int exp,
        Action<ResPacketSaveEpisode> reply, Action<string> httpError);
    void LackCurrencyReward(CurrencyType cType, Action<ResPacketLackCurrencyReward> reply, Action<string> httpError);
    void UploadEpisodeData(int episodeId, Action<bool, int> done);
    void UploadEpisodeThumbnail(int episodeId, bool isBig, Action<bool, int> done);
}

/// <summary>The real server and store.</summary>
public sealed class NetDesignServer : IDesignServer
{
    public void SaveEpisode(int episodeId, int isComplete, float point, int exp,
        Action<ResPacketSaveEpisode> reply, Action<string> httpError) =>
        NetRequestSaveEpisode.Request(episodeId, isComplete, point, exp, r => reply(r), e => httpError(e));

    public void LackCurrencyReward(CurrencyType cType, Action<ResPacketLackCurrencyReward> reply, Action<string> httpError) =>
        NetRequestLackCurrencyReward.Request(cType, r => reply(r), e => httpError(e));

    public void UploadEpisodeData(int episodeId, Action<bool, int> done)
    {
        // Without a live storage manager done is called with false before this method returns, so
        // a caller waiting for the answer is not left hanging.
        if (Atelier.Engine.Objects.EngineObject.IsAlive(AWSS3Manager.Instance)) AWSS3Manager.Instance.UploadEpisodeData(episodeId, done);
        else done(false, episodeId);
    }

    public void UploadEpisodeThumbnail(int episodeId, bool isBig, Action<bool, int> done)
    {
        // As with the data upload, done may run inside this call, so callers need their own state
        // ready beforehand.
        if (Atelier.Engine.Objects.EngineObject.IsAlive(AWSS3Manager.Instance)) AWSS3Manager.Instance.UploadEpisodeThumbnail(episodeId, isBig, done);
        else done(false, episodeId);
    }
}

/*
 * Holds the general counters and flags saved as UserData.commonData; a section stored as null
 * returns with zeros and false.
 */
namespace Atelier.Game;

public sealed class UserCommonData
{
    public int gid;
    public int episodePlayCount;
    public int episodeSubmitCount;
    public int coin;
    public int payCount_coin;
    public int payCount;
    public int rewardAdShowedCount;
    public float totalPayDallor;
    public bool isNoAds;
    public bool isRated;
}

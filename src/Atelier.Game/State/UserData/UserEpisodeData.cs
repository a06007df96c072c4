namespace Atelier.Game;

/// <summary>One episode of the player; also the form of a design in cloud storage and in sample files.</summary>
public sealed class UserEpisodeData
{
    public int id;
    public EpisodeState state = EpisodeState.Waiting;
    public string startTime = "";
    public string dealine = "";
    public bool isStarted;
    public float resultPoint;
    public int resultExt;
    public bool savedServer;
    public int likeCount;
    public int likeIncVal;
    public float totalPoint;
    public int totalPerfect;
    public string userName = "";
    public int dummyUid = -1;
    public int dummyIndex;
    public int likeByMe;
    public int rankingCategory;
    public int likeCountByTime;
    public UserRingData userRingData = new();
}

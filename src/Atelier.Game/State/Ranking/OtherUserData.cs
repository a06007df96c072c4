/*
 * Holds the data RankingDataManager puts together for one ranking entry; intVal1 and floatVal1
 * change meaning with the list, and episodeData fills later from downloads.
 */
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>Another player as the rankings show them.</summary>
public sealed class OtherUserData
{
    public int uid;
    public string nickname = "";
    public Sprite? thumbnail;
    public Sprite? thumbnailB;
    public List<UserEpisodeData> episodeData = new();
    public int intVal1;
    public int intVal2;
    public float floatVal1;
    public float floatVal2;
    public List<PacketEpisode> episode_list = new();
}

/*
 * Episode kinds; EpisodeData casts the table's number directly to these.
 */
namespace Atelier.Game;

public enum EpisodeType
{
    Tutorial = 1,
    Normal = 2,
    Daily = 3,
    SeasonPass = 4,
}

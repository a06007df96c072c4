/*
 * Stages an episode record passes through, from waiting to claimed.
 */
namespace Atelier.Game;

public enum EpisodeState
{
    Waiting = 0,
    Upcoming = 1,
    Live = 2,
    Closed = 3,
    Complete = 4,
    Finish = 5,
    Claimed = 6,
}

/*
 * Identifies interstitial placements by explicit numbers, so reordering members keeps their
 * values.
 */
namespace Atelier.Game;

public enum InterstitalPlacement
{
    Test = 0, LobbyStay = 1, LobbyToGame = 2, GoToNextGame = 3, RetryGame = 4, GameToLobby = 5,
    ChallengeGameEnd = 6, ChallengeGameNext = 7, GoToNextGameLowTier = 8,
}

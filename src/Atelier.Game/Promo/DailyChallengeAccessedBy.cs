/*
 * Tells whether the daily challenge opened by itself or from the lobby icon.
 */
namespace Atelier.Game;

public enum DailyChallengeAccessedBy { Auto, LobbyIcon }

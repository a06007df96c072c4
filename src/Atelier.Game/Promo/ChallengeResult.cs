/*
 * Tells apart a challenge that was cleared, failed or quit.
 */
namespace Atelier.Game;

public enum ChallengeResult { CLEAR, FAIL, QUIT }

namespace Atelier.Game;

/// <summary>Why a part was earned; DO_NOT_SEND_APPEVENT suppresses the event.</summary>
public enum EarnedItemBy { DO_NOT_SEND_APPEVENT = 0, IN_GAME = 1, GAEM_Reward = 2, LEVEL_UP = 3, GOTCHA = 4 }

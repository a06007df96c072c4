namespace Atelier.Game;

/// <summary>Why currency was earned; DO_NOT_SEND_APPEVENT suppresses the event.</summary>
public enum EarnedBy { DO_NOT_SEND_APPEVENT = 0, Reward_ep = 1, Claim_ep = 2, LevelUp = 3, Exchange = 4, Purchase = 5 }

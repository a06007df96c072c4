/*
 * Each class fixes the type that data has in one endpoint's reply, and the shared handling comes
 * from ResPacket. That type also decides what a success with null data means: ResPacket.IsUsable
 * puts an empty list in place of a missing List, but reports a missing record as unusable. A
 * record that implements IWireRecord is checked further through its IsComplete.
 */
namespace Atelier.Game;

// The replies as the game reads them: each endpoint's record in the common envelope.

public sealed class ResPacketSaveEpisode : ResPacket<List<PacketReward>>;
public sealed class ResPacketClaimEpisode : ResPacket<List<PacketReward>>;
public sealed class ResPacketSetUserLike : ResPacket<PacketSetUserLike>;
public sealed class ResPacketRankingData : ResPacket<PacketRankingData>;
public sealed class ResPacketUserLogin : ResPacket<PacketUserLoginInfo>;
public sealed class ResPacketUserProfile : ResPacket<PacketUserProfile>;
public sealed class ResPacketStorageCredentials : ResPacket<PacketStorageCredentials>;
public sealed class ResPacketGetUserTask : ResPacket<PacketGetUserTask>;
public sealed class ResPacketSetUserTask : ResPacket<PacketSetUserTask>;
public sealed class ResPacketRewardUserTask : ResPacket<PacketRewardUserTask>;
/// <summary>
/// Same record as ResPacketRewardUserTask, so PacketRewardUserTask.IsComplete decides for both
/// whether a success is usable.
/// </summary>
public sealed class ResPacketRewardFinishUserTask : ResPacket<PacketRewardUserTask>;
public sealed class ResPacketSurveyData : ResPacket<PacketSurveyData>;
public sealed class ResPacketGoldPayment : ResPacket<PacketGoldPayment>;
public sealed class ResPacketLackCurrencyReward : ResPacket<PacketLackCurrencyReward>;
public sealed class ResPacketGetDailyReward : ResPacket<PacketGetDailyReward>;
public sealed class ResPacketSetDailyReward : ResPacket<PacketSetDailyReward>;
public sealed class ResPacketDailyFreeCash : ResPacket<PacketDailFreeCashData>;

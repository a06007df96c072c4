/*
 * Gives reply records the IsComplete that ResPacket.IsUsable calls once error_code is 0 and data
 * is present; a refusal is usable without it.
 */
namespace Atelier.Game;

// The replies whose nested records the game reads without testing them: a null one makes the reply unusable.

public sealed partial class PacketUserLoginInfo : IWireRecord
{
    public bool IsComplete()
    {
        // The check also repairs: a missing inventory or parts list becomes an empty one, so a
        // login without parts stays valid.
        inventoryItems ??= new PacketUserItemInventory();
        inventoryItems.parts ??= new List<PacketUserItem>();
        // There is no default for the user record, so its absence makes the login unusable.
        return userInfo is not null;
    }
}

public sealed partial class PacketUserProfile : IWireRecord
{
    public bool IsComplete() => userInfo is not null;
}

public sealed partial class PacketRewardUserTask : IWireRecord
{
    public bool IsComplete() => userInfo is not null;
}

public sealed partial class PacketSurveyData : IWireRecord
{
    public bool IsComplete() => userInfo is not null;
}

public sealed partial class PacketGoldPayment : IWireRecord
{
    /// <summary>
    /// Both records must be present; a payment reply with only one of them is unusable.
    /// </summary>
    public bool IsComplete() => userInfo is not null && payinfo is not null;
}

public sealed partial class PacketLackCurrencyReward : IWireRecord
{
    public bool IsComplete() => userInfo is not null;
}

public sealed partial class PacketSetDailyReward : IWireRecord
{
    public bool IsComplete() => userInfo is not null;
}

public sealed partial class PacketDailFreeCashData : IWireRecord
{
    public bool IsComplete() => userInfo is not null;
}

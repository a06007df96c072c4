namespace Atelier.Game.AppEventCommonParam;

/// <summary>The common parameters of app events; the member's name is the parameter's key.</summary>
public enum ParamType
{
    PLATFORM = 0,
    OS_VERSION = 1,
    DEVICE_MODEL = 2,
    REQUEST_PLAYED_COUNT = 3,
    REQUEST_SUBMIT_COUNT = 4,
    PLAYER_DAYS_SINCE_INSTALL = 5,
    DID_PLAYER_EVER_PAY = 6,
    HIGHST_PLAYABLE_LEVEL = 7,
    TIME_STAMP_DAY = 8,
    TIME_STAMP_TIME_IN_A_DAY = 9,
    USER_LEVEL = 10,
    SESSION_COUNT_PLAY = 11,
    PLAYER_CURRENT_COIN = 12,
    PLAYER_TOTAL_PURCHASE_COUNT = 13,
    PLAYER_TOTAL_SPENT_IN_DOLLAR = 14,
    DID_PLAYER_EVER_WATCH_RV_AD = 15,
    CHALLENGE_LEVEL = 16,
    WHERE = 17,
    Max = 18,
}

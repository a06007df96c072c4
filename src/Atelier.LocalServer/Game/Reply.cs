namespace Atelier.LocalServer.Game;

/// <summary>Refusal codes; the game treats every non-zero code alike, so they only help the logs and tests.</summary>
internal static class ErrorCodes
{
    public const int Ok = 0;
    public const int BadRequest = 1;
    public const int NotLoggedIn = 2;
    public const int WrongState = 3;
    public const int NotEnough = 4;
    public const int DailyLimit = 5;
    public const int Banned = 6;
    public const int TooMany = 7;
    public const int ServerError = 9;
}

/// <summary>A reply; a refusal names the rule it broke, for the one log line every refusal gets.</summary>
internal readonly record struct Reply<T>(int Code, T? Data, string? Rule = null)
{
    public static Reply<T> Ok(T data) => new(ErrorCodes.Ok, data);
    public static Reply<T> Fail(int code, string rule) => new(code, default, rule);
}

internal static class Currency
{
    public static readonly string[] Names = { "gold", "cash", "token" };

    /// <summary>The balance column of a currency name; null when the name is not one.</summary>
    public static string? Column(string? name) => name switch
    {
        "gold" => "gold",
        "cash" => "cash",
        "token" => "token",
        _ => null,
    };
}

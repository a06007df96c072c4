using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>
/// The one reader of currency names from the server and the tables. Names are compared ignoring case everywhere,
/// so a "Cash" from a table or a reply is never credited as gold; an unknown name logs and reads as gold.
/// </summary>
public static class CurrencyNames
{
    public static bool TryParse(string? text, out CurrencyType type)
    {
        var trimmed = (text ?? "").Trim();
        foreach (var value in Enum.GetValues<CurrencyType>())
            if (string.Equals(value.ToString(), trimmed, StringComparison.OrdinalIgnoreCase))
            {
                type = value;
                return true;
            }
        type = CurrencyType.gold;
        return false;
    }

    /// <summary>The named currency; gold with the error line "알 수 없는 재화타입 : " and the text for another name.</summary>
    public static CurrencyType Parse(string? text)
    {
        if (TryParse(text, out var type)) return type;
        Log.Error("알 수 없는 재화타입 : " + text);
        return CurrencyType.gold;
    }
}

namespace Atelier.Game;

/// <summary>Texts typed by other players, shown as written: markup they contain does not take effect.</summary>
public static class LobbyText
{
    public static string Plain(string? text) =>
        (text ?? "").Replace("<", "\u2039", StringComparison.Ordinal).Replace(">", "\u203A", StringComparison.Ordinal);
}

using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.Net;

namespace Atelier.Game;

/// <summary>
/// The words a failed request shows the player: the request runner's description in English, the player's own
/// language's words for the same failure elsewhere. The log keeps the runner's description.
/// </summary>
public static class NetFailureText
{
    public static string For(HttpResult result)
    {
        var words = result.Failure switch
        {
            HttpFailure.Aborted => UiTexts.NetRequestAborted,
            HttpFailure.ShuttingDown => UiTexts.NetShuttingDown,
            HttpFailure.Timeout => UiTexts.NetTimeout,
            HttpFailure.Refused => UiTexts.NetRefused,
            HttpFailure.HostNotFound => UiTexts.NetHostNotFound,
            HttpFailure.ConnectionClosed => UiTexts.NetConnectionClosed,
            HttpFailure.CannotConnect => UiTexts.NetCannotConnect,
            HttpFailure.Status => UiTexts.NetServerError,
            _ => UiTexts.NetOtherFailure,
        };
        return Format(words, result.Error ?? NetworkManager.NetworkErrorTitle, result.StatusCode);
    }

    /// <summary>A text row filled in; a row whose placeholders do not read falls back to the first value as it is.</summary>
    public static string Format(UiText words, params object[] values)
    {
        var text = words.Text;
        try { return string.Format(CultureInfo.InvariantCulture, text, values); }
        catch (FormatException)
        {
            Log.Warning($"text {words.key} does not format: {text}");
            return values.Length > 0 ? Convert.ToString(values[0], CultureInfo.InvariantCulture) ?? "" : text;
        }
    }
}

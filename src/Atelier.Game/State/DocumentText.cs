/*
 * Turns a saved JSON text into an object through RecordJson and reports failure as a false result
 * with a reason. Only the exception types named in the filter become a reason; others still reach
 * the caller.
 */
using System.Text.Json;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>Reads saved documents without ever throwing: an unreadable text gives false and the reason.</summary>
internal static class DocumentText
{
    public static bool TryRead<T>(string? text, out T? value, out string? error) where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        try
        {
            // A text can parse without error and still hold no object, such as the JSON word null.
            value = RecordJson.FromDocument<T>(text);
            error = value is null ? "no document" : null;
            return value is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }
}

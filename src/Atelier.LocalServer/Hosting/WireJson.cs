using System.Text.Json;
using System.Text.Json.Serialization;

namespace Atelier.LocalServer.Hosting;

/// <summary>The wire form: public fields under their own names, text without a value written as null.</summary>
internal static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}

using System.Text.Json.Nodes;
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

public class SpecDataFileTests
{
    [Fact]
    public void File_is_the_document_form_of_SpecData_with_keys_in_declaration_order()
    {
        var text = ContentFiles.SpecDataText();
        var data = RecordJson.FromDocument<SpecData>(text)!;
        var rewritten = JsonNode.Parse(RecordJson.ToDocument(data))!;
        var original = JsonNode.Parse(text)!;
        // Compared as text so that key order counts.
        Assert.Equal(Normalise(original)!.ToJsonString(), Normalise(rewritten)!.ToJsonString());
    }

    // Key order matters to the document form; numbers are compared by value (0.0 and 0 alike).
    static JsonNode? Normalise(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(kv => KeyValuePair.Create(kv.Key, Normalise(kv.Value)))),
        JsonArray a => new JsonArray(a.Select(Normalise).ToArray()),
        JsonValue v when v.TryGetValue<double>(out var d) => JsonValue.Create(d),
        JsonValue v => v.DeepClone(),
        _ => null,
    };
}

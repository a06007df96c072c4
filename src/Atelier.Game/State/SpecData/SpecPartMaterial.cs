using System.Text.Json.Serialization;

namespace Atelier.Game;

public sealed class SpecPartMaterial : SpecPartBase
{
    /// <summary>"stone" (exact) marks a stone material; anything else a shank metal.</summary>
    // Written after the base columns, as the table lists them.
    [JsonPropertyOrder(1)]
    public string material_type = "";

    public bool IsStone() => material_type == StoneType;

    public const string StoneType = "stone";
}

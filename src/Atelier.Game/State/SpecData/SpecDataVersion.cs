namespace Atelier.Game;

public sealed class SpecDataVersion
{
    public int seq;
    public string table_name = "";
    public int table_version;
    /// <summary>Stored, never read: a date the server writes oddly must not cost the whole version list.</summary>
    [System.Text.Json.Serialization.JsonConverter(typeof(Atelier.Engine.Storage.LenientDateTimeConverter))]
    public DateTime m_date;
}

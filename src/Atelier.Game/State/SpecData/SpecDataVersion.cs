namespace Atelier.Game;

public sealed class SpecDataVersion
{
    public int seq;
    public string table_name = "";
    public int table_version;
    public DateTime m_date;
}

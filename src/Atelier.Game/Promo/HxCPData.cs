/*
 * Carries the answer that HxCrossPromotion works from: the on switch, the version that cached
 * images are checked against, and the store and image addresses.
 */
namespace Atelier.Game;

/// <summary>The promotion service's answer.</summary>
public sealed class HxCPData
{
    /// <summary>
    /// Only the value 1 turns the promotion on.
    /// </summary>
    public int show_on;
    public HxCPData_DataVersion data_version = new();
    public string? vzt_url;
    public HxCPData_ImageInfo vzt_image_info = new();
}

public sealed class HxCPData_DataVersion
{
    public int table_version;
}

public sealed class HxCPData_ImageInfo
{
    public int app_id;
    public string? url;
    public string? icon_name;
    public string? front_popup_name;
    public string? banner_name;
}

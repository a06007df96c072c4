namespace Atelier.Game;

/// <summary>
/// Deployment values of the build. They come from the executable's settings (<see cref="Configure"/>);
/// the defaults only serve a local build. Nothing secret has a built-in value.
/// </summary>
public static class GameDefine
{
    public static string iosAppId { get; private set; } = "0000000000";
    public static string bundleName { get; private set; } = "com.atelier.ringdesign";
    public static string gameName { get; private set; } = "Atelier";
    /// <summary>Team-messenger webhook: a write credential, so it is only ever a setting (empty by default).</summary>
    public static string appEventWebhookURL { get; private set; } = "";
    public static string pushAppId { get; private set; } = "00000000-0000-0000-0000-000000000000";
    public static string crossPromotionKey { get; private set; } = "ATL";
    /// <summary>Default of the "CS_MAIL" option.</summary>
    public static string supportMail { get; private set; } = "support@atelier.example";

    public static void Configure(GameDefineSettings settings)
    {
        iosAppId = settings.IosAppId ?? iosAppId;
        bundleName = settings.BundleName ?? bundleName;
        gameName = settings.GameName ?? gameName;
        appEventWebhookURL = settings.AppEventWebhookUrl ?? appEventWebhookURL;
        pushAppId = settings.PushAppId ?? pushAppId;
        crossPromotionKey = settings.CrossPromotionKey ?? crossPromotionKey;
        supportMail = settings.SupportMail ?? supportMail;
    }
}

/// <summary>The settings section bound by the executable; an absent value keeps the default.</summary>
public sealed class GameDefineSettings
{
    public string? IosAppId { get; set; }
    public string? BundleName { get; set; }
    public string? GameName { get; set; }
    public string? AppEventWebhookUrl { get; set; }
    public string? PushAppId { get; set; }
    public string? CrossPromotionKey { get; set; }
    public string? SupportMail { get; set; }
}

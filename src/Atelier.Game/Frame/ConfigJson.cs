/*
 * Version values that GlobalSetting reads from JSON and partly recomputes from AppVersion.
 */
namespace Atelier.Game;

public sealed class ConfigJson
{
    public string AppContentVersion = "1.0.0";
    public string AppVersion = "1.0.0";
    public int AppVersionCode = 0;
    public int AppVersionNumber = 100000;
}

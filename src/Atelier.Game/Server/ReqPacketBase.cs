namespace Atelier.Game;

/// <summary>Fields every request carries; filled when the record is made, not when it is sent.</summary>
public class ReqPacketBase
{
    public const string PlatformName = "android";

    public int uid;
    public string? platform;
    public string? device_id;
    public string? user_version;

    public ReqPacketBase()
    {
        uid = NetContext.SafeUid();
        platform = PlatformName;
        device_id = NetContext.DeviceId;
        user_version = NetContext.UserVersion;
    }
}

namespace Atelier.Game;

/// <summary>The common fields are filled when the record is made, not when it is sent.</summary>
public partial class ReqPacketBase
{
    public const string PlatformName = "android";

    public ReqPacketBase()
    {
        uid = NetContext.SafeUid();
        platform = PlatformName;
        device_id = NetContext.DeviceId;
        user_version = NetContext.UserVersion;
    }
}

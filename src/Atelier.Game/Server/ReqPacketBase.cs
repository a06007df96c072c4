namespace Atelier.Game;

/// <summary>The common fields are filled when the record is made, not when it is sent.</summary>
public partial class ReqPacketBase
{
    public const string PlatformName = "android";

    public ReqPacketBase()
    {
        var context = NetContext.OfGateway();
        uid = context.SafeUid();
        platform = PlatformName;
        device_id = context.DeviceId;
        user_version = context.UserVersion;
    }
}

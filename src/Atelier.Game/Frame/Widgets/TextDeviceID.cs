using System.Security.Cryptography;
using System.Text;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Shows the device's id (the settings popup copies it for support requests).</summary>
public sealed class TextDeviceID : Component
{
    public Text? textUID;
    /// <summary>This install's id, as start-up provides it to the engine.</summary>
    public static string DeviceIdOf(Engine.Loop.GameEngine? engine) => engine is null ? "" : GameServices.For(engine).Get<DeviceIdentity>()?.deviceId ?? "";

    protected override void Start()
    {
        // the id alone tells a guest apart, so only the support code made from it is ever shown
        if (textUID is not null) textUID.text = SupportCode(DeviceIdOf(Engine));
    }

    /// <summary>
    /// A guest is told apart by the device id alone, so the id is kept to the device; what is shown and copied is a
    /// code made from it that support can match but nobody can sign in with.
    /// </summary>
    public static string SupportCode(string deviceId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("atelier-support:" + deviceId));
        return Convert.ToHexString(hash, 0, 6);
    }

    public string GetText() => textUID?.text ?? "";
}

using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Shows the device's id (the settings popup copies it for support requests).</summary>
public sealed class TextDeviceID : Component
{
    public Text? textUID;
    /// <summary>The device's unique id, set by the executable.</summary>
    public static string DeviceId { get; set; } = "";

    protected override void Start()
    {
        // the id alone tells a guest apart, so only the support code made from it is ever shown
        if (textUID is not null) textUID.text = PopupLobbySetting.SupportCode(DeviceId);
    }

    public string GetText() => textUID?.text ?? "";
}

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
        if (textUID is not null) textUID.text = DeviceId;
    }

    public string GetText() => textUID?.text ?? "";
}

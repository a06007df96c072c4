namespace Atelier.Game;

/// <summary>One virtual-camera preset of the design screen: on or off, with its field of view.</summary>
public sealed class DesignVcam
{
    public string name = "";
    public bool enabled;
    public float fieldOfView = 60f;

    public DesignVcam() { }
    public DesignVcam(string name) { this.name = name; }
}

using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>One camera preset of the design screen: on or off with its field of view, kept on its virtual camera.</summary>
public sealed class DesignVcam
{
    /// <summary>The field of view every preset switch returns to.</summary>
    public const float ResetFieldOfView = 60f;

    public string name = "";
    public VirtualCamera? vcam;
    bool _enabled;
    float _fieldOfView = 60f;
    System.Numerics.Vector3? _home;

    public DesignVcam() { }
    public DesignVcam(string name, VirtualCamera? vcam = null)
    {
        this.name = name;
        this.vcam = vcam;
        if (vcam is not null) vcam.fieldOfView = _fieldOfView;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            vcam?.gameObject.SetActive(value);
        }
    }

    public float fieldOfView
    {
        get => _fieldOfView;
        set
        {
            _fieldOfView = value;
            if (vcam is not null) vcam.fieldOfView = value;
        }
    }

    /// <summary>Where the preset stands as it was built.</summary>
    public System.Numerics.Vector3? Home => vcam is null ? null : _home ?? vcam.transform.position;

    /// <summary>Moves the preset from where it was built (to frame the part being edited); zero puts it back.</summary>
    public void Shift(System.Numerics.Vector3 by)
    {
        if (vcam is null) return;
        _home ??= vcam.transform.position;
        vcam.transform.position = _home.Value + by;
    }
}

using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>
/// The studio lights of a 3D stage as one group: whatever turns the group's object turns the lighting every camera
/// of the stage sees, so highlights travel over the metal and through the stones.
/// </summary>
public sealed class LightingRig : Component
{
    /// <summary>The lights' group; its rotation is the lighting's.</summary>
    public Transform? _group;
    public List<Camera> _cameras = new();

    /// <summary>One turn of the lights, in seconds.</summary>
    public const float TurnSeconds = 24f;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (_group is null) return;
        var turn = _group.rotation;
        foreach (var cam in _cameras)
            if (EngineObject.IsAlive(cam)) cam.lightingRotation = turn;
    }
}

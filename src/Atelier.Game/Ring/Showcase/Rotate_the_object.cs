using System.Numerics;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>Showcase: turns its object about its own axes at a rate in degrees per second.</summary>
public sealed class Rotate_the_object : Component
{
    public float Rotation_X;
    public float Rotation_Y = 20f;
    public float Rotation_Z;

    protected override void Update() => transform.Rotate(new Vector3(Rotation_X, Rotation_Y, Rotation_Z) * Time.deltaTime);
}

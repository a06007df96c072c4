using System.Numerics;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>Showcase: drag to turn the object, which also turns slowly by itself about the vertical.</summary>
public sealed class RotationCamera : Component
{
    /// <summary>Pointer pixels to the "Mouse X" / "Mouse Y" axis values.</summary>
    const float AxisPerPixel = 0.1f;

    public Transform? targetObj;
    public float speed = 0.5f;
    public float X;
    public float Y;
    public float r;
    public float SpeedAutoRotation = 10f;
    public Quaternion OldPos = Quaternion.Identity;
    public Vector2 OldAxis;
    public Vector2 Axis;
    public Quaternion rot = Quaternion.Identity;
    public float mp;
    public float mpY;
    public Vector2 oldPosDown;
    Vector2 _lastPointer;

    protected override void Update()
    {
        var pointer = Input.pointerPosition;
        var axis = (pointer - _lastPointer) * AxisPerPixel;
        _lastPointer = pointer;
        if (Input.pointerPressed) oldPosDown = pointer;
        if (Input.pointerHeld)
        {
            var dt = Time.deltaTime;
            mp = (pointer.X - oldPosDown.X) * speed * dt;
            mpY = (pointer.Y - oldPosDown.Y) * speed * dt * -0.3f;
            OldPos = transform.rotation;
            Axis = new Vector2(axis.Y, axis.X) * speed;
            transform.Rotate(new Vector3(mpY, mp, 0f));
            var euler = transform.eulerAngles;
            X = euler.X;
            Y = euler.Y;
            oldPosDown = pointer;
            OldAxis = new Vector2(axis.X, axis.Y) * speed;
        }
        // a released drag stops adding its last step, or the object would spin on without end
        else mp = 0f;
        r += mp + SpeedAutoRotation * Time.deltaTime;
        transform.rotation = EulerAngles.ToQuaternion(new Vector3(transform.eulerAngles.X, r, 0f));
    }
}

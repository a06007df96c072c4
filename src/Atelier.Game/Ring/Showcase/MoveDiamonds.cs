using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>Showcase: a stone that falls back to the top when it drops out of its box and can be dragged at its depth.</summary>
public sealed class MoveDiamonds : Component
{
    public float MaxDistance = 8f;
    public Vector3 mOffset;
    public float mZCoord;
    bool _dragging;

    protected override void Update()
    {
        Wrap();
        var cam = Camera.MainOf(Engine);
        if (cam is null) return;
        if (Input.pointerPressed && UnderPointer(cam)) OnMouseDown(cam);
        if (_dragging && Input.pointerHeld) OnMouseDrag(cam);
        if (Input.pointerReleased) _dragging = false;
    }

    /// <summary>Checks in this order, each on the position as it stands.</summary>
    public void Wrap()
    {
        var p = transform.position;
        if (p.Y < -0.3f * MaxDistance) p.Y = 3f;
        if (p.X < -MaxDistance || p.X > MaxDistance) p.X = 0f;
        if (p.Z < -MaxDistance || p.Z > MaxDistance) p.Z = 0f;
        transform.position = p;
    }

    bool UnderPointer(Camera cam)
    {
        if (GetComponent<MeshRenderer>() is not { mesh: not null } r) return false;
        var box = r.bounds;
        var pointer = Input.pointerPosition;
        // the box's screen rectangle at its corners: enough for a small stone
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var s = cam.WorldToScreenPoint(corner);
            if (s.Z <= 0) return false;
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        return pointer.X >= minX && pointer.X <= maxX && pointer.Y >= minY && pointer.Y <= maxY;
    }

    void OnMouseDown(Camera cam)
    {
        mZCoord = cam.WorldToScreenPoint(transform.position).Z;
        mOffset = transform.position - PointerWorld(cam);
        _dragging = true;
    }

    void OnMouseDrag(Camera cam) => transform.position = PointerWorld(cam) + mOffset;

    Vector3 PointerWorld(Camera cam) => cam.ScreenToWorldPoint(new Vector3(Input.pointerPosition, mZCoord));
}

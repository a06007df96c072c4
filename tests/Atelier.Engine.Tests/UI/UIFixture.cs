/*
 * Wraps a UISystem with one root canvas and a stored pointer state, so tests can drive widgets
 * with mouse-like calls. The pointer helpers replace the stored state and run a frame, and later
 * frames keep sending that state until another helper changes it. Box and ScreenRect place nodes
 * and measure them in screen units.
 */
using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

/// <summary>A portrait screen at the reference size (scale 1, so canvas units are pixels) and a frame pump.</summary>
internal sealed class UIFixture
{
    public readonly UISystem Ui;
    public readonly RectTransform Root;
    PointerState _pointer;

    public UIFixture(float width = 720, float height = 1280)
    {
        Ui = new UISystem(new Vector2(width, height));
        Root = Ui.CreateCanvas("Canvas");
    }

    public IReadOnlyList<DrawList> Frame(float dt = 1f / 60f) => Ui.RunFrame(_pointer, dt);

    public void Down(Vector2 p) { _pointer = new PointerState(p, true); Frame(); }
    public void Move(Vector2 p) { _pointer = new PointerState(p, _pointer.Down); Frame(); }
    public void Up(Vector2 p) { _pointer = new PointerState(p, false); Frame(); }
    /// <summary>
    /// The scroll is cleared after its frame; otherwise the following frames would send the same
    /// notches again.
    /// </summary>
    public void Wheel(Vector2 p, float notches) { _pointer = new PointerState(p, _pointer.Down, new Vector2(0, notches)); Frame(); _pointer.Scroll = default; }

    public void Click(Vector2 p) { Move(p); Down(p); Up(p); }

    /// <summary>Screen rect of a node from its corners (axis-aligned nodes).</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    public RectTransform Box(string name, Vector2 center, Vector2 size, RectTransform? parent = null)
    {
        var n = (parent ?? Root).AddChild(name);
        // The position handed to Place is the lower corner, so centre (360, 640) with size (400,
        // 40) starts at (160, 620).
        n.Place(Vector2.Zero, size, center - size / 2);
        return n;
    }
}

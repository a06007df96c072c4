using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>Something drawn on a canvas and, when <see cref="raycastTarget"/> is set, hit by the pointer.</summary>
public abstract class Graphic : UIBehaviour
{
    Color _color = Color.White;

    public Color color { get => _color; set => _color = value; }

    /// <summary>Alpha of <see cref="color"/>; what fades tween.</summary>
    public float alpha { get => _color.A; set => _color.A = value; }

    public bool raycastTarget { get; set; } = true;

    /// <summary>A multiplier set by selectable transitions, kept apart from <see cref="color"/>.</summary>
    public Color transitionTint { get; set; } = Color.White;

    /// <summary>The colour a quad gets: own colour, transition tint and the groups' alpha.</summary>
    protected Color FinalColor(Color c)
    {
        var t = transitionTint;
        return new Color(c.R * _color.R * t.R, c.G * _color.G * t.G, c.B * _color.B * t.B,
            c.A * _color.A * t.A * rectTransform.GroupAlpha);
    }

    /// <summary>Appends this graphic's quads; the node's cached geometry is current.</summary>
    protected internal abstract void Populate(DrawList list);

    /// <summary>Hit test in local space; the default is the whole rect.</summary>
    protected internal virtual bool Raycast(Vector2 local) => rectTransform.CachedRect.Contains(local);

    /// <summary>Adds an axis-aligned local rect with UVs from top-left <paramref name="uvMin"/> to bottom-right <paramref name="uvMax"/>.</summary>
    protected void AddRect(DrawList list, TextureRef tex, Rect local, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        var m = rectTransform.ToScreen;
        list.AddQuad(tex,
            Vector2.Transform(new Vector2(local.XMin, local.YMin), m),
            Vector2.Transform(new Vector2(local.XMax, local.YMin), m),
            Vector2.Transform(new Vector2(local.XMax, local.YMax), m),
            Vector2.Transform(new Vector2(local.XMin, local.YMax), m),
            new Vector2(uvMin.X, uvMax.Y), uvMax, new Vector2(uvMax.X, uvMin.Y), uvMin, c);
    }

    /// <summary>Adds a triangle (local points and UVs) as a quad whose last corner repeats the third.</summary>
    protected void AddTriangle(DrawList list, TextureRef tex, Vector2 a, Vector2 b, Vector2 c,
        Vector2 uva, Vector2 uvb, Vector2 uvc, Color color)
    {
        var m = rectTransform.ToScreen;
        var pc = Vector2.Transform(c, m);
        list.AddQuad(tex, Vector2.Transform(a, m), Vector2.Transform(b, m), pc, pc, uva, uvb, uvc, uvc, color);
    }
}

/// <summary>Takes hits and draws nothing: modal blockers and invisible touch areas.</summary>
public sealed class RaycastBlocker : Graphic
{
    protected internal override void Populate(DrawList list) { }
}

using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Sizes the picture showing the piece's camera: the screen's shape at the holder's height, or the whole screen.</summary>
public sealed class ET_RingDisplayTarget : UIBehaviour
{
    public RectTransform? _parent;
    public bool _adjustByParent;

    public static Vector2 SizeFor(bool adjustByParent, float parentHeight, Vector2 screen) =>
        adjustByParent ? new Vector2(parentHeight / screen.Y * screen.X, parentHeight) : screen;

    /// <summary>Sizes the picture for the screen of its canvas (the canvas root's size).</summary>
    public void Apply()
    {
        var root = rectTransform;
        while (root.parent is { } up) root = up;
        Apply(new Vector2(root.rect.Width, root.rect.Height));
    }

    public void Apply(Vector2 screen)
    {
        var height = _parent?.rect.Height ?? screen.Y;
        rectTransform.sizeDelta = SizeFor(_adjustByParent, height, screen);
    }
}

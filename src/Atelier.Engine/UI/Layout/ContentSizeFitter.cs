namespace Atelier.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to the min or preferred size its layout elements report; switch off with enabled.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    FitMode _h, _v;

    public FitMode horizontalFit { get => _h; set { _h = value; rectTransform?.SetLayoutDirty(); } }
    public FitMode verticalFit { get => _v; set { _v = value; rectTransform?.SetLayoutDirty(); } }

    public void SetLayout(int axis)
    {
        var mode = axis == 0 ? _h : _v;
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize
            ? LayoutUtility.GetMinSize(rectTransform, axis)
            : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors(axis, size);
    }
}

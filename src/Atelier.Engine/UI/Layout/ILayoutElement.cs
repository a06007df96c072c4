namespace Atelier.Engine.UI;

/// <summary>Something that reports sizes to the layout: axis 0 is horizontal, 1 vertical. Negative means "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>Measures along one axis; children have been measured already, and for axis 1 widths are final.</summary>
    void CalculateLayoutInput(int axis);
    float GetMinSize(int axis);
    float GetPreferredSize(int axis);
    float GetFlexibleSize(int axis);
    int layoutPriority { get; }
}

/// <summary>Drives rects along one axis once its own rect is known (groups drive children, fitters their own size).</summary>
public interface ILayoutController
{
    void SetLayout(int axis);
}

/// <summary>A controller of its own rect; runs before the controllers of children on the same node.</summary>
public interface ILayoutSelfController : ILayoutController { }

public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

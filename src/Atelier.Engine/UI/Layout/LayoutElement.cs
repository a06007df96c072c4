/*
 * Holds hand-set sizes that LayoutUtility weighs against those of the node's other layout
 * elements. Nothing is measured: the getters return the stored fields, and the size setters mark
 * the layout dirty so that the next pass reads them.
 */
namespace Atelier.Engine.UI;

/// <summary>Overrides the sizes a node reports to its layout group; -1 leaves a value to the other elements.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    bool _ignore;
    /// <summary>
    /// Each value stands alone, so setting only minWidth leaves the preferred width to other
    /// elements.
    /// </summary>
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;

    /// <summary>
    /// Has effect only while the component is enabled, as LayoutUtility.IsIgnored checks both.
    /// </summary>
    public bool ignoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float minWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float minHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float preferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float preferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float flexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float flexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    /// <summary>
    /// The default of 1 outranks Text and the layout groups, which report 0.
    /// </summary>
    public int layoutPriority { get; set; } = 1;

    void Dirty() => rectTransform?.SetLayoutDirty();

    public void CalculateLayoutInput(int axis) { }
    public float GetMinSize(int axis) => axis == 0 ? _minW : _minH;
    public float GetPreferredSize(int axis) => axis == 0 ? _prefW : _prefH;
    public float GetFlexibleSize(int axis) => axis == 0 ? _flexW : _flexH;
}

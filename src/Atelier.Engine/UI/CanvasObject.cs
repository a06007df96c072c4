using Atelier.Engine.Objects;

namespace Atelier.Engine.UI;

/// <summary>
/// Ties a UI canvas tree to a scene object: the canvas shows while the object is active and enabled and goes
/// away with it, so screens live and die with their scene.
/// </summary>
public sealed class CanvasObject : Component
{
    RectTransform? _root;

    /// <summary>The canvas root; created on first use with the portrait reference scaler.</summary>
    public RectTransform root
    {
        get
        {
            if (_root == null)
            {
                var ui = UIRuntime.For(Engine).ui;
                _root = ui.CreateCanvas(name, sortingOrder);
                _root.SetActive(isActiveAndEnabled);
            }
            return _root;
        }
    }

    /// <summary>Sorting order used when the canvas is created (and kept in step afterwards).</summary>
    public int sortingOrder
    {
        get => _root?.GetComponent<Canvas>()?.sortingOrder ?? _order;
        set { _order = value; var c = _root?.GetComponent<Canvas>(); if (c != null) c.sortingOrder = value; }
    }

    int _order;

    protected override void OnEnable()
    {
        if (_root == null) return;
        if (_root.System == null) UIRuntime.For(Engine).ui.AddCanvas(_root);
        _root.SetActive(true);
    }

    /// <summary>A cloned scene object gets a canvas of its own, cloned from the original's.</summary>
    protected override void OnCloned(CloneMap map)
    {
        if (_root == null) return;
        _root = _root.Instantiate();
        _root.SetActive(false);
    }
    protected override void OnDisable() { _root?.SetActive(false); }

    protected override void OnDestroy()
    {
        _root?.Destroy();
        _root = null;
    }
}

namespace Atelier.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// A drawing surface: a root canvas fills the screen; a nested canvas with <see cref="overrideSorting"/> draws
/// (and takes input) in its own sorting slot, otherwise it draws inline with its parent.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    int _sortingOrder;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a camera-mode canvas belongs to (an id the renderer knows), and its plane distance.</summary>
    public int worldCamera { get; set; } = -1;
    public float planeDistance { get; set; } = 100f;

    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public bool overrideSorting { get; set; }

    /// <summary>Canvas units to screen pixels; set by the scaler.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public bool isRootCanvas => rectTransform.parent == null;

    /// <summary>True when this canvas draws in a slot of its own.</summary>
    internal bool IsSortingRoot => isRootCanvas || overrideSorting;
}

namespace Atelier.Engine.UI;

/// <summary>Clips the node and its subtree to the node's rect (its screen bounds), for drawing and hits.</summary>
public sealed class RectMask : UIBehaviour
{
    /// <summary>Extra clip margin in canvas units (left, bottom, right, top), shrinking the clip when positive.</summary>
    public float padding { get; set; }
}

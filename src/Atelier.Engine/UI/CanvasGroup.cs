namespace Atelier.Engine.UI;

/// <summary>Fades a subtree and switches its input off as one.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }
}

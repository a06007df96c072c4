using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Keeps the reflection image under the piece after every load and part change.</summary>
public sealed class FakeRelectorPosition : Component
{
    /// <summary>World units of the piece's lowest point to canvas units of the reflection image.</summary>
    public const float Factor = -1.48f;

    public Ring? _ring;
    public RectTransform? _rectTransform;

    protected override void Awake()
    {
        if (_ring is not null) _ring.LoadCompleteHandler += OnCompleteLoad;
    }

    // shown after a load it did not hear (a popup's image made while hidden): place it now
    protected override void OnEnable() => OnCompleteLoad();

    protected override void OnDestroy()
    {
        if (_ring is not null) _ring.LoadCompleteHandler -= OnCompleteLoad;
    }

    public void OnCompleteLoad()
    {
        if (_ring?._shank is not { } shank || _rectTransform is null) return;
        _rectTransform.anchoredPosition = new Vector2(0, Factor * shank._wholeCoveredBounds.Min.Y);
    }
}

using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A promotion image view: shown once its image has arrived, and opens the store page when tapped.</summary>
public sealed class HxCrossPromotionImage : Component, IHxCrossPromotionObserver
{
    public HxVZTSource Source;
    /// <summary>Shown only while the promotion is on (optional).</summary>
    public RectTransform? ActiveOrDeactiveObject;
    public RawImage? TargetImage;

    protected override void Start()
    {
        var manager = HxCrossPromotion.Instance;
        bool on = manager is not null && !manager.IsDestroyed && manager.IsEnable;
        ActiveOrDeactiveObject?.SetActive(on);
        if (manager is not null && !manager.IsDestroyed) manager.AddObserver(this);
    }

    protected override void OnDestroy()
    {
        if (HxCrossPromotion.Instance is { IsDestroyed: false } manager) manager.RemoveObserver(this);
    }

    public void SetImage()
    {
        var texture = HxCrossPromotion.Instance?.GetTexture(Source);
        // Without an image (its download failed) the frame stays hidden rather than showing an empty box.
        if (texture is null) return;
        ActiveOrDeactiveObject?.SetActive(true);
        if (TargetImage is null) return;
        TargetImage.SetTexture(texture);
        TargetImage.SetNativeSize();
    }

    public void OnPressDownloadButton() => HxCrossPromotion.Instance?.OnPressBanner(Source);
}

namespace Atelier.Game;

/// <summary>A view waiting for its promotion image.</summary>
public interface IHxCrossPromotionObserver
{
    void SetImage();
}

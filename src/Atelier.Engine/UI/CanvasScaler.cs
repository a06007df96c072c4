using System.Numerics;

namespace Atelier.Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a root canvas so its layout, authored for a reference size, fits the screen.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public static readonly Vector2 DefaultReference = new(720, 1280);

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = DefaultReference;

    /// <summary>0 matches the width, 1 the height, between blends them on a log scale.</summary>
    public float matchWidthOrHeight { get; set; }

    public float constantScaleFactor { get; set; } = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
        var reference = referenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

namespace Atelier.Game;

/// <summary>Writes the design's two thumbnails (small and big) under the given name.</summary>
public interface IDesignCapture
{
    void CaptureSnapShot(string name);
}

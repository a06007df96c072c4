using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>What the lobby's design popups share: the off-screen preview shown in their image, the design's background.</summary>
public static class LobbyPreview
{
    public const string MissingBackground = "배경 이미지를 찾을 수 없습니다. ";

    public static void Show(LobbyPreviewSystem? system, RawImage? display, UserEpisodeData record)
    {
        if (system is null || system.IsDestroyed || display is null) return;
        system.gameObject.SetActive(true);
        system._previewCamera?.gameObject.SetActive(true);
        system.SetData(display, record);
    }

    public static void Hide(LobbyPreviewSystem? system)
    {
        if (system is null || system.IsDestroyed) return;
        system.Close();
    }

    public static void Spin(LobbyPreviewSystem? system, bool on)
    {
        var ring = system is { IsDestroyed: false } ? system._ring : null;
        if (ring is null) return;
        if (on) ring.BeginAutoRotation(); else ring.EndAutoRotation();
    }

    /// <summary>After 0.2 s the piece spins when the 360 toggle is on and stays still when it is off.</summary>
    public static System.Collections.IEnumerator SpinAfter(LobbyPreviewSystem? system, Toggle? toggle)
    {
        yield return new Engine.Tasks.WaitForSeconds(0.2f);
        Spin(system, toggle?.isOn ?? false);
    }

    /// <summary>The design's background sprite and tint on each image; a name the catalogue lacks leaves them as they are.</summary>
    public static void Background(UserEpisodeData record, params Image?[] images)
    {
        var name = record.userRingData.background;
        var entry = EngineObject.IsAlive(PartList.Instance) ? PartList.Instance.GetInGameBg(name) : null;
        if (entry is null)
        {
            Log.Error(MissingBackground + name);
            return;
        }
        foreach (var image in images)
        {
            if (image is null) continue;
            image.sprite = entry._background;
            image.color = entry._color;
        }
    }
}

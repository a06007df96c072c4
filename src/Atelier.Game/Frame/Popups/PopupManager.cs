using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>The scene's two shared popups.</summary>
public sealed class PopupManager : MonoSingleton<PopupManager>
{
    public UIPopupNotice? _noticePopup;
    /// <summary>The scene's completed-design reward popup (its own type lives with the result popups).</summary>
    public Component? _rewardPopup;

    public void CloseAllPopup(bool closeImmediate, bool playCloseSound) { }

    public void CloseByBackBlock() { }

    /// <summary>Shows the scene's notice; logs when the scene has none.</summary>
    public void ShowNotice(string? title, string? msg)
    {
        if (_noticePopup is null || _noticePopup.IsDestroyed)
        {
            Atelier.Engine.Logging.Log.Warning("no notice popup in this scene: " + title + " / " + msg);
            return;
        }
        _noticePopup.Show(title, msg);
    }
}

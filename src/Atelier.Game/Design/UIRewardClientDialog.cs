using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The client's dialogue box: picture, episode title, name, and a remark typed out.</summary>
public sealed class UIRewardClientDialog : Component
{
    public const float TypeSeconds = 1f;
    public RectTransform? _root;
    public Image? _clientPicture;
    public Text? _episodeTitle;
    public Text? _clientName;
    public Text? _clientComment;
    Tween? _typing;

    public void SetData(EpisodeData? episodeData, string? descKey, Action? endDialogueCallback)
    {
        if (episodeData is not null)
        {
            var picture = ThumbnailManager.Instance?.GetThumbnail(episodeData._clientPictureID);
            if (_clientPicture is not null && picture is not null) _clientPicture.sprite = picture;
            if (_episodeTitle is not null) _episodeTitle.text = DesignUI.Lang(episodeData._episodeTitle);
            // the column is a text key; a name without a row is shown as it stands
            var loc = LocalizingStringManager.Instance;
            if (_clientName is not null)
                _clientName.text = loc is not null && loc.HasKey(episodeData._clientName) ? loc.GetLangValue(episodeData._clientName) : episodeData._clientName;
        }
        SetData(descKey, endDialogueCallback);
    }

    public void SetData(string? descKey, Action? endDialogueCallback)
    {
        DesignUI.Show(_root, true);
        _typing?.Kill();
        if (_clientComment is null) { endDialogueCallback?.Invoke(); return; }
        _clientComment.text = "";
        var full = string.IsNullOrEmpty(descKey) ? "" : DesignUI.Lang(descKey);
        _typing = DesignUI.Tweens(this).Typewriter(_clientComment, full, TypeSeconds);
        if (endDialogueCallback is not null) _typing.OnComplete(endDialogueCallback);
    }

    /// <summary>One entry of a remark list; empty pieces of the data are never shown.</summary>
    public static string? Pick(IReadOnlyList<string>? keys)
    {
        var usable = keys?.Where(k => !string.IsNullOrWhiteSpace(k)).Select(k => k.Trim()).ToList();
        return usable is null || usable.Count == 0 ? null : usable[GameRandom.Range(0, usable.Count)];
    }
}

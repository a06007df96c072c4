using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The notice popup every screen opens: a title, a message and one close button; shown while active.</summary>
public sealed class UIPopupNotice : Component
{
    public Text? _title;
    public Text? _msg;
    /// <summary>The close button's label, given the player's language when the notice opens.</summary>
    public Text? _closeLabel;
    /// <summary>The popup's UI subtree, shown with the object.</summary>
    public RectTransform? rect;

    protected override void OnEnable() => rect?.SetActive(true);
    protected override void OnDisable() => rect?.SetActive(false);

    /// <summary>Shows texts as given (already localised); a second call while shown replaces both.</summary>
    public void Show(string? title, string? msg)
    {
        if (_title is not null) _title.text = title ?? "";
        if (_msg is not null) _msg.text = msg ?? "";
        if (_closeLabel is not null) _closeLabel.text = UiTexts.Ok;
        gameObject.SetActive(true);
        rect?.SetActive(true);
        // a notice answers what was just done, so it comes above any popup opened since the scene was built
        rect?.SetAsLastSibling();
    }

    public void OnClickClose() => gameObject.SetActive(false);
}

using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Small shared pieces of the design screen's views.</summary>
public static class DesignUI
{
    public static TweenManager Tweens(Component c) => UIRuntime.For(c.Engine).tweens;

    public static void Show(RectTransform? node, bool on)
    {
        if (node is not null) node.SetActive(on);
    }

    public static bool Showing(RectTransform? node) => node is not null && node.activeSelf;

    public static string Lang(string? key) => LocalizingStringManager.Instance?.GetLangValue(key) ?? key ?? "";

    /// <summary>The localised text, or <paramref name="fallback"/> when the table has no row for the key.</summary>
    public static string LangOr(string key, string fallback) =>
        LocalizingStringManager.Instance is { } loc && loc.HasKey(key) ? loc.GetLangValue(key) : fallback;

    public static string LangFormat(string? key, params object?[] args) =>
        LocalizingStringManager.Instance?.GetLangFormat(key, args) ?? key ?? "";

    /// <summary>A currency name of the game data; a name that is not a currency is logged and none.</summary>
    public static CurrencyType? ReadCurrency(string? text)
    {
        if (Enum.TryParse<CurrencyType>(text?.Trim(), ignoreCase: false, out var c) && Enum.IsDefined(c)) return c;
        Atelier.Engine.Logging.Log.Warning("not a currency: '" + text + "'");
        return null;
    }

    /// <summary>
    /// Shows the small icon of <paramref name="type"/> untinted; without one the image keeps what it shows (the
    /// scene's plain tinted disc), so a missing picture never turns into a bare square.
    /// </summary>
    public static void CurrencyIcon(Image? image, CurrencyType type)
    {
        if (image is null) return;
        var icon = EngineObject.IsAlive(ThumbnailManager.Instance) ? ThumbnailManager.Instance!.GetCurrcySmallIcon(type) : null;
        if (icon is null) return;
        image.sprite = icon;
        image.color = Color.White;
    }

    /// <summary>A save refused by the server says the network failed, as a lost connection would.</summary>
    public static readonly ExchangeRules SaveRules = new() { refusal = new("Popup_Notice_System", "Popup_Msg_Network_Error") };

    public static void OpenLobby() =>
        SceneControlManager.Instance?.LoadSceneAsync(E_SCENE.Lobby, LoadingType.Indicator, 0, 0);

    public static UserData? Document => PlayerDataManager.Instance?.userData;

    /// <summary>Reads and sets one design-screen tutorial flag; false when it was already set.</summary>
    public static bool TakeTutorialStep(int step)
    {
        var doc = Document;
        if (doc is null) return false;
        var steps = doc.tutorialData._gameTutorialSteps;
        if (steps is null || steps.Length <= step)
        {
            var grown = new bool[Math.Max(step + 1, 8)];
            steps?.CopyTo(grown, 0);
            doc.tutorialData._gameTutorialSteps = steps = grown;
        }
        if (steps[step]) return false;
        steps[step] = true;
        return true;
    }
}

using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Localises a fixed label when its scene starts, and again when the texts are rebuilt.</summary>
public class LocalizingText : Component
{
    public string key = "";
    /// <summary>The label; set by the scene builder.</summary>
    public Text? localizingText;

    protected override void Start() => Localizing();

    protected override void OnDestroy()
    {
        if (LocalizingStringManager.Instance is { IsDestroyed: false } manager) manager.Untrack(this);
    }

    public void Localizing()
    {
        var manager = LocalizingStringManager.Instance;
        if (!IsAlive(manager) || localizingText is null) return;
        manager.Track(this);
        manager.SetLangValue(localizingText, key);
    }
}

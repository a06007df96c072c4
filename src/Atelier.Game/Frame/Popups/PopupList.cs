using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>Popup objects by label, paired from two authored lists; a label that repeats keeps its first object.</summary>
public sealed class PopupList : MonoSingleton<PopupList>
{
    public List<PopupType> listPopupType = new();
    public List<GameObject?> listPopupObject = new();
    public Dictionary<PopupType, GameObject?> dicPopupList = new();

    protected override void Awake()
    {
        base.Awake();
        for (var i = 0; i < Math.Min(listPopupType.Count, listPopupObject.Count); i++)
            dicPopupList.TryAdd(listPopupType[i], listPopupObject[i]);
    }

    public GameObject? GetPopup(PopupType type) => dicPopupList.TryGetValue(type, out var obj) ? obj : null;
}

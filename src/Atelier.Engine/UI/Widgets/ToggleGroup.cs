/*
 * Tracks the toggles registered with it and, when one reports turning on, switches the others off.
 * No selection is stored: the queries read each toggle's isOn in registration order, so the first
 * one registered wins.
 */
namespace Atelier.Engine.UI;

/// <summary>At most one of its toggles is on; without <see cref="allowSwitchOff"/> one stays on once set.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Loops over a copy, since changing a List during foreach throws and a toggle turning off
        // may lead to Register or Unregister.
        foreach (var t in _toggles.ToArray()) if (t != on) t.TurnOffByGroup(notify);
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles) if (t != except && t.isOn) return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.isOn) return true;
        return false;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles) if (t.isOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.TurnOffByGroup(notify);
    }
}

/*
 * Holds the toggles that exclude one another and answers their questions about the shared state;
 * it changes them through Toggle.Set, which calls back into NotifyOn and IsOnlyOn.
 */
namespace Engine.UI;

public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Loops over a copy because Set can run listeners that add or remove toggles, which would
        // break a live enumeration.
        foreach (var o in _toggles.ToArray())
            if (o != on && o.isOn) o.Set(false, notify);
    }

    public bool AnyTogglesOn()
    {
        foreach (var o in _toggles) if (o.isOn) return true;
        return false;
    }

    public Toggle? ActiveToggle()
    {
        foreach (var o in _toggles) if (o.isOn) return o;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var o in _toggles.ToArray()) o.Set(false, notify);
    }
}

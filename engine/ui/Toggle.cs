/*
 * Keeps an on/off state, shows it through a graphic and reports changes. Clicks and code both end
 * in Set, which asks the group whether switching off is allowed, then has it switch the others
 * off. Membership follows enabling and disabling.
 */
namespace Engine.UI;

/// <summary>An on/off switch; inside a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClick
{
    [Authored] private bool _isOn;
    [Authored] private ToggleGroup? _group;
    /// <summary>Shown while on (its enabled flag follows the state).</summary>
    public Graphic? graphic;
    [NotAuthored] public readonly EngineEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group != null) _group.Remove(this);
            _group = value;
            if (value != null)
            {
                value.Add(this);
                // A toggle that is already on when it joins switches the others off, with their
                // events.
                if (_isOn) value.NotifyOn(this, true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && notify) return;
        _isOn = value;
        UpdateGraphic();
        // _isOn is already true here, so IsOnlyOn no longer holds the other toggle on and it can
        // switch off.
        if (value && _group != null) _group.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        // A destroyed graphic may still be referenced, so it is skipped.
        if (graphic != null && !graphic.destroyed) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.button == 0 && IsInteractable()) isOn = !isOn;
    }

    internal override void OnEngineEnable()
    {
        if (_group != null) _group.Add(this);
        UpdateGraphic();
    }

    internal override void OnEngineDisable()
    {
        base.OnEngineDisable();
        _group?.Remove(this);
    }
}

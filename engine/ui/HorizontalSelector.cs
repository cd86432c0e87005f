/*
 * Steps an index through a list of options and shows the current one in a label. Button clicks,
 * Next, Previous and the index setter all end in Set, which clamps, stores, refreshes and then
 * notifies. The buttons are wired only while the component is enabled.
 */
namespace Engine.UI;

/// <summary>Cycles through option texts with a left and a right button.</summary>
public sealed class HorizontalSelector : Behaviour
{
    public List<string> options = new();
    public Button? leftButton;
    public Button? rightButton;
    public Label? label;
    /// <summary>Past the last option comes the first again (and the other way round).</summary>
    public bool loop = true;
    [Authored] private int _index;
    [NotAuthored] public readonly EngineEvent<int> onValueChanged = new();
    /// <summary>
    /// The buttons actually subscribed to, so disabling unhooks these even if the public fields
    /// were reassigned meanwhile.
    /// </summary>
    private Button? _wiredLeft, _wiredRight;
    private readonly Action _prev, _next;

    public HorizontalSelector()
    {
        _prev = Previous;
        _next = Next;
    }

    public int index
    {
        get => _index;
        set => Set(value, true);
    }

    /// <summary>
    /// Null when the list is empty or has shrunk below the index.
    /// </summary>
    public string? Current => _index >= 0 && _index < options.Count ? options[_index] : null;

    public void SetIndexWithoutNotify(int i) => Set(i, false);

    public void Next() => Step(+1);

    public void Previous() => Step(-1);

    private void Step(int d)
    {
        if (options.Count == 0) return;
        int i = _index + d;
        // C# remainders keep the sign, so the count is added back: stepping left from 0 of 3 gives
        // -1, then 2.
        if (loop) i = ((i % options.Count) + options.Count) % options.Count;
        else i = Math.Clamp(i, 0, options.Count - 1);
        Set(i, true);
    }

    private void Set(int i, bool notify)
    {
        i = options.Count == 0 ? 0 : Math.Clamp(i, 0, options.Count - 1);
        // Compared after clamping, so asking for an index past the end while on the last option
        // raises no event.
        bool changed = i != _index;
        _index = i;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(i);
    }

    private void Refresh()
    {
        if (label != null) label.text = RichText.Escape(Current ?? "");
        if (!loop)
        {
            if (leftButton != null) leftButton.interactable = _index > 0;
            if (rightButton != null) rightButton.interactable = _index < options.Count - 1;
        }
    }

    internal override void OnEngineEnable()
    {
        _wiredLeft = leftButton;
        _wiredRight = rightButton;
        _wiredLeft?.onClick.AddListener(_prev);
        _wiredRight?.onClick.AddListener(_next);
        Refresh();
    }

    internal override void OnEngineDisable()
    {
        _wiredLeft?.onClick.RemoveListener(_prev);
        _wiredRight?.onClick.RemoveListener(_next);
        _wiredLeft = _wiredRight = null;
    }
}

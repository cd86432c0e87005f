/*
 * Ties one clickable button to an ItemPropertyFilterController. Bind stores the predicate and
 * subscribes to the bar's OnChange. A click merely asks the bar to change its selection through
 * SetFilter, and the event raised there makes the bound buttons recompute their look from
 * IsFilterActive. The selection itself lives in the bar, not here.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Presentation;

namespace Game.Screens;

/// <summary>One button of the property bar (throwables, favourites): a predicate over items, an icon, a border.</summary>
public sealed class ItemPropertyFilterButton : ScriptBehaviour
{
    public Button? Button;
    public Image? Icon;
    public Image? Border;
    public Sprite? InactiveBorder;
    public Sprite? ActiveBorder;
    public ClickTween? UI_Tween;
    public Color ActiveColor = Color.white;
    public Color DisabledColor = new(1f, 1f, 1f, 0.4f);

    [NotAuthored] public Func<InventoryItem, bool>? Filter;
    [NotAuthored] public ItemPropertyFilterController? controller;

    /// <summary>
    /// Carried between calls to FilterLook.Apply, which takes it by reference; Bind puts it back to
    /// -1 before refreshing the look.
    /// </summary>
    private short lastActiveState = -1;
    private Action<ItemPropertyFilterButton?, bool>? changeListener;

    /// <summary>Binds the button to <paramref name="bar"/> with its icon and predicate.</summary>
    public void Bind(ItemPropertyFilterController bar, Sprite? icon, Func<InventoryItem, bool> filter)
    {
        ArgumentNullException.ThrowIfNull(bar);
        ArgumentNullException.ThrowIfNull(filter);
        // Has to run before controller is overwritten, because Unbind removes the listener from
        // the bar held at that moment.
        Unbind();
        Filter = filter;
        controller = bar;
        // Created once and kept, so that RemoveListener is given the same delegate instance that
        // AddListener received.
        changeListener ??= (_, _) => UpdateActiveState();
        bar.OnChange.AddListener(changeListener);
        if (Button != null)
        {
            Button.onClick.RemoveAllListeners();
            Button.onClick.AddListener(Clicked);
        }
        if (Icon != null) Icon.sprite = icon;
        lastActiveState = -1;
        UpdateActiveState();
    }

    /// <summary>Stops following the bar.</summary>
    public void Unbind()
    {
        if (controller != null && changeListener != null) controller.OnChange.RemoveListener(changeListener);
    }

    private void Clicked()
    {
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        if (controller != null) controller.SetFilter(this, silent: false);
    }

    /// <summary>Active while it is the bar's selected button.</summary>
    public void UpdateActiveState()
    {
        if (this == null || controller == null) return;
        FilterLook.Apply(controller.IsFilterActive(this), ref lastActiveState, Icon, Border, ActiveBorder, InactiveBorder, ActiveColor, DisabledColor, UI_Tween);
    }

    protected override void OnDestroy() => Unbind();
}

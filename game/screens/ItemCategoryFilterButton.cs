using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Presentation;

namespace Game.Screens;

/// <summary>
/// One button of the item-class bar: its class set, its icon tinted active or dimmed, its border. It follows the
/// bar's changes while it lives and stops following them when destroyed (the bar rebuilds its buttons at every
/// set-up of its screen).
/// </summary>
public sealed class ItemCategoryFilterButton : ScriptBehaviour
{
    public Button? Button;
    public Image? Icon;
    public Image? Border;
    public Sprite? InactiveBorder;
    public Sprite? ActiveBorder;
    public ClickTween? UI_Tween;
    public Color ActiveColor = Color.white;
    public Color DisabledColor = new(1f, 1f, 1f, 0.4f);

    [NotAuthored] public HashSet<ItemClass> ItemClass = new();
    [NotAuthored] public ItemClassDescription? Description;
    [NotAuthored] public ItemCategoryController? controller;

    private short lastActiveState = -1;
    private Action<HashSet<ItemClass>, bool>? changeListener;

    /// <summary>Binds the button to <paramref name="bar"/> and its <paramref name="description"/>.</summary>
    public void Bind(ItemCategoryController bar, ItemClassDescription description)
    {
        ArgumentNullException.ThrowIfNull(bar);
        ArgumentNullException.ThrowIfNull(description);
        Unbind();
        controller = bar;
        changeListener ??= (_, _) => UpdateActiveState();
        bar.OnChange.AddListener(changeListener);
        if (Button != null)
        {
            Button.onClick.RemoveAllListeners();
            Button.onClick.AddListener(Clicked);
        }
        ItemClass = new HashSet<ItemClass>(description.ItemClass);
        Description = description;
        if (Icon != null && IconAtlas.TryGetSprite(description.Icon, out var sprite)) Icon.sprite = sprite;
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
        if (controller != null) controller.SetFilter(new HashSet<ItemClass>(ItemClass), silent: false);
    }

    /// <summary>Active when the class set equals the bar's filter: the icon's colour, the tween, the border.</summary>
    public void UpdateActiveState()
    {
        if (this == null || controller == null) return;
        bool active = controller.IsFilterActive(ItemClass);
        FilterLook.Apply(active, ref lastActiveState, Icon, Border, ActiveBorder, InactiveBorder, ActiveColor, DisabledColor, UI_Tween);
    }

    protected override void OnDestroy() => Unbind();
}

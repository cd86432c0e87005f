using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Screens;

/// <summary>
/// The property filter bar beside the class bar: a throwables button and a favourites button (each only when its
/// sprite is set), rebuilt late in a frame while <see cref="IsDirty"/>. At most one button is selected; choosing the
/// selected one again clears the selection.
/// </summary>
public sealed class ItemPropertyFilterController : ScriptBehaviour
{
    public RectTransform? Container;
    public ItemPropertyFilterButton? ButtonTemplate;
    public Sprite? Throwable;
    public Sprite? Favorite;

    /// <summary>Raised with the chosen button (none when cleared) and whether the change is silent.</summary>
    [NotAuthored] public readonly EngineEvent<ItemPropertyFilterButton?, bool> OnChange = new();
    [NotAuthored] public ItemPropertyFilterButton? Selected;
    [NotAuthored] public bool IsDirty = true;

    private static readonly Func<InventoryItem, bool> ThrowableFilter = static item => item.IsWeapon && item.Weapon is { Throwable: true };
    private static readonly Func<InventoryItem, bool> FavoriteFilter = static item => item.Favorite == 1;

    /// <summary>Selects <paramref name="button"/> (clears when it is selected already or none), then raises <see cref="OnChange"/>.</summary>
    public void SetFilter(ItemPropertyFilterButton? button, bool silent)
    {
        Selected = button == null || ReferenceEquals(button, Selected) ? null : button;
        OnChange.Invoke(button, silent);
    }

    public bool IsFilterActive(ItemPropertyFilterButton? button) => button != null && ReferenceEquals(button, Selected);

    /// <summary>No button is selected, or the selected one accepts <paramref name="item"/>.</summary>
    public bool Accepts(InventoryItem item)
    {
        var s = Selected;
        return s == null || s.Filter == null || s.Filter(item);
    }

    protected override void LateUpdate()
    {
        if (IsDirty) Rebuild();
    }

    /// <summary>Destroys the filter buttons under <see cref="Container"/> (other children stay) and adds the throwable and favourite ones.</summary>
    public void Rebuild()
    {
        IsDirty = false;
        if (Container == null) return;
        for (int i = Container.childCount - 1; i >= 0; i--)
        {
            var child = Container.GetChild(i);
            var b = child.GetComponent<ItemPropertyFilterButton>();
            if (b == null || ReferenceEquals(b, ButtonTemplate)) continue;
            b.Unbind();
            if (ReferenceEquals(b, Selected)) Selected = null;
            child.gameObject.SetActive(false);
            Destroy(child.gameObject);
        }
        if (ButtonTemplate == null) return;
        if (Throwable != null) Add("Throwable", Throwable, ThrowableFilter);
        if (Favorite != null) Add("Favorite", Favorite, FavoriteFilter);
    }

    private void Add(string name, Sprite icon, Func<InventoryItem, bool> filter)
    {
        var button = Instantiate(ButtonTemplate!, Container, false);
        button.gameObject.name = name;
        button.gameObject.SetActive(true);
        button.transform.SetAsLastSibling();
        button.Bind(this, icon, filter);
    }
}

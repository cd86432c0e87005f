using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Screens;

/// <summary>
/// The item-class filter bar above an item list: one button per entry of its class collection (all classes,
/// weapons, armour, ...), rebuilt late in a frame while <see cref="IsDirty"/>. <see cref="SetFilter"/> stores the
/// chosen set and raises <see cref="OnChange"/> (the owning screen repopulates on a change that is not silent).
/// </summary>
public sealed class ItemCategoryController : ScriptBehaviour
{
    public ItemClassDescriptionCollection? itemClassDescriptionCollection;
    public ItemCategoryFilterButton? ButtonTemplate;
    public RectTransform? Container;

    /// <summary>The classes listed; empty lists every class.</summary>
    [NotAuthored] public HashSet<ItemClass> Filter = new();

    /// <summary>Rebuild the buttons late in this frame.</summary>
    [NotAuthored] public bool IsDirty = true;

    /// <summary>Raised with the new filter and whether the change is silent.</summary>
    [NotAuthored] public readonly EngineEvent<HashSet<ItemClass>, bool> OnChange = new();

    [NotAuthored] public readonly List<ItemCategoryFilterButton> buttonsOrder = new();

    /// <summary>Set equality of class sets.</summary>
    public static readonly IEqualityComparer<HashSet<ItemClass>> HashSetComparer = HashSet<ItemClass>.CreateSetComparer();

    /// <summary>Sets the filter and raises <see cref="OnChange"/>, also when the set equals the current one.</summary>
    public void SetFilter(HashSet<ItemClass> filter, bool silent)
    {
        ArgumentNullException.ThrowIfNull(filter);
        Filter = filter;
        OnChange.Invoke(filter, silent);
    }

    /// <summary>The set equals the current filter as a set.</summary>
    public bool IsFilterActive(HashSet<ItemClass>? set) => set != null && HashSetComparer.Equals(set, Filter);

    /// <summary>The filter accepts an item of <paramref name="itemClass"/>.</summary>
    public bool Accepts(ItemClass itemClass) => Filter.Count == 0 || Filter.Contains(itemClass);

    protected override void LateUpdate()
    {
        if (IsDirty) Rebuild();
    }

    /// <summary>Destroys the filter buttons under <see cref="Container"/> and builds one per collection entry, in order, in front.</summary>
    public void Rebuild()
    {
        IsDirty = false;
        if (Container == null) return;
        for (int i = Container.childCount - 1; i >= 0; i--)
        {
            var child = Container.GetChild(i);
            var b = child.GetComponent<ItemCategoryFilterButton>();
            if (b == null || ReferenceEquals(b, ButtonTemplate)) continue;
            b.Unbind();
            child.gameObject.SetActive(false);
            Destroy(child.gameObject);
        }
        buttonsOrder.Clear();
        var collection = itemClassDescriptionCollection;
        if (collection == null || ButtonTemplate == null) return;
        foreach (var entry in collection.Collection)
        {
            var button = Instantiate(ButtonTemplate, Container, false);
            button.gameObject.name = "Filter" + buttonsOrder.Count;
            button.gameObject.SetActive(true);
            button.Bind(this, entry);
            buttonsOrder.Add(button);
        }
        for (int i = buttonsOrder.Count - 1; i >= 0; i--) buttonsOrder[i].transform.SetAsFirstSibling();
    }
}

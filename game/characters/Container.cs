using Engine;
using Game.Data;

namespace Game.Characters;

/// <summary>What a container is opened for.</summary>
public enum ContainerMode
{
    None = 0,
    Barter = 1,
    Steal = 2,
}

/// <summary>
/// The items a container window or the barter and steal panel shows: a corpse's or chest's loot, a merchant's or a
/// victim's goods. A loot object makes one when the player opens it and keeps it in the player's working values;
/// the screens read and change its items.
/// </summary>
/// <remarks>
/// The item list is the one passed in, shared with its source and never copied, so taking an item here takes it
/// from the source. <see cref="ContainerExtensions"/> holds the price and steal rules the screens share.
/// </remarks>
public sealed class Container
{
    /// <summary>The source loot object is persistent: the container window leaves it open when it empties.</summary>
    public bool IsPersistent;

    public ContainerMode ContainerMode;

    /// <summary>The source loot template's opening and closing sounds.</summary>
    public ContainerFX? ContainerFX;

    /// <summary>Raised by the container window a moment after a container that is not persistent has no items left.</summary>
    public readonly EngineEvent Empty = new();

    private readonly List<InventoryItem> items;

    /// <summary>The source loot object is a static level object.</summary>
    public bool IsStatic;

    /// <summary>Items of <see cref="Items"/> that are not shown (not lootable, or withheld by the mode).</summary>
    public readonly List<InventoryItem> Except = new();

    /// <summary>Items shown but not takeable (for example the owner's equipped items).</summary>
    public readonly List<InventoryItem> ReadOnly = new();

    /// <summary>The character whose goods these are; none for an ownerless chest.</summary>
    public CharacterControl? Owner;

    public string Name { get; set; }

    /// <summary>Identity of the source (the loot object's instance id).</summary>
    public int Hash;

    public Container(List<InventoryItem> items, string name)
    {
        ArgumentNullException.ThrowIfNull(items);
        this.items = items;
        Name = name ?? "";
    }

    /// <summary>The items, shared with the source.</summary>
    public List<InventoryItem> Items => items;

    /// <summary>Does nothing: the screens take items out of <see cref="Items"/> themselves.</summary>
    public void Remove()
    {
    }

    /// <summary>Does nothing: the screens put items into <see cref="Items"/> themselves.</summary>
    public void AddToStack(InventoryItem item)
    {
    }
}

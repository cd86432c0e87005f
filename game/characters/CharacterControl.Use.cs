using Game.Data;

namespace Game.Characters;

// Using objects and items: the use animations' events and the inventory's use requests.
public partial class CharacterControl
{
    /// <summary>The inventory asks the character to use an item. Does nothing yet.</summary>
    public void UseItem(InventoryItem item, bool fromInventory) { }

    /// <summary>A stack left the inventory: the character takes it off. Does nothing yet.</summary>
    public void EventRemoveComplete(InventoryItem item) { }

    /// <summary>Plays <see cref="Item.InventoryUseFX"/> of <paramref name="item"/> once on the main audio source; nothing without either.</summary>
    public void PlayInventoryUseFX(Item item)
    {
        var fx = item != null ? item.InventoryUseFX : null;
        if (fx != null && AudioSource != null) fx.PlayOneShot(AudioSource, 1f);
    }

    /// <summary>Ends the current use; with <paramref name="stopAiming"/> the aim ends too. Does nothing yet: nothing is used.</summary>
    public void ClearUse(bool stopAiming) { }

    // The use animations' moments (start, the item's effect, queue, end). They do nothing yet.

    public void EventUse() { }

    public void EventUseEnd() { }

    public void EventItemUse() { }

    public void EventItemUseEnd() { }

    public void EventUseQueue() { }
}

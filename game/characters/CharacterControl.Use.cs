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

    /// <summary>How many times the current use was ended, and how often with the aim (for checks and displays).</summary>
    [Engine.NotAuthored] public (int Calls, int StopAiming) ClearUseCount;

    /// <summary>
    /// Ends the current use; with <paramref name="stopAiming"/> the aim ends too. Only lets go of the object or recipe
    /// in use yet (which wakes a sleeper) and counts the call: uses do not animate.
    /// </summary>
    public void ClearUse(bool stopAiming)
    {
        ClearUseCount.Calls++;
        if (stopAiming) ClearUseCount.StopAiming++;
        Fields.UsableObject = null;
        Fields.CraftingTemplate = null;
    }

    /// <summary>Within <paramref name="range"/> of <paramref name="target"/>.</summary>
    public bool IsInRange(CharacterControl? target, float range)
        => target != null && (target.transform.position - transform.position).sqrMagnitude < range * range;

    // The use animations' moments (start, the item's effect, queue, end). They do nothing yet.

    public void EventUse() { }

    public void EventUseEnd() { }

    public void EventItemUse() { }

    public void EventItemUseEnd() { }

    public void EventUseQueue() { }
}

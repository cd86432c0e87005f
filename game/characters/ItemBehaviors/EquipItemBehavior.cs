/*
 * Changes equipment only in the inventory call, between starting the use and the base's report;
 * ExecuteOnUse just reports, and only while both characters live.
 */
using Game.Data;

namespace Game.Characters;

/// <summary>An item that is equipped and taken in hand when used from the inventory.</summary>
public class EquipItemBehavior : TemplateExecutionBaseBehavior
{
    public override bool ExecuteOnUse(InventoryItem item, CharacterControl source, CharacterControl target) => ExecuteOnUseAlive(item, source, target);

    public override bool ExecuteOnUseInventory(InventoryItem item, CharacterControl source, CharacterControl target)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.TriggerUse(item);
        var inventory = source.Inventory;
        // Without an inventory nothing is equipped, yet the use is still reported and answers
        // true.
        if (inventory != null)
        {
            inventory.EquipItem(item, false);
            inventory.ActivateItem(item);
        }
        base.ExecuteOnUseInventory(item, source, target);
        return true;
    }
}

/*
 * Splits a use in two: the inventory call starts it on the source and sets up the scope, while
 * ExecuteOnUse only reports it, and only if both characters live.
 */
using Game.Data;

namespace Game.Characters;

/// <summary>Binoculars: using them from the inventory starts the use and raises the item weapon's scope.</summary>
public class BinocularsBehavior : TemplateExecutionBaseBehavior
{
    public override bool ExecuteOnUse(InventoryItem item, CharacterControl source, CharacterControl target) => ExecuteOnUseAlive(item, source, target);

    public override bool ExecuteOnUseInventory(InventoryItem item, CharacterControl source, CharacterControl target)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.TriggerUse(item);
        var weapon = source.GetWeaponByTemplate(item.Item?.Weapon).Weapon;
        // When the lookup yields no weapon the scope step is skipped, but the use is still
        // reported and answers true.
        if (weapon != null)
        {
            weapon.SelectedInventoryItem = item;
            weapon.isScopeActive = true;
        }
        base.ExecuteOnUseInventory(item, source, target);
        return true;
    }
}

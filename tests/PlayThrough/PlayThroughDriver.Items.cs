using Engine;
using Game.Characters;
using Game.Data;
using Game.Screens;

namespace Hollowmark.PlayThrough;

// The inventory screen, changing weapons and reloading, through the HUD's keys and the screen's buttons.
public sealed partial class PlayThroughDriver
{
    private static CharacterInventoryManager Inventory => Player.Inventory ?? throw new PlayThroughFailure("the player has no inventory");

    /// <summary>
    /// Opens the inventory with its key, selects a held, unequipped, equippable item among <paramref name="found"/>
    /// (instance ids; any held item when none fits) by clicking its cell, presses EQUIP, and closes the screen with
    /// the key. Returns the equipped item, or null when nothing could be equipped.
    /// </summary>
    public InventoryItem? EquipFound(IReadOnlyCollection<string>? found = null)
    {
        var inventory = Inventory;
        var candidates = new List<InventoryItem>();
        foreach (var item in inventory.Items)
            if (item.IsEquipable && !item.IsBroken && !inventory.Equipment.IsEquippedInstance(item) && item.Item != null)
                candidates.Add(item);
        if (found != null && found.Count > 0)
        {
            var fresh = candidates.FindAll(i => found.Contains(i.InstanceId));
            if (fresh.Count > 0) candidates = fresh;
        }
        if (candidates.Count == 0)
        {
            Note("nothing to equip");
            return null;
        }
        if (!OpenInventory()) return null;
        var screen = InventoryController.Instance!;
        InventoryItem? equipped = null;
        // a cell scrolled out of the list cannot be clicked: the next candidate then
        for (int i = 0; i < candidates.Count && equipped == null; i++)
        {
            var item = candidates[(i + Pick(candidates.Count)) % candidates.Count];
            if (!screen.Cells.TryGetValue(item.InstanceId, out var cell) || !CanClickObject(cell.gameObject))
            {
                Note($"  {item.Id}: no cell to click ({WhyNot(cell?.gameObject)})");
                continue;
            }
            Click(cell.gameObject);
            var equip = screen.ButtonEquip?.button;
            // the description fades in before its buttons take clicks
            if (equip == null || !Until(() => CanClickObject(equip.gameObject), 90))
            {
                Note($"  {item.Id}: no EQUIP button ({WhyNot(equip?.gameObject)})");
                continue;
            }
            Note($"equip {item.Id} ({item.Item!.EquipmentSlot})");
            Click(equip.gameObject);
            Frames(5);
            if (inventory.Equipment.IsEquippedInstance(item)) equipped = item;
        }
        CloseInventory();
        if (equipped != null) Done("equip");
        else Note("no candidate could be equipped from the screen");
        return equipped;
    }

    private string WhyNot(GameObject? go)
    {
        if (go == null) return "none";
        try
        {
            rt.Ui.Reachable(go);
            return "reachable";
        }
        catch (Engine.UI.UiDriverException e)
        {
            return e.Message;
        }
    }

    private bool CanClickObject(GameObject go)
    {
        try
        {
            rt.Ui.Reachable(go);
            return true;
        }
        catch (Engine.UI.UiDriverException)
        {
            return false;
        }
    }

    /// <summary>The weapon-slot key (Q), then the weapon-type key (T) when the slot key changed nothing. True when the held weapon changed.</summary>
    public bool ChangeWeapon()
    {
        var player = Player;
        var before = player.Weapon;
        foreach (var key in new[] { Key.Q, Key.T })
        {
            Tap(key, 2);
            if (Until(() => player.Weapon != before && player.Weapon != null && !player.Flags.PendingWeaponChange, 120))
            {
                Note($"{key}: {before?.name} -> {player.Weapon!.name}");
                Frames(20);
                Done("weapon");
                return true;
            }
        }
        Note($"the weapon keys did not change {before?.name}");
        return false;
    }

    /// <summary>
    /// Fires a shot or two into the air when the gun is full, then the reload key: true when a reload ran and the
    /// gun holds more than before it.
    /// </summary>
    public bool Reload()
    {
        var player = Player;
        var weapon = player.Weapon;
        if (weapon == null || weapon.IsMelee) return false;
        var loaded = weapon.GetEquipedItemSlotItem();
        if (loaded == null) return false;
        if (!weapon.HasAnyAmmo && player.IsOutOfAmmo) return false;
        int shots = 0;
        for (int i = 0; i < 90 && shots < 2; i++)
        {
            int charges = loaded.Charges;
            HoldFire(true);
            Frame();
            HoldFire(false);
            Frame();
            if (loaded.Charges < charges) shots++;
        }
        int before = loaded.Charges;
        Tap(Key.R, 2);
        if (!Until(() => weapon.IsReloading, 60))
        {
            Note($"R did not reload {weapon.name} ({before} loaded)");
            return false;
        }
        Until(() => !weapon.IsReloading, 60 * 6);
        Frames(10);
        Note($"reloaded {weapon.name}: {before} -> {loaded.Charges}");
        if (loaded.Charges <= before) return false;
        Done("reload");
        return true;
    }
}

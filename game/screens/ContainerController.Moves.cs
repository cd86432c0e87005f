using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

// Moving items in and out of the open container: single stacks, take all, steal all, barter; closing.
public sealed partial class ContainerController
{
    /// <summary>
    /// Puts <paramref name="item"/> into the open container. With an owner, the owner's inventory takes it first and
    /// the container lists the owner's very stacks, so one stack is always one object in both.
    /// </summary>
    public void AddItem(InventoryItem item, out bool success)
    {
        ArgumentNullException.ThrowIfNull(item);
        success = false;
        if (player == null) return;
        var c = OpenContainer;
        if (c != null)
        {
            var ownerInventory = c.Owner != null ? c.Owner.Inventory : null;
            if (ownerInventory != null)
            {
                if (!ownerInventory.Add(item, item.Count, true)) return;
                // every owner stack of the template is the container's entry for it
                var stacks = ownerInventory.Items;
                for (int i = stacks.Count - 1; i >= 0; i--)
                {
                    var s = stacks[i];
                    if (s == null || !string.Equals(s.Id, item.Id, StringComparison.Ordinal)) continue;
                    int at = IndexOfInstance(c.Items, s);
                    if (at < 0) c.Items.Insert(0, s);
                    else c.Items[at] = s;
                    OnChange(s, InventoryChangeEvent.Add, 0, false);
                }
            }
            else
            {
                var entry = item.AddStack(c.Items);
                OnChange(entry, InventoryChangeEvent.Add, 0, false);
            }
        }
        success = true;
    }

    private static int IndexOfInstance(List<InventoryItem> items, InventoryItem item)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i] != null && string.Equals(items[i].InstanceId, item.InstanceId, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Takes <paramref name="count"/> out of the container's stack (and the owner's, which is the same object); an emptied stack leaves both by instance id.</summary>
    public void RemoveItem(InventoryItem item, int count, out bool success)
    {
        ArgumentNullException.ThrowIfNull(item);
        success = false;
        if (player == null) return;
        item.Count -= count;
        var c = OpenContainer;
        if (item.Count <= 0)
        {
            if (c != null)
            {
                int at = IndexOfInstance(c.Items, item);
                if (at >= 0) c.Items.RemoveAt(at);
            }
            OnChange(item, InventoryChangeEvent.Delete, count, false);
            if (c != null && c.Owner != null && c.Owner.Inventory != null) c.Owner.Inventory.Delete(item);
        }
        else OnChange(item, InventoryChangeEvent.Remove, count, false);
        success = true;
    }

    /// <summary>The action button: barter, steal all or take all by the container's mode.</summary>
    public void TakeAll() => TakeAll(null);

    /// <summary>The action button for the items of <paramref name="filter"/> only (the money, for the auto-loot rule).</summary>
    public void TakeAll(Item? filter)
    {
        if (OpenContainer == null) return;
        var screen = InventoryController.Instance;
        var mode = screen != null ? screen.CurrentContainerMode : OpenContainer.ContainerMode;
        switch (mode)
        {
            case ContainerMode.Barter:
                Barter();
                break;
            case ContainerMode.Steal:
                StealFromContainer(filter);
                break;
            default:
                TakeFromContainer(filter);
                break;
        }
    }

    /// <summary>
    /// Moves every listed item (of <paramref name="filter"/> when given) into the player's inventory; hidden items,
    /// read-only items and items the inventory refuses stay, in their order.
    /// </summary>
    public void TakeFromContainer(Item? filter)
    {
        var c = OpenContainer;
        if (c == null || player == null) return;
        bool took = TakeInto(player, c, filter, this, discardedList);
        if (took)
        {
            var screen = InventoryController.Instance;
            if (screen != null) screen.Refresh();
        }
        AutoClose();
    }

    /// <summary>
    /// Moves the items of <paramref name="container"/> (of <paramref name="filter"/> when given) into
    /// <paramref name="character"/>'s inventory; hidden, read-only and refused items stay in their order. With
    /// <paramref name="window"/> their cells leave it. True when something moved.
    /// </summary>
    public static bool TakeInto(CharacterControl character, Container container, Item? filter, ContainerController? window = null,
        List<InventoryItem>? scratch = null)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(container);
        var kept = scratch ?? new List<InventoryItem>();
        kept.Clear();
        bool took = false;
        var inventory = character.Inventory;
        var items = container.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) continue;
            if (container.Except.Contains(item) || container.ReadOnly.Contains(item) || (filter != null && !ReferenceEquals(item.Item, filter))
                || inventory == null || !inventory.Add(item))
            {
                kept.Add(item);
                continue;
            }
            if (window != null) window.OnChange(item, InventoryChangeEvent.Delete, item.Count, false);
            if (container.Owner != null && container.Owner.Inventory != null) container.Owner.Inventory.Delete(item);
            took = true;
        }
        items.Clear();
        items.AddRange(kept);
        kept.Clear();
        return took;
    }

    /// <summary>Tests the theft of every listed item (of <paramref name="filter"/>); the first failure closes the window and nothing moves.</summary>
    public bool StealFromContainer(Item? filter)
    {
        var c = OpenContainer;
        if (c == null) return false;
        foreach (var item in c.Items)
        {
            if (item == null || c.Except.Contains(item) || (filter != null && !ReferenceEquals(item.Item, filter))) continue;
            if (!item.TryStealItem(false, false))
            {
                Close();
                return false;
            }
        }
        ParticleFXSystemExtensions.Play(static s => s.Reward);
        var toasts = StatusNotificationsController.Instance;
        var name = c.Owner != null && c.Owner.CharacterTemplate != null ? c.Owner.CharacterTemplate.DisplayName : c.Name;
        if (toasts != null) toasts.ShowSuccess(LootedFormat + name + "!");
        TakeFromContainer(filter);
        Close();
        return true;
    }

    /// <summary>The barter panel's exchange.</summary>
    public void Barter()
    {
        var trade = TradeController.Instance;
        if (trade != null) trade.Barter();
    }

    /// <summary>Lootable entries of the open container; -1 without one or for a persistent container.</summary>
    public int GetContainerItemsCount()
    {
        var c = OpenContainer;
        if (c == null || c.IsPersistent) return -1;
        int n = 0;
        foreach (var item in c.Items)
            if (item != null && item.IsLootable) n++;
        return n;
    }

    /// <summary>How many items of <paramref name="container"/> the window offers (those not hidden).</summary>
    public static int OfferedCount(Container container)
    {
        ArgumentNullException.ThrowIfNull(container);
        int n = 0;
        foreach (var item in container.Items)
            if (!container.Except.Contains(item)) n++;
        return n;
    }

    /// <summary>An emptied container raises its <see cref="Container.Empty"/> event 0.1 s (real time) later, if still open.</summary>
    public void AutoClose()
    {
        if (GetContainerItemsCount() != 0) return;
        var hud = HUDController.Instance;
        ScriptBehaviour host = hud != null ? hud : this;
        host.StartCoroutine(RaiseEmptyLater(Time.unscaledTime + AutoCloseDelay));
    }

    private System.Collections.IEnumerator RaiseEmptyLater(float at)
    {
        while (Time.unscaledTime < at) yield return null;
        var c = OpenContainer;
        if (player != null && c != null) c.Empty.Invoke();
    }

    /// <summary>Closes the window: the fill stops, the inventory closes, the player's container is cleared, the list emptied.</summary>
    public void Close()
    {
        if (UpdateToken != null) UpdateToken.Cancel();
        // a barter ends before its container goes: nothing offered or requested is lost
        var trade = TradeController.Instance;
        if (trade != null) trade.Discard();
        var hud = HUDController.Instance;
        if (hud != null) hud.IsInventoryOpen = false;
        lastItem = null;
        var lvl = LevelController.Instance;
        if (lvl != null && lvl.Player != null) lvl.Player.Fields.Container = null;
        if (player != null) player.Fields.Container = null;
        Clear();
        if (ItemCategoryController != null) ItemCategoryController.SetFilter(new HashSet<ItemClass>(), false);
        player = null;
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    /// <summary>Has no behaviour.</summary>
    public void StoreAll(Item? filter) { }

    /// <summary>Has no behaviour.</summary>
    public void AddAll() { }
}

using Engine;
using Game.Data;

namespace Game.Characters;

// Adding, moving, removing, deleting and unloading stacks. Every change marks the lists dirty before it raises its
// events, so a listener that looks something up already searches the changed list.
public sealed partial class CharacterInventoryManager
{
    /// <summary>Adds the stack with its own count, new stacks in front.</summary>
    public bool Add(InventoryItem inventoryItem) => Add(inventoryItem, inventoryItem?.Count ?? 0, true);

    /// <summary>Adds the stack with its own count, new stacks in front.</summary>
    public bool AddAll(InventoryItem inventoryItem) => Add(inventoryItem, inventoryItem?.Count ?? 0, true);

    /// <summary>
    /// Adds <paramref name="count"/> items of the stack's kind. False, with nothing changed, for a unique stackable kind
    /// already held (after <see cref="ItemStackFull"/>), a negative count or no stack.
    /// </summary>
    /// <remarks>
    /// <para>A kind that does not stack (no definition, or a stack size of 1) always comes in as the given stack. A
    /// stackable kind goes whole into the first stack held, in list order, that has room for all of it (any stack when the
    /// size is unlimited); failing that it comes in as new stacks, each of them full but the last: the given stack holds
    /// the first share and copies with their own instance ids hold the rest. New stacks go in front when
    /// <paramref name="insert"/>, else at the end.</para>
    /// <para>When the slot of the kind is empty and the equipment remembers this kind for it (first aid, throwables),
    /// the stack now holding the items is equipped, unless it is broken.</para>
    /// </remarks>
    public bool Add(InventoryItem inventoryItem, int count, bool insert)
    {
        if (inventoryItem == null || count < 0) return false;
        var definition = inventoryItem.Item;
        bool stackable = definition != null && definition.StackCount != 1;
        InventoryItem holder;
        if (!stackable || !TryGetItemById(inventoryItem.Id, true, out var existing))
        {
            // A unique kind is never split: it is held as one stack.
            int size = stackable && !definition!.Unique ? definition.StackCount : 0;
            holder = PlaceNewStacks(inventoryItem, count, insert, size);
        }
        else
        {
            if (definition!.Unique)
            {
                ItemStackFull.Invoke(existing);
                return false;
            }
            var target = definition.StackCount > 0 ? FirstWithRoom(inventoryItem.Id, count, definition.StackCount) : existing;
            if (target == null) holder = PlaceNewStacks(inventoryItem, count, insert, definition.StackCount);
            else
            {
                IsDirty = true;
                target.Count += count;
                if (target is NPCInventoryItem { MaxCount: > 0 } npc) npc.MaxCount += DropShare(inventoryItem, count);
                Change.Invoke(target, InventoryChangeEvent.Update, count);
                holder = target;
            }
        }
        EquipRemembered(holder);
        IsDirty = true;
        return true;
    }

    // What of <count> items coming into a capped NPC stack its body may drop: all of a plain stack, an NPC stack's
    // own share (all of it without a cap, none when it may not be looted). Without this a merged stack would be cut
    // to the cap its target had before.
    private static int DropShare(InventoryItem incoming, int count)
        => incoming is not NPCInventoryItem npc ? count
            : !npc.IsLootable ? 0
            : npc.MaxCount > 0 ? Math.Min(npc.MaxCount, count) : count;

    private InventoryItem? FirstWithRoom(string id, int count, int stackCount)
    {
        foreach (var stack in Items)
            if (stack != null && string.Equals(stack.Id, id, StringComparison.Ordinal) && (long)stack.Count + count <= stackCount) return stack;
        return null;
    }

    // The given stack takes the first share; with a stack size above 0 the rest goes to copies of at most that size.
    private InventoryItem PlaceNewStacks(InventoryItem item, int count, bool insert, int stackCount)
    {
        int at = 0;
        int share = stackCount > 0 && count > stackCount ? stackCount : count;
        PlaceNewStack(item, share, insert, ref at);
        for (int rest = count - share; rest > 0; rest -= share)
        {
            share = Math.Min(rest, stackCount);
            PlaceNewStack(item.Copy(), share, insert, ref at);
        }
        return item;
    }

    private void PlaceNewStack(InventoryItem stack, int count, bool insert, ref int at)
    {
        IsDirty = true;
        stack.Count = count;
        if (stack.Item is { Variants: > 0 } definition && stack.Variant < 0) stack.Variant = Rng.Range(0, definition.Variants);
        if (insert) Items.Insert(at++, stack);
        else Items.Add(stack);
        Change.Invoke(stack, InventoryChangeEvent.Add, count);
    }

    private void EquipRemembered(InventoryItem holder)
    {
        if (holder.Item is not { } definition) return;
        if (Equipment[definition.EquipmentSlot] != null || !Equipment.HasUseSlot(holder) || holder.IsBroken) return;
        Equipment.EquipItem(holder, toggle: false);
    }

    /// <summary>Moves the whole stack into <paramref name="target"/>; when it takes it, the stack is deleted here.</summary>
    public bool MoveAll(InventoryItem item, CharacterInventoryManager target)
    {
        if (item == null || target == null || target == this) return false;
        // The target may keep this very record as one of its stacks and change its count: report what was moved.
        int moved = item.Count;
        if (!target.AddAll(item)) return false;
        var stack = FindStack(item.Id, item.InstanceId);
        if (stack != null) DeleteStack(stack, moved);
        return true;
    }

    /// <summary>Takes <paramref name="count"/> items of a definition, from its stacks in list order.</summary>
    public void Remove(Item item, int count)
    {
        if (item != null) Remove(item.id, null, count);
    }

    /// <summary>Takes <paramref name="count"/> items from that very stack.</summary>
    public void RemoveCount(InventoryItem item, int count)
    {
        if (item != null) Remove(item.Id, item.InstanceId, count);
    }

    /// <summary>Takes the stack's whole count from that very stack.</summary>
    public void RemoveAll(InventoryItem item)
    {
        if (item != null) Remove(item.Id, item.InstanceId, item.Count);
    }

    /// <summary>
    /// Takes <paramref name="count"/> items: from the stack of that instance id when one is given, else from the stacks of
    /// that template id in list order (broken ones included) until the count is gone. Nothing happens without a stack.
    /// </summary>
    /// <remarks>
    /// Each stack reports what was taken from it in <see cref="Change"/>; the last stack taken from also reports the
    /// part of the count that was not there, so the reports add up to the count asked for. A stack brought below 1
    /// leaves the inventory when it can be deleted (remembered as the last used of its slot, then
    /// <see cref="RemoveComplete"/>); one that cannot be deleted stays with a count of 0.
    /// </remarks>
    public void Remove(string id, string? instanceId, int count)
    {
        if (count <= 0) return;
        if (!string.IsNullOrEmpty(instanceId))
        {
            if (TryGetItemByInstance(instanceId, out var stack)) RemoveFromStack(stack, count);
            return;
        }
        if (string.IsNullOrEmpty(id)) return;
        int remaining = count;
        while (remaining > 0)
        {
            InventoryItem? from = null;
            bool more = false;
            foreach (var stack in Items)
            {
                if (stack == null || stack.Count <= 0 || !string.Equals(stack.Id, id, StringComparison.Ordinal)) continue;
                if (from == null) from = stack;
                else
                {
                    more = true;
                    break;
                }
            }
            if (from == null)
            {
                // Every stack of the kind is already used up: the first one takes the request.
                if (TryGetItemById(id, true, out var empty)) RemoveFromStack(empty, remaining);
                return;
            }
            int take = more ? Math.Min(remaining, from.Count) : remaining;
            RemoveFromStack(from, take);
            remaining -= take;
        }
    }

    private void RemoveFromStack(InventoryItem stack, int count)
    {
        IsDirty = true;
        stack.Count -= count;
        if (stack.Count < 1)
        {
            if (!stack.IsDeletable)
            {
                stack.Count = 0;
                Change.Invoke(stack, InventoryChangeEvent.Remove, count);
                return;
            }
            RemoveFromList(stack);
            Equipment.RemeberUseSlot(stack);
            RemoveComplete.Invoke(stack);
        }
        Change.Invoke(stack, InventoryChangeEvent.Remove, count);
    }

    /// <summary>Deletes that very stack, or the first of that template id when no instance id is given.</summary>
    public void Delete(InventoryItem item)
    {
        if (item != null) Delete(item.Id, item.InstanceId);
    }

    /// <summary>
    /// Deletes a stack found as <see cref="Remove(string, string, int)"/> finds it: takes exactly that stack off the
    /// equipment, removes it, raises <see cref="RemoveComplete"/> and then <see cref="Change"/> with its count.
    /// </summary>
    public void Delete(string id, string? instanceId)
    {
        var stack = FindStack(id, instanceId);
        if (stack != null) DeleteStack(stack, stack.Count);
    }

    private InventoryItem? FindStack(string id, string? instanceId)
    {
        if (!string.IsNullOrEmpty(instanceId)) return TryGetItemByInstance(instanceId, out var byInstance) ? byInstance : null;
        return TryGetItemById(id, true, out var byId) ? byId : null;
    }

    private void DeleteStack(InventoryItem stack, int reported)
    {
        IsDirty = true;
        Equipment.UnEquipItemInstance(stack);
        RemoveFromList(stack);
        RemoveComplete.Invoke(stack);
        Change.Invoke(stack, InventoryChangeEvent.Delete, reported);
    }

    // By reference: two records may share an instance id (a saved copy and its working stack).
    private void RemoveFromList(InventoryItem stack)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            if (!ReferenceEquals(Items[i], stack)) continue;
            Items.RemoveAt(i);
            return;
        }
    }

    /// <summary>
    /// When the stack can be unloaded: its charges leave it and come into this inventory as a new stack of the charge
    /// kind, and the stack no longer names a charge.
    /// </summary>
    public void UnloadItem(InventoryItem i)
    {
        if (!CanUnload(i)) return;
        int charges = i.Charges;
        var charge = i.Charge!;
        i.Charges = 0;
        Add(charge.ToInventory(charges));
        i.Charge = null;
        IsDirty = true;
    }
}

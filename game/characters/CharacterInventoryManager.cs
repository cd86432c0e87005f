using Engine;
using Game.Data;

namespace Game.Characters;

/// <summary>What a change of the inventory was, as <see cref="CharacterInventoryManager.Change"/> reports it.</summary>
public enum InventoryChangeEvent
{
    /// <summary>The inventory was bound afresh; the stack is a new empty one.</summary>
    Clear = 0,

    /// <summary>A new stack came in holding the count.</summary>
    Add = 1,

    /// <summary>The count was added to a stack already held.</summary>
    Update = 2,

    /// <summary>The count was taken from the stack (it may have left the inventory).</summary>
    Remove = 3,

    /// <summary>The whole stack left the inventory.</summary>
    Delete = 4,
}

/// <summary>
/// A character's item stacks: the working list, look-ups by template id and by instance id, stacking, removal and
/// deletion, the change events the HUD and item screens listen to, the requests to equip or use an item, and the
/// saved list kept in step with the working list. It sits beside the character component.
/// </summary>
/// <remarks>
/// <para>For the player the saved list is the active character profile's inventory and the equipment is the profile's;
/// an NPC gets a fresh list and a fresh equipment. The working list holds the saved records themselves, so a change to a
/// stack is a change to the profile; which stacks the saved list holds catches up late in the frame
/// (<see cref="SyncList"/>), so a save point in between writes the list as of the last sync.</para>
/// <para>The two maps answer look-ups only while nothing changed since the last sync; until then look-ups search the
/// working list in order. Refusals are results (false, nothing changed); nothing here throws for game input.</para>
/// </remarks>
public sealed partial class CharacterInventoryManager : ScriptBehaviour
{
    /// <summary>
    /// The working list, in the order items came in except that <see cref="Add(InventoryItem)"/> and
    /// <see cref="AddAll"/> put new stacks in front. A non-deletable stack used up stays in it with a count of 0.
    /// </summary>
    public List<InventoryItem> Items { get; } = new();

    /// <summary>The saved list bound by <see cref="Init"/>, rewritten from <see cref="Items"/> by <see cref="SyncList"/>; none until bound.</summary>
    public List<InventoryItem>? TargetList { get; private set; }

    /// <summary>Template id to the first stack of that id, as of the last sync.</summary>
    public Dictionary<string, InventoryItem> ItemsIdMap { get; } = new(StringComparer.Ordinal);

    /// <summary>Instance id to stack, as of the last sync.</summary>
    public Dictionary<string, InventoryItem> ItemsInstanceIdMap { get; } = new(StringComparer.Ordinal);

    /// <summary>Something changed since the last sync: the maps are stale and look-ups search the list.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The frame number of the last <see cref="SyncList"/>.</summary>
    public int SyncFrame { get; private set; } = -1;

    /// <summary>What the character wears and holds; a fresh record until <see cref="Init"/> binds one.</summary>
    public CharacterEquipment Equipment { get; private set; } = new();

    /// <summary>The character the inventory belongs to; none until <see cref="Init"/>.</summary>
    public IInventoryOwner? Owner { get; private set; }

    // Init's scratch: each equipped slot with the working stack of the same instance (none when it is gone).
    private readonly Dictionary<EquipmentSlot, InventoryItem?> equipmentPending = new();

    /// <summary>A stack changed: the stack, what happened, and the count concerned.</summary>
    public readonly EngineEvent<InventoryItem, InventoryChangeEvent, int> Change = new();

    /// <summary>The owner is asked to use the item (always with true).</summary>
    public readonly EngineEvent<InventoryItem, bool> Use = new();

    /// <summary>A unique item is already held: the stack held.</summary>
    public readonly EngineEvent<InventoryItem> ItemStackFull = new();

    /// <summary>The owner is asked to equip a weapon: the stack, whether to toggle, the slot.</summary>
    public readonly EngineEvent<InventoryItem, bool, EquipmentSlot> EquipWeapon = new();

    /// <summary>The owner is asked to equip an armour: the stack, whether to toggle, the slot.</summary>
    public readonly EngineEvent<InventoryItem, bool, EquipmentSlot> EquipArmor = new();

    /// <summary>The owner is asked to equip a consumable or utility item: the stack, whether to toggle, the slot.</summary>
    public readonly EngineEvent<InventoryItem, bool, EquipmentSlot> EquipUtil = new();

    /// <summary>A stack left the inventory (the owner then takes it off).</summary>
    public readonly EngineEvent<InventoryItem> RemoveComplete = new();

    protected override void Awake() => Items.Clear();

    protected override void LateUpdate()
    {
        if (IsDirty) SyncList();
    }

    /// <summary>
    /// Binds a saved list, an equipment and an owner, and fills the working list from the saved stacks; binding the
    /// working list itself does nothing.
    /// </summary>
    /// <remarks>
    /// Each saved stack comes back as it was saved, in order, as a stack of its own: its count, its instance id, its
    /// place. A stack whose definition is gone is left out (and so leaves the saved list at the next sync); a quality
    /// grade outside the level's grades is brought into their range (the unrepairable mark, a grade below 0, is kept);
    /// a stack saved empty comes back empty when it cannot be deleted and is dropped when it can. Equipped slots are then
    /// pointed at the working stacks of the same instance id, and slots whose stack is gone are removed, without
    /// equipment events.
    /// </remarks>
    public void Init(List<InventoryItem>? inventoryItems, CharacterEquipment? characterEquipment, IInventoryOwner? characterControl)
    {
        inventoryItems ??= new List<InventoryItem>();
        if (ReferenceEquals(inventoryItems, Items)) return;

        IsDirty = true;
        Items.Clear();
        Owner = characterControl;
        Equipment = characterEquipment ?? new CharacterEquipment();
        Change.Invoke(new InventoryItem(), InventoryChangeEvent.Clear, 0);
        TargetList = inventoryItems;

        var grades = ItemContext.Current.Qualities;
        bool clamp = grades.Grades.Count > 0;
        var range = grades.Range;
        for (int i = 0; i < inventoryItems.Count; i++)
        {
            var saved = inventoryItems[i];
            if (saved?.Item == null) continue;
            if (clamp && (saved.Quality >= 0 || range.Min < 0)) saved.Quality = Math.Clamp(saved.Quality, range.Min, range.Max);
            int count = Math.Max(saved.Count, 0);
            if (count == 0 && saved.IsDeletable) continue;
            int at = 0;
            PlaceNewStack(saved, count, insert: false, ref at);
            EquipRemembered(saved);
        }

        RebindEquipment();
    }

    private void RebindEquipment()
    {
        var map = Equipment.EquipmentMap ??= new CharacterEquipmentMap();
        equipmentPending.Clear();
        foreach (var (slot, stored) in map)
        {
            if (stored == null) continue;
            equipmentPending[slot] = FindByInstance(stored.InstanceId);
        }
        // Each slot is settled on its own, so the order of the maps does not matter.
        foreach (var (slot, working) in equipmentPending)
        {
            if (working != null) map[slot] = working;
            else map.Remove(slot);
        }
        equipmentPending.Clear();
    }

    /// <summary>
    /// At most once per frame number: rewrites the saved list from the working list (stacks whose definition is gone
    /// stay in the working list but are left out) and rebuilds both maps, the first stack of a template id winning.
    /// </summary>
    public void SyncList()
    {
        int frame = Time.frameCount;
        if (SyncFrame == frame) return;
        SyncFrame = frame;
        IsDirty = false;
        TargetList?.Clear();
        ItemsIdMap.Clear();
        ItemsInstanceIdMap.Clear();
        foreach (var stack in Items)
        {
            if (stack?.Item == null) continue;
            TargetList?.Add(stack);
            ItemsInstanceIdMap[stack.InstanceId] = stack;
            ItemsIdMap.TryAdd(stack.Id, stack);
        }
    }

    /// <summary>Does nothing: equipment changes act on the saved record directly.</summary>
    public void SyncEquipment()
    {
    }

    /// <summary>Does nothing: the inventory keeps no loot restrictions of its own.</summary>
    public void RemoveLootRestrictions()
    {
    }
}

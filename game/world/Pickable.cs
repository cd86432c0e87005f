using Engine;
using Game.Data;

namespace Game.World;

/// <summary>
/// The pickup of an object lying in the level (a dropped weapon): the inventory item it gives and how many. Does nothing
/// yet: nothing picks it up.
/// </summary>
public class Pickable : ScriptBehaviour
{
    [NotAuthored] public InventoryItem? Item;

    [NotAuthored] public int Count;
}

namespace Game.Hud;

/// <summary>What a link id names.</summary>
public enum LinkType
{
    None = 0,
    Item = 1,
    InventoryItem = 2,
    StatusEffect = 4,
    InventoryItemRepair = 5,
}

/// <summary>A parsed link id: its kind and the payload after the prefix (empty for <see cref="LinkType.None"/>).</summary>
public readonly record struct LinkInfo(LinkType LinkType, string Id);

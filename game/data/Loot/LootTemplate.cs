using Engine;
using Game.Presentation;

namespace Game.Data;

/// <summary>
/// A content asset saying what a body, corpse or container yields when looted: how many entries, the weighted
/// entries themselves, and how looting feels (time, sounds, whether it counts as stealing). A character's loot
/// with <see cref="ApplyToInventory"/> goes into its inventory when it is set up.
/// </summary>
public sealed class LootTemplate : EngineObject
{
    public int SearchPriority;
    public string DisplayName = "";

    /// <summary>Loot that must be approached unless it cannot be reached.</summary>
    public bool DistanceHint = true;

    public bool Constant;

    /// <summary>Seconds looting takes.</summary>
    public float LootTime;

    /// <summary>Looting counts as stealing.</summary>
    public bool TriggerSteal;

    public float StealTriggerRange = 20f;
    public float StealTriggerMinRange = 3f;
    public IntRange TotalItems;
    public List<LootItem> LootList = new();
    public bool StaticObject;
    public ParticleFXType UseFX = ParticleFXType.LootFX;
    public ContainerFX ContainerFX = new();

    /// <summary>A character's generated loot goes into its inventory.</summary>
    public bool ApplyToInventory = true;
}

/// <summary>One weighted loot entry; its weight is its <see cref="Chance"/>.</summary>
public class LootItem : Shell.MathExtensions.INumSample
{
    public Item? Item;
    public float Chance;
    public ItemQuality? ItemQuality;
    public IntRange Count;
    public List<LootCondition> Conditions = new();

    public float Weight
    {
        get => Chance;
        set => Chance = value;
    }
}

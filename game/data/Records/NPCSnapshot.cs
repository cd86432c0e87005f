using Game.Characters;

namespace Game.Data;

/// <summary>The behaviour mode of an NPC brain.</summary>
public enum AIBehaviorMode
{
    Aggressive = 0,
    Defensive = 1,
    Passive = 2,
    Guard = 3,
    Roam = 4,
    Stay = 5,
}

/// <summary>
/// What is needed to bring back one particular NPC: a companion (slave) in the character profile or a
/// persistent NPC stored with a world object. A snapshot without an <see cref="Id"/> is empty: no NPC.
/// </summary>
public sealed class NPCSnapshot
{
    /// <summary>Identity of the NPC; empty = no snapshot.</summary>
    public string Id = "";

    /// <summary>Id of the NPC's character template.</summary>
    public string TemplateId = "";

    /// <summary>A <see cref="Data.Gender"/> value.</summary>
    public int Gender;

    public float Health;
    public float BaseMaxHealth;
    public float Drunk;

    /// <summary>Chases fleeing targets.</summary>
    public bool IsChaser;

    public int Team;
    public AIBehaviorMode AiBehavior = AIBehaviorMode.Aggressive;
    public CharacterEquipment Equipment = new();
    public List<InventoryItem> Inventory = new();
    public string FirstName = "";

    /// <summary>Id of the hair style definition.</summary>
    public string HairStyleId = "";

    /// <summary>Karma and kills of this NPC.</summary>
    public CharacterProfileStats ProfileStats = new();

    public bool IsEmpty => string.IsNullOrEmpty(Id);

    /// <summary>
    /// Repairs a record read from a file or captured from a character: every sub-record, list and text that is
    /// missing is created, and the kill statistics get their map.
    /// </summary>
    public void EnsureDefaults()
    {
        Id ??= "";
        TemplateId ??= "";
        FirstName ??= "";
        HairStyleId ??= "";
        Equipment ??= new CharacterEquipment();
        Equipment.EnsureDefaults();
        Inventory ??= new List<InventoryItem>();
        Records.RepairItems(Inventory);
        ProfileStats ??= new CharacterProfileStats();
        ProfileStats.EnsureDefaults();
    }
}

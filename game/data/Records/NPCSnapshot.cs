using Game.Characters;
using Game.Shell;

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
public sealed class NPCSnapshot : IHashCodeVersion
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

    private const int Seed8 = 0x1F83D9AB;
    private const int Seed9 = 0x5BE0CD19;

    /// <summary>
    /// The snapshot's part of the save's integrity hash, from version 8 on. Version 8 folds the first name twice in
    /// place of the team, as files of that version were written; from 9 the team counts; 11 adds the kill statistics.
    /// The behaviour mode never counts.
    /// </summary>
    public int GetHashCodeWithVersion(int version)
    {
        if (version is < 8 or > SaveHash.CurrentVersion) throw SaveHash.Unsupported(version);
        int h = version == 8 ? Seed8 : Seed9;
        h = SaveHash.Fold(h, SaveHash.Of(Id));
        h = SaveHash.Fold(h, SaveHash.Of(TemplateId));
        h = SaveHash.Fold(h, Gender);
        h = SaveHash.Fold(h, SaveHash.Of(Health));
        h = SaveHash.Fold(h, SaveHash.Of(BaseMaxHealth));
        h = SaveHash.Fold(h, SaveHash.Of(Drunk));
        h = SaveHash.Fold(h, SaveHash.Of(IsChaser));
        h = SaveHash.Fold(h, SaveHash.Record(Equipment, version));
        h = SaveHash.Fold(h, SaveHash.Of(HairStyleId));
        h = SaveHash.Fold(h, SaveHash.Of(FirstName));
        if (version == 8)
        {
            h = SaveHash.Fold(h, SaveHash.Of(FirstName));
            return SaveHash.Fold(h, SaveHash.List(Inventory, version));
        }
        h = SaveHash.Fold(h, SaveHash.List(Inventory, version));
        h = SaveHash.Fold(h, Team);
        if (version == SaveHash.CurrentVersion) h = SaveHash.Fold(h, SaveHash.Record(ProfileStats, version));
        return h;
    }

    /// <summary>The versioned hash for the current save version.</summary>
    public override int GetHashCode() => GetHashCodeWithVersion(SaveHash.CurrentVersion);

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

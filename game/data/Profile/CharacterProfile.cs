using Engine;
using Game.Characters;
using Game.World;

namespace Game.Data;

/// <summary>
/// The saved state of one player character: inventory and equipment, quest and tutorial progress, slaves,
/// survival indicators, level, kill statistics, place on the world map, the saved world, zone progress,
/// difficulty and appearance. The live character reads it when it spawns and changes it in place.
/// </summary>
public sealed class CharacterProfile
{
    /// <summary>The weapon slot a new character holds.</summary>
    public const int StartWeaponSlot = (int)EquipmentSlot.Main_Weapon;

    public string Id = Ids.NewGuid();
    public CharacterEquipment Equipment = new();
    public List<InventoryItem> Inventory = new();

    /// <summary>Ids of completed quests.</summary>
    public List<string> Quests = new();

    /// <summary>Ids of quest items found.</summary>
    public List<string> QuestItems = new();

    /// <summary>Ids of tutorials already shown.</summary>
    public List<string> Tutorials = new();

    /// <summary>Perk ids (kept empty).</summary>
    public List<string> Perks = new();

    public List<HudInventoryShortcutData> HudInventoryShortcuts = new();

    /// <summary>The character's enslaved companions.</summary>
    public List<NPCSnapshot> Slaves = new();

    public CharacterIndicators Indicators = CharacterIndicators.Default;
    public CharacterStats Stats = CharacterStats.Default;
    public CharacterProfileStats ProfileStats = new();

    /// <summary>An <see cref="EquipmentSlot"/> value: the weapon slot in hand when saved.</summary>
    public int WeaponSlot;

    /// <summary>The new-game set-up (<see cref="Initialize"/>) has run.</summary>
    public bool IsInitialized;

    /// <summary>Id of the zone the character is in.</summary>
    public string CurrentZone = "";

    public WorldMap WorldMap = new();
    public WorldState WorldState = new();
    public List<ZoneInfo> Zones = new();
    public float Health;

    /// <summary>Index of the chosen camera configuration.</summary>
    public int CameraSetting;

    /// <summary>A <see cref="Data.Gender"/> value: male or female with even odds for a new character.</summary>
    public int Gender;

    public int HairStyle;

    /// <summary>The creation screen was completed.</summary>
    public bool IsCharacterCreated;

    public int CharacterCustomizationRevision;

    /// <summary>Appearance already randomised once.</summary>
    public bool IsRandomized;

    public string Name = "";

    /// <summary>Index into the level hub's difficulty settings.</summary>
    public int GameDifficulty;

    /// <summary>Permanent death has happened: the run is over.</summary>
    public bool IsPermanentDeath;

    public AnalyticsPlayerStats PlayerStats;

    /// <summary>The start-inventory asset, loaded by <see cref="Initialize"/>.</summary>
    [NonSerialized]
    public PlayerStartInventory? PlayerStartInventory;

    /// <summary>A camera choice that lasts until the game closes.</summary>
    [NonSerialized]
    public bool CameraAutoFollow;

    public CharacterProfile()
    {
        // A fresh source of its own, seeded from the new id: no shared random stream moves when a record is made.
        var fresh = new Pcg32(StableHash.OfUInt(Id));
        Gender = fresh.NextValue() > 0.5f ? (int)Data.Gender.Female : (int)Data.Gender.Male;
    }

    /// <summary>
    /// Repairs a record read from a file: every missing text, list and sub-record is created (the indicators and
    /// stats with their new-character values), missing list entries are dropped, and the kill statistics, slave
    /// snapshots, equipment and world records get their own repairs.
    /// </summary>
    public void EnsureDefaults()
    {
        if (string.IsNullOrEmpty(Id)) Id = Ids.NewGuid();
        CurrentZone ??= "";
        Name ??= "";
        Equipment ??= new CharacterEquipment();
        Equipment.EnsureDefaults();
        Inventory ??= new List<InventoryItem>();
        Records.RepairItems(Inventory);
        Quests ??= new List<string>();
        Records.FillTexts(Quests);
        QuestItems ??= new List<string>();
        Records.FillTexts(QuestItems);
        Tutorials ??= new List<string>();
        Records.FillTexts(Tutorials);
        Perks ??= new List<string>();
        Records.FillTexts(Perks);
        HudInventoryShortcuts ??= new List<HudInventoryShortcutData>();
        Records.RemoveMissing(HudInventoryShortcuts);
        foreach (var s in HudInventoryShortcuts)
        {
            s.ElementId ??= "";
            s.InstanceId ??= "";
            s.ItemId ??= "";
        }
        Slaves ??= new List<NPCSnapshot>();
        Records.RemoveMissing(Slaves);
        foreach (var slave in Slaves) slave.EnsureDefaults();
        Indicators ??= CharacterIndicators.Default;
        Stats ??= CharacterStats.Default;
        ProfileStats ??= new CharacterProfileStats();
        ProfileStats.EnsureDefaults();
        WorldMap ??= new WorldMap();
        WorldState ??= new WorldState();
        WorldState.EnsureDefaults();
        Zones ??= new List<ZoneInfo>();
        Records.RemoveMissing(Zones);
        foreach (var z in Zones) z.Id ??= "";
    }

    /// <summary>
    /// The new-game set-up: loads the start inventory, marks the character to be started afresh at the new
    /// character's map position in the survivor camp, and fills inventory and equipment with copies of the start
    /// items (each with a fresh instance id; the three named ones equipped in their definitions' slots).
    /// </summary>
    /// <param name="difficulty">The level hub's difficulty setting; it does not change the set-up.</param>
    /// <remarks>
    /// The start asset is loaded once per run and shared: a new character gets copies of its items, so no two
    /// characters ever hold the same record and nothing changes the asset.
    /// </remarks>
    public void Initialize(object? difficulty = null)
    {
        _ = difficulty;
        PlayerStartInventory = Content.Load<PlayerStartInventory>(PlayerStartInventory.ConfigPath);

        WorldMap ??= new WorldMap();
        WorldMap.IsDead = true;
        WorldMap.Position = WorldMap.NewCharacterPosition;
        WorldMap.CursorPosition = WorldMap.NewCharacterPosition;

        CurrentZone = ZoneTemplate.SurvivorCamp;
        Inventory = new List<InventoryItem>();
        Equipment = new CharacterEquipment();

        foreach (var authored in PlayerStartInventory.Items)
        {
            if (authored == null) continue;
            var item = authored.Copy();
            Inventory.Add(item);
            if (PlayerStartInventory.IsEquippedAtStart(item)) Equipment.EquipItem(item, toggle: false);
        }

        WeaponSlot = StartWeaponSlot;
        IsInitialized = true;
    }
}

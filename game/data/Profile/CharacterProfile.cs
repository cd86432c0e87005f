using Engine;
using Game.Characters;
using Game.Shell;
using Game.World;

namespace Game.Data;

/// <summary>
/// The saved state of one player character: inventory and equipment, quest and tutorial progress, slaves,
/// survival indicators, level, kill statistics, place on the world map, the saved world, zone progress,
/// difficulty and appearance. The live character reads it when it spawns and changes it in place.
/// </summary>
public sealed class CharacterProfile : IHashCodeVersion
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

    /// <summary>Index into the level controller's difficulty settings.</summary>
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

    private const int SeedUpTo7 = 0x0F1E2D3C;
    private const int Seed8To10 = 0x4B3A2918;
    private const int Seed11 = 0x1D2C3B4A;

    /// <summary>
    /// The character's part of the save's integrity hash. Versions 6 and 7 cover identity, equipment, inventory,
    /// weapon slot, zone and zone progress, quests, quest items, tutorials, the map position, hunger and energy,
    /// difficulty, permanent death and the saved world; 8 to 10 add the slaves; 11 takes all five indicators and
    /// adds the slaves and the kill statistics. Appearance, level, perks, HUD shortcuts, health, camera, name and
    /// play totals never count.
    /// </summary>
    public int GetHashCodeWithVersion(int version)
    {
        if (version is < SaveHash.OldestReadableVersion or > SaveHash.CurrentVersion) throw SaveHash.Unsupported(version);
        int h = version <= 7 ? SeedUpTo7 : version <= 10 ? Seed8To10 : Seed11;
        h = SaveHash.Fold(h, SaveHash.Of(Id));
        h = SaveHash.Fold(h, SaveHash.Record(Equipment, version));
        h = SaveHash.Fold(h, SaveHash.Of(IsInitialized));
        h = SaveHash.Fold(h, SaveHash.List(Inventory, version));
        h = SaveHash.Fold(h, WeaponSlot);
        h = SaveHash.Fold(h, SaveHash.Of(CurrentZone));
        h = SaveHash.Fold(h, SaveHash.Plain(Zones, z => z.PlainHash));
        h = SaveHash.Fold(h, SaveHash.Texts(QuestItems));
        h = SaveHash.Fold(h, SaveHash.Texts(Quests));
        h = SaveHash.Fold(h, SaveHash.Texts(Tutorials));
        h = SaveHash.Fold(h, (WorldMap ?? new WorldMap()).PlainHash);
        var indicators = Indicators ?? new CharacterIndicators();
        h = SaveHash.Fold(h, version == SaveHash.CurrentVersion ? indicators.GetHashCodeWithVersion(version) : indicators.PlainHash);
        h = SaveHash.Fold(h, GameDifficulty);
        h = SaveHash.Fold(h, SaveHash.Of(IsPermanentDeath));
        h = SaveHash.Fold(h, SaveHash.Record(WorldState, version));
        if (version >= 8) h = SaveHash.Fold(h, SaveHash.List(Slaves, version));
        if (version == SaveHash.CurrentVersion) h = SaveHash.Fold(h, SaveHash.Record(ProfileStats, version));
        return h;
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
    /// <param name="difficulty">The level controller's difficulty setting; it does not change the set-up.</param>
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

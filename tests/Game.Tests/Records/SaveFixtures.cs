using Engine;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Game.Tests.Records;

/// <summary>Profiles whose save text is committed under Golden/, so a change to the writer shows byte by byte.</summary>
internal static class SaveFixtures
{
    /// <summary>A new root whose two drawn values are fixed (the committed golden profile).</summary>
    public static LocalPlayerProfile<CharacterProfile> NewRoot()
    {
        var p = new LocalPlayerProfile<CharacterProfile>();
        p.CharacterProfiles[0].Id = "00000000-0000-4000-8000-000000000001";
        p.CharacterProfiles[0].Gender = 1;
        return p;
    }

    /// <summary>
    /// Every kind of record the save holds, the item subclasses among them, with the values a writer gets wrong
    /// most easily: texts that need escaping, -0, the smallest and largest numbers, an enum value outside its names,
    /// empty lists and maps, texts and records that went missing, and numbers that are not finite (one on a stack
    /// shared by the inventory and the equipment, one inside a struct, one in a vector, one double).
    /// </summary>
    public static LocalPlayerProfile<CharacterProfile> EveryRecordKind()
    {
        var p = ProfileFixtures.Populated();
        var c = p.CharacterProfiles[0];
        c.Name = "Ash \"Q\" \\ \u00fc </> & + \u0001 \U0001F600";
        c.Health = -0f;
        c.Inventory[0].Durability = float.NaN;              // the stack equipped in the main weapon slot
        c.Inventory[1].StockDay = float.Epsilon;
        c.Inventory[2].Count = int.MinValue;
        c.PlayerStats = new AnalyticsPlayerStats { Revives = int.MaxValue, TimePlayed = float.PositiveInfinity };
        c.Indicators.Radiation = float.MaxValue;
        c.WorldState.DeathTime = double.NaN;
        c.WorldState.TotalTimeInMinutes = double.Epsilon;
        c.WorldState.Locations[0].AreaPriority = (AreaPriority)99;
        c.WorldState.Locations[0].GameObjects[1].position = new Vector3(float.NegativeInfinity, 1, 2);
        c.WorldState.Locations[1].Inventory.Add(new MerchantInventoryItem { Id = ProfileFixtures.ItemB, InstanceId = ProfileFixtures.FixedId(0x6001), Count = 5 });
        c.Slaves[0].Inventory.Add(new NPCInventoryItem { Id = ProfileFixtures.ItemA, InstanceId = ProfileFixtures.FixedId(0x6002), MaxCount = 4, Count = 2 });
        c.Slaves[1].Equipment.EquipmentMap.Clear();
        c.Slaves[1].Inventory.Clear();
        c.Zones[1].Id = null!;                               // missing texts and records the save repairs first
        c.Perks.Add(null!);
        c.WorldMap = null!;
        c.Stats = null!;
        var other = p.CharacterProfiles[1];
        other.ProfileStats.KillsByCharacterTemplateId.Clear();
        other.Quests.Clear();
        other.HudInventoryShortcuts.Clear();
        p.GlobalStats.ReviewRequested = long.MinValue;
        p.GlobalStats.ReviewInternalRequested = long.MaxValue;
        p.Settings.Video.Brightness = -0.000123f;
        p.Settings.Hud.Layout.Add(new HudElementLayoutData { ElementId = null!, AnchoredPosition = new Vector2(1e-38f, -3.4e38f) });
        p.HistoryCollections.StoreItemsMap["\u00e9"] = new StringList { items = { "", "x" } };
        return p;
    }
}

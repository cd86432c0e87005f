/*
 * Walks trees of saved records by reflection to compare them, check them for gaps or damage them,
 * and builds fully filled profiles to feed those walks. The walks take their fields from
 * RecordJson.SavedFields, so they agree on what counts as saved. The builders nest: Populated
 * calls Character, which calls Slave and Location; Location calls State, and State calls Slave
 * again. Each passes down a number from which ids and amounts are derived, so the same call gives
 * the same values. Strip and DropAll change the record in place, so anything to compare against
 * must be made beforehand.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Game.Tests.Records;

/// <summary>Field-by-field comparison of saved records, naming the first field that differs.</summary>
internal static class RecordAssert
{
    /// <summary>
    /// Recurses until it reaches plain values, extending the path with ".field", "[key]" or
    /// "[index]" on the way, so a difference is reported as, say, "$.a[1].b: 3 vs 4". There is no
    /// guard against cycles: the records must form a tree.
    /// </summary>
    public static void SameFields(object? expected, object? actual, string path = "$")
    {
        // Null matches only null, so a missing list and an empty one count as different.
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {Show(expected)} vs {Show(actual)}");
            return;
        }
        var t = expected.GetType();
        // The exact runtime types must match; the casts and unboxing of actual below rely on it.
        Assert.True(t == actual.GetType(), $"{path}: {t.Name} vs {actual.GetType().Name}");
        switch (expected)
        {
            case string or bool or int or long or double or Enum:
                Assert.True(expected.Equals(actual), $"{path}: {expected} vs {actual}");
                return;
            case float f:
                // Equals is exact, with no tolerance, and unlike == it accepts NaN against NaN.
                // The R format prints enough digits to show a difference in the last bit.
                Assert.True(f.Equals((float)actual), $"{path}: {f:R} vs {(float)actual:R}");
                return;
            // Vectors and quaternions are compared part by part, so the message names the
            // component and the float rule above applies to each.
            case Vector2 a2:
                SameFields(a2.x, ((Vector2)actual).x, path + ".x");
                SameFields(a2.y, ((Vector2)actual).y, path + ".y");
                return;
            case Vector3 a3:
                var b3 = (Vector3)actual;
                SameFields(a3.x, b3.x, path + ".x");
                SameFields(a3.y, b3.y, path + ".y");
                SameFields(a3.z, b3.z, path + ".z");
                return;
            case Quaternion q:
                var r = (Quaternion)actual;
                SameFields(q.x, r.x, path + ".x");
                SameFields(q.y, r.y, path + ".y");
                SameFields(q.z, r.z, path + ".z");
                SameFields(q.w, r.w, path + ".w");
                return;
            case IDictionary map:
                var other = (IDictionary)actual;
                // With equal counts, finding every expected key is enough to show that actual has
                // no extra ones. Entry order does not matter.
                Assert.True(map.Count == other.Count, $"{path}: {map.Count} entries vs {other.Count}");
                foreach (DictionaryEntry e in map)
                {
                    Assert.True(other.Contains(e.Key), $"{path}: key {e.Key} missing");
                    SameFields(e.Value, other[e.Key], $"{path}[{e.Key}]");
                }
                return;
            // Lists are compared by position, so the same elements in another order fail.
            case IList list:
                var otherList = (IList)actual;
                Assert.True(list.Count == otherList.Count, $"{path}: {list.Count} elements vs {otherList.Count}");
                for (int i = 0; i < list.Count; i++) SameFields(list[i], otherList[i], $"{path}[{i}]");
                return;
        }
        var fields = RecordJson.SavedFields(t);
        // A type without saved fields would otherwise pass with nothing compared.
        Assert.NotEmpty(fields);
        foreach (var field in fields) SameFields(field.GetValue(expected), field.GetValue(actual), path + "." + field.Name);
    }

    /// <summary>Every saved reference field in the tree is present (lists, records, texts, list entries).</summary>
    public static void NothingMissing(object record, string path = "$")
    {
        switch (record)
        {
            // ValueType catches every struct. Primitives, enums, texts and the engine's vector
            // types end the walk here; any other struct breaks out of the switch and has its
            // fields checked below.
            case string or Vector2 or Vector3 or Quaternion or ValueType:
                if (record.GetType().IsPrimitive || record is string or Enum or Vector2 or Vector3 or Quaternion) return;
                break;
            case IDictionary map:
                foreach (DictionaryEntry e in map)
                {
                    Assert.True(e.Value != null, $"{path}[{e.Key}] is missing");
                    NothingMissing(e.Value!, $"{path}[{e.Key}]");
                }
                return;
            case IList list:
                for (int i = 0; i < list.Count; i++)
                {
                    Assert.True(list[i] != null, $"{path}[{i}] is missing");
                    NothingMissing(list[i]!, $"{path}[{i}]");
                }
                return;
        }
        foreach (var f in RecordJson.SavedFields(record.GetType()))
        {
            // A number or struct comes back boxed and so is not null; in effect the check is about
            // references.
            var v = f.GetValue(record);
            Assert.True(v != null, $"{path}.{f.Name} is missing");
            NothingMissing(v!, path + "." + f.Name);
        }
    }

    /// <summary>
    /// Takes the tree apart as a damaged file could leave it in memory: every text and map becomes missing, every
    /// empty list becomes missing, every filled list gains a missing entry (texts: its first one goes missing), and
    /// sub-records keep their place but are stripped the same way.
    /// </summary>
    public static void Strip(object record)
    {
        foreach (var f in RecordJson.SavedFields(record.GetType()))
        {
            // Numbers, enums and structs keep their values; only references are damaged.
            if (f.FieldType.IsValueType) continue;
            var v = f.GetValue(record);
            switch (v)
            {
                case null:
                    break;
                case string or IDictionary:
                    f.SetValue(record, null);
                    break;
                // Must come before the general list case, which reads list[0] and would throw on
                // an empty list.
                case IList { Count: 0 }:
                    f.SetValue(record, null);
                    break;
                case IList list:
                    // Only the first entry decides how the list is treated. The texts "q1", "q2"
                    // become null, "q2" with the count unchanged, while a list of two records ends
                    // up with three entries, the last one null.
                    if (list[0] is string) list[0] = null;
                    else
                    {
                        // The entries are stripped before the null is added, because adding during
                        // the enumeration would invalidate it. Add(null) needs a list whose
                        // elements can be null.
                        foreach (var e in list) if (e != null) Strip(e);
                        list.Add(null);
                    }
                    break;
                default:
                    Strip(v);
                    break;
            }
        }
    }

    /// <summary>Every saved reference field of the record itself goes missing.</summary>
    public static void DropAll(object record)
    {
        // Does not descend: unlike Strip, it also removes filled lists and whole sub-records,
        // leaving only the value fields.
        foreach (var f in RecordJson.SavedFields(record.GetType()))
            if (!f.FieldType.IsValueType) f.SetValue(record, null);
    }

    private static string Show(object? v) => v is null ? "null" : v.ToString() ?? "?";
}

/// <summary>Profiles with everything filled in.</summary>
internal static class ProfileFixtures
{
    public const string ItemA = "00000000-0000-4000-8000-0000000000a1";
    public const string ItemB = "00000000-0000-4000-8000-0000000000b2";


    /// <summary>
    /// Writes n as twelve hex digits, so FixedId(0x100a) ends in "00000000100a". The builders give
    /// each kind of id its own block (0x1000 for item instances, 0x2000 for Slave, 0x3000 for
    /// Character and so on), which keeps ids of different kinds apart.
    /// </summary>
    public static string FixedId(int n) => $"00000000-0000-4000-8000-{n:x12}";

    /// <summary>
    /// The id says what the item is, while n varies its amounts and its InstanceId: n = 40 gives
    /// Count 47, Durability 0.35 and an instance id ending in 1028. Two calls with the same n give
    /// the same InstanceId, so callers pick different ranges of n.
    /// </summary>
    public static InventoryItem Item(string id, int n) => new()
    {
        Id = id, LootDisable = 1, StockCount = 3 + n, StockDay = 2.5f + n, Count = 7 + n, Favorite = 1, Charges = 12 + n,
        InstanceId = FixedId(0x1000 + n), Variant = 2, Durability = 0.75f - n * 0.01f, RepairCount = 4, Quality = 2,
        CatalogId = 9, ChargeId = ItemB,
    };

    /// <summary>
    /// Here n must stay below 0x100, or Id would run into the 0x2100 block used by TemplateId.
    /// </summary>
    public static NPCSnapshot Slave(int n)
    {
        var s = new NPCSnapshot
        {
            Id = FixedId(0x2000 + n), TemplateId = FixedId(0x2100 + n), Gender = 1, Health = 55.5f, BaseMaxHealth = 80,
            Drunk = 0.25f, IsChaser = true, Team = 3, AiBehavior = AIBehaviorMode.Guard, FirstName = "Mara " + n, HairStyleId = FixedId(0x2200),
        };
        s.Inventory.Add(Item(ItemA, 40 + n));
        s.Equipment.SkinId = FixedId(0x2300);
        s.Equipment.EquipmentMap[EquipmentSlot.Chest] = Item(ItemA, 50 + n);
        s.ProfileStats.RegisterKill(FixedId(0x2400), -5);
        return s;
    }

    /// <summary>
    /// Multiplying n keeps the children of different characters apart: character 1 gets inventory
    /// numbers 10 to 12 and children 2 and 3, character 2 gets 20 to 22 and children 4 and 5. Only
    /// n = 1 has permanent death, and Populated makes that one active.
    /// </summary>
    public static CharacterProfile Character(int n)
    {
        var c = new CharacterProfile
        {
            Id = FixedId(0x3000 + n), WeaponSlot = 17, IsInitialized = true, CurrentZone = FixedId(0x3100), Health = 61.25f,
            CameraSetting = 2, Gender = 1, HairStyle = 3, IsCharacterCreated = true, CharacterCustomizationRevision = 4,
            IsRandomized = true, Name = "Ash " + n, GameDifficulty = 2, IsPermanentDeath = n == 1,
            PlayerStats = new AnalyticsPlayerStats { Revives = 2, TimePlayed = 3600.5f },
            Indicators = new CharacterIndicators { Hunger = 0.5f, Energy = 0.75f, Thirst = 0.125f, Toxicity = 0.0625f, Radiation = 0.03125f },
            Stats = new CharacterStats { Experience = 12.5f, Level = 4, ExperienceMax = 100, PerkPoints = 1 },
        };
        // The first item is ItemB and the other two are ItemA, giving two entries with the same Id
        // but different InstanceIds.
        for (int i = 0; i < 3; i++) c.Inventory.Add(Item(i == 0 ? ItemB : ItemA, n * 10 + i));
        c.Equipment.SkinId = FixedId(0x3200);
        // The slots take items already in the inventory, so their InstanceIds match inventory
        // entries. The FirstAid item below is a separate one that the inventory does not hold.
        c.Equipment.EquipmentMap[EquipmentSlot.Main_Weapon] = c.Inventory[0];
        c.Equipment.EquipmentMap[EquipmentSlot.Chest] = c.Inventory[1];
        c.Equipment.UseMap[EquipmentSlot.FirstAid] = Item(ItemA, 90);
        c.Quests.AddRange(new[] { "q1", "q2" });
        c.QuestItems.Add("qi");
        c.Tutorials.AddRange(new[] { "t1", "t2", "t3" });
        c.Perks.Add("p");
        // InstanceId and ItemId must describe the same entry: Inventory[2] is an ItemA because of
        // the loop above, so changing that loop means changing this too.
        c.HudInventoryShortcuts.Add(new HudInventoryShortcutData { ElementId = "slot1", InstanceId = c.Inventory[2].InstanceId, ItemId = ItemA, AnchoredPosition = new Vector2(12.5f, -3) });
        c.Slaves.Add(Slave(n * 2));
        c.Slaves.Add(Slave(n * 2 + 1));
        // One id is registered twice and another once, so both a repeated and a single key occur.
        c.ProfileStats.RegisterKill(FixedId(0x3300), 10);
        c.ProfileStats.RegisterKill(FixedId(0x3300), 10);
        c.ProfileStats.RegisterKill(FixedId(0x3301), -2);
        // The rotation is a quarter turn about y, since 0.7071068 is the sine and cosine of half
        // of 90 degrees.
        c.WorldMap = new WorldMap
        {
            Position = new Vector3(1.5f, 2, -3), PositionGlobal = new Vector3(15, 20, -30), Rotation = new Quaternion(0, 0.7071068f, 0, 0.7071068f),
            CameraPosition = new Vector3(0, 50, -10), CursorPosition = new Vector3(2, 0.1f, -4), CursorWorldPosition = new Vector3(20, 1, -40),
            DeathPosition = new Vector3(-7, 0, 8), IsDead = true,
        };
        c.WorldState = new WorldState { TotalTimeInMinutes = 12345.678, IsDeathTimeForwarded = true, DeathTime = 12000.5 };
        c.WorldState.Locations.Add(Location(n * 2));
        c.WorldState.Locations.Add(Location(n * 2 + 1));
        c.Zones.Add(new ZoneInfo { Id = FixedId(0x3400), Progress = 3, Unlocked = true });
        c.Zones.Add(new ZoneInfo { Id = FixedId(0x3401), Progress = 1 });
        return c;
    }

    /// <summary>
    /// Each location takes two states, n * 2 and n * 2 + 1. With three characters of two locations
    /// each, n runs from 0 to 5 and the states from 0 to 11 without overlap.
    /// </summary>
    public static Location Location(int n)
    {
        var l = new Location
        {
            Id = FixedId(0x4000 + n), ParentId = FixedId(0x4100), WorldPosition = new Vector3(0.5f, 0, 0.25f), LocalPosition = new Vector3(10, 1, 12),
            LevelSeed = 0.375f, SessionSeed = 777 + n, Seed = 4242 + n, ZoneId = 5, AreaId = 6, Area = FixedId(0x4200), Zone = FixedId(0x4300),
            Scene = "Levels/Camp", LocationType = LocationType.City, AreaPriority = AreaPriority.City, Consumable = true,
            DisallowNewObjects = true, IsDirty = true,
        };
        l.Inventory.Add(Item(ItemA, 60 + n));
        l.GameObjects.Add(State(n * 2));
        l.GameObjects.Add(State(n * 2 + 1));
        l.NPC.AddRange(new[] { FixedId(0x4400 + n), FixedId(0x4500) });
        return l;
    }

    public static GameObjectState State(int n)
    {
        // Adding 100 keeps the nested snapshot's ids away from those of the characters' own
        // Slaves, which use 0 to 5.
        var s = new GameObjectState
        {
            position = new Vector3(1.125f + n, 2, 3), rotation = new Quaternion(0, 0, 0.3826834f, 0.9238795f), ttl = 30.5f,
            templateId = FixedId(0x5000 + n), npcState = Slave(100 + n),
        };
        s.Items.Add(Item(ItemA, 70 + n));
        s.Items.Add(Item(ItemB, 80 + n));
        return s;
    }

    public static LocalPlayerProfile<CharacterProfile> Populated()
    {
        // The version and hash are plain literals, not computed from the contents.
        var p = new LocalPlayerProfile<CharacterProfile> { version = 11, hash = "-12345", ActiveCharacter = 1 };
        // Drops whatever the constructor may have put there, so the list holds exactly the three
        // characters added next and index 1 is the middle one.
        p.CharacterProfiles.Clear();
        for (int i = 0; i < 3; i++) p.CharacterProfiles.Add(Character(i));
        p.Settings.Controls.ExtraSensivity = true;
        p.Settings.Controls.LookSensivityX = 7.5f;
        p.Settings.Gameplay.AutoLoot = true;
        p.Settings.Gameplay.CrosshairColor = 3;
        p.Settings.Audio.Music = 0.25f;
        p.Settings.Video.Resolution = 7;
        // Unlike 0.25 or 7.5, 0.1 has no exact binary form, so a round trip passes SameFields only
        // if it keeps full float precision.
        p.Settings.Video.Brightness = 0.1f;
        p.Settings.Hud.Layout.Add(new HudElementLayoutData { ElementId = "minimap", AnchoredPosition = new Vector2(-20, 35.5f) });
        p.GlobalStats = new AnalyticsGlobalStats
        {
            RewardedAds = 2, TotalTimePlayed = 7200.25f, ReviewRequested = 638_000_000_000_000_000, Revives = 3,
            ReviewInternalRequested = 638_100_000_000_000_000, ReviewInternalRatingValue = 5, ReviewRatio = 3.5f,
        };
        // One entry gets items and the other is left as constructed, so both kinds pass through
        // the map.
        p.HistoryCollections.StoreItemsMap["weapons"] = new StringList { items = { ItemA, ItemB } };
        p.HistoryCollections.StoreItemsMap["armor"] = new StringList();
        return p;
    }
}

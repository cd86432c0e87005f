/*
 * Fixes which parts of a saved profile its hash covers at each version from 6 to 11. The
 * data-driven tests for reorderings and changes share one path: hash a fresh populated profile at
 * all six versions, alter it in memory through Reorder or Change, hash it again and compare
 * version by version. The other tests hold the hash to golden values, to the treatment of null
 * records, to the refusal of unsupported versions and to the split between an item's identity and
 * its contents. A file validates by its stored hash, so altering the rule of an existing version
 * would invalidate files already written at it.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Tests.Records;
using Game.World;
using Profile = Game.Data.LocalPlayerProfile<Game.Data.CharacterProfile>;

namespace Game.Tests.Hashing;

public class SaveHashTests
{
    /// <summary>
    /// Kept in ascending order: the changed versions are filtered from this array and compared in
    /// sequence with the rows of Changes. Rows that name AllVersions follow it when a version is
    /// added, while those with a written-out list have to be extended by hand.
    /// </summary>
    private static readonly int[] AllVersions = { 6, 7, 8, 9, 10, 11 };

    /// <summary>
    /// Maps each version to the profile's hash text. Two such maps compare by content, so one
    /// assertion covers all six versions.
    /// </summary>
    private static Dictionary<int, string> Hashes(Profile p) => AllVersions.ToDictionary(v => v, p.GetHashCodeWithVersion);

    /// <summary>
    /// Both elements on the right are read before either is stored, so no temporary is needed.
    /// </summary>
    private static void Swap<T>(List<T> list, int a, int b) => (list[a], list[b]) = (list[b], list[a]);

    /// <summary>
    /// Each name has to be spelled exactly as its case label in Reorder, because an unmatched name
    /// reorders nothing.
    /// </summary>
    public static TheoryData<string> Reorderings => new()
    {
        "inventory items", "zones", "quest ids", "tutorials", "slaves", "places", "objects of a place",
        "NPC ids of a place", "items of an object", "equipment slots", "kill map",
    };

    private static void Reorder(Profile p, string what)
    {
        var c = p.CharacterProfiles[1];
        switch (what)
        {
            case "inventory items": Swap(c.Inventory, 0, 2); break;
            case "zones": Swap(c.Zones, 0, 1); break;
            case "quest ids": Swap(c.Quests, 0, 1); break;
            case "tutorials": Swap(c.Tutorials, 0, 2); break;
            case "slaves": Swap(c.Slaves, 0, 1); break;
            case "places": Swap(c.WorldState.Locations, 0, 1); break;
            case "objects of a place": Swap(c.WorldState.Locations[1].GameObjects, 0, 1); break;
            case "NPC ids of a place": Swap(c.WorldState.Locations[0].NPC, 0, 1); break;
            case "items of an object": Swap(c.WorldState.Locations[0].GameObjects[1].Items, 0, 1); break;
            case "equipment slots":
                // Unlike the list cases, this exchanges the contents of two slots and leaves the
                // keys alone, so it pins that the hash does not depend on which of the two slots
                // holds which item.
                var map = c.Equipment.EquipmentMap;
                (map[EquipmentSlot.Main_Weapon], map[EquipmentSlot.Chest]) = (map[EquipmentSlot.Chest], map[EquipmentSlot.Main_Weapon]);
                break;
            case "kill map":
                var kills = c.ProfileStats.KillsByCharacterTemplateId;
                // A map has no positions to swap, so its entries are put back in reverse. ToList
                // has to copy them before Clear, because Reverse is lazy and would otherwise find
                // the map already empty.
                var entries = kills.Reverse().ToList();
                kills.Clear();
                foreach (var (k, n) in entries) kills[k] = n;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Reorderings))]
    public void Reordering_a_list_never_changes_the_hash(string what)
    {
        var p = ProfileFixtures.Populated();
        var before = Hashes(p);
        Reorder(p, what);
        Assert.Equal(before, Hashes(p));
    }

    /// <summary>Changes to one profile, and the versions whose hash they change (empty: none).</summary>
    public static TheoryData<string, int[]> Changes => new()
    {
        { "an item's Count", AllVersions },
        { "an item's ChargeId", AllVersions },
        { "an item's Durability", AllVersions },
        { "an item's StockDay", new[] { 8, 9, 10, 11 } },
        { "an item's InstanceId", Array.Empty<int>() },
        { "an item's Quality", Array.Empty<int>() },
        { "an item's Variant", Array.Empty<int>() },
        { "an item's Favorite", Array.Empty<int>() },
        { "Hunger", AllVersions },
        { "Thirst", new[] { 11 } },
        { "Radiation", new[] { 11 } },
        { "Karma", new[] { 11 } },
        { "a slave's Team", new[] { 9, 10, 11 } },
        { "a slave's FirstName", new[] { 8, 9, 10, 11 } },
        { "a slave's AiBehavior", Array.Empty<int>() },
        { "a place's NPC ids", new[] { 9, 10, 11 } },
        { "a place's Scene", Array.Empty<int>() },
        { "an object's position", AllVersions },
        { "an object's ttl", Array.Empty<int>() },
        { "an object's snapshot", new[] { 9, 10, 11 } },
        { "the skin", AllVersions },
        { "the use map", Array.Empty<int>() },
        { "a zone's progress", AllVersions },
        { "the map position", AllVersions },
        { "the map's global position", Array.Empty<int>() },
        { "the clock", Array.Empty<int>() },
        { "Name", Array.Empty<int>() },
        { "Stats", Array.Empty<int>() },
        { "Settings", Array.Empty<int>() },
        { "ActiveCharacter", Array.Empty<int>() },
        { "GlobalStats", Array.Empty<int>() },
        { "HistoryCollections", Array.Empty<int>() },
    };

    private static void Change(Profile p, string what)
    {
        // The fixture needs at least three characters, and this one needs two stacks, two zones, a
        // slave and a second place whose first object has a snapshot. For a covered value, what is
        // set here must differ from what the fixture holds, or no hash would move.
        var c = p.CharacterProfiles[2];
        var place = c.WorldState.Locations[1];
        switch (what)
        {
            case "an item's Count": c.Inventory[1].Count++; break;
            case "an item's ChargeId": c.Inventory[1].ChargeId = ProfileFixtures.ItemA; break;
            case "an item's Durability": c.Inventory[1].Durability = 0.1f; break;
            case "an item's StockDay": c.Inventory[1].StockDay += 1; break;
            case "an item's InstanceId": c.Inventory[1].InstanceId = ProfileFixtures.FixedId(0x9999); break;
            case "an item's Quality": c.Inventory[1].Quality = -1; break;
            case "an item's Variant": c.Inventory[1].Variant = 0; break;
            case "an item's Favorite": c.Inventory[1].Favorite = 0; break;
            case "Hunger": c.Indicators.Hunger = 0.9f; break;
            case "Thirst": c.Indicators.Thirst = 0.9f; break;
            case "Radiation": c.Indicators.Radiation = 0.9f; break;
            case "Karma": c.ProfileStats.Karma++; break;
            case "a slave's Team": c.Slaves[0].Team = 0; break;
            case "a slave's FirstName": c.Slaves[0].FirstName = "Other"; break;
            case "a slave's AiBehavior": c.Slaves[0].AiBehavior = AIBehaviorMode.Roam; break;
            case "a place's NPC ids": place.NPC.Add("npc"); break;
            case "a place's Scene": place.Scene = "Levels/Other"; break;
            case "an object's position": place.GameObjects[0].position.x += 1; break;
            case "an object's ttl": place.GameObjects[0].ttl = 1; break;
            case "an object's snapshot": place.GameObjects[0].npcState.Health = 1; break;
            case "the skin": c.Equipment.SkinId = ""; break;
            case "the use map": c.Equipment.UseMap.Clear(); break;
            case "a zone's progress": c.Zones[1].Progress = 9; break;
            case "the map position": c.WorldMap.Position.z = 5; break;
            case "the map's global position": c.WorldMap.PositionGlobal.z = 5; break;
            case "the clock": c.WorldState.TotalTimeInMinutes = 1; break;
            case "Name": c.Name = "Renamed"; break;
            case "Stats": c.Stats.Level = 30; break;
            case "Settings": p.Settings.Audio.Music = 0.9f; p.Settings.Gameplay.ShowTutorials = false; break;
            case "ActiveCharacter": p.ActiveCharacter = 0; break;
            case "GlobalStats": p.GlobalStats.Revives = 99; break;
            case "HistoryCollections": p.HistoryCollections.StoreItemsMap.Clear(); break;
            // A row added to Changes without a case here fails with its name, instead of passing
            // for a change that moves no hash.
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_moves_the_hash_exactly_for_the_versions_that_cover_it(string what, int[] affected)
    {
        var p = ProfileFixtures.Populated();
        var before = Hashes(p);
        Change(p, what);
        var after = Hashes(p);
        // Collects the versions whose hash moved. For "Thirst" versions 6 to 10 stay equal and 11
        // differs, giving { 11 }. The comparison is exact, so a version that moves unexpectedly
        // fails the test just as one that fails to move does.
        var changed = AllVersions.Where(v => before[v] != after[v]).ToArray();
        Assert.Equal(affected, changed);
    }

    [Fact]
    public void Swapping_two_characters_changes_the_hash_from_version_7_on()
    {
        var p = ProfileFixtures.Populated();
        var before = Hashes(p);
        Swap(p.CharacterProfiles, 0, 2);
        var after = Hashes(p);
        // The order of characters counts, unlike that of the lists within a character. Version 6
        // is missing because it gives the same hash for either order.
        Assert.Equal(new[] { 7, 8, 9, 10, 11 }, AllVersions.Where(v => before[v] != after[v]));
    }

    /// <summary>
    /// 5 and 12 lie just outside the supported range, and 0 is the version of a profile that was
    /// never written.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(0)]
    [InlineData(-1)]
    public void An_unsupported_version_raises_naming_it(int version)
    {
        var e = Assert.Throws<NotSupportedException>(() => ProfileFixtures.Populated().GetHashCodeWithVersion(version));
        Assert.Equal($"Unsupported profile version {version}.", e.Message);
    }

    [Fact]
    public void Each_record_knows_its_own_versions()
    {
        // A record's range need not be the profile's: a profile accepts 7 and 10, yet a snapshot
        // refuses 7 and the character stats refuse 10. The stats' limit fits Karma, which counts
        // from version 11 on.
        Assert.Throws<NotSupportedException>(() => new NPCSnapshot().GetHashCodeWithVersion(7));
        Assert.Throws<NotSupportedException>(() => new CharacterProfileStats().GetHashCodeWithVersion(10));
        Assert.Throws<NotSupportedException>(() => new CharacterEquipment().GetHashCodeWithVersion(0));
        Assert.Throws<NotSupportedException>(() => new Location().GetHashCodeWithVersion(12));
        Assert.Equal("Unsupported profile version 12.", Assert.Throws<NotSupportedException>(() => new InventoryItem { Id = "x" }.GetHashCodeWithVersion(12)).Message);
        // the oldest place layout and the old equipment rule still hash
        _ = ProfileFixtures.Location(0).GetHashCodeWithVersion(3);
        // The result is dropped because not throwing is the whole check. Version 1, like 3 for a
        // place, is below the lowest version a profile accepts.
        _ = new CharacterEquipment().GetHashCodeWithVersion(1);
        // The count of 5 does not reach the hash: without an Id the result is 0.
        Assert.Equal(0, new InventoryItem { Count = 5 }.GetHashCodeWithVersion(11));   // no definition id
    }

    [Fact]
    public void The_hash_of_a_fixed_profile_is_the_same_in_every_run_of_the_game()
    {
        // Golden values: .NET's own string and HashCode hashes change from process to process, so only a hash built
        // from our fixed primitives can match these in a second run.
        var expected = new Dictionary<int, string>
        {
            [6] = "-732416531", [7] = "-1669820741", [8] = "1182479652", [9] = "-1489796248", [10] = "1539014134", [11] = "-779873938",
        };
        // The values also depend on the fixture, so editing a covered value in
        // ProfileFixtures.Populated moves them. If the fixture is unchanged, a mismatch means that
        // the hash rule itself has changed.
        Assert.Equal(expected, Hashes(ProfileFixtures.Populated()));
    }

    [Fact]
    public void Records_are_hashed_as_they_are_written()
    {
        var p = ProfileFixtures.Populated();
        var before = Hashes(p);
        var c = p.CharacterProfiles[0];
        // The empty text comes first to give the reference that the null below has to match.
        c.CurrentZone = "";
        var empty = Hashes(p);
        c.CurrentZone = null!;                       // written as "", so it hashes as ""
        c.Quests.Add(null!);
        c.Quests.RemoveAt(c.Quests.Count - 1);
        Assert.Equal(empty, Hashes(p));
        // Shows that CurrentZone does reach the hash; otherwise the equality above would hold
        // whatever a null turned into.
        Assert.NotEqual(before, empty);

        // Kept so that the slave can be put back below, which leaves the equipment check with only
        // its own change.
        var slave = c.Slaves[0];
        var blank = new NPCSnapshot();
        c.Slaves[0] = null!;                         // written as a fresh snapshot
        var withMissing = Hashes(p);
        c.Slaves[0] = blank;
        Assert.Equal(withMissing, Hashes(p));
        c.Slaves[0] = slave;

        c.Equipment = null!;                         // written as a fresh record
        var noEquipment = Hashes(p);
        c.Equipment = new CharacterEquipment();
        Assert.Equal(noEquipment, Hashes(p));
        // The fresh equipment is still in place, so noEquipment remains the right reference and
        // the null stack is the only difference.
        c.Inventory.Add(null!);                      // a missing stack is no stack
        Assert.Equal(noEquipment, Hashes(p));
    }

    [Fact]
    public void Item_identity_and_item_contents_are_two_different_hashes()
    {
        var a = ProfileFixtures.Item(ProfileFixtures.ItemA, 1);
        var b = ProfileFixtures.Item(ProfileFixtures.ItemA, 1);
        // Now a and b differ in InstanceId alone: they are unequal as objects, yet their contents
        // hash the same.
        b.InstanceId = ProfileFixtures.FixedId(0x7777);
        Assert.NotEqual(a, b);
        Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(a.GetHashCodeWithVersion(11), b.GetHashCodeWithVersion(11));
        // The opposite case shares only the InstanceId and has no Id or other contents, so it
        // equals a while its contents hash differs.
        var sameStack = new InventoryItem { InstanceId = a.InstanceId };
        Assert.Equal(a, sameStack);
        Assert.Equal(a.GetHashCode(), sameStack.GetHashCode());
        Assert.NotEqual(a.GetHashCodeWithVersion(11), sameStack.GetHashCodeWithVersion(11));
        // The identity hash is built from InstanceId by StableHash, not by .NET's string hash,
        // which changes from process to process.
        Assert.Equal(StableHash.Of(a.InstanceId), a.GetHashCode());
    }
}

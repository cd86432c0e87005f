/*
 * Plays a new character's inventory through adds, removals, equipping and unloading over several
 * frames, then writes the profile to text, reads it back and compares the two. The inventory works
 * on its own list and copies it to the profile's list on a later frame, so frames are stepped
 * before a save that should hold the latest changes. Stacks and slots are turned into text lines
 * to compare them by value across the reload.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Tests.Data;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class InventoryProfileRoundTripTests
{
    private const string BandageKit = "e93458d4-7165-4dc3-8717-c582a0f922ab";
    private const string CannedBeans = "48943d39-591d-4513-9655-6a6a10a59fb3";
    private const string ScrapMetal = "893267e4-34e8-4f17-ad6e-ba6f16aff152";
    private const string Cloth = "3adff2c8-85e5-4d71-9180-57f068faa072";

    /// <summary>
    /// The id must exist in the loaded tables; the null check is waived, so an unknown id fails
    /// where the result is used.
    /// </summary>
    private static Item Kind(string id) => GameTables.FindTemplate<Item>(id)!;

    /// <summary>
    /// Validation comes before the defaults are filled in, so the saved text has to be valid as
    /// written and not only after being completed.
    /// </summary>
    private static LocalPlayerProfile<CharacterProfile> Load(string saveText)
    {
        var profile = ProfileSaveFormat.Read(saveText);
        Assert.True(ProfileSaveFormat.ValidateProfile(profile));
        profile.EnsureDefaults();
        return profile;
    }

    /// <summary>
    /// Init gets the profile's own list and equipment, so what the inventory syncs back is what the
    /// next write of that profile saves.
    /// </summary>
    private static CharacterInventoryManager Spawn(CharacterProfile character)
    {
        var go = new GameObject("Player");
        var owner = go.AddComponent<InventoryTestOwner>();
        var inventory = go.AddComponent<CharacterInventoryManager>();
        inventory.Init(character.Inventory, character.Equipment, owner);
        return inventory;
    }

    /// <summary>
    /// Includes the instance id, quality and charges, so a stack rebuilt with the right kind and
    /// count but a new identity still differs. List order counts too.
    /// </summary>
    private static string[] Stacks(IEnumerable<InventoryItem> items)
        => items.Select(s => $"{s.Item!.DisplayName} x{s.Count} {s.InstanceId} q{s.Quality} c{s.Charges}:{s.ChargeId}").ToArray();

    /// <summary>
    /// Empty slots are left out and the rest sorted by slot, so the order of entries in the map
    /// does not affect the comparison.
    /// </summary>
    private static string[] Slots(CharacterEquipment e)
        => e.EquipmentMap.Where(p => p.Value != null).OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value!.InstanceId}").ToArray();

    [Fact]
    public void An_inventory_played_over_several_frames_saves_and_loads_back_with_the_same_stacks_counts_equipment_and_ids()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        try
        {
            GameTables.LoadCurrent();
            ItemContext.Current = new ItemContext { Qualities = ItemQualityTable.FromContent() };
            var fresh = new LocalPlayerProfile<CharacterProfile>();
            // Removes whatever characters a new profile starts with, leaving the one added below
            // as its only character.
            fresh.CharacterProfiles.Clear();
            var newCharacter = new CharacterProfile();
            newCharacter.Initialize();
            fresh.CharacterProfiles.Add(newCharacter);
            var profile = Load(ProfileSaveFormat.Write(fresh));     // the profile as the game reads it at start
            var character = profile.ActiveProfile!;
            var inventory = Spawn(character);
            rt.StepFrames(1);

            inventory.Add(Kind(Item.MoneyId).ToInventory(50));
            inventory.Add(Kind(BandageKit).ToInventory(3));          // onto the two kits of the start inventory
            rt.StepFrames(1);

            inventory.Remove(Kind(ShippedIds.Rounds9mm), 15);
            inventory.Add(Kind(ScrapMetal).ToInventoryWithQuality(12, 1));
            var vest = Kind(ShippedIds.ScrapPlateVest).ToInventoryWithQuality(1, 2);
            inventory.Add(vest);
            inventory.Equipment.EquipItem(vest, toggle: false);      // as the owner does when asked
            inventory.TryGetItemById(ShippedIds.Pistol, out var pistol);
            inventory.UnloadItem(pistol!);
            rt.StepFrames(1);

            // At this point there is one stack of kits, holding 5. This is the stack equipped
            // below, not the one about to be added.
            inventory.TryGetItemById(BandageKit, out var kits);
            var moreKits = Kind(BandageKit).ToInventory(8);
            inventory.Add(moreKits);                                 // 5 + 8 is more than a stack: a second stack
            // Leaves 8 - 4 = 4 beside the stack of 5. A load that merged stacks would give one of
            // 9 and fail the comparison.
            inventory.RemoveCount(moreKits, 4);                      // two stacks of kits that would fit in one
            inventory.Equipment.EquipItem(kits!, toggle: false);
            var beans = Kind(CannedBeans).ToInventory(2);
            inventory.Add(beans);
            inventory.RemoveAll(beans);                              // used up: remembered for its slot
            inventory.Add(Kind(GameConstants.BackpackQuestItemId).ToInventory(1));
            rt.StepFrames(2);

            // A save point before the late sync writes the list as of the last sync.
            inventory.Add(Kind(Cloth).ToInventory(6));
            Assert.DoesNotContain(Load(ProfileSaveFormat.Write(profile)).ActiveProfile!.Inventory, s => s.Id == Cloth);
            rt.StepFrames(1);

            var expectedStacks = Stacks(inventory.Items);
            var expectedSlots = Slots(inventory.Equipment);
            // New stacks stand at the front, so the last one added, the cloth, comes first and the
            // start items follow. The used-up beans are absent.
            Assert.Equal(new[]
                {
                    "Cloth x6", "Backpack x1", "Bandage Kit x4", "Scrap Plate Vest x1", "Scrap Metal x12", "Machete x1",
                    "9mm Pistol x1", "Casual Clothes x1", "9mm Rounds x37", "Bandage Kit x5", "Spare Knife x1", "Scrip x450",
                },
                inventory.Items.Select(s => $"{s.Item!.DisplayName} x{s.Count}"));
            Assert.Equal(4, expectedSlots.Length);

            var reloaded = Load(ProfileSaveFormat.Write(profile)).ActiveProfile!;
            var again = Spawn(reloaded);
            rt.StepFrames(1);

            Assert.Equal(expectedStacks, Stacks(again.Items));
            // The saved list is compared as well as the working one, so neither binding nor the
            // first sync after it may change the stacks.
            Assert.Equal(expectedStacks, Stacks(reloaded.Inventory));
            Assert.Equal(expectedSlots, Slots(again.Equipment));
            // Matching ids are not enough here: a separate copy with the same id would pass the
            // slot comparison but miss later changes to the held stack.
            foreach (var worn in again.Equipment.EquipmentMap.Values)
                Assert.Contains(again.Items, s => ReferenceEquals(s, worn));   // the equipment holds the working stacks
            Assert.Equal(CannedBeans, again.Equipment.UseMap[EquipmentSlot.Food]!.Id);
            Assert.Equal((0, ""), (again.Items.Single(s => s.Id == ShippedIds.Pistol).Charges, again.Items.Single(s => s.Id == ShippedIds.Pistol).ChargeId));
        }
        finally
        {
            // These statics outlive the test, so they are reset even when an assertion fails;
            // otherwise the next test would start with this one's tables and qualities.
            ItemContext.Current = new ItemContext();
            GameTables.Current = null;
        }
    }
}

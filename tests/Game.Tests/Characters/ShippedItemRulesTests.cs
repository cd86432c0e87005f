/*
 * Checks rules that depend on the real game tables: how money, the backpack and ammunition stack,
 * which sounds two items carry, and what a new character holds. Both tests create a headless
 * runtime and call GameTables.LoadCurrent before they look up a template or initialise a profile.
 * The tables sit in the static GameTables.Current, so a finally block clears it and the next test
 * does not inherit them.
 */
using Game.Presentation;
using Engine;
using Game.Characters;
using Game.Data;
using Game.Tests.Data;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class ShippedItemRulesTests
{
    [Fact]
    public void The_shipped_money_backpack_and_ammunition_stack_and_stay_as_an_inventory_needs()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        try
        {
            GameTables.LoadCurrent();
            Item Kind(string id) => GameTables.FindTemplate<Item>(id)!;
            var inventory = new GameObject("Player").AddComponent<CharacterInventoryManager>();
            inventory.Init(new List<InventoryItem>
            {
                Kind(Item.MoneyId).ToInventory(10), Kind(GameConstants.BackpackQuestItemId).ToInventory(1), Kind(ShippedIds.Rounds9mm).ToInventory(40),
            }, null, null);

            // Added items join the stacks already there: 10 + 1,000,000 gives 1,000,010 and 40 +
            // 500 gives 540, still in three entries and in the same order.
            inventory.Add(Kind(Item.MoneyId).ToInventory(1_000_000));
            inventory.Add(Kind(ShippedIds.Rounds9mm).ToInventory(500));
            Assert.Equal(new[] { 1_000_010, 1, 540 }, inventory.Items.Select(s => s.Count));   // money and rounds have no stack limit

            // Asks for more than the 1,000,010 held; the count stops at 0 and does not go
            // negative.
            inventory.Remove(Kind(Item.MoneyId), 2_000_000);
            inventory.Remove(Kind(GameConstants.BackpackQuestItemId), 1);
            inventory.Remove(Kind(ShippedIds.Rounds9mm), 540);
            // Spent money and the backpack stay as empty stacks; spent rounds are gone.
            Assert.Equal(new[] { (Item.MoneyId, 0), (GameConstants.BackpackQuestItemId, 0) }, inventory.Items.Select(s => (s.Id, s.Count)));

            Assert.True(Kind(GameConstants.BackpackQuestItemId).Unique);
            // The pattern fails on null, on another kind of event and on an empty clip list, so it
            // proves there is a sound to play.
            Assert.True(Kind("e93458d4-7165-4dc3-8717-c582a0f922ab").InventoryUseFX is RandomAudioEvent { clips.Length: > 0 });   // the bandage kit
            Assert.True(Kind("48943d39-591d-4513-9655-6a6a10a59fb3").InventoryUseFX is RandomAudioEvent { clips.Length: > 0 });   // canned beans
        }
        finally
        {
            GameTables.Current = null;
        }
    }

    [Fact]
    public void A_new_character_starts_with_a_weapon_in_the_slot_it_starts_on()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        try
        {
            GameTables.LoadCurrent();
            var profile = new CharacterProfile();
            profile.Initialize();
            Assert.Equal(CharacterProfile.StartWeaponSlot, profile.WeaponSlot);
            // The slot number is cast straight to EquipmentSlot, so the profile's numbering and
            // the enum's values must stay in step.
            var held = profile.Equipment[(EquipmentSlot)profile.WeaponSlot];
            Assert.NotNull(held);
            Assert.True(held!.IsWeapon);
        }
        finally
        {
            GameTables.Current = null;
        }
    }
}

/*
 * Exercises ScrappableTrigger from three sides: how many ingredients come back, when a use is
 * refused, and which crimes a theft raises. The tests that need a running world begin with Setup
 * and dispose its fixture themselves, then place a trigger, call CanUse, UseEnd or
 * TryTriggerStealCrime on it, and read the outcome from the inventory, the toast log or the
 * thief's recorded crimes. Destruction is checked only after a further step of the fixture. Only
 * the rounding test works without a fixture, since ScrapCount needs nothing but the count.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Tests.Characters;
using Game.World;
using static Game.Tests.Characters.InventoryDefs;
using static Game.Tests.Loot.LootFixture;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class ScrappableTriggerTests
{
    /// <summary>
    /// 5 halves to 2.5 and gives 2, while 7 halves to 3.5 and gives 4; rounding halves up would
    /// give 3 for the 5. A count of 1 becomes 0.5 and returns nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(7, 4)]
    public void Scrapping_returns_half_of_an_ingredient_with_halves_rounded_to_even(int count, int returned)
        => Assert.Equal(returned, ScrappableTrigger.ScrapCount(count));

    /// <summary>
    /// The counts cover the three outcomes of halving: 4 gives exactly 2, 3 gives 1.5 and rounds up
    /// to 2, and 1 gives 0.5 and rounds down to 0.
    /// </summary>
    private static CraftingTemplate TableRecipe() => new()
    {
        DisplayName = "Table",
        Product = new Item { DisplayName = "Wooden Table" },
        Ingridients =
        {
            new CraftingIngridient { Item = Scrap, Count = 4 },     // the wood
            new CraftingIngridient { Item = Rounds, Count = 3 },    // the nails
            new CraftingIngridient { Item = Bandage, Count = 1 },
        },
    };

    /// <summary>
    /// The player starts with an empty item list, so whatever Held finds later came from the
    /// scrapping. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (TriggerFixture F, CharacterControl Player, ToastLog Toasts) Setup()
    {
        var f = new TriggerFixture();
        var toasts = new ToastLog();
        var player = f.Spawn(true, name: "Player");
        player.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), player);
        return (f, player, toasts);
    }

    /// <summary>
    /// Sums over all stacks with the same id, so the result does not depend on how the items were
    /// stacked; a kind that is absent gives 0.
    /// </summary>
    private static int Held(CharacterControl c, Item kind) => c.Inventory!.Items.Where(i => i.Id == kind.id).Sum(i => i.Count);

    [Fact]
    public void A_scrap_gives_half_of_each_ingredient_and_removes_the_object_with_all_its_triggers()
    {
        var (f, player, _) = Setup();
        using var _ = f;
        var table = f.Trigger<ScrappableTrigger>(new Vector3(2, 0, 0), setup: t => t.ScrapRecipe = TableRecipe(), name: "Table");
        // A second trigger on the same object shows that scrapping removes the whole object and
        // not just the component that was used.
        var other = table.gameObject.AddComponent<GameObjectTrigger>();
        Assert.Equal("Wooden Table", table.GetDisplayName());
        Assert.True(table.CanUse(player));

        table.UseEnd(player);
        f.Characters.Step();
        Assert.Equal(2, Held(player, Scrap));
        Assert.Equal(2, Held(player, Rounds));
        Assert.Equal(0, Held(player, Bandage));
        Assert.True(table.IsDestroyed);
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void A_persistent_container_with_something_in_it_refuses_the_scrap_and_an_empty_one_does_not()
    {
        var (f, player, toasts) = Setup();
        using var _ = f;
        var chest = f.Trigger<ScrappableTrigger>(new Vector3(2, 0, 0), setup: t =>
        {
            t.gameObject.AddComponent<Lootable>().SetItems(new List<InventoryItem> { Rifle.ToInventory(1) });
            t.gameObject.AddComponent<PersistentContainer>();
        }, name: "Chest");
        // CanUse does more than answer: a refusal also raises the toast counted on the next line.
        Assert.False(chest.CanUse(player));
        Assert.Equal(1, toasts.Count(ScrappableTrigger.NotEmptyText));

        chest.GetComponent<Lootable>()!.SetItems(new List<InventoryItem>());
        Assert.True(chest.CanUse(player));
        Assert.False(chest.IsDestroyed);
    }

    /// <summary>
    /// Without an owner the trigger's own team 6 is alarmed. With one, the owner's team 4 and its
    /// attackers 5 and 7 replace it, in ascending order although 7 is added before 5. A thief of
    /// team 4 alarms nobody, and only team 0 sees the toast.
    /// </summary>
    public static TheoryData<int, bool, int[], int> Thefts => new()
    {
        // the thief's team, owned by a team-4 character (attacked by teams 7 and 5), teams alarmed, "caught" toasts
        { 0, false, new[] { 6 }, 1 },
        { 3, false, new[] { 6 }, 0 },
        { 0, true, new[] { 4, 5, 7 }, 1 },
        { 4, true, new int[0], 0 },
    };

    [Theory, MemberData(nameof(Thefts))]
    public void A_theft_alarms_the_owning_teams_tells_only_the_players_team_and_is_no_crime_for_the_owners_team(int team, bool owned, int[] alarmed, int caught)
    {
        var (f, _, toasts) = Setup();
        using var _ = f;
        var table = f.Trigger<ScrappableTrigger>(new Vector3(2, 0, 0), setup: t =>
        {
            t.TriggerSteal = true;
            t.TriggerStealOwnerTeamOnly = true;
            t.Team = 6;
            t.StealTriggerRange = 10f;
            t.StealTriggerMinRange = 2f;
        }, name: "Table");
        if (owned)
        {
            var owner = f.Spawn(false, new Vector3(4, 0, 0), "Owner");
            owner.StaticFields.Team = 4;
            owner.Fields.AttackerTeams.Add(7);
            owner.Fields.AttackerTeams.Add(5);
            table.SetOwner(owner);
        }
        var thief = f.Characters.Spawn<InventoryTestOwner>(CharacterFixture.Player, name: "Thief");
        ((IInventoryOwner)thief).StaticFields.Team = team;
        thief.AggroDistanceModifier = 1.5f;
        f.Characters.Step(2);

        table.UseEnd(thief);
        Assert.Equal(alarmed, thief.Crimes.Select(c => c.Team));
        // The range is the trigger's 10 times the thief's modifier of 1.5, which is 15; the
        // minimum range of 2 is not scaled. With no crimes this check passes trivially, so the
        // team-4 row relies on the comparison above it.
        Assert.All(thief.Crimes, c => Assert.Equal((15f, 2f, 0), (c.Range, c.MinRange, c.Warnings)));
        Assert.Equal(caught, toasts.Count(ScrappableTrigger.CaughtText));
        f.Characters.Step();
        Assert.True(table.IsDestroyed);
    }

    [Fact]
    public void Without_the_theft_flag_scrapping_raises_no_crime()
    {
        var (f, _, _) = Setup();
        using var _ = f;
        // A team is set but TriggerSteal is not, so having a team to alarm is not enough to make a
        // crime.
        var table = f.Trigger<ScrappableTrigger>(setup: t => t.Team = 6);
        var thief = f.Characters.Spawn<InventoryTestOwner>(CharacterFixture.Player, name: "Thief");
        f.Characters.Step(2);
        Assert.False(table.TryTriggerStealCrime(thief));
        Assert.Empty(thief.Crimes);
    }
}

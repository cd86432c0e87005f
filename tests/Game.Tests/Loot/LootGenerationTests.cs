using Engine;
using Game.Characters;
using Game.Data;
using Game.World;
using Game.Tests.Characters;
using static Game.Tests.Characters.InventoryDefs;
using static Game.Tests.Loot.LootFixture;

namespace Game.Tests.Loot;

/// <summary>
/// Runs loot tables through fixed seeds and checks which items come out, with what count, quality,
/// durability and money. Each test builds a LootFixture first, makes a weighted or constant table
/// from entries, then draws with a numbered seed and sometimes an owner. Rules that depend on
/// chance are checked by sweeping many seeds and comparing the set of results seen, so a failure
/// repeats exactly. Sharing the runtime collection keeps xUnit from running these tests alongside
/// others that use the same engine statics, such as Rng.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class LootGenerationTests
{
    /// <summary>
    /// Fixed seeds 1 to 300, so a sweep sees the same draws on each run; tests that need fewer take
    /// a prefix.
    /// </summary>
    private static IEnumerable<ulong> Seeds => Enumerable.Range(1, 300).Select(i => (ulong)i);

    [Fact]
    public void A_weighted_table_draws_each_entry_at_most_once_however_many_draws_it_makes()
    {
        using var f = new LootFixture();
        // Five draws over three entries must repeat at least two picks, so a repeat that added a
        // second item or raised a count would show below.
        var table = Weighted(5, 5, Entry(Bandage, min: 1, max: 1), Entry(Scrap, min: 1, max: 1), Entry(Beans, min: 1, max: 1));
        foreach (var seed in Seeds.Take(50))
        {
            var items = Draw(table, seed);
            Assert.InRange(items.Count, 1, 3);
            Assert.Equal(items.Count, items.Select(i => i.Id).Distinct().Count());
            Assert.All(items, i => Assert.Equal(1, i.Count));
        }
    }

    public static TheoryData<bool, int[]> CountRanges => new()
    {
        // constant table or weighted, the counts a 2..4 entry of a stackable kind yields
        { false, new[] { 2, 3 } },
        { true, new[] { 2, 3, 4 } },
    };

    [Theory, MemberData(nameof(CountRanges))]
    public void A_drawn_count_never_reaches_its_maximum_but_a_constant_count_does(bool constant, int[] expected)
    {
        using var f = new LootFixture();
        var entry = Entry(Bandage, min: 2, max: 4);
        var table = constant ? Constant(entry) : Weighted(1, 1, entry);
        // Single also fails the test if a seed yields no stack or more than one. The sorted
        // distinct counts must equal the expected set, so a value that never turns up fails as
        // surely as one out of range.
        var seen = Seeds.Select(s => Draw(table, s).Single().Count).Distinct().OrderBy(c => c).ToArray();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_number_of_draws_covers_both_ends_of_the_total_range()
    {
        using var f = new LootFixture();
        // ten entries of equal weight: the number of distinct stacks shows how many draws were made (repeats aside)
        var entries = Enumerable.Range(0, 10).Select(i => Entry(new Item { id = $"00000000-0000-4000-8000-00000010b{i:x3}", StackCount = 1, MaxDurability = 0 })).ToArray();
        // Repeats can only make a result smaller, so a size of 3 proves that the upper end is
        // drawn.
        var table = Weighted(1, 3, entries);
        var sizes = Seeds.Select(s => Draw(table, s).Count).Distinct().OrderBy(c => c).ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, sizes);
    }

    /// <summary>
    /// Worked through: a drawn 10 becomes 10 x 2 = 20, and an ordinary owner makes it 20 x 3 = 60.
    /// A constant table skips the loot scale, giving 10 x 3 = 30, or a plain 10 for a slave.
    /// </summary>
    public static TheoryData<string, bool, int> MoneyOwners => new()
    {
        // who owns the loot, constant table, expected money for an entry of 10 (loot scale 2, owner money scale 3)
        { "none", false, 20 },
        { "stranger", false, 60 },
        { "slave", false, 20 },
        { "former slave", false, 20 },
        { "stranger", true, 30 },
        { "slave", true, 10 },
    };

    [Theory, MemberData(nameof(MoneyOwners))]
    public void Money_is_scaled_by_the_difficulty_when_drawn_and_by_the_owners_kind_unless_a_slave(string who, bool constant, int expected)
    {
        using var f = new LootFixture();
        CharacterControl? owner = null;
        if (who != "none")
        {
            owner = f.Characters.Spawn(new CharacterTemplate { DisplayName = "Raider", LootMoneyScale = 3f });
            if (who == "slave") owner.StaticFields.SlaveId = "s1";
            if (who == "former slave") owner.StaticFields.FormerSlaveId = "s1";
        }
        // Equal ends pin the count at 10, so only the scales can change the result.
        var entry = Entry(Money, min: 10, max: 10);
        var table = constant ? Constant(entry) : Weighted(1, 1, entry);
        Assert.Equal(expected, Draw(table, 3, owner).Single().Count);
    }

    [Fact]
    public void Drawn_weapons_get_a_quality_from_the_options_and_wear_from_the_durability_options()
    {
        using var f = new LootFixture();
        var table = Weighted(1, 1, Entry(Rifle));
        var rifles = Seeds.Take(80).Select(s => Draw(table, s).Single()).ToList();
        Assert.Equal(new[] { 1, 3 }, rifles.Select(r => r.Quality).Distinct().OrderBy(q => q));
        // Taking off 0.2 a grade leaves the base wear: grade 1 lies in 0.6..0.8 and grade 3 in
        // 1.0..1.2, with a small margin for float rounding.
        foreach (var r in rifles)
            Assert.InRange(r.Durability - r.Quality * 0.2f, 0.4f - 1e-4f, 0.6f + 1e-4f);
    }

    /// <summary>
    /// A negative durability marks a row whose wear is random and is checked as a range. The names
    /// select the table in the test's switch, where an unknown name falls to the constant rifle.
    /// </summary>
    public static TheoryData<string, int, float> FixedQualities => new()
    {
        // entry, expected quality (options span 1..3), expected durability
        { "resource, no quality", 1, 1.2f },
        { "rifle, quality 9", 3, -1f },
        { "constant resource, quality 9", 9, 1f },
        { "constant rifle, no quality", 0, 1f },
    };

    [Theory, MemberData(nameof(FixedQualities))]
    public void Qualities_are_kept_in_the_levels_range_only_for_drawn_entries(string entry, int quality, float durability)
    {
        using var f = new LootFixture();
        var fixedGrade = new ItemQuality { Value = 9 };
        var table = entry switch
        {
            "resource, no quality" => Weighted(1, 1, Entry(Scrap)),
            "rifle, quality 9" => Weighted(1, 1, Entry(Rifle, quality: fixedGrade)),
            "constant resource, quality 9" => Constant(Entry(Scrap, quality: fixedGrade)),
            _ => Constant(Entry(Rifle)),
        };
        var item = Draw(table, 11).Single();
        Assert.Equal(quality, item.Quality);
        // a drawn rifle's wear: 0.4..0.6 from the options plus 0.2 a grade
        if (durability < 0) Assert.InRange(item.Durability, 1f - 1e-4f, 1.2f + 1e-4f);
        else Assert.Equal(durability, item.Durability, 4);
    }

    [Fact]
    public void A_death_type_condition_lets_an_entry_through_only_for_an_owner_that_died_that_way()
    {
        using var f = new LootFixture();
        var burned = new LootConditionDeathType { DeathTypes = DeathTypes.Burned };
        var table = Weighted(1, 1, Entry(Scrap, conditions: burned));
        var owner = f.Characters.Spawn(CharacterFixture.Npc());

        // Two flags are set and the condition names one of them: sharing a single flag is enough
        // to pass.
        owner.Fields.DeathType = (int)(DeathTypes.Burned | DeathTypes.Exploded);
        Assert.Single(Draw(table, 1, owner));
        owner.Fields.DeathType = (int)DeathTypes.Normal;
        Assert.Empty(Draw(table, 1, owner));
        // loot without an owner does not consult conditions
        Assert.Single(Draw(table, 1));
    }

    [Fact]
    public void Unlootable_kinds_never_appear_and_weights_of_zero_draw_the_last_entry_once()
    {
        using var f = new LootFixture();
        var hidden = new Item { id = "00000000-0000-4000-8000-00000010c001", StackCount = 1, Lootable = false, MaxDurability = 0 };
        // The unlootable entry holds all the weight, yet four draws must give one Beans and
        // nothing else.
        var table = Weighted(4, 4, Entry(hidden, chance: 100f), Entry(Scrap, chance: 0f), Entry(Beans, chance: 0f));
        foreach (var seed in Seeds.Take(20))
            Assert.Equal(new[] { Beans.id }, Draw(table, seed).Select(i => i.Id));
        Assert.Empty(Draw(Weighted(0, 0, Entry(Scrap)), 1));
        Assert.Empty(Draw(new LootTemplate(), 1));
    }

    [Fact]
    public void Drawn_stacks_of_one_kind_merge_into_the_callers_list()
    {
        using var f = new LootFixture();
        var items = new List<InventoryItem> { Bandage.ToInventory(3) };
        // Called directly, not through Draw, because the list must already hold a stack: 3 + 2
        // gives 5. The order is checked too, with the merged stack after the new scrap.
        LootManager.GetItems(Constant(Entry(Bandage, min: 2, max: 2), Entry(Scrap, min: 1, max: 1)), items, new Pcg32(1), null);
        Assert.Equal(new[] { (Scrap.id, 1), (Bandage.id, 5) }, items.Select(i => (i.Id, i.Count)));
    }

    [Fact]
    public void One_seed_gives_one_loot_and_two_calls_in_one_tick_draw_afresh()
    {
        List<(string, int, int, float)> Run()
        {
            using var f = new LootFixture();
            // Seeded after the fixture is built, so nothing the setup draws can shift the stream.
            // Both draws below then share it, and without the reset the two runs would not start
            // alike.
            Rng.Seed(42);
            var table = Weighted(2, 3, Entry(Rifle), Entry(Vest));
            var first = Draw(table, 99);
            var second = Draw(table, 99);
            // the caller's source picks the same entries; the engine's stream gives the second call its own wear
            Assert.NotEqual(first.Select(i => i.Durability), second.Select(i => i.Durability));
            return first.Concat(second).Select(i => (i.Id, i.Count, i.Quality, i.Durability)).ToList();
        }
        Assert.Equal(Run(), Run());
    }
}

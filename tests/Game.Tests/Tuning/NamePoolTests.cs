/*
 * Tests the first-name pools of the character base config and the seeded draw from them.
 * NamePoolFor chooses a pool by gender and PickFirstName takes one index from 0 to 99 in it, so a
 * second generator with the same seed can predict each name.
 */
using Engine;
using Game.Data;

using Game.Characters;
using Game.Combat;

namespace Game.Tests.Tuning;

public class NamePoolTests
{
    /// <summary>
    /// Position matters as much as content: a seed yields an index, so moving a name changes what
    /// existing seeds produce.
    /// </summary>
    [Fact]
    public void The_pools_hold_a_hundred_names_each_in_their_order()
    {
        var c = new CharacterControlBaseConfig();
        Assert.Equal(100, c.HumanoidFemaleNames.Count);
        Assert.Equal(100, c.HumanoidMaleNames.Count);
        Assert.Equal(("Emily", "Nevaeh", "Reese"), (c.HumanoidFemaleNames[0], c.HumanoidFemaleNames[79], c.HumanoidFemaleNames[99]));
        Assert.Equal(("Oliver", "Victor", "Malcolm"), (c.HumanoidMaleNames[0], c.HumanoidMaleNames[69], c.HumanoidMaleNames[99]));
        Assert.Equal(100, c.HumanoidFemaleNames.Distinct().Count());
        // "Logan" and "Elliot" stand twice in the male pool, so they come up twice as often.
        var twice = c.HumanoidMaleNames.GroupBy(n => n).Where(g => g.Count() == 2).Select(g => g.Key).Order(StringComparer.Ordinal);
        Assert.Equal(["Elliot", "Logan"], twice);
        Assert.Equal(98, c.HumanoidMaleNames.Distinct().Count());
    }

    /// <summary>
    /// Every gender other than Female in these cases falls to the male pool, Zombie, Creature and
    /// Any included.
    /// </summary>
    [Theory]
    [InlineData(Gender.Female, true)]
    [InlineData(Gender.Male, false)]
    [InlineData(Gender.Zombie, false)]
    [InlineData(Gender.Creature, false)]
    [InlineData(Gender.Any, false)]
    public void Only_female_characters_draw_from_the_female_pool(Gender gender, bool female)
    {
        var c = new CharacterControlBaseConfig();
        var expected = female ? c.HumanoidFemaleNames : c.HumanoidMaleNames;
        Assert.Same(expected, c.NamePoolFor(gender));
        var rng = new Pcg32(7);
        // The upper bound is exclusive, so the index runs from 0 to 99.
        int index = new Pcg32(7).Range(0, 100);
        Assert.Equal(expected[index], c.PickFirstName(gender, rng));
    }

    [Fact]
    public void A_seeded_draw_takes_one_index_per_name_and_repeats_with_the_seed()
    {
        var c = new CharacterControlBaseConfig();
        var a = new Pcg32(2024);
        var b = new Pcg32(2024);
        var names = Enumerable.Range(0, 400).Select(_ => c.PickFirstName(Gender.Male, a)).ToArray();
        Assert.Equal(names, Enumerable.Range(0, 400).Select(_ => c.PickFirstName(Gender.Male, b)));
        var reference = new Pcg32(2024);
        Assert.Equal(names, Enumerable.Range(0, 400).Select(_ => c.HumanoidMaleNames[reference.Range(0, 100)]));
        // Equal states after 400 names show that no hidden extra draw took place, which equal
        // names alone would not prove.
        Assert.Equal(a.State, reference.State);   // exactly one draw per name
        Assert.True(names.Distinct().Count() > 50);
    }

    /// <summary>
    /// The extra names sit at indexes 100 to 149. If the draw used the pool's real length, about a
    /// third of the 2000 picks would be "Extra".
    /// </summary>
    [Fact]
    public void Draws_stay_within_the_first_hundred_names_of_a_longer_pool()
    {
        var c = new CharacterControlBaseConfig();
        c.HumanoidFemaleNames.AddRange(Enumerable.Repeat("Extra", 50));
        var rng = new Pcg32(3);
        for (int i = 0; i < 2000; i++) Assert.NotEqual("Extra", c.PickFirstName(Gender.Female, rng));
    }

    /// <summary>
    /// The draw assumes 100 entries, so a pool of one name throws before an index is used. Mech
    /// reads the male pool, which is why the message names that one.
    /// </summary>
    [Fact]
    public void A_short_pool_is_refused_rather_than_read_past_its_end()
    {
        var c = new CharacterControlBaseConfig { HumanoidMaleNames = ["Oliver"] };
        var e = Assert.Throws<InvalidOperationException>(() => c.PickFirstName(Gender.Mech, new Pcg32(1)));
        Assert.Contains("HumanoidMaleNames", e.Message);
        Assert.Contains(c.PickFirstName(Gender.Female, new Pcg32(1)), c.HumanoidFemaleNames); // the other pool still works
    }
}

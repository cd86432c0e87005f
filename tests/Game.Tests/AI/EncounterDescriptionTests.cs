/*
 * Checks the texts an encounter builds from its teams and the two properties that tell whether it
 * has, or could have, characters. EncounterInstance is a value type whose Teams map is a shared
 * reference, so assigning it copies the cached text but not the teams. GetDescription stores its
 * text in the instance it is called on, which is why several tests take a copy before asking. The
 * helpers below build kinds, teams and encounters with just the fields these rules read.
 */
using Game.AI;
using Game.Data;

namespace Game.Tests.AI;

/// <summary>What an encounter says about itself, what it reports as empty or populated, and what its copies share.</summary>
public class EncounterDescriptionTests
{
    private static CharacterTemplate Kind(string name, bool plural = true) => new() { DisplayName = name, AllowPluralNaming = plural };

    /// <summary>
    /// Limit is how many the team may have and Count how many have spawned; the two feed different
    /// parts of the text. The result is a reference type, so a test can keep it and change Count
    /// after the encounter is built.
    /// </summary>
    private static UnitTeamState Team(CharacterTemplate? kind, int limit, int count = 0) => new() { Template = kind, Limit = limit, Count = count };

    /// <summary>
    /// Called without arguments this gives an empty map, which differs from the null Teams of a
    /// plain new EncounterInstance. Naming the same team twice throws, because Add rejects
    /// duplicate keys.
    /// </summary>
    private static EncounterInstance With(params (UnitTeams Key, UnitTeamState Team)[] teams)
    {
        var map = new Dictionary<UnitTeams, UnitTeamState>();
        foreach (var (key, team) in teams) map.Add(key, team);
        return new EncounterInstance { Teams = map };
    }

    /// <summary>
    /// The rows sit on the edges of the bands: nothing for 0 and 1, "some" for 2 to 4, "a group of"
    /// for 5 to 9 and "a horde of" from 10. Zero takes the plural, so a team that has not spawned
    /// yet reads as several.
    /// </summary>
    [Theory]
    [InlineData(0, "", "s")]
    [InlineData(1, "", "")]
    [InlineData(2, "some ", "s")]
    [InlineData(4, "some ", "s")]
    [InlineData(5, "a group of ", "s")]
    [InlineData(9, "a group of ", "s")]
    [InlineData(10, "a horde of ", "s")]
    public void Counts_have_their_words_and_only_exactly_one_goes_without_the_plural(int count, string word, string plural)
        => Assert.Equal((word, plural), (EncounterInstance.GetCountDescription(count), EncounterInstance.GetPluralDescription(count)));

    [Theory]
    // the count word follows the limit, the plural the count spawned so far
    [InlineData(7, 0, true, "a group of raiders", "Raiders")]
    [InlineData(7, 1, true, "a group of raider", "Raider")]
    [InlineData(1, 0, true, "raiders", "Raiders")]
    [InlineData(12, 3, false, "a horde of militia", "Militia")]
    [InlineData(0, 2, true, "raiders", "Raiders")]
    public void A_team_is_described_by_its_limit_and_its_count(int limit, int count, bool plural, string full, string brief)
    {
        // The plural flag also picks the name, so Militia is the kind that refuses an "s" even
        // with 3 spawned. The full text is in lower case, while the short one keeps the name's
        // capital and drops the count word.
        var team = Team(Kind(plural ? "Raider" : "Militia", plural), limit, count);
        Assert.Equal((full, brief), (EncounterInstance.GetTeamDescription(team), EncounterInstance.GetTeamShortDescription(team)));
    }

    [Fact]
    public void A_primary_group_and_a_secondary_single_read_as_written_until_a_fresh_copy_counts_the_spawn()
    {
        var secondary = Team(Kind("Scavenger"), 1);
        var original = With((UnitTeams.Primary, Team(Kind("Raider"), 7)), (UnitTeams.Secondary, secondary));
        // The copy is taken before any text is asked for, so original keeps no cached text and can
        // supply a fresh copy later.
        var held = original;

        // The secondary team has a limit of 1, so it gets no count word, but its count of 0 still
        // makes it "scavengers".
        Assert.Equal("a group of raiders and scavengers", held.GetDescription());
        Assert.Equal("Raiders and Scavengers", held.GetShortDescription());

        secondary.Count = 1;   // one secondary character spawned
        Assert.Equal("a group of raiders and scavengers", held.GetDescription());   // the cached text stays
        var fresh = original;
        Assert.Equal("a group of raiders and scavenger", fresh.GetDescription());
        Assert.Equal("Raiders and Scavenger", fresh.GetShortDescription());
    }

    [Theory]
    [InlineData(true, false, "raiders")]
    [InlineData(false, true, "scavengers")]   // a secondary team alone gets no dangling " and "
    [InlineData(false, false, "")]
    public void Only_the_teams_that_are_there_are_described(bool primary, bool secondary, string text)
    {
        // A missing team is still in the map with a limit of 1 and only lacks a kind, so it is the
        // null template that must keep it out of the text. The Brute is there in every row,
        // including the one that expects an empty text.
        var e = With(
            (UnitTeams.Primary, Team(primary ? Kind("Raider") : null, 1)),
            (UnitTeams.Secondary, Team(secondary ? Kind("Scavenger") : null, 1)),
            (UnitTeams.Boss, Team(Kind("Brute"), 1)));   // bosses are never named
        Assert.Equal(text, e.GetDescription());
    }

    /// <summary>
    /// The two flags are not opposites: a team drawn but not yet spawned is both empty and
    /// populated, while the player's team changes neither, even with a count of 1.
    /// </summary>
    public static TheoryData<string, EncounterInstance, bool, bool> Populations => new()
    {
        { "no teams", new EncounterInstance(), true, false },
        { "an empty map", With(), true, false },
        { "drawn, nothing spawned", With((UnitTeams.Primary, Team(Kind("Raider"), 3))), true, true },
        { "a kind with limit 0", With((UnitTeams.Primary, Team(Kind("Raider"), 0))), true, false },
        { "a team without a kind", With((UnitTeams.Misc, Team(null, 4))), true, false },
        { "only the player's team counts nothing", With((UnitTeams.Player, Team(Kind("Survivor"), 1, 1))), true, false },
        { "one spawned", With((UnitTeams.Primary, Team(Kind("Raider"), 3)), (UnitTeams.Misc, Team(Kind("Wanderer"), 1, 1))), false, true },
    };

    [Theory]
    [MemberData(nameof(Populations))]
    public void Empty_means_nothing_spawned_and_having_characters_means_a_kind_with_a_limit(string _, EncounterInstance e, bool empty, bool populated)
        => Assert.Equal((empty, populated), (e.IsEmpty, e.HasCharacters));

    [Fact]
    public void Copies_share_the_teams_but_keep_their_own_texts()
    {
        var a = With((UnitTeams.Primary, Team(Kind("Raider"), 3)));
        var b = a;
        // Works through both copies because the map and its team objects are shared. The count of
        // 1 also makes the text below singular: limit 3 gives "some", count 1 gives "raider".
        a.Teams![UnitTeams.Primary].Count++;
        Assert.False(b.IsEmpty);                  // a spawn counted through one copy is seen through the other

        a.GetDescription();
        Assert.Null(b.Description);               // a text cached in one copy is not in the other
        // Written after a has cached its own text, so the last check shows that the change does
        // not travel back to a.
        b.Description = "changed";
        Assert.Equal("some raider", a.GetDescription());
    }

    [Fact]
    public void The_empty_encounter_stays_empty_whatever_its_holders_do()
    {
        var held = EncounterInstance.None;
        held.Description = "Raiders";
        // Assigns a new map instead of adding to an existing one, so the change stays in held and
        // a later read of None still has null Teams.
        held.Teams = new Dictionary<UnitTeams, UnitTeamState> { [UnitTeams.Primary] = Team(Kind("Raider"), 1, 1) };
        held.IsHidden = true;
        var next = EncounterInstance.None;
        Assert.Equal((null, null, false, true), (next.Description, next.Teams, next.IsHidden, next.IsEmpty));
        Assert.Equal("", next.GetDescription());
    }
}

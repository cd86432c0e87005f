/*
 * Checks how encounters are drawn by running the generator on one Pcg32 and replaying the expected
 * draws on a twin with the same seed. Each replayed draw moves the twin on, so the order of the
 * assertions is part of the test and must follow the generator's order. Equal State values at the
 * end show that no draw was added or left out. The remaining tests fix the day and rate through
 * AtDays to check filtering, and feed in incomplete areas to see what still comes back.
 */
using Engine;
using Game.AI;
using Game.Data;
using Game.Shell;

namespace Game.Tests.AI;

/// <summary>
/// Drawing encounters from area templates: the order of the draws (checked against a twin source that replays the
/// expected draws one by one), the limits, the days filter, and what an incomplete area gives.
/// </summary>
public class EncounterGenerationTests
{
    /// <summary>A generator at a fixed game day and difficulty scale.</summary>
    private sealed class AtDays(double days, float rate) : EncounterGenerator
    {
        public override double TotalDays => days;
        public override float EncounterMinDaysRate => rate;
    }

    /// <summary>
    /// The default of 0 days makes the scaled minimum 0 at any rate, so such kinds pass the days
    /// filter on day 0.
    /// </summary>
    private static CharacterTemplate Kind(string name, int minDays = 0) => new() { DisplayName = name, MinDaysToEncounter = minDays };

    /// <summary>
    /// The range is passed on unchecked, so a test can author a reversed one. Nested options become
    /// the team's members, each with its own limit.
    /// </summary>
    private static UnitSpawnOption Option(CharacterTemplate? kind, float weight, int min, int max, params UnitSpawnOption[] members)
    {
        var o = new UnitSpawnOption { CharacterTemplate = kind, Weight = weight, Limit = new IntRange(min, max) };
        o.TeamMembers.AddRange(members);
        return o;
    }

    /// <summary>
    /// Shared between tests and compared by reference, so keep them unchanged; two kinds with the
    /// same name would still count as different here.
    /// </summary>
    private static readonly CharacterTemplate Raider = Kind("Raider"), Chief = Kind("Chief"), Dog = Kind("Dog"),
        Militia = Kind("Militia"), Brute = Kind("Brute"), Wanderer = Kind("Wanderer");

    /// <summary>
    /// Builds a new encounter per call, so a test may edit its unit lists. Chief has weight 3
    /// against 1 and is picked about three times in four. The wide limits, 0 to 1000, make a draw
    /// taken out of order very unlikely to match by chance.
    /// </summary>
    private static Encounter Hideout(bool onlyOpposive = false, CharacterTemplate? secondaryKind = null) => new()
    {
        OnlyOpposiveTemplates = onlyOpposive, IsSkippable = false,
        PrimaryUnits = { Option(Raider, 1, 0, 1000), Option(Chief, 3, 0, 1000, Option(Raider, 1, 0, 1000), Option(Dog, 1, 0, 1000)) },
        SecondaryUnits = { Option(secondaryKind ?? Militia, 1, 0, 1000) },
        Bosses = { Option(Brute, 1, 0, 1000) },
        MiscUnits = { Option(Wanderer, 1, 0, 1000) },
    };

    /// <summary>
    /// Three maps of equal weight make the flow depend on the draw. The blank encounter comes first
    /// but has weight 1 against 1000, so the given one is picked in nearly every case.
    /// </summary>
    private static AreaTemplate Area(Encounter encounter) => new()
    {
        Name = "Hideout", HideEncounterText = true,
        Maps = [new AreaMap { Flow = "A", weight = 1 }, new AreaMap { Flow = "B", weight = 1 }, new AreaMap { Flow = "C", weight = 1 }],
        Encounters = [new AreaEncounter { Encounter = new Encounter(), weight = 1 }, new AreaEncounter { Encounter = encounter, weight = 1000 }],
    };

    // The twin's next draws as the generator should make them.
    private static int Pick<T>(IReadOnlyList<T> options, Pcg32 twin) where T : MathExtensions.INumSample => MathExtensions.Sample(options, twin.NextDouble());

    /// <summary>
    /// The bound is exclusive, so 1001 gives 0 to 1000, the inclusive range the options are
    /// authored with.
    /// </summary>
    private static int Limit(Pcg32 twin) => (int)twin.NextUInt(1001);

    [Fact]
    public void Draws_come_in_order_flow_encounter_then_each_team_with_its_pick_limit_and_member_limits()
    {
        var encounter = Hideout();
        var area = Area(encounter);
        var random = new Pcg32(4601);
        var twin = new Pcg32(4601);

        var e = new AtDays(0, 1).GenerateRandom(area, random, isAdjective: true);

        // Each Pick takes one number from the twin, so these lines can't be reordered, merged or
        // repeated without putting every later comparison out of step.
        Assert.Equal(area.Maps[Pick(area.Maps, twin)].Flow, e.DungeonFlow);
        Assert.Same(area.Encounters[Pick(area.Encounters, twin)].Encounter, e.Encounter);
        var primary = e.Teams![UnitTeams.Primary];
        Assert.Same(encounter.PrimaryUnits[Pick(encounter.PrimaryUnits, twin)].CharacterTemplate, primary.Template);
        Assert.Same(Chief, primary.Template);   // the seed picks the option with members
        Assert.Equal(Limit(twin), primary.Limit);
        // Members take a limit draw each, in list order, and no pick, since all of them join the
        // team. The array elements are evaluated left to right, which keeps the twin in the same
        // order.
        Assert.Equal(new[] { (Raider, Limit(twin)), (Dog, Limit(twin)) }, primary.Members!.Select(m => (m.Template!, m.Limit)));
        foreach (var key in new[] { UnitTeams.Secondary, UnitTeams.Boss, UnitTeams.Misc })
        {
            // A list with one option still costs a pick, although its result is known; skipping it
            // would leave the twin one draw behind.
            Pick(new[] { new UnitSpawnOption { Weight = 1 } }, twin);
            Assert.Equal(Limit(twin), e.Teams[key].Limit);
        }
        Assert.Equal(twin.State, random.State);   // nothing else was drawn
        Assert.Same(random, e.Random);            // the source is kept, not replaced
        Assert.Equal((false, true, false), (e.IsSkippable, e.IsHidden, e.IsRandom));
        Assert.False(e.Teams.ContainsKey(UnitTeams.Player));
        Assert.All(primary.Members!, m => Assert.Equal((0, (UnitTeamState?)null), (m.Count, m.Parent)));
        Assert.Null(primary.Encounter.Teams);     // the team's copy was taken before the teams existed
        Assert.Same(random, primary.Encounter.Random);
    }

    [Fact]
    public void A_secondary_team_of_the_primary_kind_is_dropped_when_kinds_must_be_hostile_and_its_draws_stay_consumed()
    {
        var encounter = Hideout(onlyOpposive: true, secondaryKind: Raider);
        // Removes Chief, who would otherwise be picked in most draws and make the two kinds
        // differ, so that the secondary team would be kept.
        encounter.PrimaryUnits.RemoveAt(1);       // only raiders in the primary team too
        var random = new Pcg32(7);
        var twin = new Pcg32(7);

        var e = new AtDays(0, 1).GenerateConstant("Flow", encounter, random);

        Assert.Equal(new[] { UnitTeams.Primary, UnitTeams.Boss, UnitTeams.Misc }, e.Teams!.Keys.Order());
        // The secondary team is drawn in full before it is dropped, so its pick and limit must
        // still be replayed. Otherwise the boss limit below would be compared with the wrong
        // number.
        for (int team = 0; team < 2; team++) { twin.NextDouble(); Limit(twin); }   // primary, then the dropped secondary
        twin.NextDouble();
        Assert.Equal(Limit(twin), e.Teams[UnitTeams.Boss].Limit);
        twin.NextDouble();
        Assert.Equal(Limit(twin), e.Teams[UnitTeams.Misc].Limit);
        Assert.Equal(twin.State, random.State);
        Assert.Equal(("Flow", false, false), (e.DungeonFlow, e.IsSkippable, e.IsHidden));

        // two empty teams count as the same kind, too
        var empty = new Encounter { OnlyOpposiveTemplates = true };
        Assert.Equal(new[] { UnitTeams.Primary, UnitTeams.Boss, UnitTeams.Misc }, new AtDays(0, 1).GenerateConstant(null, empty, new Pcg32(1)).Teams!.Keys.Order());
    }

    /// <summary>
    /// The reversed range 4 to 2 gives 4, its authored minimum. The ranges of a single value show
    /// that a draw is spent even when the result can't vary.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 4)]   // a reversed range counts as its minimum
    [InlineData(3, 3, 3)]
    [InlineData(0, 0, 0)]
    public void A_limit_is_one_draw_and_a_reversed_range_draws_its_minimum_without_changing_the_content(int min, int max, int expected)
    {
        var option = Option(Raider, 1, min, max);
        var random = new Pcg32(11);
        var twin = new Pcg32(11);
        var team = new AtDays(0, 1).SampleTeam([option], new EncounterInstance { Random = random });
        Assert.Equal(expected, team.Limit);
        // Only the number of draws matters here, so the values are thrown away: one for picking
        // the option and one for the limit.
        twin.NextDouble();
        twin.NextUInt();
        Assert.Equal(twin.State, random.State);          // the pick and exactly one draw for the limit
        Assert.Equal(new IntRange(min, max), option.Limit);   // shared content is left as authored
    }

    /// <summary>
    /// The kind is offered when days are at least rate times minimum: 3 × 0.5 = 1.5, so 1.49 is too
    /// early and 1.5 is just enough. A rate of 0 brings even a 50-day minimum down to 0.
    /// </summary>
    [Theory]
    [InlineData(1.49, 0.5f, 3, false)]   // 3 days at half scale: from 1.5 days on
    [InlineData(1.5, 0.5f, 3, true)]
    [InlineData(0.3, 0.1f, 3, false)]    // the product is single precision: 0.1f × 3 is a hair above 0.3
    [InlineData(0.0, 1f, 0, true)]
    [InlineData(0.0, 0f, 50, true)]
    public void A_kind_is_offered_once_its_scaled_minimum_days_have_passed(double days, float rate, int minDays, bool offered)
    {
        var generator = new AtDays(days, rate);
        var late = Option(Kind("Late", minDays), 1, 1, 1);
        var anyone = Option(null, 1, 1, 1);
        // The same option is passed twice, so the result shows that duplicates are kept as well as
        // the order.
        var list = generator.FilterSpawnOptions([late, anyone, late]);
        Assert.Equal(offered ? new[] { late, anyone, late } : new[] { anyone }, list);   // order kept; no kind: always offered
        // The returned list belongs to the generator and the next call overwrites it, so a caller
        // must finish with it or copy it first. Passing null clears it, which is why the list
        // obtained earlier is now empty.
        Assert.Same(list, generator.FilterSpawnOptions(null));                            // one list, refilled per call
        Assert.Empty(list);
    }

    [Fact]
    public void A_team_with_every_option_filtered_out_is_empty_and_draws_nothing()
    {
        var random = new Pcg32(3);
        var state = random.State;
        // The kind needs 5 × 1 = 5 days and only 1 has passed, so nothing is left to pick from.
        // The authored limit of 2 to 4 is then not used and the team's limit stays 0.
        var team = new AtDays(1, 1).SampleTeam([Option(Kind("Late", 5), 1, 2, 4)], new EncounterInstance { Random = random });
        Assert.Equal(((CharacterTemplate?)null, 0, 0, (List<UnitTeamState>?)null), (team.Template, team.Count, team.Limit, team.Members));
        Assert.Equal(state, random.State);
    }

    /// <summary>
    /// No area at all leaves Teams null, while an area without content still gets its teams, just
    /// without characters. The last row sets IsSkippable to false, which shows that the flag comes
    /// from the encounter drawn.
    /// </summary>
    public static TheoryData<string, AreaTemplate?, bool, bool> Incomplete => new()
    {
        { "no area", null, false, false },
        { "no maps, no encounters", new AreaTemplate(), true, true },
        { "an encounter without units", new AreaTemplate { Encounters = [new AreaEncounter { Encounter = new Encounter { IsSkippable = false }, weight = 1 }] }, false, true },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void An_incomplete_area_gives_an_encounter_without_characters(string _, AreaTemplate? area, bool skippable, bool hasTeams)
    {
        var random = new Pcg32(5);
        var e = new AtDays(0, 1).GenerateRandom(area, random, false);
        Assert.Equal((skippable, hasTeams, false, true), (e.IsSkippable, e.Teams != null, e.HasCharacters, e.IsEmpty));
        Assert.Null(e.DungeonFlow);
        // The source is handed on even when there is no area, so code that goes on drawing from
        // the encounter keeps to the same sequence.
        Assert.Same(random, e.Random);
        Assert.Equal(("", ""), (e.GetDescription(), e.GetShortDescription()));
    }
}

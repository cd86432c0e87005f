/*
 * Checks how FactionManager settles the relation between two characters and how it counts warnings
 * between teams. The cases spawn characters through CombatFixture, fill some of the layers (a
 * karma limit on the kind, a character relation, a team relation) and then ask GetTeamRelation.
 * Karma wins over a character relation, that wins over a team relation, and the faction table
 * answers last; members of one team are friends whatever the layers hold. Warnings depend on game
 * time, so their theory steps the fixture between calls. The last case leaves the fixture out and
 * checks the relation table that ships with the game's content.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

[Collection(RuntimeCollection.Name)]
public class RelationTests
{
    // The layers a case sets up between a survivor (team 1) and a villager (team 2), whose factions are Neutral in
    // the table; "none" leaves a layer unset.
    public static TheoryData<string, string, string, string, UnitRelation> Layers => new()
    {
        // case, karma (villager turns hostile below -10; the survivor's karma), unit relation, team relation → result
        { "the faction table when nothing else is set", "none", "none", "none", UnitRelation.Neutral },
        { "a team relation beats the table", "none", "none", "Friend", UnitRelation.Friend },
        { "a character relation beats the team's", "none", "SemiHostile", "Friend", UnitRelation.SemiHostile },
        { "karma beats a recorded character relation", "-11", "Friend", "Friend", UnitRelation.Hostle },
        { "karma at the limit leaves the table to decide", "-10", "none", "none", UnitRelation.Neutral },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void The_first_layer_that_answers_decides_and_the_answer_is_the_same_both_ways(string _, string karma, string unit, string team, UnitRelation expected)
    {
        using var f = new CombatFixture();
        var villagerKind = Kind(f.Villagers, name: "Villager");
        // The limit is exclusive: karma of -11 makes the villager hostile even over two Friend
        // layers, while exactly -10 does not count and the Neutral table entry decides.
        villagerKind.Hostile_KarmaLessThen = -10;
        var survivor = f.Spawn(Kind(f.Survivors), 1);
        var villager = f.Spawn(villagerKind, 2);
        // A character that is not the player carries its karma in its NPC snapshot, so a case
        // without karma assigns no snapshot at all.
        if (karma != "none") survivor.NPCSnapshot = new NPCSnapshot { ProfileStats = new CharacterProfileStats { Karma = int.Parse(karma) } };
        // Recorded with the villager first but asked below from both sides, so a lookup that
        // depended on the order of the pair would fail one of the two asserts.
        if (unit != "none") f.Factions.SetUnitRelation(villager, survivor, Enum.Parse<UnitRelation>(unit));
        if (team != "none") f.Factions.SetTeamRelation(2, 1, Enum.Parse<UnitRelation>(team));

        Assert.Equal(expected, f.Factions.GetTeamRelation(survivor, villager));
        Assert.Equal(expected, f.Factions.GetTeamRelation(villager, survivor));
    }

    [Fact]
    public void One_team_is_friends_whatever_the_layers_say_and_factions_without_an_entry_are_hostile()
    {
        using var f = new CombatFixture();
        var hater = Kind(f.Raiders);
        hater.Hostile_KarmaLessThen = 100;                     // hostile to everyone by karma
        var a = f.Spawn(hater, 1);
        var b = f.Spawn(Kind(f.Raiders), 1);
        var wolf = f.Spawn(Kind(f.Wildlife), 2);
        f.Factions.SetTeamRelation(1, 1, UnitRelation.Hostle);   // ignored: one team
        f.Factions.SetUnitRelation(a, b, UnitRelation.Hostle);   // ignored: one team

        Assert.Equal(UnitRelation.Friend, f.Factions.GetTeamRelation(a, b));
        // Both setters drop a pair from one team instead of storing it and overruling it later, so
        // the collections stay empty.
        Assert.Empty(f.Factions.UnitRelations);
        Assert.Empty(f.Factions.TeamRelations);
        // The question goes to b, whose kind comes from a second Kind call without the karma edit,
        // so the missing table entry is what makes the wolf hostile.
        Assert.Equal(UnitRelation.Hostle, f.Factions.GetTeamRelation(b, wolf));   // Raiders and Wildlife: no entry
    }

    [Fact]
    public void A_character_has_no_relation_of_its_own_with_itself_and_reads_as_a_friend()
    {
        using var f = new CombatFixture();
        var hater = Kind(f.Raiders);
        hater.Hostile_KarmaLessThen = 100;
        var a = f.Spawn(hater, 1);
        // The two overloads differ here: the one with an out parameter returns false, since
        // nothing is recorded, yet still hands back Friend; the short one returns Friend directly.
        Assert.False(f.Factions.GetUnitRelation(a, a, out var relation));
        Assert.Equal((UnitRelation.Friend, UnitRelation.Friend), (relation, f.Factions.GetUnitRelation(a, a)));
    }

    [Fact]
    public void The_players_karma_comes_from_its_profile_or_else_the_active_one_and_a_round_reset_keeps_character_relations()
    {
        using var f = new CombatFixture();
        var saved = f.Characters.WithProfile();
        saved.CharacterProfiles[0].ProfileStats.Karma = 40;
        var guard = Kind(f.Villagers);
        guard.Hostile_KarmaGreaterThen = 30;
        var player = f.Player();
        var villager = f.Spawn(guard, 2);
        var bystander = f.Spawn(Kind(f.Villagers), 2);

        // The player has no profile of its own yet, so the 40 comes from the saved profile. It is
        // above the guard's limit of 30, which makes the villager hostile.
        Assert.Equal(40, FactionManager.GetAccumulatedKarma(player));
        Assert.Equal(UnitRelation.Hostle, f.Factions.GetTeamRelation(villager, player));
        // An own profile takes precedence over the active one; its fresh karma is not above 30, so
        // the villager drops back to the table's Neutral.
        player.CharacterProfile = new CharacterProfile();
        Assert.Equal(UnitRelation.Neutral, f.Factions.GetTeamRelation(villager, player));

        // the player hits the bystander: it turns hostile for the scene, a round reset notwithstanding
        f.Factions.SetUnitRelation(player, bystander, UnitRelation.Hostle);
        // Friend differs from the table's Neutral, so the villager reading Neutral after the reset
        // shows that the team relation is really gone.
        f.Factions.SetTeamRelation(0, 2, UnitRelation.Friend);
        f.Factions.AddTeamWarning(player, villager, 1);
        f.Level.ResetState();
        Assert.Empty(f.Factions.TeamRelations);
        Assert.Empty(f.Factions.TeamWarnings);
        Assert.Equal(UnitRelation.Hostle, f.Factions.GetTeamRelation(bystander, player));
        Assert.Equal(UnitRelation.Neutral, f.Factions.GetTeamRelation(villager, player));
    }

    // Warnings from team 1 to a receiver of MaxWarnings 3, at these seconds, with these amounts → each call's answer.
    public static TheoryData<string, int, (float At, int Warning)[], bool[]> Warnings => new()
    {
        { "enough at once", 3, new[] { (0f, 3) }, new[] { true } },
        { "three within a second count once", 3, new[] { (0f, 1), (0.3f, 1), (0.6f, 1) }, new[] { false, false, false } },
        { "spaced over a second they add up to the limit", 3, new[] { (0f, 1), (1.1f, 1), (2.2f, 1) }, new[] { false, false, true } },
        { "a receiver that takes none never has enough", 0, new[] { (0f, 5), (1.1f, 5) }, new[] { false, false } },
    };

    /// <summary>
    /// An amount counts only when over a second has passed since the last counted one. Calls at 0,
    /// 0.3 and 0.6 seconds leave the total at 1 of 3; calls at 0, 1.1 and 2.2 seconds reach 1, 2
    /// and 3, and the third answers true. A limit of 0 switches the answer off, even for an amount
    /// of 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Warnings))]
    public void Warnings_count_once_a_second_and_the_call_that_reaches_the_limit_says_so(string _, int max, (float At, int Warning)[] calls, bool[] answers)
    {
        using var f = new CombatFixture();
        var from = f.Spawn(Kind(f.Survivors), 1);
        var receiverKind = Kind(f.Villagers);
        receiverKind.MaxWarnings = max;
        var to = f.Spawn(receiverKind, 2);
        float start = f.Now;
        var got = new List<bool>();
        foreach (var (at, warning) in calls)
        {
            while (f.Now < start + at) f.Characters.Step();
            got.Add(f.Factions.AddTeamWarning(from, to, warning));
        }
        Assert.Equal(answers, got);
        Assert.False(f.Factions.AddTeamWarning(to, f.Spawn(Kind(f.Villagers), 2), 10));   // one team never warns itself
    }

    [Fact]
    public void The_shipped_table_covers_every_pair_of_the_kinds_factions_uses_every_relation_and_leaves_raiders_and_survivors_hostile()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameTables.LoadCurrent();
        var table = FactionManagerConfig.Load().Relations;
        // Kinds without a faction are skipped. Wildlife is added by hand in case no kind uses it,
        // hence the second Distinct.
        var factions = ContentDatabase.Table<CharacterTemplate>().Select(k => k.Fraction).Where(x => x != null).Distinct().ToList();
        factions.Add(Content.Load<UnitFaction>("Factions/Wildlife"));
        factions = factions.Distinct().ToList();
        var seen = new HashSet<UnitRelation>();
        foreach (var a in factions)
            foreach (var b in factions)
            {
                // The loops also pair each faction with itself, so the table needs an entry for
                // those pairs too, and both orders must give the same relation.
                Assert.True(table.TryGetValue(a, b, out var r), $"no relation for {a!.name} and {b!.name}");
                Assert.True(table.TryGetValue(b, a, out var back) && back == r);
                seen.Add(r);
            }
        Assert.Equal(Enum.GetValues<UnitRelation>().OrderBy(r => r), seen.OrderBy(r => r));
        Assert.True(table.TryGetValue(Content.Load<UnitFaction>("Factions/Survivors"), Content.Load<UnitFaction>("Factions/Raiders"), out var enemies));
        Assert.Equal(UnitRelation.Hostle, enemies);
        Assert.Null(table.FindProblem());

        // A pair entered again with its sides swapped is still the same pair, and FindProblem must
        // report it.
        var twice = new FractionMap();
        twice.Entries.Add(new FactionRelationEntry { One = factions[0], Two = factions[1], Relation = UnitRelation.Friend });
        twice.Entries.Add(new FactionRelationEntry { One = factions[1], Two = factions[0], Relation = UnitRelation.Hostle });
        Assert.Contains("twice", twice.FindProblem());
    }
}

/*
 * Checks what TeamStatus.Update derives from its list of characters: leader, flags, total health,
 * change marks, dead list and counts. Most tests fill a team of their own with spawned characters,
 * step a few frames so that these have started, and then call Update by hand. Values that the
 * template sets at the start, such as health and gender, have to be overwritten after those
 * frames. One test uses the level's team 1 instead, to see where a member without a leader
 * anchors.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class TeamCensusTests
{
    // A member: its name, whether it is the player, flagged as a team leader, and its maximum health.
    public sealed record Member(string Name, bool Player, bool Flagged, float MaxHealth);

    private static Member Npc(string name, bool flagged, float maxHealth = 100f) => new(name, false, flagged, maxHealth);

    private static Member ThePlayer(bool flagged, float maxHealth = 100f) => new("player", true, flagged, maxHealth);

    /// <summary>
    /// Each row holds a caption, the members in list order and the name of the expected leader.
    /// Among flagged NPCs a later one needs strictly more health: 100 then 150 gives the second,
    /// 100 then 100 keeps the first. A flagged player with 50 beats an NPC with 500 in either
    /// order.
    /// </summary>
    public static TheoryData<string, Member[], string> Leaders => new()
    {
        { "equal flagged NPCs: the first leads", new[] { Npc("a", true), Npc("b", true) }, "a" },
        { "a later NPC with more health takes over", new[] { Npc("a", true, 100), Npc("b", true, 150) }, "b" },
        { "a later NPC with less health does not", new[] { Npc("a", true, 150), Npc("b", true, 100) }, "a" },
        { "an unflagged player leaves the NPC leading", new[] { Npc("npc", true, 100), ThePlayer(false, 50) }, "npc" },
        { "a flagged player always leads", new[] { Npc("npc", true, 500), ThePlayer(true, 50) }, "player" },
        { "nobody takes over from a flagged player", new[] { ThePlayer(true, 50), Npc("npc", true, 500) }, "player" },
        { "nobody flagged: no leader", new[] { Npc("a", false), ThePlayer(false) }, "none" },
    };

    [Theory]
    [MemberData(nameof(Leaders))]
    public void The_leader_is_chosen_anew_among_flagged_members(string _, Member[] members, string leader)
    {
        using var f = new CharacterFixture();
        var team = new TeamStatus(5);
        foreach (var m in members) team.Characters.Add(f.Spawn(m.Player ? Player : CharacterFixture.Npc(), m.Player ? 0 : 1, name: m.Name));
        f.Step(2);                                            // started: the template has set its values
        // Both lists were filled in the same order and Update has not yet run on this team, so
        // index i means the same member in each.
        for (int i = 0; i < members.Length; i++)
        {
            team.Characters[i].StaticFlags.IsTeamLeader = members[i].Flagged;
            team.Characters[i].MaxHealth = members[i].MaxHealth;
        }

        team.Update();

        // The spawn name sits on the parent of the character's own object, so the leader is
        // recognised by its parent's name.
        Assert.Equal(leader, team.TeamLeader == null ? "none" : team.TeamLeader.transform.parent!.name);
        // The members were spawned for teams 0 and 1, so this also shows that Update makes them
        // point to the team that lists them.
        Assert.All(team.Characters, c => Assert.Same(team, c.Team));
        Assert.Equal(members.Any(m => m.Player), team.HasPlayer);
    }

    [Fact]
    public void Followers_of_a_team_without_a_leader_anchor_at_their_own_start()
    {
        using var f = new CharacterFixture();
        var a = f.Spawn(CharacterFixture.Npc(), 1, name: "a");
        // Placed before the first step, so that the character starts here; the anchor is expected
        // at this same point.
        a.transform.position = new Vector3(3, 0, 4);
        f.Step(2);
        // The team settles first that it has no leader; only then does the member choose its
        // anchor.
        f.Level!.Teams[1].Update();
        a.UpdateTeamState();
        Assert.Null(f.Level.Teams[1].TeamLeader);
        Assert.False(a.Anchor.Target is CharacterControl);
        Assert.Equal(new Vector3(3, 0, 4), a.Anchor.Target!.transformSnapshot.position);
    }

    [Fact]
    public void The_flags_and_total_health_describe_the_members_of_the_last_update()
    {
        using var f = new CharacterFixture();
        var team = new TeamStatus(5);
        var slave = f.Spawn(new CharacterTemplate { IsSlave = true, CanMakePeace = true });
        var mech = f.Spawn(new CharacterTemplate { IsSlave = true });
        f.Step(2);                                            // started: the template has set gender and health
        // Both are slaves, so HasMasters stays false throughout. The mech alone gives no humanoids
        // and no peace; adding the female slave, whose template can make peace, turns both flags
        // on and brings the health to 12.5 + 30 = 42.5.
        slave.StaticFields.Gender = Gender.Female;
        mech.StaticFields.Gender = Gender.Mech;
        slave.Health = 30f;
        mech.Health = 12.5f;
        team.Characters.Add(mech);
        team.Update();
        Assert.Equal((false, false, false, false, 12.5f), (team.HasPlayer, team.HasMasters, team.HasHumanoids, team.CanMakePeace, team.TotalHealth));

        team.Characters.Add(slave);
        team.Update();
        Assert.Equal((false, false, true, true, 42.5f), (team.HasPlayer, team.HasMasters, team.HasHumanoids, team.CanMakePeace, team.TotalHealth));
    }

    [Fact]
    public void A_change_of_members_or_of_their_order_flags_every_member_once()
    {
        using var f = new CharacterFixture();
        var team = new TeamStatus(5);
        var a = f.Spawn(CharacterFixture.Npc());
        var b = f.Spawn(CharacterFixture.Npc());
        team.Characters.AddRange(new[] { a, b });
        f.Step(2);
        team.Update();
        Assert.True(a.Flags.IsTeamStateChanged && b.Flags.IsTeamStateChanged);

        // The marks are lowered by hand, so that the next Update, with an unchanged list, shows
        // whether it raises them again.
        a.Flags.IsTeamStateChanged = b.Flags.IsTeamStateChanged = false;
        team.Update();
        Assert.False(a.Flags.IsTeamStateChanged || b.Flags.IsTeamStateChanged);

        team.Characters.Reverse();                           // the same set in a new order
        team.Update();
        Assert.True(a.Flags.IsTeamStateChanged && b.Flags.IsTeamStateChanged);
    }

    [Fact]
    public void Members_update_from_last_to_first_and_destroyed_ones_move_to_the_dead_list_at_once_without_an_update()
    {
        using var f = new CharacterFixture();
        var team = new TeamStatus(5);
        var order = new List<string>();
        CharacterControl Member(string name)
        {
            var c = f.Spawn(CharacterFixture.Npc(), name: name);
            // Notes the member's name when it reaches UpdateUnitFrame, so the list records who was
            // updated and in which order.
            c.UpdateStepObserver = step => { if (step == nameof(CharacterControl.UpdateUnitFrame)) order.Add(name); };
            team.Characters.Add(c);
            return c;
        }
        var a = Member("a");
        var dying = Member("dying");
        var hidden = Member("hidden");
        var gone = Member("gone");
        var c4 = Member("d");
        f.Step(2);
        foreach (var c in team.Characters) c.Health = 10f;
        // Three different ways to drop out: dying is only flagged as destroyed, hidden is inactive
        // but still a member, and gone has lost its engine object. Only the flagged one ends up on
        // the dead list; gone leaves the team without a trace.
        dying.Flags.IsDestroyed = true;
        hidden.transform.parent!.gameObject.SetActive(false);
        EngineObject.DestroyImmediate(gone.transform.parent!.gameObject);

        team.Update();

        Assert.Equal(new[] { "d", "a" }, order);              // inactive members are skipped, not dropped
        Assert.Equal(new[] { a, hidden, c4 }, team.Characters);
        Assert.Equal(new[] { dying }, team.DeadCharacters);
        // The members a, hidden and d count 10 each; an inactive member still adds its health,
        // while dying and gone do not.
        Assert.Equal(30f, team.TotalHealth);

        dying.Flags.IsDestroyed = false;                      // revived: no longer a body on the list
        team.Update();
        Assert.Empty(team.DeadCharacters);
    }

    /// <summary>
    /// In the enemies row each state is judged alone: alive counts as live, surrendered as
    /// surrendered, and dead or dead+surrendered as neither, which gives 1 and 1. With the player
    /// in the team only the player decides, so a living follower beside a dead player still gives
    /// 0.
    /// </summary>
    public static TheoryData<string, bool, string, int, int> Counts => new()
    {
        // team kind, holds the player, members as states (alive, dead, surrendered, dead+surrendered) → live, surrendered
        { "player and follower alive", true, "alive alive", 1, 0 },
        { "player dead, follower alive", true, "dead alive", 0, 0 },
        { "player surrendered, follower alive", true, "surrendered alive", 0, 0 },
        { "enemies", false, "alive dead surrendered dead+surrendered", 1, 1 },
        { "empty", false, "", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Live_and_surrendered_counts_with_the_player_counting_alone_for_its_team(string _, bool withPlayer, string states, int live, int surrendered)
    {
        using var f = new CharacterFixture();
        var team = new TeamStatus(5);
        bool first = true;
        foreach (var state in states.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The player, when there is one, is the first member; the rest are NPCs on the same
            // side.
            var c = f.Spawn(withPlayer && first ? Player : CharacterFixture.Npc(), withPlayer ? 0 : 1);
            first = false;
            // Contains lets "dead+surrendered" set both flags from one word.
            c.Flags.IsDead = state.Contains("dead");
            c.Flags.IsSurrendered = state.Contains("surrendered");
            team.Characters.Add(c);
        }
        f.Step(2);
        team.Update();

        Assert.Equal((live, surrendered), (team.LiveCharacters, team.SurrenderedCharacters));
        // IsWiped depends on having no members, not on the live count: a dead player with a living
        // follower gives 0 live, yet the team is not wiped.
        Assert.Equal(states.Length == 0, team.IsWiped);
    }
}

/*
 * Checks that toggling a door alarms the right witnesses and that the player is told when it does.
 * Each test spawns a user and a witness, builds a door whose template sets the alarm's range, team
 * and genders, toggles it, then reads the relation between witness and user and counts the toasts.
 * The toast log gathers messages over the whole test, so later counts include earlier toggles.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Tests.Combat;
using Game.World;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.World;

/// <summary>Opening a door as a crime: who may see it, and who is told.</summary>
[Collection(RuntimeCollection.Name)]
public class DoorCrimeTests
{
    private static CharacterControl Witness(CombatFixture f, CharacterControl user, int team, Gender gender) => Witnesses.Spawn(f, user, team, gender);

    /// <summary>
    /// Team 0 and an empty gender list leave the alarm open to any witness, while a range of 0
    /// switches it off.
    /// </summary>
    private static DoorTrigger Door(CombatFixture f, float range, int team, params Gender[] genders) => Witnesses.Component<DoorTrigger>(f, d =>
    {
        d.DoorTemplate = new DoorTemplate { DisplayName = "Hatch", AlarmRange = range, AlarmMinRange = 1f, AlarmTeam = team };
        d.DoorTemplate.AlarmGenders.AddRange(genders);
        d.Rotation = new Vector3(0f, 90f, 0f);
    }, "Leaf");

    /// <summary>
    /// Each row changes one condition against the second, which lets everyone qualify. The same
    /// witness reacts at range 10 but not at 2, so it has to stand between the two.
    /// </summary>
    public static TheoryData<string, float, int, Gender[], int, Gender, bool> Cases => new()
    {
        // case, alarm range, alarm team, alarm genders, witness team, witness gender, witness turns hostile
        { "no range", 0f, 0, [], 2, Gender.Female, false },
        { "any team and gender", 10f, 0, [], 2, Gender.Female, true },
        { "the witness's team", 10f, 2, [], 2, Gender.Female, true },
        { "another team", 10f, 3, [], 2, Gender.Female, false },
        { "the witness's gender", 10f, 0, [Gender.Female], 2, Gender.Female, true },
        { "another gender", 10f, 0, [Gender.Male], 2, Gender.Female, false },
        { "out of range", 2f, 0, [], 2, Gender.Female, false },
    };

    /// <summary>
    /// The toggle succeeds in every row, as being seen does not stop the door. SemiHostile is the
    /// relation an unalarmed witness keeps, and a toast is due only when one turns hostile.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void A_toggle_turns_qualifying_witnesses_hostile_and_tells_the_player(string name, float range, int team, Gender[] genders, int witnessTeam,
        Gender gender, bool hostile)
    {
        using var f = new CombatFixture();
        var toasts = new ToastLog();
        var player = f.Player();
        var w = Witness(f, player, witnessTeam, gender);
        var door = Door(f, range, team, genders);

        Assert.True(door.Toggle(player), name);
        Assert.Equal(hostile ? UnitRelation.Hostle : UnitRelation.SemiHostile, f.Factions.GetTeamRelation(w, player));
        Assert.Equal(hostile ? 1 : 0, toasts.Count(DoorTrigger.FailedOpeningText + "Hatch"));
    }

    [Fact]
    public void Only_a_user_on_the_player_team_is_told()
    {
        using var f = new CombatFixture();
        var toasts = new ToastLog();
        var member = f.Spawn(Kind(f.Survivors, name: "Member"), 0, name: "Member");
        var stranger = f.Spawn(Kind(f.Survivors, name: "Stranger"), 4, new Vector3(0.5f, 0f, 0f), name: "Stranger");
        var a = Witness(f, member, 2, Gender.Female);
        // The witness was set up for the member only. Entering it in the stranger's list too keeps
        // the missing toast from being explained by a user with no witness at hand.
        stranger.ObjectsList[a.InstanceID] = a;
        var door = Door(f, 10f, 0);

        Assert.True(door.Toggle(stranger));
        Assert.Equal(0, toasts.Count(DoorTrigger.FailedOpeningText + "Hatch"));
        // A moving door refuses to be used, so the first swing has to end before the member's
        // toggle can succeed.
        f.StepSeconds(1.2f);
        Assert.True(door.Toggle(member));
        Assert.Equal(UnitRelation.Hostle, f.Factions.GetTeamRelation(a, member));
        // The log still covers the stranger's toggle, so a total of one shows that the member's
        // alone was reported.
        Assert.Equal(1, toasts.Count(DoorTrigger.FailedOpeningText + "Hatch"));
    }
}

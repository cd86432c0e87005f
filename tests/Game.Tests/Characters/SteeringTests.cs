/*
 * Checks how the brain's SetDestination turns a world point into a character's MoveVector, and how
 * AISprint sets the sprint timers. Each test builds its own BunkerWalkFixture, calls the brain
 * directly and reads the outcome from the character's Fields, Timings, Flags or Animator. The
 * player tests need no frame between call and check; the NPC test does, because its agent has to
 * plan a path first. The time scale is global, so the test that changes it restores it in a
 * finally block.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using static Game.Tests.Characters.BunkerWalkFixture;

namespace Game.Tests.Characters;

/// <summary>Steering toward destinations, rolling and the brain's sprint, on characters standing in the Bunker.</summary>
[Collection(RuntimeCollection.Name)]
public class SteeringTests
{
    private const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";

    private static AIControl Brain(CharacterControl c) => c.AiControl!;

    [Fact]
    public void The_zero_point_stops_and_keeps_the_last_target_and_only_a_move_beyond_a_tenth_refreshes_the_move_time()
    {
        using var f = new BunkerWalkFixture();
        var p = f.Player;
        var goal = p.transform.position + f.Follow.GameplayForward * 3f;
        Brain(p).SetDestination(goal);
        Assert.Equal(goal, p.Fields.lastTarget);
        Assert.True(p.MoveVector.magnitude > 0.9f);
        // A real goal was set first, so lastTarget holds a known value; the zero point must clear
        // MoveVector without overwriting it.
        Brain(p).SetDestination(Vector3.zero);
        Assert.Equal(goal, p.Fields.lastTarget);
        Assert.Equal(Vector3.zero, p.MoveVector);
        Brain(p).SetDestination(new Vector3(float.NaN, 0f, float.PositiveInfinity));   // stops as the zero point does
        Assert.Equal(goal, p.Fields.lastTarget);
        Assert.Equal(Vector3.zero, p.MoveVector);
        // A NaN kept in steeringTarget would not show in the two checks above, so it is looked for
        // on its own.
        Assert.True(Game.Shell.MathExtensions.IsFinite(p.Fields.steeringTarget));

        foreach (var (shift, refreshed) in new[] { (0.09f, false), (0.11f, true) })
        {
            // The -1 marks the move time as old: after a shift of 0.09 it must still be there,
            // after 0.11 a positive time must have replaced it. Each shift is added to lastTarget
            // as it stands at that moment.
            p.Timings.moveTime = -1f;
            var next = p.Fields.lastTarget + Vector3.right * shift;
            Brain(p).SetDestination(next);
            Assert.True((p.Timings.moveTime > 0f) == refreshed, $"a change of {shift}");
        }
    }

    [Fact]
    public void A_resting_player_or_one_in_fast_time_cannot_move_whatever_the_input()
    {
        using var f = new BunkerWalkFixture();
        var p = f.Player;
        var goal = p.transform.position + f.Follow.GameplayForward * 3f;
        Time.timeScale = 2f;
        try
        {
            Brain(p).SetDestination(goal);
            Assert.Equal(Vector3.zero, p.MoveVector);
        }
        finally { Time.timeScale = 1f; }
        // The same goal is given again at normal speed, so only the time scale can explain the
        // zero vector before.
        Brain(p).SetDestination(goal);
        Assert.True(p.MoveVector.magnitude > 0.9f);
    }

    /// <summary>
    /// Each row holds the roll vector, then the expected forward and turn values. The larger of x
    /// and z by size wins and gives its sign: for (-0.8, 0, 0.2), 0.8 beats 0.2, so turn is -1 and
    /// forward 0.
    /// </summary>
    public static TheoryData<Vector3, float, float> Rolls() => new()
    {
        { new Vector3(0.3f, 0f, 0.6f), 1f, 0f },
        { new Vector3(-0.8f, 0f, 0.2f), 0f, -1f },
        { new Vector3(0f, 0f, -0.7f), -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_roll_drives_the_walk_floats_at_once_along_its_dominant_axis(Vector3 roll, float forward, float turn)
    {
        using var f = new BunkerWalkFixture();
        var p = f.Player;
        p.Fields.rollVector = roll;
        p.Timings.rollTime = Time.time;
        Brain(p).SetDestination(p.transform.position + Vector3.forward * 3f);
        Assert.Equal(forward, p.Animator!.GetFloat(CharacterControl.ForwardParameter), 3);
        Assert.Equal(turn, p.Animator!.GetFloat(CharacterControl.TurnParameter), 3);
    }

    [Fact]
    public void An_NPC_slows_near_its_destination_and_stops_below_the_threshold()
    {
        using var f = new BunkerWalkFixture();
        var npc = ContentDatabase.ById<CharacterTemplate>(RaiderKind).Instantiate(f.Position + new Vector3(1.5f, 0f, 0f), Quaternion.identity, 1)!;
        // The bound of 300 steps keeps a start that never completes from hanging the run.
        for (int i = 0; i < 300 && !npc.Fields.AfterStartCompleted; i++) f.Step();
        var agents = CharacterControl.Config.AgentConfig;
        var at = npc.transform.position;
        // Returns the length of MoveVector for a goal the given distance in front of the NPC. The
        // first call hands the goal to the agent and the step lets it plan; the NPC is then put
        // back at its starting point, so that the second call measures exactly that distance.
        float MoveAt(float ahead)
        {
            npc.Fields.lastDestination = Vector3.one * 1000f;   // re-target the agent whatever the last destination
            Brain(npc).SetDestination(at + npc.transform.forward * ahead);
            f.Step();   // the agent plans its path
            npc.transform.position = at;
            Brain(npc).SetDestination(at + npc.transform.forward * ahead);
            return npc.MoveVector.magnitude;
        }
        Assert.Equal(1f, MoveAt(agents.NormalizedMoveDistanceAI + 1f), 2);
        float near = MoveAt(agents.NormalizedMoveDistanceAI * 0.5f);
        Assert.InRange(near, agents.MinMoveDistanceThresholdAI, 0.99f);
        Assert.Equal(0f, MoveAt(agents.MinMoveDistanceThresholdAI * 0.5f));
    }

    [Fact]
    public void The_brain_sprints_only_a_real_distance_and_blocks_the_next_sprint_as_long()
    {
        using var f = new BunkerWalkFixture();
        var p = f.Player;
        p.StaticFlags.CanSprint = true;
        p.Flags.Frenzy = true;
        p.MoveVector = Vector3.forward;
        float now = Time.time;
        // A goal one metre away is too near: the sprint time must not reach past now.
        Brain(p).AISprint(1f);
        Assert.True(p.Timings.sprintTime <= now);
        Brain(p).AISprint(4f);
        // The sprint time ends 0.1 after the sprint's own length, so that part is taken off first.
        // The cooldown is scaled from the bare length: 3.5 seconds at a scale of 2 would block the
        // next sprint until now + 7.
        float seconds = p.Timings.sprintTime - now - 0.1f;
        Assert.InRange(seconds, 3f, 4f);
        float scale = p.CharacterTemplate!.SprintCooldownScale;
        Assert.Equal(now + seconds * scale, p.Timings.sprintCoolDown, 3);
        float sprintUntil = p.Timings.sprintTime;
        Brain(p).AISprint(4f);   // still cooling down
        Assert.Equal(sprintUntil, p.Timings.sprintTime);
    }
}

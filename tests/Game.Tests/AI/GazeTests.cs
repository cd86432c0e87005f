/*
 * Checks where a character looks when it has no target to watch, and where it walks when something
 * draws its look. The tests call the brain's look methods directly and read POIAim, the shared
 * result: the sweep and the alarm write it, and GetPointOfInterestMoveTarget turns it into a walk
 * target kept in the character's fields. Each test clears the target or overwrites timers first,
 * so that one rule at a time decides the outcome. Time moves on through f.StepSeconds, and the
 * timers are set relative to f.Now.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;
using static Game.Tests.AI.DestinationFixture;

namespace Game.Tests.AI;

/// <summary>The look-around sweep, the look at what alarmed the character, and the walk toward the look target.</summary>
[Collection(RuntimeCollection.Name)]
public class GazeTests
{
    /// <summary>
    /// The two rows lie on either side of the 1.5 second limit.
    /// </summary>
    public static TheoryData<string, float, bool> QuietCases => new()
    {
        // name, seconds since the last shot, looks around
        { "a shot a second ago", 1f, false },
        { "a shot two seconds ago", 2f, true },
    };

    [Theory]
    [MemberData(nameof(QuietCases))]
    public void No_look_around_within_1_5_s_of_a_shot(string name, float since, bool looks)
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 30f));
        // The target is removed so the quiet time after a shot is what decides whether the
        // character looks around.
        c.Target = null;
        c.Timings.lastFire = f.Now - since;

        c.AiControl!.LookAround(c, 1f);

        Assert.True(looks == c.POIAim.HasValue, name);
    }

    [Fact]
    public void The_sweep_looks_10_m_ahead_at_head_height_swinging_within_the_angle()
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 30f));
        c.Target = null;
        var brain = c.AiControl!;
        float limit = CharacterControl.Config.AgentConfig.SeekSineAngleDefault;
        float widest = 0f;
        // 300 steps of 0.02 s cover 6 seconds, long enough for the sweep to swing visibly to the
        // side.
        for (int i = 0; i < 300; i++)
        {
            brain.LookAroundFixed(c, 1f);
            var look = c.POIAim.transformSnapshot;
            // Taking off 1.6 m of head height leaves a purely horizontal offset, which must equal
            // the look distance at every step and not just at the end.
            Assert.Equal(LookAroundDistanceCheck, Vector3.Distance(look.position - new Vector3(0f, 1.6f, 0f), c.transform.position), 3);
            widest = MathF.Max(widest, Vector3.Angle(c.transform.forward, look.forward));
            f.StepSeconds(0.02f);
        }
        // The lower bound of 5 degrees proves that the look really swings; the upper one allows
        // half a degree over the configured angle.
        Assert.InRange(widest, 5f, limit + 0.5f);
    }

    private const float LookAroundDistanceCheck = AIControl.LookAroundDistance;

    [Fact]
    public void Scale_2_doubles_the_pause_between_sweeps_and_halves_the_turning()
    {
        // Both runs seed the brain with 42 and so draw the same random numbers, which lets the two
        // pauses be compared exactly. With duration and delay both at 0 the call starts a new
        // sweep and picks a new pause.
        float Pause(float scale)
        {
            using var f = new CombatFixture();
            var (c, _) = Pair(f, new Vector3(0f, 0f, 30f));
            c.AiControl!.Random.Seed(42);
            c.Timings.lookAroundDuration = 0f;
            c.Timings.lookAroundDelay = 0f;
            c.AiControl.LookAroundFixed(c, scale);
            return c.Timings.lookAroundDelay;
        }

        // Measures how far the look turns in a single 0.02 s step from 60 degrees aside. The
        // amplitude of 0 takes the swing out, and the pause of 10 keeps a new sweep from changing
        // it.
        float Turn(float scale)
        {
            using var f = new CombatFixture();
            var (c, _) = Pair(f, new Vector3(0f, 0f, 30f));
            c.Fields.currentLookScale = scale;
            c.Fields.lookAroundAmplitude = 0f;
            c.Timings.lookAroundDuration = 0f;
            c.Timings.lookAroundDelay = 10f;
            var start = Quaternion.Euler(0f, 60f, 0f);
            c.Fields.currentLookRot = start;
            f.StepSeconds(0.02f);
            c.AiControl!.LookAroundFixed(c, scale);
            return Quaternion.Angle(start, c.Fields.currentLookRot);
        }

        Assert.Equal(2f * Pause(1f), Pause(2f), 4);
        float ratio = Turn(2f) / Turn(1f);
        // If scale 1 turns the look by 6 degrees, scale 2 has to turn it by 2.7 to 3.3.
        Assert.InRange(ratio, 0.45f, 0.55f);
    }

    public static TheoryData<string, float, bool> BodyCases => new()
    {
        // name, distance of the body, looked at
        { "a body within the look radius", 5f, true },
        { "a body beyond it", 15f, false },
    };

    [Theory]
    [MemberData(nameof(BodyCases))]
    public void An_alarmed_character_without_a_target_looks_at_the_body_that_alarmed_it_while_near(string name, float distance, bool looked)
    {
        using var f = new CombatFixture();
        var (c, body) = Pair(f, new Vector3(0f, 0f, distance));
        c.Target = null;
        // The alarm and its attraction are both end times that lie ahead, so neither has run out
        // and the look radius of 10 alone separates the rows at 5 m and 15 m.
        c.Timings.alarmTime = f.Now + 10f;
        c.Fields.alarmAttraction = new LookTargetState(body.gameObject);
        c.Fields.alarmAttractionDuration = f.Now + 5f;
        c.Fields.alarmAttractionLookRadius = 10f;

        c.AiControl!.LookAround(c, 1f);

        // An aim must exist in both rows: a body out of reach does not leave the character without
        // a look, it just is not what is looked at.
        Assert.True(c.POIAim.HasValue, name);
        Assert.True(looked == (c.POIAim.gameObject == body.gameObject), name);
        if (looked) Assert.Equal(body.HeadPosition, c.POIAim.transformSnapshot.position);
    }

    [Fact]
    public void A_look_target_5_cm_away_leaves_the_walk_target_alone()
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 30f));
        var kept = new Vector3(1f, 0f, 1f);
        c.Fields.pointOfInterestMoveTarget = kept;
        // The 1.6 m of height does not count as distance. Along the ground the look target is 5 cm
        // away, too near to be worth a step.
        c.SetPOIAim(c.transform.position + new Vector3(0.05f, 1.6f, 0f), Vector3.forward, null);

        Assert.Equal(kept, c.AiControl!.GetPointOfInterestMoveTarget(c));
        Assert.Equal(kept, c.Fields.pointOfInterestMoveTarget);
    }

    [Fact]
    public void A_look_target_5_m_away_gives_walk_steps_of_at_most_1_25_m_re_evaluated_every_0_3_s_or_on_arrival()
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 30f));
        var brain = c.AiControl!;
        c.SetPOIAim(new Vector3(5f, 1.6f, 0f), Vector3.right, null);

        // The look target is 5 m to the right, and the step toward it is cut to 1.25 m.
        var first = brain.GetPointOfInterestMoveTarget(c);
        Assert.Equal(new Vector3(1.25f, 0f, 0f), first);

        // not arrived and within 0.3 s: kept even though the look target moved
        c.SetPOIAim(new Vector3(0f, 1.6f, 5f), Vector3.forward, null);
        f.StepSeconds(0.1f);
        Assert.Equal(first, brain.GetPointOfInterestMoveTarget(c));

        // after 0.3 s it moves toward the new step (smoothed), never more than 1.25 m from the character
        f.StepSeconds(0.25f);
        // 0.1 s and 0.25 s make 0.35 s since the first step, past the 0.3 s limit. The length can
        // be checked from the origin because the character stands there.
        var next = brain.GetPointOfInterestMoveTarget(c);
        Assert.NotEqual(first, next);
        Assert.True(next.magnitude <= 1.25f + 1e-3f);

        // arrived within 0.35 m, before 0.3 s: a step within 0.9 m of the walk target is ignored, a farther one taken
        var m = new Vector3(1.25f, 0f, 0f);
        c.Fields.pointOfInterestMoveTarget = m;
        // Puts the timed update out of reach, so arrival alone can trigger a new step. At x = 1
        // the character is 0.25 m from the walk target at 1.25, inside the 0.35 m.
        c.Timings.pointOfInterestMoveTargetUpdateTime = f.Now + 10f;
        c.transform.position = new Vector3(1f, 0f, 0f);
        // The look target at x = 1.6 is 0.6 m off, so the step ends on it, just 0.35 m from the
        // walk target, and is ignored. With the look target at 5 the step ends at 1 + 1.25 = 2.25,
        // which is 1 m from the walk target and is taken.
        c.SetPOIAim(new Vector3(1.6f, 1.6f, 0f), Vector3.right, null);
        Assert.Equal(m, brain.GetPointOfInterestMoveTarget(c));
        c.SetPOIAim(new Vector3(5f, 1.6f, 0f), Vector3.right, null);
        Assert.NotEqual(m, brain.GetPointOfInterestMoveTarget(c));

        // Losing the look target also wipes the stored walk target, so an old one cannot be picked
        // up later.
        c.POIAim = default;
        Assert.Equal(Vector3.zero, brain.GetPointOfInterestMoveTarget(c));
        Assert.Equal(Vector3.zero, c.Fields.pointOfInterestMoveTarget);
    }
}

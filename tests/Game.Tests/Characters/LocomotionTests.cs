/*
 * Checks how the player character moves: walking speed under slow motion, falling in a jump state,
 * root motion at the edge of the walkable mesh, rolls, ground contact and foot sounds. Each test
 * that needs a character builds its own BunkerWalkFixture, then either runs frames with Step and
 * Hold or sets fields on the character and calls one method directly. States such as lying,
 * burning or rolling are switched on by writing times into Timings relative to Time.time. A
 * transform moved by hand must reach physics, through SyncTransforms or a step, before anything
 * queries it.
 */
using Engine;
using Engine.Physics;
using Game.Characters;
using static Game.Tests.Characters.BunkerWalkFixture;

namespace Game.Tests.Characters;

/// <summary>The movement step, rolls, the grounded test and foot steps, on the player in the Bunker.</summary>
[Collection(RuntimeCollection.Name)]
public class LocomotionTests
{
    [Fact]
    public void Slow_motion_slows_the_walk_once_not_twice()
    {
        float Walked(float scale)
        {
            using var f = new BunkerWalkFixture();
            f.Step(20);
            // The time scale is global, so the finally block restores it even when the walk
            // throws; otherwise later tests would run at half speed.
            Time.timeScale = scale;
            try
            {
                var start = f.Position;
                f.Hold(Key.W, 1f);
                return Flat(f.Position - start).magnitude;
            }
            finally { Time.timeScale = 1f; }
        }
        float full = Walked(1f), half = Walked(0.5f);
        // Makes sure the player really walked: with a distance near zero the ratio below would
        // mean nothing.
        Assert.True(full > 1f, $"walked {full} m");
        Assert.InRange(half / full, 0.42f, 0.58f);   // the square of the scale would give a quarter
    }

    [Fact]
    public void In_a_jump_state_the_animation_does_not_move_the_body_but_gravity_still_pulls_it_down()
    {
        using var f = new BunkerWalkFixture();
        var p = f.Player;
        var up = f.Position + Vector3.up * 1f;
        p.transform.position = up;
        Physics.SyncTransforms();
        p.MoveVector = Vector3.forward;
        for (int i = 0; i < 10; i++)
        {
            // Set again before each call, so that all ten steps see the jump state whatever the
            // previous step left in the field.
            p.Fields.AnimationStateTagHash = CharacterControl.TagJump;
            p.UpdateMovementStep();
        }
        // MoveVector points forward, so without the jump rule a horizontal share could show up
        // here.
        Assert.Equal(Vector3.zero, p.Fields.animatorDelta);
        Assert.True(p.transform.position.y < up.y - 0.05f, $"still at {p.transform.position.y}");
        Assert.True(Flat(p.transform.position - up).magnitude < 0.01f);
    }

    /// <summary>
    /// The factor is the share of the step that survives: 0 drops it, 1 keeps it and 3 is the boost
    /// of a roll. That boost applies on the mesh only, as the player's roll off it gets 1.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false, true, 0f, false)]   // an NPC's step off the mesh is dropped
    [InlineData(true, false, false, false, false, true, 1f, false)]    // the player's is kept
    [InlineData(true, true, false, false, false, true, 0f, false)]     // ... unless lying down
    [InlineData(true, false, true, false, false, true, 0f, false)]     // ... or burning
    [InlineData(false, false, false, true, false, true, 1f, false)]    // a melee charge is not checked at all
    [InlineData(false, false, false, false, true, true, 0f, true)]     // a roll off the mesh ends slow motion, keeps the roller invincible
    [InlineData(true, false, false, false, true, true, 1f, true)]
    [InlineData(true, false, false, false, true, false, 3f, false)]    // on the mesh a roll triples the step
    [InlineData(false, false, false, false, false, false, 1f, false)]
    public void A_root_motion_step_that_leaves_the_walkable_mesh_is_dropped_or_kept_by_who_makes_it(
        bool player, bool lying, bool burning, bool charging, bool rolling, bool offMesh, float factor, bool rollCaught)
    {
        using var f = new BunkerWalkFixture();
        var p = f.Player;
        float now = Time.time;
        // Another team is what makes the character count as an NPC; the check of IsPlayer below
        // confirms it.
        if (!player) p.StaticFields.Team = 1;
        if (lying) p.Timings.koTime = now + 5f;
        if (burning) p.Timings.burnTime = now + 5f;
        if (charging) p.Timings.chargeJumpTime = now + 1f;
        if (rolling) p.Timings.rollTime = now;
        p.Fields.AnimationStateTagHash = 0;
        // A marker value: it stays at 99 unless the method ends slow motion by setting it to 0.
        p.level!.LevelState.SlowMotionTime = 99f;
        Assert.Equal(player, p.IsPlayer);

        var d = new Vector3(0.02f, 0f, 0.05f);
        // The start point is an argument, so 500 m away is off the mesh without moving the body.
        var from = offMesh ? f.Position + new Vector3(500f, 0f, 500f) : f.Position;
        var result = p.CalculateRootMotionMovement(from, d);

        Assert.True((result - d * factor).magnitude < 1e-5f, $"{result} for {d * factor}");
        Assert.Equal(rollCaught ? 0f : 99f, p.level.LevelState.SlowMotionTime);
        // A roll caught at the edge must grant about one second of invincibility; 0.99 leaves room
        // for rounding.
        Assert.Equal(rollCaught, p.Timings.invincibleTime > now + 0.99f);
    }

    /// <summary>
    /// Starting with only 20 energy shows the clamp: the roll is still allowed and leaves exactly
    /// 0.
    /// </summary>
    [Fact]
    public void A_roll_spends_its_energy_once_and_never_below_zero()
    {
        using var f = new BunkerWalkFixture();
        var p = f.Player;
        p.StaticFlags.CanRoll = true;
        p.Flags.Frenzy = true;
        p.StaticFields.MaxEnergy = 100f;
        p.StaticFields.Energy = 20f;
        p.Roll(0f);
        // Roll can start at once or wait for a transition, and both are accepted. While it is
        // pending the energy must be untouched, or it would be paid twice.
        if (p.Flags.RollPending) Assert.Equal(20f, p.StaticFields.Energy);   // waits for the transition; paid when it starts
        else
        {
            Assert.Equal(0f, p.StaticFields.Energy);
            Assert.True(p.IsRolling);
            // Refilled because a second payment at 0 would be hidden by the clamp.
            p.StaticFields.Energy = 50f;
            p.Roll(0f);   // within half a second of the last: refused
            Assert.Equal(50f, p.StaticFields.Energy);
        }
    }

    [Fact]
    public void The_nearest_solid_hit_decides_the_grounded_test_a_trigger_in_between_does_not()
    {
        using var f = new BunkerWalkFixture();
        var p = f.Player;
        Assert.True(p.IsGrounded());
        var trigger = new GameObject("Trigger");
        // On the floor layer the plate cannot be left out by its layer, so only its being a
        // trigger can exclude it.
        trigger.layer = (int)Game.Shell.Layers.Floor;
        trigger.transform.position = f.Position + Vector3.up * 0.05f;
        var box = trigger.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 0.02f, 2f);
        box.isTrigger = true;
        f.Step();
        Assert.True(p.IsGrounded());
        p.transform.position = f.Position + Vector3.up * 3f;
        Physics.SyncTransforms();
        Assert.False(p.IsGrounded());
    }

    /// <summary>
    /// Contacts lie near 0.3 and 0.8 of a stride. The whole part counts finished strides and is
    /// ignored, so 2.83 falls at the second contact of the third stride. NaN is no contact.
    /// </summary>
    public static TheoryData<float, bool> Contacts() => new()
    {
        { 0.33f, true }, { 0.29f, true }, { 0.39f, false }, { 0.6f, false }, { 0.8f, true }, { 0.9f, false }, { 2.83f, true }, { float.NaN, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Steps_fall_at_the_strides_two_foot_contacts(float normalizedTime, bool step)
        => Assert.Equal(step, CharacterControl.IsFootContact(normalizedTime));

    [Fact]
    public void Walking_sounds_steps_and_standing_sounds_none()
    {
        using var f = new BunkerWalkFixture();
        var p = f.Player;
        Assert.NotNull(p.CurrentArmor!.Armor!.FXConfig.Footsteps);   // what it wears from the start, the bare skin included
        float before = p.Timings.footStepTime;
        f.Step(60);
        // Exact equality is intended: sixty frames of standing must not write the time at all.
        Assert.Equal(before, p.Timings.footStepTime);
        f.Hold(Key.W, 1.5f);
        Assert.True(p.Timings.footStepTime > before);
        Assert.True(Flat(p.Fields.lastFootPosition - f.Position).magnitude < 1.5f);
    }
}

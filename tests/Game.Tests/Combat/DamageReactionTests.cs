/*
 * Checks what a body does after a hit, apart from the health it loses. Hits go in through
 * OnTakeDamage, which stamps timers and stores the flinch data that the HitReactionIK solver later
 * plays; stun charges, knock-back and the burned look are started directly on the character. The
 * solver has to be assigned before the hit, and the flinch playback case puts the fixture in game
 * before it steps frames. Results are read from timers, flags, positions and materials after the
 * clock has been stepped.
 */
using Engine;
using Engine.Animation.IK;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Tests.Characters;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>How a body answers hits: the flinch, the stun charge, knock-back and the burned look.</summary>
[Collection(RuntimeCollection.Name)]
public class DamageReactionTests
{
    [Theory]
    [InlineData(100f, 1f, 1f, 0.75f)]      // 1 + 50/50 = 2 before the cap
    [InlineData(10f, 0.5f, 0.85f, 0.525f)] // 0.425 + 10 x 0.5 / 50
    [InlineData(0f, 1f, 1f, 0f)]           // no velocity, no direction
    public void The_flinch_force_follows_the_hit_and_never_exceeds_three_quarters(float speed, float scale, float spread, float expected)
    {
        // The base is scale x spread, 0.5 x 0.85 = 0.425 in the second row, and the speed adds 0.1
        // to it. In the last row the base alone would be 1, yet a zero velocity gives no direction
        // to push in, so the force is zero.
        var force = CharacterControl.FlinchForce(new Vector3(0f, 0f, speed), scale, spread);
        Assert.Equal(expected, force.magnitude, 3);
        if (speed > 0f) Assert.True(force.z > 0f);
    }

    [Fact]
    public void Hits_stamp_lastHit_only_with_damage_and_flinch_only_on_a_collider_at_most_once_per_tenth()
    {
        using var f = new CombatFixture();
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 5f), 180f);
        var victim = f.Spawn(Kind(f.Survivors), 2);
        victim.HitReaction = new HitReactionIK();
        // Moves the clock off zero, so that a stamp of the current time can be told from a timer
        // still at its default of 0.
        f.StepSeconds(0.5f);

        // Zero damage and a heal both carry the head collider here, so it is the amount alone that
        // keeps lastHit at 0.
        foreach (float none in new[] { 0f, -5f })
            victim.OnTakeDamage(f.Hit(attacker, victim, none, head: true), 1f);
        Assert.Equal(0f, victim.Timings.lastHit);

        victim.OnTakeDamage(f.Hit(attacker, victim, 5f), 1f);   // no collider: stamped, no flinch
        Assert.Equal(f.Now, victim.Timings.lastHit);
        Assert.Equal(0f, victim.Timings.hitReactionTime);
        Assert.Null(victim.Fields.HitReactionData.Collider);

        victim.OnTakeDamage(f.Hit(attacker, victim, 5f, head: true), 1f);
        float first = victim.Timings.hitReactionTime;
        Assert.Equal(f.Now, first);
        Assert.Same(victim.HeadCollider, victim.Fields.HitReactionData.Collider);
        Assert.InRange(victim.Fields.HitReactionData.Force.magnitude, 0.01f, CharacterControl.MaxFlinchForce);
        // 0.05 s after the first flinch is too soon, so the old stamp stays. The further 0.06 s
        // below makes 0.11 s, just past the tenth, and a new flinch starts.
        f.StepSeconds(0.05f);
        victim.OnTakeDamage(f.Hit(attacker, victim, 5f, head: true), 1f);
        Assert.Equal(first, victim.Timings.hitReactionTime);
        f.StepSeconds(0.06f);
        victim.OnTakeDamage(f.Hit(attacker, victim, 5f, head: true), 1f);
        Assert.True(victim.Timings.hitReactionTime > first);
    }

    [Fact]
    public void A_flinch_plays_on_the_hit_chain_a_frame_after_the_hit_and_starting_one_allocates_nothing()
    {
        using var f = new CombatFixture();
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 5f), 180f);
        var victim = f.Spawn(Kind(f.Survivors), 2);
        var head = victim.HeadCollider!;
        var solver = new HitReactionIK();
        // A single point with a chain of one bone, so index 0 in the angle checks below is the
        // head.
        solver.points.Add(new HitPoint { collider = head, bones = [new IKBone(head.transform)] });
        victim.HitReaction = solver;
        f.PutInGame();   // characters step their frame in a round
        f.StepSeconds(0.5f);

        victim.OnTakeDamage(f.Hit(attacker, victim, 5f, head: true), 1f);
        Assert.True(victim.IsHitReactPending);
        solver.Update(0.1f);
        Assert.Equal(0f, solver.Angle(0));            // nothing yet in the frame of the hit
        // Waits for the pending flinch to be handed to the solver; the limit of 30 frames turns a
        // flinch that never starts into a failed assertion instead of an endless loop.
        for (int i = 0; i < 30 && victim.IsHitReactPending; i++) f.Rt.StepFrames(1, CharacterFixture.Frame);
        Assert.False(victim.IsHitReactPending);
        solver.Update(0.1f);
        Assert.True(solver.Angle(0) > 0f, "the head chain turns");

        // a flinch every hit of a fight: starting one is free
        f.StepSeconds(0.2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        victim.HitReact();
        // The counter is read before the assertions, whose own allocations would otherwise be
        // counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(victim.IsHitReactPending);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(0f, 5f)]     // the target stays out of reach: five seconds
    [InlineData(4f, 0.75f)]  // the charger is pushed away at 4 units a second: three units
    public void A_stun_charge_at_a_target_out_of_reach_gives_up_after_five_seconds_or_three_units(float pushPerSecond, float seconds)
    {
        using var f = new CombatFixture();
        var stunner = f.Spawn(Kind(f.Raiders), 1);
        var target = f.Spawn(Kind(f.Survivors), 2, new Vector3(0f, 0f, 4f));
        AllowStun(stunner);
        stunner.Target = target;
        stunner.Stun();
        Assert.Same(target.gameObject, stunner.POI);
        float start = f.Now, ended = -1f;
        // If the charge never gives up, the loop runs out with ended still at -1 and the range
        // check below fails.
        for (int i = 0; i < 600 && ended < 0f; i++)
        {
            // The target lies towards +z, so the push opens the gap: 4 units a second reach the
            // limit of three units after 0.75 s.
            stunner.transform.position += Vector3.back * (pushPerSecond * CharacterFixture.Frame);
            // The permission is renewed each frame, so that the time or distance limit ends the
            // chase and not a lapsed permission.
            AllowStun(stunner);
            f.Rt.StepFrames(1, CharacterFixture.Frame);
            if (stunner.POI == null) ended = f.Now - start;
            else Assert.True(target.Fields.ParalyzedMovementTime > f.Now, "the chase holds the target");
        }
        Assert.InRange(ended, seconds - 0.05f, seconds + 0.05f);
        // Giving up must not fire the spell: the target was held during the chase but never
        // reached.
        Assert.DoesNotContain((int)SpellId.SpecialStun, stunner.SpellTriggers);
    }

    /// <summary>
    /// Stun needs this permission beforehand; both the flag and its time are set.
    /// </summary>
    private static void AllowStun(CharacterControl c)
    {
        c.Flags.PendingWeaponStun = true;
        c.Timings.PendingWeaponStunTime = 1f;
    }

    [Fact]
    public void A_stun_charge_within_reach_holds_the_target_and_fires_the_stun_spell()
    {
        using var f = new CombatFixture();
        var stunner = f.Spawn(Kind(f.Raiders), 1);
        var target = f.Spawn(Kind(f.Survivors), 2, new Vector3(0f, 0f, 0.8f));
        AllowStun(stunner);
        stunner.Target = target;
        stunner.Stun();
        // At 0.8 units there is nothing left to chase, so two frames are enough for the spell to
        // be triggered.
        f.Rt.StepFrames(2, CharacterFixture.Frame);
        Assert.Contains((int)SpellId.SpecialStun, stunner.SpellTriggers);
        Assert.True(target.Fields.ParalyzedMovementTime > f.Now);
    }

    [Fact]
    public void A_knock_back_with_delay_two_tenths_and_duration_half_moves_for_three_tenths()
    {
        using var f = new CombatFixture();
        var c = f.Spawn(Kind(f.Raiders), 1);
        c.enabled = false;   // the frame update would move the body too
        var start = c.transform.position;
        // The duration includes the delay: 0.5 - 0.2 leaves 0.3 s of movement. The coroutine runs
        // on although the component is disabled, and stepping a full second would reveal a body
        // that keeps sliding.
        c.StartCoroutine(c.KnockBackCoroutine(Vector3.right, 2f, 0.5f, 0.2f));
        f.StepSeconds(1f);
        Assert.Equal(0.6f, c.transform.position.x - start.x, 1);   // 2 units a second for 0.3 s
    }

    [Fact]
    public void The_burned_look_darkens_each_renderers_own_material_once_and_comes_off_on_reinitialisation()
    {
        using var f = new CombatFixture();
        var c = f.Spawn(Kind(f.Raiders), 1);
        var body = c.GetComponentsInChildren<MeshRenderer>(true).First(r => r.sharedMaterial != null && r.gameObject.layer != (int)Game.Shell.Layers.Weapon);
        // Taken before the burn, so the later check looks at the material that was shared at the
        // start, even if the renderer has been given another one since.
        var shared = body.sharedMaterial!;
        var before = shared.color;
        c.SetBurned();
        // The second call must not record the darkened material as the original, or UnsetBurned
        // would bring back the burned colour.
        c.SetBurned();
        Assert.Equal(CharacterControl.BurnedColor, body.material.color);
        Assert.Equal(before, shared.color);   // the shared material is never touched
        c.UnsetBurned();
        Assert.Equal(before, body.material.color);
        Assert.False(c.StaticFlags.IsBurned);
        Assert.Empty(c.StaticFields.BurnedOriginalMaterials);
    }
}

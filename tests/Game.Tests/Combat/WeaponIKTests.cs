/*
 * Tests how a character's hands, aim and head follow its weapon through inverse kinematics: weight
 * sanitising, when the solvers run, hand targets for aiming, lifting and looting, and the reload.
 * Armed builds an armed character with a CharacterIK driver and returns both; the caller disposes
 * the fixture. Most tests set timings and weights by hand and call one update method,
 * UpdateCharacterIK, UpdateHandsAffectors, UpdateWeaponIK or UpdateWeaponIKReload, so that a
 * single step can be checked without time passing. Tests of lasting behaviour run whole frames
 * with Step. Weights are smoothed through velocities kept in the character's Fields, so a test
 * that checks exact values sets those too.
 */
using Engine;
using Engine.Animation.IK;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Tests.Characters;
using Game.World;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Combat;

/// <summary>The IK driver, the character's IK switches and hand effectors, and the weapon holding and reload IK, with the real solvers.</summary>
[Collection(RuntimeCollection.Name)]
public class WeaponIKTests
{
    // An NPC (or the player) with the IK driver, the pistol loaded as given (with a barrel and an off-hand grip point)
    // drawn, rounds in the bag unless none.
    private static (WeaponFixture W, CharacterIK Ik) Armed(bool player = false, int charges = 5, int rounds = 30, Action<WeaponDefs>? configure = null)
    {
        var w = new WeaponFixture(player, player ? 0 : 1, configure);
        // The driver must be on the object before InitCharacterIK, which connects the character to
        // it.
        var ik = w.C.gameObject.AddComponent<CharacterIK>();
        w.C.InitCharacterIK();
        w.C.StaticFlags.CanUse = true;
        var barrel = new GameObject("Barrel");
        barrel.transform.SetParent(w.Pistol.transform, false);
        barrel.transform.localPosition = new Vector3(0f, 0.05f, 0.2f);
        // The barrel becomes the end of the aim chain; a test that needs the other case sets it
        // back to null.
        w.Pistol.Barrel = barrel;
        var arm = new GameObject("ArmIK").transform;
        arm.SetParent(w.Pistol.transform, false);
        arm.localPosition = new Vector3(-0.03f, -0.02f, 0.05f);
        w.Pistol.ArmIK = arm;
        var stacks = new List<(InventoryItem, bool)> { (Stack(w.Defs.Pistol, 1, charges), true), (Stack(w.Defs.Blade, 1), true) };
        // With no rounds the bag gets no stack at all, rather than a stack of 0.
        if (rounds > 0) stacks.Add((Stack(w.Defs.Rounds, rounds), false));
        w.Bind(stacks.ToArray());
        // Has to follow Bind, since the slot holds nothing to draw before that.
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Pistol.Aiming = true;   // an NPC that aims is updated although nobody sees it headless
        // Puts the switch far in the past, because hand effectors fall much faster right after one
        // and would disturb the weight checks.
        w.C.Timings.weaponSwitchTime = -10f;
        return (w, ik);
    }

    /// <summary>
    /// Passed as the configure step, so that it is in place when the fixture builds the weapon.
    /// Without it the pistol counts as a weapon without weapon IK.
    /// </summary>
    private static void AimIK(WeaponDefs d) { d.Pistol.Config.AimIK = true; d.Pistol.Config.LookIK = true; }

    /// <summary>
    /// Positive infinity goes to 0, not 1, which a plain clamp would give, and a plain clamp would
    /// let NaN through.
    /// </summary>
    public static TheoryData<float, float> Weights => new()
    {
        { float.NaN, 0f }, { float.PositiveInfinity, 0f }, { float.NegativeInfinity, 0f }, { -1f, 0f }, { 2f, 1f }, { 0.25f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void A_weight_is_sanitised_to_zero_when_not_finite_and_clamped_otherwise(float value, float expected)
        => Assert.Equal(expected, CharacterIK.SanitizeWeight(value));

    [Fact]
    public void Bad_effector_state_from_a_solver_is_reset_before_the_next_solve()
    {
        var (w, ik) = Armed(configure: AimIK);
        using (w)
        {
            var e = ik.bipedIK.leftHandEffector;
            e.positionWeight = float.NaN;
            e.rotationWeight = float.PositiveInfinity;
            e.maintainRelativePositionWeight = -3f;
            e.positionOffset = new Vector3(float.NaN, 0f, 0f);
            // The negative weight is clamped to 0, and an offset with a single NaN component is
            // cleared as a whole.
            ik.SanitizeBipedEffectorState();
            Assert.Equal((0f, 0f, 0f, Vector3.zero), (e.positionWeight, e.rotationWeight, e.maintainRelativePositionWeight, e.positionOffset));

            // a transition out of a bad velocity and a bad smoothing time snaps to the sanitised goal
            float v = float.NaN;
            // The goal of 7 is clamped to 1 and reached in one call. The rotation weight follows
            // because its flag is set, and the relative position weight stays at 0 because its
            // flag is not.
            CharacterIK.HandEffectorTransition(e, 7f, ref v, float.NaN, rotation: true, relativePos: false);
            Assert.Equal((1f, 1f, 0f), (e.positionWeight, e.rotationWeight, e.maintainRelativePositionWeight));
            // The velocity goes into the next call, so a NaN left here would spoil the weight
            // again.
            Assert.True(float.IsFinite(v));
            float nv = 3f;
            // A missing effector is allowed; the velocity is still cleared, from 3 to 0.
            CharacterIK.HandEffectorTransition(null, 1f, ref nv, 0.1f, true, true);
            Assert.Equal(0f, nv);

            // a shoulder that falls to 0 lets go of its target
            var s = ik.bipedIK.rightShoulderEffector;
            s.target = w.C.transform;
            s.positionWeight = float.NaN;
            float sv = 0f;
            CharacterIK.ShoulderEffectorTransition(s, 0f, ref sv, 0f, rotation: false);
            Assert.Null(s.target);
        }
    }

    /// <summary>
    /// The second and third rows differ only in the hand weight: a hand that still has some weight
    /// keeps the solver on. The player keeps it on regardless of the last shot.
    /// </summary>
    public static TheoryData<bool, float, float, bool> Biped => new()
    {
        // player, seconds since the last shot, left hand effector weight, full-body solver on
        { false, 1f, 0f, true },
        { false, 4f, 0f, false },
        { false, 4f, 0.2f, true },
        { true, 4f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Biped))]
    public void An_npc_that_has_not_fired_been_hit_used_or_aimed_for_3_s_skips_the_full_body_solver(bool player, float sinceShot, float handWeight, bool expected)
    {
        var (w, ik) = Armed(player, configure: AimIK);
        using (w)
        {
            // By reference, so the writes reach the character's own timings; a plain local would
            // change a copy.
            ref var t = ref w.C.Timings;
            float now = Time.time;
            // Puts the other activities 10 s back, beyond the 3 s limit, so that only the last
            // shot decides.
            t.useStartTime = t.hitReactionTime = t.lastRecoil = t.lastAimVictim = t.lastHit = now - 10f;
            t.lastFire = now - sinceShot;
            ik.bipedIK.leftHandEffector.positionWeight = handWeight;
            w.C.UpdateCharacterIK();
            Assert.Equal(expected, ik.bipedIKActive);
        }
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(0, true)]
    public void A_weapon_without_weapon_ik_activates_the_aim_and_off_hand_only_with_an_empty_stock(int rounds, bool active)
    {
        // No configure step, so the weapon has no IK of its own. The pistol keeps its 5 charges in
        // both cases; only the rounds in the bag differ.
        var (w, ik) = Armed(rounds: rounds);
        using (w)
        {
            w.C.UpdateCharacterIK();
            Assert.True(ik.ikActive);
            Assert.Equal(active, ik.aimIKActive);
            Assert.Equal(active, ik.leftIkActive);
            Assert.Equal(active, ik.lookIkActive);
        }
    }

    /// <summary>
    /// The cone's half angle is 90 - 80 x lean: 90 degrees upright, 50 at half lean and 10 in full
    /// sneak. Past it the factor falls evenly to 0 over one degree, so 50.5 degrees at half lean
    /// gives 0.5. A negative lean counts as 0.
    /// </summary>
    public static TheoryData<float, float, float> Cone => new()
    {
        // lean into sneak, degrees between aim and forward, share of the hand weight kept
        { 0f, 60f, 1f }, { 0f, 90f, 1f }, { 0f, 90.5f, 0.5f }, { 0f, 91f, 0f }, { 0f, 120f, 0f },
        { 1f, 10f, 1f }, { 1f, 10.5f, 0.5f }, { 1f, 11f, 0f },
        { 0.5f, 50f, 1f }, { 0.5f, 50.5f, 0.5f },
        { -1f, 90f, 1f },
    };

    [Theory]
    [MemberData(nameof(Cone))]
    public void The_hand_affector_holds_inside_a_cone_that_narrows_with_the_sneak_and_is_gone_one_degree_past_it(float lean, float degrees, float expected)
    {
        var aim = Quaternion.Euler(0f, degrees, 0f) * Vector3.forward * 5f;
        Assert.Equal(expected, CharacterControl.AimConeFactor(Vector3.forward, aim, lean), 2);
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(5f, false)]
    public void Right_after_a_weapon_switch_the_hand_effectors_drop_almost_at_once(float sinceSwitch, bool fast)
    {
        var (w, ik) = Armed();
        using (w)
        {
            var left = ik.bipedIK.leftHandEffector;
            left.positionWeight = 1f;
            // Clears the smoothing velocity, so the three calls below start from rest.
            w.C.Fields.HandEffectorIKPositionDumpLeft = 0f;
            w.C.Timings.weaponSwitchTime = Time.time - sinceSwitch;
            for (int i = 0; i < 3; i++) w.C.UpdateHandsAffectors();   // the pistol has no hand affectors: both hands go to 0
            // Three updates are enough to empty the hand just after a switch, while 5 s later the
            // same three leave more than 0.8 of it.
            if (fast) Assert.True(left.positionWeight < 0.01f, $"{left.positionWeight}");
            else Assert.True(left.positionWeight > 0.8f, $"{left.positionWeight}");
        }
    }

    [Fact]
    public void The_aiming_affector_puts_the_weapon_hand_on_the_look_hand_point_with_its_weights_and_drops_the_off_hand()
    {
        var (w, ik) = Armed(configure: d =>
        {
            AimIK(d);
            // A smoothing time of 0 makes the weight reach its goal in one call, so the exact
            // product can be checked.
            d.Pistol.Config.AimAffectors = new AimAffectors
            {
                AimingLookHandAffectors = true, AffectWhenRest = true, AimingAffectorWalkWeight = 0.8f, AimingAffectorSneakWeight = 0.2f,
                AimingAffectorSmoothTime = 0f, AimingLookHandAffectorsRotation = true,
            };
            d.Pistol.Config.AimAffectors.GlobalWeights.Set(Gender.Male, new AimAffectorsOverride { Weight = 0.5f, AimingAffectorRotation = Quaternion.identity });
        });
        using (w)
        {
            var c = w.C;
            c.StaticFields.Gender = Gender.Male;
            // Straight ahead, so the cone leaves the weight uncut in the first half of the test.
            c.AimTargetRelative = c.transform.forward * 5f;
            c.Fields.LeanSneak = 0.5f;
            c.UpdateHandsAffectors();
            var right = ik.bipedIK.rightHandEffector;
            Assert.Equal(0.25f, right.positionWeight, 3);                 // (0.8 toward 0.2 by 0.5) x the male 0.5
            // The rotation weight follows the position weight because
            // AimingLookHandAffectorsRotation is on.
            Assert.Equal(right.positionWeight, right.rotationWeight);
            Assert.Same(c.LookAtTargetHandTransform, right.target);
            Assert.Equal(0f, ik.bipedIK.leftHandEffector.positionWeight);

            c.Fields.LeanSneak = 1f;                                       // 10-degree cone: an aim 45 degrees off drops the hand
            // 45 degrees is far past the 10 degree cone and its one degree of falloff, so the
            // factor is 0.
            c.AimTargetRelative = Quaternion.Euler(0f, 45f, 0f) * c.transform.forward * 5f;
            c.UpdateHandsAffectors();
            Assert.Equal(0f, right.positionWeight);
        }
    }

    [Fact]
    public void Lifting_puts_both_hands_on_the_liftable_and_looting_puts_the_off_hand_on_the_lootable()
    {
        var (w, ik) = Armed(configure: AimIK);
        using (w)
        {
            var c = w.C;
            var lift = new GameObject("Crate").AddComponent<LiftableTrigger>();
            lift.LeftHand = new GameObject("L").transform;
            lift.RightHand = new GameObject("R").transform;
            c.Fields.UsableObject = lift;
            // The use began a second ago, so the hands are already on their way to the crate.
            c.Timings.useStartTime = Time.time - 1f;
            c.UpdateHandsAffectors();
            var (l, r) = (ik.bipedIK.leftHandEffector, ik.bipedIK.rightHandEffector);
            Assert.Same(lift.LeftHand, l.target);
            Assert.Same(lift.RightHand, r.target);
            // After one call the weight has begun to rise but must not have jumped to its goal.
            Assert.InRange(l.positionWeight, 0.01f, 0.5f);
            Assert.Equal(l.positionWeight, l.rotationWeight);

            var loot = new GameObject("Body").AddComponent<Lootable>();
            loot.gameObject.AddComponent<Engine.Physics.BoxCollider>();
            c.Fields.UsableObject = loot;
            // Gives the right hand some weight to lose, since looting uses the left hand alone.
            r.positionWeight = 0.5f;
            c.Timings.useStartTime = Time.time - 0.5f;
            // The use runs from 0.5 s ago to 0.5 s ahead, so the present moment is exactly
            // halfway.
            c.Timings.useEndTime = Time.time + 0.5f;
            // No frame is stepped, so the use stays halfway while the repeated calls let the
            // smoothing settle.
            for (int i = 0; i < 60; i++) c.UpdateHandsAffectors();
            Assert.Same(loot.transform, l.target);
            Assert.Equal(0.5f, l.positionWeight, 1);                        // the use curve is 1 halfway, x 0.5
            Assert.True(r.positionWeight < 0.5f);
        }
    }

    [Fact]
    public void A_melee_weapon_never_gets_aim_or_off_hand_weight_even_with_forced_ik()
    {
        var (w, ik) = Armed(configure: d =>
        {
            AimIK(d);
            // Every switch that could ask for aim or off-hand weight is turned on, so the weights
            // can stay away only because the weapon is a melee one.
            d.Blade.Config.UtilityConfig.ForceAimIK = true;
            d.Blade.Config.UtilityConfig.ForceLimbIK = true;
            d.Blade.Config.AimAtRest = true;
            d.Blade.Config.AimAtRestWeight = 1f;
        });
        using (w)
        {
            w.Select(EquipmentSlot.Melee_Weapon);
            Assert.Same(w.Blade, w.C.Weapon);
            w.Blade.Aiming = true;
            // Gives the blade a grip point, so a missing one cannot be why the off hand stays
            // free.
            w.Blade.ArmIK = w.Pistol.ArmIK;
            // Starting at 0.5 shows both that the weights never rise, checked each frame, and that
            // they fade out in the end.
            ik.aimIK.IKPositionWeight = 0.5f;
            ik.leftHandIK.IKPositionWeight = 0.5f;
            for (int i = 0; i < 60; i++)
            {
                w.Step();
                Assert.True(ik.aimIK.IKPositionWeight <= 0.5f && ik.leftHandIK.IKPositionWeight <= 0.5f);
            }
            Assert.True(ik.aimIK.IKPositionWeight < 0.01f);
            Assert.True(ik.leftHandIK.IKPositionWeight < 0.01f);
        }
    }

    [Fact]
    public void The_aim_chain_takes_the_ranged_spine_weights_with_a_barrel_and_the_melee_ones_at_the_neck_without()
    {
        var (w, ik) = Armed(configure: AimIK);
        using (w)
        {
            w.C.UpdateWeaponIK();
            // The barrel ends the aim chain, so the solver turns the spine until the barrel points
            // at the target and not merely the chest.
            Assert.Same(w.Pistol.Barrel!.transform, ik.aimIK.transform);
            Assert.Same(w.C.AimTargetTransform, ik.aimIK.target);
            Assert.Equal(new[] { 0.1f, 0.05f, 0.5f, 0.5f, 0.5f, 0.5f }, ik.aimIK.bones.Select(b => b.weight).ToArray());

            // The chain must be chosen again at the next update, not kept from the one before.
            w.Pistol.Barrel = null;
            w.C.UpdateWeaponIK();
            Assert.Same(w.C.Animator!.GetBoneTransform(Engine.Animation.HumanBodyBones.Neck), ik.aimIK.transform);
            var melee = CharacterControl.Config.AimAtConfigMelee;
            // The neck chain uses the first three bones only, and the last three get weight 0.
            Assert.Equal(new[] { melee.SpineWeight1, melee.SpineWeight2, 0.5f, 0f, 0f, 0f }, ik.aimIK.bones.Select(b => b.weight).ToArray());
        }
    }

    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 3f)]
    public void A_one_round_reload_with_queued_shots_stops_and_waits_the_reload_fire_time(bool justUsed, float wait)
    {
        var (w, _) = Armed(configure: d => { AimIK(d); d.Pistol.Config.ReloadConfig.ReloadByOne = true; });
        using (w)
        {
            var c = w.C;
            c.StartReload();
            Assert.True(w.Pistol.IsReloading);
            // Clears the use times first, so that the only recent use is the one the next line may
            // set.
            c.Timings.useStartTime = c.Timings.useEndTime = c.Timings.useEventTime = -10f;
            if (justUsed) c.Timings.useEndTime = Time.time - 0.5f;
            // Queued shots are what makes the one-round reload break off.
            c.Fields.ManualFireShots = 2;
            c.UpdateWeaponIKReload();
            Assert.False(w.Pistol.IsReloading);
            Assert.False(c.Flags.IsReloading);
            // The time is absolute. The wait is 1.5 s, and 3 s when a use ended just before, here
            // half a second ago.
            Assert.Equal(Time.time + wait, c.Timings.reloadFireTime, 3);
            Assert.Equal(Time.time + 1.5f, c.Timings.lastTargetTime, 3);
            Assert.Equal(2, c.Fields.ManualFireShots);                      // the shots stay queued
        }
    }

    [Fact]
    public void A_weapon_passed_to_the_left_hand_for_the_reload_goes_back_to_the_right_holder_at_the_next_holding_step()
    {
        var (w, _) = Armed(configure: d =>
        {
            AimIK(d);
            // Makes the reload pass the pistol to the left hand; the roll position below then
            // becomes its local position in that holder.
            d.Pistol.Config.ReloadConfig.ReloadSwapHand = true;
            d.Pistol.Config.ReloadConfig.ReloadRollPosition = new Vector3(0.01f, 0.02f, 0.03f);
        });
        using (w)
        {
            var c = w.C;
            c.StartReload();
            c.UpdateWeaponIKReload();
            Assert.True(w.Pistol.IsSwapped);
            Assert.Same(c.WeaponL, w.Pistol.transform.parent);
            Assert.Equal(new Vector3(0.01f, 0.02f, 0.03f), w.Pistol.transform.localPosition);
            Assert.True(w.Pistol.Aiming);

            c.StopReload(false);
            // Taken after StopReload and before the holding step, because it is the holding step
            // that moves the pistol back.
            var world = w.Pistol.transform.position;
            c.UpdateWeaponIK();
            Assert.False(w.Pistol.IsSwapped);
            Assert.Same(c.WeaponR, w.Pistol.transform.parent);
            Assert.True((w.Pistol.transform.position - world).magnitude < 1e-4f);   // its world pose is kept
        }
    }

    [Fact]
    public void A_hand_driven_reload_moves_the_off_hand_goal_along_the_path_from_the_grip_to_the_magazine()
    {
        var (w, ik) = Armed(configure: d =>
        {
            AimIK(d);
            var r = d.Pistol.Config.ReloadConfig;
            r.ReloadManualIK = true;
            r.ReloadIKActive = true;
            // One curve says how far the hand has gone from grip to magazine, the other how
            // strongly it is held there, here 0.5 throughout.
            r.ReloadIKGoalAmmount = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
            r.ReloadIKGoalTotalAmmount = new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(1f, 0.5f));
        });
        using (w)
        {
            var c = w.C;
            var p = w.Pistol;
            // GoalIK marks the magazine, 0.2 below the pistol's origin. HintIK is the point that
            // the reload moves and the left hand follows.
            p.GoalIK = new GameObject("GoalIK").transform;
            p.GoalIK.SetParent(p.transform, false);
            p.GoalIK.localPosition = new Vector3(0f, -0.2f, 0f);
            p.HintIK = new GameObject("HintIK").transform;
            p.HintIK.SetParent(p.transform, false);
            c.StartReload();
            c.Timings.reloadStart = Time.time - 0.25f;                    // a quarter of the 1 s reload
            ik.leftHandIK.IKPositionWeight = 0f;
            c.UpdateWeaponIKReload();
            Assert.Same(p.HintIK, ik.leftHandTarget);
            // on the path from the grip to the magazine, as far along as the goal curve is a quarter into the reload
            var from = p.ArmIK!.position;
            var path = p.GoalIK.position - from;
            // Projects the hint onto the path: 0 is the grip and 1 the magazine. The check after
            // it makes sure the hint also lies on the line and not beside it.
            float along = Vector3.Dot(p.HintIK.position - from, path) / path.sqrMagnitude;
            // Read from the curve and not written as 0.25, because the keys' tangents may bend it
            // between its ends.
            Assert.Equal(w.Defs.Pistol.Config.ReloadConfig.ReloadIKGoalAmmount!.Evaluate(0.25f), along, 3);
            Assert.True(along > 0.1f);
            Assert.True((from + along * path - p.HintIK.position).magnitude < 1e-4f, $"{p.HintIK.position} is off the path");
            Assert.Equal(0.5f, ik.ikGoalAmmount, 3);
            Assert.False(ik.ikSync);
            Assert.True(p.Aiming);
            Assert.True(ik.leftHandIK.IKPositionWeight > 0f && ik.leftHandIK.IKPositionWeight <= 0.5f);   // toward the goal weight
        }
    }

    [Theory]
    [InlineData(false, false, 0.2f, 0.1f)]
    [InlineData(true, false, 0.02f, 0.01f)]
    [InlineData(false, true, 0.02f, 0.01f)]
    public void After_a_roll_and_while_the_aim_is_off_the_weights_follow_with_a_tenth_of_the_smoothing(bool rolled, bool aimOff, float aimSmoothing, float armSmoothing)
    {
        // With a scale of 2 the aim is expected to smooth over 0.2 s and the arm over 0.1 s; the
        // other two rows expect a tenth of each.
        var (w, ik) = Armed(configure: d => { AimIK(d); d.Pistol.Config.AimIKSmoothScale = 2f; });
        using (w)
        {
            var c = w.C;
            float now = Time.time;
            // The roll has ended 0.1 s ago, so IsRolling is false but the quicker smoothing after
            // a roll still applies.
            c.Timings.rollTime = rolled ? now - (CharacterControl.Config.AgentConfig.RollDuration + 0.1f) : -100f;   // past the roll, within 1.5 s
            c.Timings.AimOffTime = aimOff ? now + 5f : 0f;
            Assert.False(c.IsRolling);
            // Starts at the far end from the goal, so that there is a way to go and the smoothing
            // time shows in the result.
            float start = aimOff ? 1f : 0f, goal = 1f - start;                // with the aim off both weights fall
            ik.aimIK.IKPositionWeight = start;
            ik.leftHandIK.IKPositionWeight = start;
            // The expected values below start from a velocity of 0, so the character's must as
            // well.
            c.Fields.AimIKSmoothDumping = c.Fields.ArmIKSmoothDumping = 0f;
            c.UpdateWeaponIK();
            float va = 0f, vb = 0f;
            // Works out one frame of the same smoothing by hand; a wrong smoothing time would
            // leave the weight at another value after that frame.
            Assert.Equal(Maths.SmoothDamp(start, goal, ref va, aimSmoothing, Time.deltaTime), ik.aimIK.IKPositionWeight, 4);
            Assert.Equal(Maths.SmoothDamp(start, goal, ref vb, armSmoothing, Time.deltaTime), ik.leftHandIK.IKPositionWeight, 4);
        }
    }

    [Fact]
    public void A_warp_zeroes_the_limb_aim_and_look_weights_and_their_velocities()
    {
        var (w, ik) = Armed(configure: AimIK);
        using (w)
        {
            var c = w.C;
            // Lets the aim weight rise by itself first, so that the warp has something real to
            // clear.
            w.Step(30);
            Assert.True(ik.aimIK.IKPositionWeight > 0.1f);
            ik.leftHandIK.IKPositionWeight = ik.leftHandIK.IKRotationWeight = ik.lookAtIk.IKPositionWeight = 1f;
            c.Fields.LookIKWeightVelocity = 2f;
            c.Fields.AimIKSmoothDumping = 3f;
            c.Warp(c.transform.position + new Vector3(30f, 0f, 0f));
            // Checked without a step in between: the warp itself must clear the weights, and a
            // leftover velocity would push them off 0 again in the next frame.
            Assert.Equal((0f, 0f, 0f, 0f), (ik.leftHandIK.IKPositionWeight, ik.leftHandIK.IKRotationWeight, ik.aimIK.IKPositionWeight, ik.lookAtIk.IKPositionWeight));
            Assert.Equal((0f, 0f), (c.Fields.LookIKWeightVelocity, c.Fields.AimIKSmoothDumping));
        }
    }

    [Fact]
    public void The_recorded_head_is_where_the_solvers_left_it_not_where_the_animation_put_it()
    {
        var (w, ik) = Armed(configure: AimIK);
        using (w)
        {
            var c = w.C;
            // a point of interest 50 degrees to the side: the aim chain turns the spine, which carries the head
            var side = c.transform.position + Quaternion.Euler(0f, 50f, 0f) * c.transform.forward * 6f + Vector3.up * 1.4f;
            c.SetPOIAim(side, Vector3.forward, null);
            // Enough frames for the aim to turn the spine toward the point, so that the solved
            // head differs clearly from the animated one.
            w.Step(40);
            var solved = ik.AfterIKPositions.Head;
            Assert.Equal(c.headTransform!.position, solved);

            // the same frame with the driver off: the animated head stands elsewhere
            ik.enabled = false;
            // With the driver off no solver runs, so the head stays where the animation puts it.
            w.Step();
            var animated = c.headTransform!.position;
            Assert.True((solved - animated).magnitude > 0.01f, $"solved {solved}, animated {animated}");
            // A disabled driver records nothing, so the last solved position is still there.
            Assert.Equal(solved, ik.AfterIKPositions.Head);
        }
    }
}

/*
 * Checks what a character's state update does over time: controller size, animator layer weights,
 * speed, knock-out, sleep, burning, falling and the stun stamp. Playing supplies a fixture with
 * loaded tables and a level in play; a test then spawns a character, steps a few frames so it can
 * start, writes flags, health or time stamps directly, and steps again. Durations are counted in
 * frames of length Frame, 60 to the second. RecordingCharacter takes the place of the plain
 * character where single hits must be seen.
 */
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.World;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

/// <summary>A character that records every hit handed to the damage rules, with the frame it came in.</summary>
public sealed class RecordingCharacter : CharacterControl
{
    /// <summary>
    /// Kept in call order, one entry per call, so a skipped frame or a doubled hit shows up in the
    /// frame numbers.
    /// </summary>
    public readonly List<(int Frame, float Damage, DamageType Type)> Hits = new();

    /// <summary>
    /// Notes the hit first and then passes it on unchanged, so the character is still hurt. The
    /// stored damage is the amount handed in, before the base rules work on it.
    /// </summary>
    public override void ApplyDamage(float damage, DamageType damageType, DeathTypes deathType, CharacterControl? source, int castId, SpellId spellId)
    {
        Hits.Add((Time.frameCount, damage, damageType));
        base.ApplyDamage(damage, damageType, deathType, source, castId, spellId);
    }
}

[Collection(RuntimeCollection.Name)]
public class StateUpdateTests
{
    /// <summary>
    /// The tables are loaded and the status is set before anything is spawned. The caller owns the
    /// fixture and disposes it.
    /// </summary>
    private static CharacterFixture Playing()
    {
        var f = new CharacterFixture();
        GameTables.LoadCurrent();
        f.Level!.GameStatus = GameStatus.Playing;
        return f;
    }

    /// <summary>
    /// Given to Spawn as its parts callback by the tests that need a controller on the body.
    /// </summary>
    private static void WithController(GameObject body) => body.AddComponent<CharacterController>();

    /// <summary>
    /// Worked through for sneaking: 0.75 x 1.8 = 1.35 high, and 1.35 / 2 + 0.02 = 0.695 for the
    /// centre. Without a template the height is 1.6, so the centre is 0.8 + 0.02 = 0.82.
    /// </summary>
    public static TheoryData<string, float?, bool, bool, float, float, float> Shapes => new()
    {
        // case, template height (none: no template), sneaking, rolling → height, centre height (half the height and
        // the 0.02 skin, so the capsule's bottom rests a skin above the feet), step offset
        { "no template", null, false, false, 1.6f, 0.82f, 0.5f },
        { "standing", 1.8f, false, false, 1.8f, 0.92f, 0.5f },
        { "sneaking", 1.8f, true, false, 1.35f, 0.695f, 0.5f },
        { "rolling", 1.8f, false, true, 1.8f, 0.92f, 1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_controller_takes_the_characters_height_lowered_while_sneaking_and_a_higher_step_while_rolling(
        string _, float? height, bool sneaking, bool rolling, float expectedHeight, float centre, float step)
    {
        using var f = Playing();
        // A null height means no template at all, which is a different case from a template whose
        // height is 0.
        var template = height is float h ? new CharacterTemplate { CharacterHeight = h } : null;
        var c = f.Spawn(template, parts: WithController);
        f.Step(3);
        c.Flags.IsSneaking = sneaking;
        // A stamp of the present moment makes the roll count as just begun.
        if (rolling) c.Timings.rollTime = Time.time;
        // Called directly, so the shape is read after one update with the clock still at the
        // roll's stamp.
        c.UpdateState();

        var controller = c.GetComponent<CharacterController>()!;
        Assert.Equal(expectedHeight, controller.height, 4);
        Assert.Equal(centre, controller.center.y, 4);
        Assert.Equal(step, controller.stepOffset);
        Assert.Equal(0.3f, controller.radius);          // nobody carries a body yet
    }

    [Fact]
    public void Sneaking_lowers_the_controller_and_raises_the_sneak_layers_and_standing_up_lowers_them_again()
    {
        using var f = Playing();
        var c = f.Spawn(new CharacterTemplate { CharacterHeight = 1.8f }, parts: WithController);
        f.Step(3);
        var a = c.Animator!;
        c.Flags.IsSneaking = true;
        // The layer weights ease toward their goals and need these 1.5 seconds to settle; the
        // height is reached in a single update, as the shape cases show.
        f.Step(90);

        Assert.Equal(0.75f * 1.8f, c.GetComponent<CharacterController>()!.height, 4);
        Assert.Equal(c.CharacterTemplate!.SneakLayerLimit, c.Fields.LeanSneak, 2);
        Assert.Equal(c.Fields.LeanSneak, a.GetLayerWeight(c.StealthLayer), 4);
        Assert.Equal(0f, a.GetLayerWeight(c.StealthLayerTwoHand));
        Assert.True(a.GetLayerWeight(c.SneakBaseLayer) > 0.45f);
        Assert.True(a.GetBool("Sneak"));
        var s = CharacterControl.Config.AgentConfig.SneakAnimationSpeedScale;
        // A blend from 1 when upright to the full scale at a lean of 1: with s = 2 and a lean of
        // 0.5 it would be 1.5.
        Assert.Equal((s - 1f) * c.Fields.LeanSneak + 1f, a.GetFloat("WalkSpeedScale"), 3);

        c.Flags.IsSneaking = false;
        f.Step(90);
        Assert.Equal(1.8f, c.GetComponent<CharacterController>()!.height, 4);
        Assert.True(a.GetLayerWeight(c.StealthLayer) < 0.01f && a.GetLayerWeight(c.SneakBaseLayer) < 0.01f);
        // Back at a lean of 0 the blend gives 1, so the walk animation runs at its normal speed
        // again.
        Assert.Equal(1f, a.GetFloat("WalkSpeedScale"), 2);
    }

    [Fact]
    public void A_player_cleared_frame_after_frame_logs_ClearUse_once_for_the_run_and_again_after_a_break()
    {
        using var f = Playing();
        var c = f.Spawn(Player, 0);
        f.Step(3);
        // Counts lines whose whole text is ClearUse; the tests compare with an earlier count
        // because starting up may have logged some already.
        int Logged() => f.Rt.Log.Lines.Count(l => l.Text == "ClearUse");
        int before = Logged();
        for (int i = 0; i < 5; i++)
        {
            c.ClearUse(true);
            // One step after each call puts the five calls on consecutive frames, which makes them
            // a single run.
            f.Step(1);
        }
        Assert.Equal(before + 1, Logged());     // knocked out or burning: one line, not one a frame
        // These frames pass without a call and break the run, so the next call is logged again.
        f.Step(2);
        c.ClearUse(true);
        Assert.Equal(before + 2, Logged());
        // Six calls were made here but only two lines logged: the counter follows calls, not log
        // lines. More are allowed, since the update may clear the use too.
        Assert.True(c.ClearUseCount.Calls >= 6);
    }

    [Fact]
    public void A_knocked_out_npc_lies_until_its_time_then_is_told_to_get_up_until_it_stands()
    {
        using var f = Playing();
        var c = f.Spawn(Npc());
        f.Step(3);
        // The stamp is the time at which the knock-out ends, here one second or 60 frames ahead.
        // It is written together with the animator trigger, without a real hit.
        c.Timings.koTime = Time.time + 1f;
        c.Animator!.SetTrigger("Knockback");
        f.Step(20);
        Assert.True(c.IsLayingDown);
        int clears = c.ClearUseCount.StopAiming;
        f.Step(10);
        Assert.True(c.ClearUseCount.StopAiming > clears);    // the use is cleared every frame while knocked out

        // About 30 of the 60 frames have passed by now, so the limit of 120 leaves ample room. The
        // stamp drops to 0 first, and standing up is awaited separately because the animation
        // takes longer.
        Assert.True(f.Rt.StepUntil(() => c.Timings.koTime == 0f, 120));
        Assert.True(f.Rt.StepUntil(() => !c.IsLayingDown, 300));
        // Checked again after it stands, so that getting up is shown not to set a new knock-out.
        Assert.Equal(0f, c.Timings.koTime);
    }

    [Fact]
    public void A_sleeper_at_full_health_stops_its_use_and_one_still_hurt_sleeps_on()
    {
        using var f = Playing();
        var c = f.Spawn(Npc());
        f.Step(3);
        var bed = new GameObject("Bed").AddComponent<SleepTrigger>();
        c.Fields.UsableObject = bed;
        c.MaxHealth = 100f;
        // At 60 of 100 the sleeper is still hurt, so the bed must stay its usable object.
        c.Health = 60f;
        f.Step(2);
        Assert.Same(bed, c.Fields.UsableObject);

        int before = c.ClearUseCount.StopAiming;
        c.Health = 100f;
        // A single frame at full health is enough both to clear the use and to let go of the bed.
        f.Step(1);
        Assert.True(c.ClearUseCount.StopAiming > before);
        Assert.Null(c.Fields.UsableObject);
    }

    [Fact]
    public void Three_seconds_of_burning_hit_every_frame_start_the_animation_late_and_end_with_every_stamp_at_zero()
    {
        using var f = Playing();
        var kind = Npc();
        kind.Health = new RangedFloat(1000f, 1000f);   // the burn must not kill it: a dead body stops its state update
        var c = f.Spawn<RecordingCharacter>(kind);
        f.Step(3);
        float ignition = Time.time;
        // The stamp is written between frames, so the next frame is the first that can burn.
        int firstFrame = Time.frameCount + 1;
        c.Timings.burnTime = ignition + 3f;
        float? animationStart = null;
        // 200 frames outlast the roughly 180 of the burn, so the clean-up at its end falls inside
        // the loop.
        for (int i = 0; i < 200; i++)
        {
            f.Step();
            // Kept from the first frame that shows the flag; later frames do not overwrite it.
            if (animationStart == null && c.Flags.IsBurning) animationStart = Time.time;
        }

        var hits = c.Hits.Where(h => h.Type == DamageType.Burning).ToList();
        int burningFrames = hits.Count;
        Assert.InRange(burningFrames, 178, 182);                           // 3 s at 60 frames a second
        // Comparing with an unbroken run of frame numbers rules out both a missed frame and two
        // hits in one frame.
        Assert.Equal(Enumerable.Range(firstFrame, burningFrames), hits.Select(h => h.Frame));
        var range = CharacterControl.Config.GameSettings.BurnDamage;
        // The setting is damage per second, and a hit carries one frame's share: 6 per second
        // would be 0.1 a hit. The one percent on either side absorbs rounding.
        Assert.All(hits, h => Assert.InRange(h.Damage, range.Min * Frame * 0.99f, range.Max * Frame * 1.01f));
        Assert.NotNull(animationStart);
        // The animation may start from 0.1 to 2 seconds after ignition; a frame is added at both
        // ends because the flag is seen only once per frame.
        Assert.InRange(animationStart!.Value - ignition, 0.1f - Frame, 2f + Frame);
        Assert.Equal((0f, 0f, 0f, false, false), (c.Timings.burnTime, c.Timings.burnDelay, c.Timings.burnDelayTime, c.Flags.IsBurning, c.Flags.IsBurningFXStarted));
        Assert.False(c.Animator!.GetBool("IsBurning"));
    }

    [Fact]
    public void A_frame_of_no_time_keeps_the_speed_finite_and_no_eased_weight_turns_nan()
    {
        using var f = Playing();
        var c = f.Spawn(new CharacterTemplate(), parts: WithController);
        f.Step(3);
        c.Flags.IsSneaking = true;
        // Low health and sneaking set the injured and sneak weights easing, so they are still on
        // the move when time stops.
        c.Health = c.MaxHealth * 0.3f;
        f.Step(10);
        // Moving the body just before frames of zero length is the hard case: 0.5 m over 0 seconds
        // would be infinite, and standing still over 0 seconds would be NaN.
        c.transform.position += new Vector3(0.5f, 0, 0);
        f.Rt.StepFrames(5, 0f);

        var a = c.Animator!;
        Assert.True(float.IsFinite(c.Fields.velocity));
        for (int i = 0; i < a.layerCount; i++) Assert.True(float.IsFinite(a.GetLayerWeight(i)), $"layer {i}");
        Assert.True(float.IsFinite(c.Fields.LeanSneak) && float.IsFinite(c.Fields.Injured) && float.IsFinite(c.Fields.SneakBase));
        Assert.True(float.IsFinite(a.GetFloat("WalkSpeedScale")));
    }

    /// <summary>
    /// Frenzy replaces the walk scale and does not multiply it: 4 x 0.5 = 2 walking and 4 x 1.5 = 6
    /// frenzied, where both scales together would give 3.
    /// </summary>
    public static TheoryData<string, bool, float> Speeds => new()
    {
        // case, frenzied → movement speed of a template walking at 4 (walk scale 0.5, frenzy scale 1.5)
        { "walking", false, 2f },
        { "frenzied", true, 6f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Without_a_weapon_the_speed_is_the_templates_the_one_hand_blend_eases_to_zero_and_the_reload_weight_drifts_to_one(
        string _, bool frenzy, float speed)
    {
        using var f = Playing();
        var c = f.Spawn(new CharacterTemplate { MovementSpeed = 4f, MovementSpeedScaleWalk = 0.5f, MovementSpeedScaleFrenzy = 1.5f });
        f.Step(3);
        c.Flags.Frenzy = frenzy;
        // Both blends start at the end opposite to their goal, so reaching it proves that the
        // update moved them.
        c.Fields.OneHand = 1f;
        c.Fields.ReloadWeight = 0f;
        c.Fields.WalkAimSpeedScale = 0.3f;
        f.Step(60);

        Assert.Equal(speed, c.Fields.CurrentMovementSpeed, 4);
        Assert.Equal(0f, c.Fields.OneHand, 3);
        Assert.Equal(1f, c.Fields.ReloadWeight, 3);
        Assert.Equal(1f, c.Animator!.GetLayerWeight(c.ReloadLayer), 3);
        Assert.Equal(0.3f, c.Fields.WalkAimSpeedScale);      // the walk-aim step needs a weapon
    }

    [Fact]
    public void A_hurt_character_leans_forward_by_its_missing_health_and_not_while_sneaking()
    {
        using var f = Playing();
        var c = f.Spawn(new CharacterTemplate());
        f.Step(3);
        c.StaticFields.BaseMaxHealth = 100f;
        c.MaxHealth = 100f;
        for (int i = 0; i < 120; i++)
        {
            // Written again before each step, so the health stays at a fifth of whatever the
            // maximum is at that moment.
            c.Health = 0.2f * c.MaxHealth;                     // the maximum is the effect pass's
            f.Step();
        }
        float limit = CharacterControl.Config.AgentConfig.InjuredLayerLimit;
        var a = c.Animator!;
        float injured = a.GetLayerWeight(c.InjuredLayer);
        // Taken from the values after the last step and not assumed to be 0.8, because the step
        // itself may change health or maximum.
        float missing = 1f - c.Health / c.MaxHealth;
        // The weight is the limit times the missing share, so about 0.8 of the limit here. The
        // band reaches up to 1.15 times that, with one percent for rounding.
        Assert.InRange(injured, limit * missing * 0.99f, 1.15f * limit * missing * 1.01f);
        // The forward lean follows the injured weight but is capped at the limit, which the
        // injured layer may exceed.
        Assert.Equal(Math.Min(injured, limit), a.GetLayerWeight(c.LeanForwardLayer), 2);

        c.Flags.IsSneaking = true;
        f.Step(120);
        Assert.True(a.GetLayerWeight(c.LeanForwardLayer) < 0.01f);
        // Sneaking removes the lean entirely but only reduces the injured layer, to less than 30
        // percent of what it was.
        Assert.True(a.GetLayerWeight(c.InjuredLayer) < injured * 0.3f);
    }

    public static TheoryData<string, float, bool, bool> Landings => new()
    {
        // case, drop in metres, rolled just before → a hard landing ("FallEnd" and its stamp)
        { "a long drop", 3f, false, true },
        { "a drop within the step offset and margin", 0.9f, false, false },
        { "a long drop just after a roll", 3f, true, false },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_fall_starts_when_airborne_and_moving_down_and_only_a_long_drop_off_a_roll_lands_hard(string _, float drop, bool rolled, bool hard)
    {
        using var f = Playing();
        new GameObject("CollisionManager").AddComponent<CollisionManager>();   // the layer masks the grounded cast filters by
        var floor = new GameObject("Floor");
        // The box is 1 m thick and centred half a metre down, so its top lies at height 0 and the
        // drop is the body's height above the floor.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.layer = (int)Layers.Floor;
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        // A bare body: the rig's own hit boxes would push the capsule about.
        var body = new GameObject("Faller");
        body.transform.position = new Vector3(0, drop, 0);
        var controller = body.AddComponent<CharacterController>();
        var c = body.AddComponent<CharacterControl>();
        c.CharacterTemplate = Npc();
        c.StaticFields.Team = 1;
        f.Step(60);                            // past the first second, which counts as just after a roll at time 0
        bool fell = false;
        // Ends once a fall has been seen and is over. At 6 m/s the body sinks 0.1 m a frame, so 3
        // m takes about 30 frames and the cap of 120 only stops a fall that never ends.
        for (int i = 0; i < 120 && !(fell && !c.Flags.IsFalling); i++)
        {
            // Renewed every frame, so that however long the drop lasts, the roll has ended just
            // 0.1 seconds before the landing.
            if (rolled) c.Timings.rollTime = Time.time - CharacterControl.Config.AgentConfig.RollDuration - 0.1f;
            controller.Move(Vector3.down * 6f * Frame);
            f.Step();
            // Latched, because the flag is down again by the time the loop ends.
            fell |= c.Flags.IsFalling;
        }

        Assert.True(fell);
        Assert.False(c.Flags.IsFalling);
        Assert.True(c.Timings.fallEnd > 0f);
        // Any landing sets fallEnd, but only a hard one sets this second stamp as well.
        Assert.Equal(hard, c.Timings.fallEndWithDamage > 0f);
        // Once grounded, the start height matches the body again, so the next fall is measured
        // from here and not from the old drop.
        Assert.Equal(c.transform.position.y, c.Fields.fallStartHeight, 3);
    }

    [Fact]
    public void A_lasting_stun_chance_from_behind_counts_up_one_for_one_and_drains_ten_times_as_fast()
    {
        using var f = Playing();
        var club = Weapon("Club", EquipmentSlot.Melee_Weapon);
        club.Config.CanStunMelee = true;
        WeaponControl? held = null;
        // The weapon is built inside the callback, so held has its value only once Spawn has
        // returned.
        var c = f.Spawn(Npc(), team: 1, parts: body => held = AddWeapon(body, club));
        var victim = f.Spawn(Npc("Trader"), team: 2);
        f.Step(3);
        c.Weapon = held;
        c.transform.SetPositionAndRotation(Vector3.zero, Quaternion.identity);
        // Both face along +z with the victim 1.5 m ahead, so the attacker looks at its back.
        victim.transform.SetPositionAndRotation(new Vector3(0, 0, 1.5f), Quaternion.identity);   // its back to the attacker
        c.Target = victim;

        f.Step(1);
        Assert.True(c.Flags.PendingWeaponStun);
        Assert.Same(victim, c.Fields.WeaponStunTarget);
        // Read after the first stunning frame, so the 30 that follow are counted cleanly: 30 / 60
        // = 0.5 seconds gained.
        float start = c.Timings.PendingWeaponStunTime;
        f.Step(30);
        Assert.Equal(start + 30 * Frame, c.Timings.PendingWeaponStunTime, 3);

        victim.transform.rotation = Quaternion.Euler(0, 180, 0);                                 // it turns round
        f.Step(1);
        Assert.False(c.Flags.PendingWeaponStun);
        // Read after the frame in which the chance is lost, so only the next two are measured. At
        // ten times the speed they take off 20 frames' worth, a third of a second.
        float held1 = c.Timings.PendingWeaponStunTime;
        f.Step(2);
        Assert.Equal(held1 - 20 * Frame, c.Timings.PendingWeaponStunTime, 3);
        // Sixty frames could drain 10 seconds, far more than is left, so the exact 0 shows that
        // the stamp stops there and does not go negative.
        f.Step(60);
        Assert.Equal(0f, c.Timings.PendingWeaponStunTime);
    }
}

/*
 * Drives a character through a WeaponFixture and checks what its weapon code does with each
 * request. Armed stocks the inventory; a test then selects a slot, often waits for the weapon to
 * settle, and places a request such as ManualFireShots, CurrentWeaponSlot or the weapon's
 * IsReloading. A direct call or stepped frames carry the request out, and the outcome is read from
 * the recording weapon's counters, the inventory, the character's timings or captured log lines.
 * The log sink sits in the static LogHub, so a test that calls Toasts must remove it again in a
 * finally block.
 */
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Tests.Characters;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Combat;

/// <summary>The character's side of its weapons: choosing one, the fire gate and its toasts, attack events and reloading.</summary>
[Collection(RuntimeCollection.Name)]
public class CharacterWeaponTests
{
    // The player with the pistol (loaded as given), the blade and two bombs equipped, and rounds in the bag.
    private static WeaponFixture Armed(int charges = 5, int rounds = 30, bool player = true, Action<WeaponDefs>? configure = null)
    {
        var w = new WeaponFixture(player, player ? 0 : 1, configure);
        var stacks = new List<(InventoryItem, bool)>
        {
            (Stack(w.Defs.Pistol, 1, charges), true), (Stack(w.Defs.Blade, 1), true), (Stack(w.Defs.Bomb, 2), true),
        };
        // Zero rounds means no stack in the bag at all, not a stack of count zero; the out-of-ammo
        // tests rely on that.
        if (rounds > 0) stacks.Add((Stack(w.Defs.Rounds, rounds), false));
        w.Bind(stacks.ToArray());
        return w;
    }

    [Fact]
    public void Choosing_a_slot_draws_its_weapon_later_none_keeps_the_slot_and_the_throwable_leaves_the_weapon_in_hand()
    {
        using var w = Armed();
        var c = w.C;
        w.Select(EquipmentSlot.Secondary_Weapon);
        Assert.Same(w.Pistol, c.Weapon);
        Assert.Equal((int)EquipmentSlot.Secondary_Weapon, c.CurrentWeaponSlot);
        Assert.False(w.Blade.gameObject.activeSelf);

        w.Select(EquipmentSlot.None);
        // Weapon and CurrentWeaponSlot may disagree: the hands are out while the slot still names
        // the secondary weapon, so neither can be worked out from the other.
        Assert.Same(w.Hands, c.Weapon);
        Assert.Equal((int)EquipmentSlot.Secondary_Weapon, c.CurrentWeaponSlot);

        w.Select(EquipmentSlot.RangedThrowable);
        Assert.Same(w.Hands, c.Weapon);
        // WeaponUtil holds an index into the Weapons array, not a slot number, hence the lookup of
        // the bomb's position.
        Assert.Equal(Array.IndexOf(c.Weapons, w.Bomb), c.Fields.WeaponUtil);
        Assert.Equal((int)EquipmentSlot.Secondary_Weapon, c.CurrentWeaponSlot);

        w.Select(EquipmentSlot.Main_Weapon); // nothing equipped there: bare hands, but the slot is taken
        Assert.Same(w.Hands, c.Weapon);
        Assert.Equal((int)EquipmentSlot.Main_Weapon, c.CurrentWeaponSlot);
        // UtilityWeapon holds the hands here while HealingWeapon holds null, so a reader of the
        // second must expect null.
        Assert.Same(w.Hands, c.UtilityWeapon.Weapon);
        Assert.Null(c.HealingWeapon.Weapon);
    }

    [Fact]
    public void A_change_asked_for_during_a_use_is_applied_three_frames_after_the_use_ends()
    {
        using var w = Armed();
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Wait(0.5f);
        // The flag stands in for a running use, and the slot is written directly so that the test
        // itself counts the frames that follow.
        w.C.Fields.IsWaitingForUseFinish = true;
        w.C.CurrentWeaponSlot = (int)EquipmentSlot.Melee_Weapon;
        // Ten frames are well past the three-frame delay, so it is the flag that holds the change
        // back, not the delay.
        w.Step(10);
        Assert.Same(w.Pistol, w.C.Weapon);

        w.C.Fields.IsWaitingForUseFinish = false;
        // The delay counts from the end of the use, and the ten frames before it earn nothing: two
        // steps still show the pistol, the third brings the blade.
        w.Step(2);
        Assert.Same(w.Pistol, w.C.Weapon);
        w.Step();
        Assert.Same(w.Blade, w.C.Weapon);
    }

    /// <summary>
    /// Toasts are checked through the log, not the screen: the sink records lines from here on, and
    /// the caller owns its removal.
    /// </summary>
    private static (StatusNotificationsController Toasts, LogCapture Log) Toasts()
    {
        var log = new LogCapture();
        LogHub.AddSink(log);
        return (new GameObject("Toasts").AddComponent<StatusNotificationsController>(), log);
    }

    /// <summary>
    /// Matches only the end of a line, so whatever precedes the message does not matter; the
    /// comparison is ordinal and case-sensitive.
    /// </summary>
    private static int Count(LogCapture log, string text) => log.Lines.Count(l => l.Text.EndsWith(text, StringComparison.Ordinal));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Broken_gear_comes_off_and_only_the_player_is_told(bool player)
    {
        using var w = Armed(player: player);
        var (_, log) = Toasts();
        try
        {
            var vest = Stack(w.Defs.Vest, 1);
            w.C.Inventory!.Add(vest);
            w.C.Inventory.Equipment.EquipItem(vest, false);
            w.Select(EquipmentSlot.Secondary_Weapon);
            var gun = w.C.Inventory.Equipment[EquipmentSlot.Secondary_Weapon]!;
            // Both pieces are worn to zero before CanBreakItems is turned on, so the single
            // UpdateEquipment call below finds a broken weapon and a broken vest together.
            gun.Durability = 0f;
            vest.Durability = 0f;
            w.C.StaticFlags.CanBreakItems = true;

            w.C.UpdateEquipment();
            // Three steps, the same count a deferred weapon change needs, before the hands are
            // expected in place of the pistol.
            w.Step(3);

            Assert.Null(w.C.Inventory.Equipment[EquipmentSlot.Secondary_Weapon]);
            Assert.Null(w.C.Inventory.Equipment[EquipmentSlot.Chest]);
            Assert.Same(w.Hands, w.C.Weapon);
            // The gear is gone in both cases; only the message depends on the player. Each count
            // is exactly one, so a toast repeated on the later steps would fail.
            Assert.Equal(player ? 1 : 0, Count(log, "Pistol has jammed"));
            Assert.Equal(player ? 1 : 0, Count(log, "Vest has worn out"));
        }
        finally
        {
            LogHub.RemoveSink(log);
        }
    }

    [Fact]
    public void Firing_an_empty_gun_says_out_of_ammo_at_most_every_third_of_a_second_and_empties_the_queue_each_time()
    {
        using var w = Armed(charges: 0, rounds: 0);
        var (_, log) = Toasts();
        try
        {
            w.Select(EquipmentSlot.Secondary_Weapon);
            w.Wait(0.5f);
            // With a toast at 0 s and the next allowed after a third of a second, 30 frames have
            // room for two; a third would need about 0.67 s.
            int frames = 30; // half a second
            for (int i = 0; i < frames; i++)
            {
                // Refilled each frame to show that the queue is emptied even on calls whose toast
                // is held back by the time limit.
                w.C.Fields.ManualFireShots = 3;
                w.C.Fire(false);
                Assert.Equal(0, w.C.Fields.ManualFireShots);
                w.Step();
            }
            Assert.Equal(0, w.Pistol.Fired);
            Assert.Equal(2, Count(log, CharacterControl.OutOfAmmoText));
        }
        finally
        {
            LogHub.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData(EquipmentSlot.Melee_Weapon, 2)]
    [InlineData(EquipmentSlot.Secondary_Weapon, 0)]
    public void Inside_the_shot_delay_a_melee_weapon_keeps_its_queued_blows_and_a_gun_loses_its_shots(EquipmentSlot slot, int kept)
    {
        using var w = Armed();
        w.Select(slot);
        w.Wait(1f);
        var weapon = (RecordingWeapon)w.C.Weapon!;
        w.C.Fields.ManualFireShots = 1;
        w.C.Fire(false);
        Assert.Equal(1, weapon.Fired);

        // No frame is stepped since the first shot, so this call surely falls inside the shot
        // delay. Fired stays at 1 for both weapons; only the queue differs, 2 kept for the blade
        // and 0 for the pistol.
        w.C.Fields.ManualFireShots = 2;
        w.C.Fire(false);
        Assert.Equal(1, weapon.Fired);
        Assert.Equal(kept, w.C.Fields.ManualFireShots);
    }

    [Theory]
    [InlineData(EquipmentSlot.Secondary_Weapon)]
    [InlineData(EquipmentSlot.Melee_Weapon)]
    public void The_fire_event_of_one_attack_reaches_the_weapon_exactly_once(EquipmentSlot slot)
    {
        using var w = Armed();
        w.Select(slot);
        w.Wait(1f);
        var weapon = (RecordingWeapon)w.C.Weapon!;
        w.C.Fields.ManualFireShots = 1;
        w.C.AutoFire();
        Assert.Equal(1, weapon.Fired);
        // AutoFire has already counted the shot in Fired; the wait gives the fire event time to
        // arrive, and a second delivery would raise FireStarts to 2.
        w.Wait(1.5f);
        Assert.Equal(1, weapon.FireStarts);
        Assert.True(w.C.Timings.fireEventTime > 0f);
    }

    [Fact]
    public void The_players_own_frame_fires_a_queued_shot_once()
    {
        using var w = Armed();
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Wait(1f);
        var weapon = (RecordingWeapon)w.C.Weapon!;
        // A second of idle frames fires nothing, so the shot counted below can only come from the
        // queue. Neither Fire nor AutoFire is called by the test: stepping the frames must do it.
        Assert.Equal(0, weapon.Fired);
        w.C.Fields.ManualFireShots = 1;   // as the HUD's fire button queues it
        w.Wait(0.5f);
        Assert.Equal(1, weapon.Fired);
        Assert.Equal(0, w.C.Fields.ManualFireShots);
    }

    [Fact]
    public void A_second_special_attack_within_half_a_second_is_refused()
    {
        using var w = Armed();
        w.Wait(0.5f);
        Assert.True(w.C.FireSpecial(3));
        // Both calls happen in the same frame, so no time has passed between them and the second
        // is refused.
        Assert.False(w.C.FireSpecial(3));
        Assert.Equal(3, w.C.Animator!.GetInteger("Spell"));
    }

    [Theory]
    [InlineData("standing", true)]
    [InlineData("down", false)]
    [InlineData("dead", false)]
    [InlineData("unbashable", false)]
    public void A_bash_lands_only_on_a_standing_target_that_can_be_bashed(string state, bool lands)
    {
        using var w = Armed();
        var target = w.F.Spawn(CharacterFixture.Npc("Target"), 1, name: "Target");
        target.CharacterTemplate!.CanBeBashedByWeapon = state != "unbashable";
        // Drawing the pistol and then choosing None leaves the bare hands out, which the bash is
        // struck with.
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Select(EquipmentSlot.None);
        Assert.Same(w.Hands, w.C.Weapon);
        // koTime is the moment the knock-down ends, so a value ahead of the clock means the target
        // is lying down.
        if (state == "down") target.Timings.koTime = Time.time + 10f;
        if (state == "dead") target.Flags.IsDead = true;
        w.C.Target = target;
        w.C.Fields.ManualFireShots = 2;

        w.C.EventMeleeFire(0);

        // A landed bash marks the victim with the attacker's InstanceID and a time still ahead of
        // the clock; a refused one leaves neither mark.
        Assert.Equal(lands, target.Fields.meleeVictimSource == w.C.InstanceID);
        Assert.Equal(lands, target.Timings.meleeVictimTime > Time.time);
        // Only a bash that lands clears the queue; a refused one leaves both queued shots.
        Assert.Equal(lands ? 0 : 2, w.C.Fields.ManualFireShots);
    }

    [Fact]
    public void A_bash_s_hit_effect_goes_back_to_the_effects_pool_after_its_lifetime()
    {
        using var w = Armed();
        var target = w.F.Spawn(CharacterFixture.Npc("Target"), 1, name: "Target");
        target.CharacterTemplate!.CanBeBashedByWeapon = true;
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Select(EquipmentSlot.None);
        var go = new GameObject("FX");
        // Kept inactive while the component is added, so that its start-up callbacks wait for
        // SetActive(true); the dictionaries are assigned after that and so replace whatever
        // start-up put there.
        go.SetActive(false);
        var hub = go.AddComponent<Game.Presentation.ParticleFXSystem>();
        go.SetActive(true);
        // Each kind gets a key, with null for its resource, so lookups by kind find an entry; only
        // WeaponMelee is then given an object to show.
        hub.GameObjectResources = Game.Presentation.ParticleFXSystem.AllKinds.ToDictionary(k => k, _ => (GameObject?)null);
        hub.GameObjectsPool = Game.Presentation.ParticleFXSystem.AllKinds.ToDictionary(k => k, _ => new Stack<GameObject>());
        var swing = new GameObject("swing");
        swing.SetActive(false);
        hub.GameObjectResources[Game.Presentation.ParticleFXType.WeaponMelee] = swing;
        w.C.Target = target;

        w.C.EventMeleeFire(0);

        var record = Assert.Single(hub.pooledParticles);
        Assert.Equal(Game.Presentation.ParticleFXType.WeaponMelee, record.type);
        // The extra 0.3 s lets the frame that returns the effect run after its lifetime has ended.
        w.Wait(CharacterControl.MeleeHitFXLifetime + 0.3f);
        Assert.True(hub.IsPooled(record.obj));
        hub.enabled = false;
    }

    [Theory]
    [InlineData(99f, false)]
    [InlineData(0f, true)]
    public void A_bash_hurts_through_the_damage_rules_and_their_bash_roll_decides_the_knock_back(float bashRoll, bool knocked)
    {
        using var w = Armed();
        var kind = CharacterFixture.Npc("Target");
        kind.Health = new RangedFloat(50f, 50f);
        kind.CanBeBashedByWeapon = true;
        var target = w.F.Spawn(kind, 1, name: "Target");
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Select(EquipmentSlot.None);
        Assert.Same(w.Hands, w.C.Weapon);
        var rules = w.F.Level!.DamageSystem!;
        // The rolls are used up in this order, so a new roll added before the bash roll would
        // shift the values and change what this test checks.
        var rolls = new PinnedRolls().Percent(99f, 99f, bashRoll);   // no critical, no stun; the bash roll last
        rules.Rolls = rolls;
        w.C.StaticFields.CritChance = 1f;   // a bash knocks back on a roll below 1
        float before = target.Health;
        w.C.Target = target;

        w.C.EventMeleeFire(0);

        Assert.InRange(before - target.Health, 2f, 4f);   // the bare hands' damage, no critical
        Assert.Equal(knocked, target.Timings.koTime > Time.time);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    public void A_timed_reload_ends_by_its_time_and_an_untimed_one_only_by_the_animation_s_end(float reloadTime, bool eventEnds)
    {
        using var w = Armed(charges: 4, configure: d => d.Pistol.Config.ReloadTime = reloadTime);
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Wait(0.3f);
        var gun = w.C.Inventory!.Equipment[EquipmentSlot.Secondary_Weapon]!;
        // Setting the flag on the weapon is only a request; the next step turns it into the
        // character's own reloading state and the animator's Reload flag.
        w.Pistol.IsReloading = true;
        w.Step();
        Assert.True(w.C.Flags.IsReloading);
        Assert.True(w.C.Animator!.GetBool("Reload"));

        // With a reload time of 1 s the event changes nothing and the gun stays at 4; with 0 it
        // fills the gun to 10 at once.
        w.C.EventReloadFinish();
        Assert.Equal(eventEnds ? 10 : 4, gun.Charges);
        Assert.Equal(!eventEnds, w.C.Flags.IsReloading);

        w.Wait(1.2f);
        Assert.Equal(10, gun.Charges);
        Assert.False(w.C.Flags.IsReloading);
        Assert.False(w.Pistol.IsReloading);
        // Filling from 4 to 10 takes 6 of the 30 rounds. The count is 24 in both cases, so the
        // event and the timer never both load.
        Assert.Equal(24, w.Held(w.Defs.Rounds)!.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_aborted_reload_loads_nothing_and_keeps_the_weapon_raised_only_while_aiming_at_a_target(bool target)
    {
        using var w = Armed(charges: 4);
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Wait(0.3f);
        w.Pistol.IsReloading = true;
        w.Step();
        if (target) w.C.Target = w.F.Spawn(CharacterFixture.Npc("Target"), 1, name: "Target");
        // Non-zero starting values make a reset to 0 visible: without a target both times are
        // cleared, with one they stay at 0.1.
        w.C.Timings.lastFire = 0.1f;
        w.C.Timings.startAimingTime = 0.1f;

        w.Pistol.OnAbort();

        Assert.False(w.C.Flags.IsReloading);
        Assert.False(w.Pistol.IsReloading);
        Assert.Equal(4, w.C.Inventory!.Equipment[EquipmentSlot.Secondary_Weapon]!.Charges);
        Assert.Equal(target, w.C.Timings.reloadFinishtime > 0f);
        Assert.Equal(target ? 0.1f : 0f, w.C.Timings.lastFire);
        Assert.Equal(target ? 0.1f : 0f, w.C.Timings.startAimingTime);
    }

    [Fact]
    public void A_reload_does_not_start_while_the_inventory_is_open_or_without_spare_rounds()
    {
        using var w = Armed(charges: 4);
        var hud = new GameObject("HUD").AddComponent<HUDController>();
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Wait(0.3f);
        hud.IsInventoryOpen = true;
        w.C.StartReload();
        Assert.False(w.C.Flags.IsReloading);

        hud.IsInventoryOpen = false;
        // The open inventory is tested by calling StartReload, the missing rounds by a request on
        // the weapon, so both ways into a reload are covered.
        w.C.Inventory!.RemoveAll(w.Held(w.Defs.Rounds)!);
        w.Pistol.IsReloading = true;
        w.Step();
        Assert.False(w.Pistol.IsReloading); // no rounds: the request dies in the weapon step
        Assert.False(w.C.Flags.IsReloading);
    }

    // An NPC (without a brain) with the empty pistol in hand and rounds in the bag.
    private static WeaponFixture EmptyGunNpc()
    {
        var w = Armed(charges: 0, player: false);
        w.Select(EquipmentSlot.Secondary_Weapon);
        // Longer than the one-second upper limit of the reload check, so nothing from this first
        // draw is left pending when a test makes its own switch.
        w.Wait(1.2f);
        return w;
    }

    // Steps until the pistol asks for a reload or <paramref name="seconds"/> pass; the seconds of real time it took, or none.
    private static float? UntilReloadAsked(WeaponFixture w, float seconds)
    {
        double start = Time.realtimeSinceStartupAsDouble;
        for (int i = 0; i < (int)(seconds / CharacterFixture.Frame); i++)
        {
            w.Step();
            if (w.Pistol.IsReloading || w.C.Flags.IsReloading) return (float)(Time.realtimeSinceStartupAsDouble - start);
        }
        return null;
    }

    [Fact]
    public void A_switch_to_an_empty_gun_asks_for_a_reload_half_a_second_to_a_second_later_each_time()
    {
        using var w = EmptyGunNpc();
        var gun = w.C.Inventory!.Equipment[EquipmentSlot.Secondary_Weapon]!;
        Assert.False(w.Pistol.IsReloading);
        for (int round = 0; round < 3; round++)
        {
            w.C.SetAIWeapon(w.Pistol, gun, true);
            var took = UntilReloadAsked(w, 1.5f);
            Assert.NotNull(took);
            // The request is noticed only after a whole step, so up to two frames are allowed
            // beyond the one-second limit.
            Assert.InRange(took!.Value, 0.5f, 1f + 2 * CharacterFixture.Frame);
            // Ending the reload and emptying the gun again gives the next round the same start,
            // which shows that each switch sets a new check.
            w.C.StopReload(false);
            gun.Charges = 0;
            w.Step();
        }
    }

    [Fact]
    public void A_reload_check_due_while_the_npc_is_switched_off_is_dropped_and_a_later_switch_is_checked_as_usual()
    {
        using var w = EmptyGunNpc();
        var gun = w.C.Inventory!.Equipment[EquipmentSlot.Secondary_Weapon]!;
        w.C.SetAIWeapon(w.Pistol, gun, true);
        w.Step();
        w.C.gameObject.SetActive(false);
        // The check comes due within this wait, while the object is inactive. The 1.5 s watched
        // afterwards would catch it if it were merely postponed.
        w.Wait(1.2f);
        w.C.gameObject.SetActive(true);
        Assert.Null(UntilReloadAsked(w, 1.5f));

        w.C.SetAIWeapon(w.Pistol, gun, true);
        Assert.NotNull(UntilReloadAsked(w, 1.5f));
    }

    [Fact]
    public void The_weapon_step_and_a_refused_shot_allocate_nothing_in_steady_play()
    {
        using var w = Armed(charges: 0, rounds: 0);
        w.Select(EquipmentSlot.Secondary_Weapon);
        w.Wait(0.5f);
        // Calls the weapon code directly instead of stepping the fixture, so allocations by the
        // rest of the frame do not enter the count.
        void Frame()
        {
            w.C.UpdateWeapon();
            w.C.Fields.ManualFireShots = 1;
            w.C.Fire(false);
            w.Pistol.OnLateFrame();
        }
        // Warm-up: one-time allocations, such as those of a first toast, happen before the
        // measurement starts.
        for (int i = 0; i < 10; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

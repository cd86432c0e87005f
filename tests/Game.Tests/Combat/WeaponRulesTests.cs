/*
 * Exercises the weapon controls on a headless engine runtime, calling their rules directly and
 * comparing the resulting state with worked numbers. Most tests build a WeaponFixture, adjust
 * definitions through its configure callback where needed, bind item stacks, select a slot if the
 * rule depends on the weapon in hand, call one weapon method and read back charges, stacks,
 * durability, energy or physics bodies. The fixture or runtime is disposed at the end of each
 * case, so engine objects are not carried from one to the next. The class belongs to an xUnit
 * collection, which keeps it from running in parallel with other tests of that collection; this
 * matters because the engine's time scale is static.
 */
using Engine;
using Engine.Audio;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Characters;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Combat;

/// <summary>The held weapon's own rules: order, attack variants and combo, charge, scatter, rounds, wear, the screen ray and the drop.</summary>
[Collection(RuntimeCollection.Name)]
public class WeaponRulesTests
{
    /// <summary>
    /// Only the sign of a comparison between two weapons is checked, since IComparable leaves the
    /// magnitude open. Both the typed and the object overload are called, because a sort may go
    /// through either. Null and a foreign type such as a string must give exactly 1, so the weapon
    /// sorts after them rather than throwing.
    /// </summary>
    [Theory]
    [InlineData(1, 2, -1)]
    [InlineData(2, 1, 1)]
    [InlineData(5, 5, 0)]
    [InlineData(-3, 7, -1)]
    public void Weapons_compare_by_priority_and_anything_else_sorts_before_them(int a, int b, int sign)
    {
        using var w = new WeaponFixture();
        w.Hands.Priority = a;
        w.Pistol.Priority = b;
        Assert.Equal(sign, Math.Sign(w.Hands.CompareTo(w.Pistol)));
        Assert.Equal(sign, Math.Sign(w.Hands.CompareTo((object)w.Pistol)));
        Assert.Equal(1, w.Hands.CompareTo(null));
        Assert.Equal(1, w.Hands.CompareTo((object?)null));
        Assert.Equal(1, w.Hands.CompareTo("Pistol"));
    }

    /// <summary>
    /// The flags are read straight after AddComponent, with no frame stepped in between, so each
    /// kind has to set them while it is being created. The plain WeaponControl is the control case
    /// and must be neither melee nor ranged.
    /// </summary>
    [Theory]
    [InlineData(typeof(WeaponControl), false, false)]
    [InlineData(typeof(MeleeWeaponControl), true, false)]
    [InlineData(typeof(AutomaticWeaponControl), false, true)]
    [InlineData(typeof(RockWeaponControl), false, true)]
    public void Each_weapon_kind_marks_itself_melee_or_ranged_when_it_is_created(Type kind, bool melee, bool ranged)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var w = (WeaponControl)new GameObject("weapon").AddComponent(kind);
        Assert.Equal((melee, ranged), (w.IsMeleeWeapon, w.IsRangedWeapon));
    }

    [Fact]
    public void The_shuffle_bag_deals_every_variant_once_per_round_and_the_combo_counts_one_to_its_length()
    {
        using var w = new WeaponFixture();
        w.Step();
        var blade = w.Blade;
        for (int round = 0; round < 3; round++)
        {
            // The order within a round is random, so the three draws are sorted before the
            // comparison. A repeat inside a round, such as 2, 2, 3, would fail, while the same
            // variant ending one round and opening the next is allowed.
            var dealt = Enumerable.Range(0, 3).Select(_ => blade.DrawVariant()).OrderBy(v => v).ToArray();
            Assert.Equal([1, 2, 3], dealt);
        }

        var combo = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            // Seven starts against a combo of length three show the wrap twice: the count goes
            // from 3 back to 1, never through 0.
            blade.OnFireStart(0);
            combo.Add(blade.Combo);
        }
        Assert.Equal([1, 2, 3, 1, 2, 3, 1], combo);

        // With both lists empty there is nothing left to deal or to refill from, and each draw
        // must fall back to variant 1 instead of failing on an empty list.
        blade.RandomActions.Clear();
        blade.RandomActionsStash.Clear();
        Assert.Equal([1, 1, 1], Enumerable.Range(0, 3).Select(_ => blade.DrawVariant()));
    }

    /// <summary>
    /// The distance limits are exclusive and the energy limit is inclusive: exactly 2 or 8 units
    /// gives no charge, while exactly 35 energy does and leaves 0. At 7.9 units with 50 energy the
    /// charge costs 35 and leaves 15. A refused charge must leave the energy untouched, as with
    /// 34.9.
    /// </summary>
    [Theory]
    [InlineData(2f, 35f, false, 35f)]
    [InlineData(8f, 35f, false, 35f)]
    [InlineData(5f, 34.9f, false, 34.9f)]
    [InlineData(5f, 35f, true, 0f)]
    [InlineData(7.9f, 50f, true, 15f)]
    public void A_melee_charge_needs_a_target_strictly_between_two_and_eight_units_and_costs_35_energy(float distance, float energy, bool charges, float left)
    {
        using var w = new WeaponFixture(player: false, team: 1, configure: d => d.Blade.Config.RollAction = 7);
        w.C.CharacterTemplate!.CanMeleeCharge = true;
        var target = w.F.Spawn(CharacterFixture.Npc("Target"), 2, name: "Target");
        w.Bind((Stack(w.Defs.Blade, 1), true));
        w.Select(EquipmentSlot.Melee_Weapon);
        target.transform.position = w.C.transform.position + w.C.transform.forward * distance;
        w.C.Target = target;
        w.C.StaticFields.Energy = energy;

        w.Blade.Fire(false);

        Assert.Equal(left, w.C.StaticFields.Energy, 3);
        // RollAction was set to 7 above, so finding 7 in the animator shows that the charge picked
        // the roll. The same condition governs the extra stun chance of 50, so a refused charge
        // must show neither.
        Assert.Equal(charges, w.C.Animator!.GetInteger("RandomInt") == 7);
        Assert.Equal(charges, w.C.Timings.extraStunChance == 50f);
    }

    /// <summary>
    /// The factors multiply: 0.75 for the player, 0.5 for sneaking and 0.25 for manual aim, so all
    /// three give 0.75 * 0.5 * 0.25 = 0.09375. A character other than the player starts from 1,
    /// which leaves 0.25 with manual aim alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0.75f)]
    [InlineData(true, true, false, 0.375f)]
    [InlineData(true, true, true, 0.09375f)]
    [InlineData(false, false, true, 0.25f)]
    public void Scatter_multiplies_the_player_sneaking_and_manual_aim_factors(bool player, bool sneaking, bool manualAim, float expected)
    {
        using var w = new WeaponFixture(player: player, team: player ? 0 : 1);
        w.Step();
        w.C.Flags.IsSneaking = sneaking;
        w.Pistol.IsManualAim = manualAim;
        Assert.Equal(expected, w.Pistol.FireInaccuracy(w.C), 6);
        // Starting a shot must store the same figure in the field, so the calculation and the
        // value kept for the shot cannot drift apart.
        w.Pistol.OnFireStart(0);
        Assert.Equal(expected, w.Pistol.fireInaccuracy, 6);
    }

    /// <summary>
    /// Loaded and spare rounds are pooled, then the clip takes up to 10. With 30 spare and 4 loaded
    /// the pool is 34, giving 10 loaded and 24 left; with 3 and 4 it is 7, so the clip stays part
    /// full and the stack is gone. Reloading a full clip changes nothing: 5 + 10 ends as 10 and 5
    /// again.
    /// </summary>
    [Theory]
    [InlineData(30, 4, 24, 10)]
    [InlineData(3, 4, 0, 7)]
    [InlineData(6, 4, 0, 10)]
    [InlineData(5, 10, 5, 10)]
    public void A_clip_reload_returns_the_loaded_rounds_to_the_stack_and_fills_the_clip_from_it(int stack, int loaded, int stackAfter, int loadedAfter)
    {
        using var w = new WeaponFixture();
        var gun = Stack(w.Defs.Pistol, 1, loaded);
        w.Bind((gun, true), (Stack(w.Defs.Rounds, stack), false));
        w.Pistol.EquipAmmo();
        Assert.Same(w.Held(w.Defs.Rounds), w.C.Inventory!.Equipment[EquipmentSlot.Ammo]);

        w.Pistol.ReloadClip();

        Assert.Equal(loadedAfter, gun.Charges);
        Assert.Equal(w.Defs.Rounds.id, gun.ChargeId);
        var left = w.Held(w.Defs.Rounds);
        // A stack that is used up leaves the inventory altogether, so the lookup returns null
        // rather than a stack with a count of zero.
        if (stackAfter == 0) Assert.Null(left);
        else Assert.Equal(stackAfter, left!.Count);
    }

    /// <summary>
    /// Each call moves at most one of the five spare rounds. From 3 loaded it gives 4 and 4; from a
    /// full 10 nothing moves and five remain. Only the reload begun at 0 sets NoAmmoManualReload.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1, 4)]
    [InlineData(3, false, 4, 4)]
    [InlineData(10, false, 10, 5)]
    public void A_round_by_round_reload_loads_one_round_and_marks_a_reload_begun_from_empty(int loaded, bool manual, int loadedAfter, int stackAfter)
    {
        using var w = new WeaponFixture(configure: d => d.Pistol.Config.ReloadConfig.ReloadByOne = true);
        var gun = Stack(w.Defs.Pistol, 1, loaded);
        w.Bind((gun, true), (Stack(w.Defs.Rounds, 5), false));
        w.Select(EquipmentSlot.Secondary_Weapon);

        w.Pistol.ReloadOne();

        Assert.Equal((loadedAfter, stackAfter, manual), (gun.Charges, w.Held(w.Defs.Rounds)!.Count, w.Pistol.NoAmmoManualReload));
    }

    [Fact]
    public void Reload_and_ammunition_queries_follow_the_clip_and_the_spare_rounds()
    {
        using var w = new WeaponFixture(configure: d => d.Pistol.Clip = 0);
        w.Bind((Stack(w.Defs.Pistol, 1), true), (Stack(w.Defs.Blade, 1), true), (Stack(w.Defs.Rounds, 3), false));
        Assert.True(w.Pistol.HasAnyAmmo);
        Assert.True(w.Pistol.CanReload); // no clip: always, while rounds are held
        Assert.False(w.Blade.HasAnyAmmo); // needs none: never, rounds or not
        Assert.False(w.Blade.IsOutOfAmmoPerAttack);

        // Removing the spare rounds is the only change between the two groups of checks, so the
        // flipped answers come from the stack alone.
        w.C.Inventory!.RemoveAll(w.Held(w.Defs.Rounds)!);
        Assert.False(w.Pistol.HasAnyAmmo);
        Assert.False(w.Pistol.CanReload);
        Assert.True(w.Bomb.IsOutOfAmmoPerAttack); // no bomb in its slot
    }

    /// <summary>
    /// A rate of 1 per thousand shots takes 0.001 from each shot. Starting at 0.0005 the plain
    /// subtraction would give -0.0005, so the result has to be held at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.999f)]
    [InlineData(0.0005f, 0f)]
    [InlineData(0f, 0f)]
    public void One_shot_wears_a_thousandth_of_the_durability_and_never_below_zero(float before, float after)
    {
        using var w = new WeaponFixture(configure: d => d.Pistol.DurabilityPerThousandShots = 1f);
        var gun = Stack(w.Defs.Pistol, 1, 5);
        gun.Durability = before;
        w.Bind((gun, true));
        w.C.StaticFlags.CanBreakItems = true;
        w.Pistol.ConsumeDurability();
        Assert.Equal(after, gun.Durability, 6);

        // With CanBreakItems off a second shot must cost nothing. The case that starts at 1 is the
        // telling one, since it would otherwise drop to 0.998; the other two already rest at zero.
        w.C.StaticFlags.CanBreakItems = false;
        w.Pistol.ConsumeDurability();
        Assert.Equal(after, gun.Durability, 6);
    }

    /// <summary>
    /// The time scale enters once as a direct factor and once through the scaled frame time, so
    /// half speed wears a quarter as much per frame, not half.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Wear_per_frame_scales_with_the_time_scale_twice(float timeScale)
    {
        using var w = new WeaponFixture(configure: d => d.Blade.Config.DurabilityLossPerFrameSpeed = 0.6f);
        var blade = Stack(w.Defs.Blade, 1);
        w.Bind((blade, true));
        w.C.StaticFlags.CanBreakItems = true;
        w.F.Level!.GameStatus = GameStatus.Playing;
        Time.timeScale = timeScale;
        try
        {
            // The step runs after the time scale is set, so the frame time already reflects it.
            // Durability is reset afterwards, so that only the direct call below is measured.
            w.F.Step();
            blade.Durability = 1f;
            w.Blade.ConsumeDurabilityPerFrame();
            Assert.Equal(1f - 0.6f * timeScale * (CharacterFixture.Frame * timeScale), blade.Durability, 5);
        }
        finally
        {
            // The time scale is static and outlives the fixture, so it is restored even when the
            // assertion throws; otherwise later tests would run at half speed.
            Time.timeScale = 1f;
        }
    }

    /// <summary>
    /// BigGun has no tuning entry, and its values fit a straight line from 0.25 at q = 0 to 1 at q
    /// = 1: 0.25 + 0.75 * 0.5 = 0.625. Twohand has an entry that gives 0.9 at full q, and frenzy
    /// lifts it to 1.
    /// </summary>
    [Theory]
    [InlineData(WeaponType.BigGun, false, 1f, 1f)]
    [InlineData(WeaponType.BigGun, false, 0.5f, 0.625f)]
    [InlineData(WeaponType.Twohand, false, 1f, 0.9f)]
    [InlineData(WeaponType.Twohand, true, 1f, 1f)]
    public void A_weapon_type_without_tuning_walks_with_full_scale_and_the_default_minimum(WeaponType type, bool frenzy, float q, float target)
    {
        using var w = new WeaponFixture();
        w.Step();
        w.C.Weapon = w.Pistol;
        w.Pistol.WeaponType = type;
        w.C.Flags.Frenzy = frenzy;
        _ = w.C.GetWeaponTypeConfig(out bool found);
        Assert.Equal(type == WeaponType.Twohand, found);
        Assert.Equal(target, w.C.WalkAimSpeedScaleTarget(q), 5);
    }

    /// <summary>
    /// Counts through all three play methods, so the test does not depend on which one the weapon
    /// uses to start a sound.
    /// </summary>
    private sealed class CountingSound : AudioEvent
    {
        public int Plays;

        public override void Play(AudioSource source) => Plays++;

        public override void PlayOneShot(AudioSource source, float volumeScale) => Plays++;

        public override void PlayScheduled(AudioSource source, double dspTime) => Plays++;
    }

    [Fact]
    public void A_weapon_action_event_plays_only_an_action_sound_the_weapon_has()
    {
        using var w = new WeaponFixture();
        var rack = new CountingSound();
        var click = new CountingSound();
        w.Defs.Pistol.Config.FXConfig.WeaponActions.AddRange([rack, click]);
        w.Pistol.gameObject.SetActive(true);
        w.Pistol.gameObject.AddComponent<AudioSource>();
        var model = new GameObject("Model");
        model.transform.SetParent(w.Pistol.transform, false);
        // The relay sits on a child already parented under the pistol. Nothing here assigns its
        // weapon, so it has to find the pistol itself.
        var relay = model.AddComponent<WeaponActionReciever>();
        Assert.Same(w.Pistol, relay.WeaponControl);

        // Two sounds make 0 and 1 the valid indexes. The ids -1, 2 and 99 must be ignored without
        // an exception, and the repeated 1 must play again, which gives one rack and two clicks.
        foreach (int id in new[] { -1, 0, 1, 1, 2, 99 }) relay.OnWeaponAction(id);

        Assert.Equal((1, 2), (rack.Plays, click.Plays));
    }

    [Fact]
    public void The_screen_ray_passes_over_a_capsule_and_a_mate_s_hit_box_and_aims_at_the_wall_behind_but_stops_at_an_enemy()
    {
        using var w = new WeaponFixture();
        w.Step();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.gameObject.tag = Camera.MainCameraTag;
        cam.transform.position = new Vector3(10f, 1.5f, -20f);
        var mate = w.F.Spawn(CharacterFixture.Npc("Mate"), 0, name: "Mate");
        var enemy = w.F.Spawn(CharacterFixture.Npc("Enemy"), 1, name: "Enemy");
        // The obstacles line up along z in front of the camera: the shooter's own box at 2, the
        // capsule at 3, the mate's box at 4 and the wall at 8. The ray has to pass the first three
        // to reach the wall.
        Box("Own", 2f, w.C);
        var capsule = new GameObject("Capsule");
        capsule.transform.position = new Vector3(10f, 1.5f, 3f);
        capsule.AddComponent<CharacterController>(); // a body's movement capsule is looked through
        var mateBox = Box("Mate", 4f, mate);
        Box("Wall", 8f, null);
        w.F.Step();
        w.C.Fields.BarrelPosition = new Vector3(10f, 1.5f, -19f);
        w.Pistol.IsManualAim = true;
        w.C.Flags.ManualAim = true;
        w.C.Weapon = w.Pistol;
        w.Pistol.Barrel = w.Pistol.gameObject;

        w.Pistol.ScreenRaycast();

        // The wall box is one metre deep and centred at 8, so its near face lies at 7.5. The mate
        // is still recorded as the hit target although the aim point is taken from the wall
        // behind.
        Assert.InRange(w.Pistol.AimRayCastHit.z, 7.3f, 7.6f); // the wall's face
        Assert.Same(mate, w.Pistol.ManualAimRayCastHitTarget);
        Assert.Same(mateBox, w.Pistol.ManualAimRayCastHitBox);
        Assert.True(w.Pistol.aimDirection.z > 0.99f);

        var enemyBox = Box("Enemy", 6f, enemy);
        w.F.Step();
        // The recorded target is cleared and the mate's box switched off, so the enemy found next
        // cannot be a leftover of the first cast. The steps let the physics scene take up the
        // changed colliders before the ray is cast again.
        w.Pistol.ManualAimRayCastHitTarget = null;
        mateBox!.gameObject.SetActive(false);
        w.F.Step();
        w.Pistol.ScreenRaycast();
        Assert.Same(enemy, w.Pistol.ManualAimRayCastHitTarget);
        Assert.True(w.Pistol.IsManualAimRayCastHit);
        Assert.InRange(w.Pistol.AimRayCastHit.z, 5.3f, 5.6f); // the enemy's box, not the wall
        Assert.Same(enemyBox, w.Pistol.ManualAimRayCastHitBox);
    }

    // A one-metre box across the screen centre line (away from the characters) at depth z, a hit box of the character when one is given.
    private static CharacterHitBox? Box(string name, float z, CharacterControl? of)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(10f, 1.5f, z);
        go.AddComponent<BoxCollider>();
        if (of == null) return null;
        var box = go.AddComponent<CharacterHitBox>();
        box.Character = of;
        return box;
    }

    /// <summary>
    /// A velocity of 1 along x comes out as 2.5, while a zero velocity must still yield some speed,
    /// no higher than DropSpeedScale. The last case also takes the item out of the inventory.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, true)]
    public void A_dropped_weapon_is_a_heavy_loose_body_on_the_hulk_layer_flying_off_even_without_a_velocity(float vx, float vy, float vz, bool dropInventory)
    {
        using var w = new WeaponFixture();
        var blade = Stack(w.Defs.Blade, 1);
        w.Bind((blade, true));
        w.Select(EquipmentSlot.Melee_Weapon);
        Assert.Same(w.Blade, w.C.Weapon);

        // Drop returns a separate object: the held weapon is only deactivated, while the copy gets
        // the body and the box, has no parent and has its weapon control disabled.
        var copy = w.Blade.Drop(new Vector3(vx, vy, vz), true, dropInventory)!;

        var body = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(WeaponControl.DroppedMass, body.mass);
        Assert.False(body.isKinematic);
        Assert.True(body.useGravity);
        Assert.Equal((int)Layers.Hulk, copy.layer);
        Assert.Null(copy.transform.parent);
        Assert.NotNull(copy.GetComponent<BoxCollider>());
        Assert.False(copy.GetComponent<WeaponControl>()!.enabled);
        Assert.Contains(copy, w.F.Level!.UnparantedSceneGameObjects);
        Assert.False(w.Blade.gameObject.activeSelf);
        float speed = body.velocity.magnitude;
        if (vx > 0f) Assert.Equal(new Vector3(2.5f, 0f, 0f), body.velocity);
        else Assert.InRange(speed, 1e-6f, WeaponControl.DropSpeedScale);
        // The two outcomes exclude each other: either the item stays in the inventory and the copy
        // is listed for deletion on revive, or the item leaves the inventory and the copy is not
        // listed.
        Assert.Equal(!dropInventory, w.C.StaticFields.DeleteUponRevive.Contains(copy));
        Assert.Equal(dropInventory, w.Held(w.Defs.Blade) == null);
    }

    // A machete's thin blade box falling flat and turning at nearly 6 m/s onto a floor slab 0.2 m thick, as the arena's
    // drop left one: with discrete contacts the blade sank into the slab in one step and was pushed out below it.
    [Fact]
    public void A_dropped_thin_blade_landing_fast_on_a_thin_floor_stays_on_it()
    {
        using var w = new WeaponFixture();
        w.Bind((Stack(w.Defs.Blade, 1), true));
        w.Select(EquipmentSlot.Melee_Weapon);
        var floor = new GameObject("Floor") { layer = (int)Layers.Floor };
        // Centred at -0.1 and 0.2 thick, the slab has its top at y = 0 and its underside at -0.2.
        floor.transform.position = new Vector3(0f, -0.1f, 0f);
        floor.transform.localScale = new Vector3(30f, 0.2f, 30f);
        floor.AddComponent<BoxCollider>();

        var copy = w.Blade.Drop(Vector3.right, true, false)!;
        var box = copy.GetComponent<BoxCollider>()!;
        // The box, pose and velocities are set by hand after the drop, overriding what Drop chose,
        // so the landing is the same on each run.
        box.center = new Vector3(0f, 0.01f, 0.27f);
        box.size = new Vector3(0.03f, 0.06f, 0.63f);
        var body = copy.GetComponent<Rigidbody>()!;
        copy.transform.position = new Vector3(8f, 0.2f, -0.49f);
        copy.transform.rotation = Quaternion.Euler(352.18f, 0.14f, 282.28f);
        body.velocity = new Vector3(1.6f, -5.4f, 0.4f);
        body.angularVelocity = new Vector3(2.11f, -4.36f, -1.29f);

        w.F.Step(60);
        // The position is the object's pivot, not the lowest point of the tilted box, so a little
        // play around the surface is allowed. A blade pushed out below the slab would keep falling
        // and be far under -0.1 after 60 steps.
        Assert.InRange(copy.transform.position.y, -0.1f, 0.3f);
    }
}

/*
 * Checks what an exploding charge does to characters, loose bodies and the camera, and how the
 * damage area it can leave behind ticks, ignites and ends. Blast builds a complete bomb with its
 * thrower, weapon and damage carrier; Target and Crate place things at known distances, and Go
 * sets the charge off at (0, 1, 0). The area tests use Area, which turns on the charge's area
 * option, detonates it and returns the area left behind. Since Blast replaces a curve in the
 * shared game settings, each test must dispose it to restore that curve.
 */
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>Blasts of a charge and the damage areas they leave.</summary>
[Collection(RuntimeCollection.Name)]
public class DetonationTests
{
    /// <summary>
    /// Radius and Power feed the charge's config as well as the expected values, so changing either
    /// shifts the distances and pushes together. Literal damages and speeds in the test data still
    /// assume 10.
    /// </summary>
    public const float Radius = 10f;
    public const float Power = 10f;

    // A raider's pipe bomb (a flat 10, explosive) lying loose in the world, ready to go off at a point, with the blast
    // curve of the tuning set by the test.
    internal sealed class Blast : IDisposable
    {
        public readonly CombatFixture F = new();
        public readonly CharacterControl Thrower;
        public readonly WeaponControl Weapon;
        public readonly WeaponDamageComponent Carrier;
        public readonly WeaponDetonationComponent Charge;
        /// <summary>
        /// Holds the shared settings' curve from construction until Dispose puts it back; without
        /// that, the test's curve would leak into later tests.
        /// </summary>
        private readonly AnimationCurve? keptCurve;

        public Blast(AnimationCurve? curve = null, bool explosive = true, Action<DetonationConfig>? configure = null)
        {
            keptCurve = LevelController.Config.GameSettings.DetonationCurve;
            // Without a curve argument the curve is flat at 1, so only the distance share scales
            // the damage.
            LevelController.Config.GameSettings.DetonationCurve = curve ?? AnimationCurve.Constant(0f, 1f, 1f);
            new GameObject("Collisions").AddComponent<CollisionManager>();
            // The thrower stands 30 m away, outside the 10 m radius, so its own blast cannot reach
            // it.
            Thrower = F.Spawn(Kind(F.Raiders), 1, new Vector3(0f, 0f, -30f), name: "Thrower");
            var definition = Game.Tests.Characters.CharacterFixture.Weapon("Pipe bomb", EquipmentSlot.RangedThrowable, n: 0x3702);
            // Equal bounds make the roll a fixed 10, which is what lets the tests state exact
            // damages.
            definition.Config.Damage = new RangedFloat(10f, 10f);
            definition.Config.DamageIsAffectedByRange = false;
            Weapon = new GameObject("bomb weapon").AddComponent<WeaponControl>();
            Weapon.weaponTemplate = definition;
            Weapon.Owner = Thrower;
            var go = new GameObject("bomb");
            go.AddComponent<SphereCollider>().radius = 0.05f;
            // A kinematic body keeps the bomb where it is put instead of letting it fall while
            // frames run.
            go.AddComponent<Rigidbody>().isKinematic = true;
            Carrier = go.AddComponent<WeaponDamageComponent>();
            Carrier.Explosive = explosive;
            Carrier.DeathImpactMagnitude = new RangedFloat(1f, 1f);
            Carrier.Bind(Weapon);
            Charge = go.AddComponent<WeaponDetonationComponent>();
            var config = new DetonationConfig { DetonationRadius = Radius, DetonationKnockbackPower = Power, DetonationDelay = new FloatRange(0.1f, 0.1f) };
            // A test's changes are applied on top of the defaults and before the charge receives
            // the config and the first frame runs.
            configure?.Invoke(config);
            Charge.Detonation = new WeaponDetonation { DisplayName = "Blast", Config = config };
            F.Rt.StepFrames(1, Game.Tests.Characters.CharacterFixture.Frame);
        }

        // A survivor facing the thrower (no back attack) whose torso box stands `distance` metres from the blast point at (0, 1, 0).
        public CharacterControl Target(float distance, int team = 2)
        {
            var t = F.Spawn(Kind(F.Survivors), team, new Vector3(distance, 0f, 0f), 180f, "Target " + distance);
            WeaponDamageComponentTests.Box(t, HitPart.Torso).transform.position = new Vector3(distance, 1f, 0f);
            return t;
        }

        /// <summary>
        /// Detonates directly, without waiting for the fuse; the fuse has its own test, which never
        /// calls this.
        /// </summary>
        public void Go() => Charge.DoDetonate(new Vector3(0f, 1f, 0f));

        public void Dispose()
        {
            LevelController.Config.GameSettings.DetonationCurve = keptCurve;
            F.Dispose();
        }
    }

    /// <summary>
    /// The expected damage is 10 × share × c(share), where share is 1 - distance / Radius but at
    /// least 0.1. Linear at the rim gives 10 × 0.1 × 0.1 = 0.1; flat at 9.9 m would have a share of
    /// 0.01, is raised to 0.1 and deals 1.
    /// </summary>
    public static TheoryData<string, float, float> Falloff => new()
    {
        // curve (c(x) = x or flat 1), distance of the box from the blast, damage taken
        { "linear", 0f, 10f },              // the centre: c(1) of the full roll
        { "linear", Radius, 0.1f },         // the rim: c(0.1) × 0.1
        { "flat", Radius / 2f, 5f },        // half the radius: half
        { "flat", Radius * 0.99f, 1f },     // never under a tenth inside the radius
    };

    [Theory]
    [MemberData(nameof(Falloff))]
    public void A_blast_deals_the_rolled_damage_by_distance_and_curve(string curve, float distance, float damage)
    {
        using var b = new Blast(curve == "linear" ? AnimationCurve.Linear(0f, 0f, 1f, 1f) : null);
        var t = b.Target(distance);
        b.Go();
        // the rig's own hit boxes lie a few centimetres off the test's box and may be met first: within 5 %
        Assert.Equal(100f - damage, t.Health, MathF.Max(0.01f, damage * 0.05f));
        // A spent charge is switched off, not destroyed, which is why another test can reactivate
        // it for a second blast.
        Assert.False(b.Charge.gameObject.activeSelf);
    }

    [Fact]
    public void A_character_with_three_boxes_inside_is_damaged_once_and_keeps_the_largest_push()
    {
        using var b = new Blast();
        var t = b.Target(6f);
        // With the torso at 6 m, the boxes at 2, 4 and 6 m have shares of 0.8, 0.6 and 0.4. The
        // kept push must be about 11.31, not the 8.49 or 5.66 of the others and not a sum.
        foreach (var x in new[] { 2f, 4f })
        {
            var box = WeaponDamageComponentTests.Box(t, HitPart.Arms);
            box.transform.position = new Vector3(x, 1f, 0f);
        }
        b.Go();
        Assert.Single(b.F.Damage.DamageLog);
        // the nearest box (2 m: share 0.8) pushes hardest: (power along the offset + power up) × 0.8
        Assert.Equal(Power * MathF.Sqrt(2f) * 0.8f, t.Fields.LastImpactForce.magnitude, 2);
        Assert.True(t.Health < 100f);
    }

    [Fact]
    public void The_throwers_team_mates_are_neither_damaged_nor_pushed()
    {
        using var b = new Blast();
        // At 1 m an enemy would take about 9 damage from the flat curve, so full health here comes
        // from the shared team and not from distance.
        var mate = b.Target(1f, team: 1);
        b.Go();
        Assert.Equal(100f, mate.Health);
        Assert.Equal(Vector3.zero, mate.Fields.LastImpactForce);
        Assert.Empty(b.F.Damage.DamageLog);
    }

    // A loose crate of one body on the props layer, `x` metres from the blast point.
    private static Rigidbody Crate(float x, Layers layer = Layers.Props)
    {
        var go = new GameObject("crate") { layer = (int)layer };
        go.transform.position = new Vector3(x, 1f, 0f);
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        // With a mass of 1 the push can be read directly as speed, and with gravity off nothing
        // else sets the crate moving.
        body.mass = 1f;
        body.useGravity = false;
        return body;
    }

    /// <summary>
    /// At half the radius the push of 10 along the offset becomes 10 × 0.5 = 5, and a tenth of
    /// that, 0.5, for a non-explosive carrier.
    /// </summary>
    public static TheoryData<bool, Layers, float> Pushes => new()
    {
        // explosive carrier, the crate's layer, sideways speed it leaves at (push 10 along + 10 up, share 0.5)
        { true, Layers.Props, 5f },
        { false, Layers.Props, 0.5f },
        { true, Layers.Wood, 5f },
        { true, Layers.Default, 0f }, // not a loose layer: left alone
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Loose_bodies_are_pushed_and_a_non_explosive_charge_pushes_a_tenth(bool explosive, Layers layer, float speed)
    {
        using var b = new Blast(explosive: explosive);
        var crate = Crate(Radius / 2f, layer);
        b.Go();
        b.F.Rt.StepFrames(1, Game.Tests.Characters.CharacterFixture.Frame);
        Assert.Equal(speed, crate.velocity.x, 1);
    }

    /// <summary>
    /// Between 10 and 20 m the share is 1 - (distance - 10) / 10, so 15 m gives 0.5; it stays at 1
    /// nearer than that and at 0 beyond.
    /// </summary>
    public static TheoryData<float, float> Shake => new()
    {
        // distance from the player, share of the recoil (full within 10 m, fading over the next 10)
        { 5f, 1f },
        { 15f, 0.5f },
        { 20f, 0f },
        { 30f, 0f },
    };

    [Theory]
    [MemberData(nameof(Shake))]
    public void The_camera_shake_fades_between_the_shake_distance_and_the_fade_distance(float distance, float share)
        => Assert.Equal(share, WeaponDetonationComponent.ShakeScale(distance, 10f, 10f), 4);

    [Fact]
    public void A_fuse_that_runs_out_in_the_hand_goes_off_on_release()
    {
        using var b = new Blast(configure: c => c.Detonate = true);
        var target = b.Target(1f);
        var hand = new GameObject("hand");
        b.Charge.transform.SetParent(hand.transform, false);
        // Setting FireTime starts the fuse. The delay is fixed at 0.1 s, so the 0.3 s wait runs
        // well past it while the charge is still held by its parent.
        b.Carrier.FireTime = Time.time;
        b.F.WaitGame(0.3f);
        Assert.True(b.Charge.gameObject.activeSelf);
        Assert.Equal(100f, target.Health);

        // Losing its parent is what counts as the release; the charge is then moved to the blast
        // point before the frame in which it goes off.
        b.Charge.transform.SetParent(null, true);
        b.Charge.transform.position = new Vector3(0f, 1f, 0f);
        b.F.Rt.StepFrames(1, Game.Tests.Characters.CharacterFixture.Frame);
        Assert.False(b.Charge.gameObject.activeSelf);
        Assert.True(target.Health < 100f);
        // Both fuse times are back at zero after the blast, so no old countdown remains on the
        // carrier.
        Assert.Equal(0f, b.Carrier.FireTime);
        Assert.Equal(0f, b.Carrier.FireTimeDetonation);
    }

    [Fact]
    public void Two_blasts_in_one_frame_each_hurt_the_victim_under_their_own_non_zero_cast_id()
    {
        using var b = new Blast();
        var t = b.Target(Radius / 2f);
        b.Go();
        int first = b.Charge.LastCastId;
        // The first blast switched the charge off, so it is turned on again. No frame is stepped
        // in between, which keeps both blasts in the same frame; each deals 5, leaving 100 - 5 - 5
        // = 90.
        b.Charge.gameObject.SetActive(true);
        b.Go();
        Assert.NotEqual(0, first);
        Assert.NotEqual(0, b.Charge.LastCastId);
        Assert.NotEqual(first, b.Charge.LastCastId);
        Assert.Equal(90f, t.Health, 2);
    }

    // ----- damage areas

    // A burning area of the thrower's weapon at the blast point: damage 2-4, radius 3, ticking every 0.25 s for 5 s.
    private static AreaOfEffectBehavior Area(Blast b, float flameChance = 0f)
    {
        var template = new AreaOfEffectTemplate
        {
            DisplayName = "Fire", ApplyDamage = true, Damage = new FloatRange(2f, 4f), DamageRadius = 3f, FlameChance = flameChance,
            FlameDelay = new FloatRange(0.5f, 0.5f), Flame = true,
        };
        var prefab = new GameObject("Burning area");
        // The prefab is kept inactive so that it does not act as an area itself; the one under
        // test is the charge's LastArea, created by the blast.
        prefab.SetActive(false);
        prefab.AddComponent<AreaOfEffectBehavior>().AreaOfEffect = template;
        b.Charge.Config.AOE = true;
        b.Charge.Config.AOEPrefab = prefab;
        b.Go();
        return b.Charge.LastArea!;
    }

    [Fact]
    public void An_area_ticks_about_twenty_times_over_five_seconds_and_its_object_goes_at_expiry()
    {
        using var b = new Blast();
        b.Target(20f); // outside
        var area = Area(b);
        Assert.Contains(area.gameObject, b.F.Level.UnparantedSceneGameObjects);
        Assert.Same(b.Weapon, area.OwnerWeapon);
        b.F.WaitGame(5.2f);
        // Five seconds at one tick per 0.25 s make 20, with one either way allowed for frame
        // timing. Ticks can still be read from the reference although the comparison with null
        // below is true for the destroyed object.
        Assert.InRange(area.Ticks, 19, 21);
        Assert.True(area == null, "the expired area's object is destroyed");
    }

    public static TheoryData<float, float, float> TickDamage => new()
    {
        // the two draws of Damage 2-4, damage of the tick (their product)
        { 2f, 2f, 4f },
        { 4f, 4f, 16f },
        { 3f, 2f, 6f },
    };

    [Theory]
    [MemberData(nameof(TickDamage))]
    public void A_tick_deals_the_product_of_two_draws_once_per_character(float a, float b2, float damage)
    {
        using var b = new Blast();
        var t = b.Target(1f);
        var arm = WeaponDamageComponentTests.Box(t, HitPart.Arms); // a second box inside
        arm.transform.position = new Vector3(0.5f, 1f, 0f);
        // Pinning the 10 to 10 range to zero cancels the weapon's damage roll, so the victim's
        // health is not lowered by the blast that creates the area.
        b.F.Rolls.Pin(10f, 10f, 0f, 0f); // the blast itself does nothing here
        var area = Area(b);
        float before = t.Health;
        // The next two draws from the 2 to 4 range become a and b2, and Begin is called before the
        // single frame that ticks with them. For 3 and 2 the tick deals 6, once, although two
        // boxes lie inside.
        b.F.Rolls.Pin(2f, 4f, a, b2);
        area.Begin();
        b.F.Rt.StepFrames(1, Game.Tests.Characters.CharacterFixture.Frame);
        Assert.Equal(1, area.Ticks);
        Assert.Equal(before - damage, t.Health, 3);
    }

    [Fact]
    public void With_flame_chance_one_each_tick_ignites_a_character_not_yet_burning_and_mates_and_the_dead_are_left_alone()
    {
        using var b = new Blast();
        var victim = b.Target(1f);
        var armour = new GameObject("armour").AddComponent<ArmorControl>();
        armour.Armor = new Armor { id = "00000000-0000-4000-8000-00000037a001", EquipmentSlot = EquipmentSlot.Chest, Config = new ArmorConfig() };
        armour.Owner = victim;
        victim.CurrentArmor = armour;
        var mate = b.Target(-1f, team: 1);
        var dead = b.Target(0.5f);
        // The dead character is made by setting its state directly, without going through Death,
        // so that only the area's own check can spare it.
        dead.StaticFields.Health = 0f;
        dead.Flags.IsDead = true;
        var area = Area(b, flameChance: 1f);
        b.F.Rt.StepFrames(2, Game.Tests.Characters.CharacterFixture.Frame);
        Assert.True(victim.Timings.burnTime > Time.time);
        // The weapon is recorded as the burner, not the character who threw it.
        Assert.Same(b.Weapon, victim.Fields.Burner);
        Assert.Equal(100f, mate.Health);
        Assert.Equal(0f, mate.Timings.burnTime);
        Assert.Equal(0f, dead.Timings.burnTime);
    }

    [Fact]
    public void A_level_clear_takes_a_running_area_with_the_loose_objects()
    {
        using var b = new Blast();
        var area = Area(b);
        // The object is fetched before the clear, so the final check does not have to go through
        // an area that is already destroyed.
        var go = area.gameObject;
        b.F.Level.StartCoroutine(b.F.Level.ClearAllAsync());
        b.F.Rt.StepFrames(10, Game.Tests.Characters.CharacterFixture.Frame);
        Assert.True(go == null);
    }
}

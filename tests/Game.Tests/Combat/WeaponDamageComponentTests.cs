/*
 * Tests what a contact of a bullet or blade does: damage, the damage log, passing through bodies,
 * impact and death effects, fire, and when the carrier leaves play. Shot builds the scene, a
 * shooter with a gun of flat damage and a bullet bound to it; Box gives a character a hit box and
 * Strike delivers a contact by a direct call, while the last test lets the physics deliver it. The
 * bullet must be bound, initialised with SetDirty and reset before the first strike. Two memories
 * limit repeated hits: ResetState clears the colliders already struck, but the damage log still
 * takes one hit per target for a given CastId.
 */
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

[Collection(RuntimeCollection.Name)]
public partial class WeaponDamageComponentTests
{
    // A raider's gun doing a flat 10 and a bound, initialised projectile fired from it.
    private sealed class Shot : IDisposable
    {
        /// <summary>
        /// Owned by the Shot and released in its Dispose, so a test holds the Shot in a using.
        /// </summary>
        public readonly CombatFixture F = new();
        public readonly CharacterControl Shooter;
        public readonly WeaponControl Gun;
        public readonly WeaponDamageComponent Bullet;

        public Shot()
        {
            F.PutInGame();
            // Ten metres behind the line z = 0 on which Target places its characters.
            Shooter = Join(F.Spawn(Kind(F.Raiders), 1, new Vector3(0f, 0f, -10f), name: "Shooter"));
            var definition = Game.Tests.Characters.CharacterFixture.Weapon("Test gun", n: 0x31);
            // Equal bounds take the chance out of the damage draw, and without the range effect a
            // first hit does exactly 10 wherever the target stands.
            definition.Config.Damage = new RangedFloat(10f, 10f);
            definition.Config.DamageIsAffectedByRange = false;
            Gun = new GameObject("gun").AddComponent<WeaponControl>();
            Gun.weaponTemplate = definition;
            Gun.WeaponType = WeaponType.Twohand;
            Gun.Owner = Shooter;
            var go = new GameObject("bullet");
            go.AddComponent<SphereCollider>().radius = 0.02f;
            // Kinematic, so the bullet stays where it is while a test steps time; tests that need
            // flight switch this off.
            go.AddComponent<Rigidbody>().isKinematic = true;
            Bullet = go.AddComponent<WeaponDamageComponent>();
            // The order matters: the bullet gets its gun and owner, initialises from them, takes
            // the launch numbers from which CastId is worked out, and is then reset for its first
            // contact.
            Bullet.Bind(Gun);
            Bullet.SetDirty();
            Bullet.FireFrame = 3;
            Bullet.FireInstanceId = 1;
            Bullet.ResetState();
        }

        // the level's team record of the character, as the level keeps it in play
        public CharacterControl Join(CharacterControl c)
        {
            // Needed for characters that must count as the shooter's team mates; Target leaves its
            // characters out of the record.
            var team = F.Level.Teams[c.StaticFields.Team];
            team.Characters.Add(c);
            team.Update();
            return c;
        }

        /// <summary>
        /// Team 2 is hostile ground for a shooter of team 1. Give each target its own x, since the
        /// hit boxes are placed from the character's position.
        /// </summary>
        public CharacterControl Target(float x, int team = 2, float health = 100f)
            => F.Spawn(Kind(F.Survivors, health), team, new Vector3(x, 0f, 0f), name: "Target " + x);

        public void Dispose() => F.Dispose();
    }

    // A kinematic body-part collider of the character, registered as one of its hit boxes.
    internal static Collider Box(CharacterControl c, HitPart part, int layer = 0)
    {
        var go = new GameObject(c.name + " " + part) { layer = layer };
        // Placed once and not parented, so the box does not follow the character. Boxes of one
        // character share the same spot whatever their part, which is harmless for direct strikes
        // but matters if physics is to find them.
        go.transform.position = c.transform.position + Vector3.up;
        var col = go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var box = go.AddComponent<CharacterHitBox>();
        box.Character = c;
        box.HitPart = part;
        box.Collider = col;
        box.Rigidbody = rb;
        // Being in this list is what lets a bullet find the box when it has to ignore a team
        // mate's or a corpse's hit boxes.
        c.CharacterHitBoxes.Add(box);
        return col;
    }

    /// <summary>
    /// The contact is at the collider's own position and arrives at 300 m/s along negative z. No
    /// physics step runs, so detection settings and ignored pairs do not filter it beforehand.
    /// </summary>
    private static void Strike(WeaponDamageComponent b, Collider c) => b.ProcessContact(c, c.transform.position, Vector3.back, new Vector3(0f, 0f, -300f));

    /// <summary>
    /// The factor starts at 1 and halves after a living body: 10, 5, 2.5. With a ragdoll second,
    /// the ragdoll takes the halved 5 but leaves the factor alone, so the third body takes 5 as
    /// well.
    /// </summary>
    public static TheoryData<string, bool[], float[]> Diminishing => new()
    {
        // case, which targets lie as ragdolls, damage each takes in turn
        { "each living body halves the next", new[] { false, false, false }, new[] { 10f, 5f, 2.5f } },
        { "a ragdoll does not halve it", new[] { false, true, false }, new[] { 10f, 5f, 5f } },
    };

    [Theory]
    [MemberData(nameof(Diminishing))]
    public void A_bullet_through_several_bodies_does_full_then_half_damage_but_a_ragdoll_does_not_halve_it(string _, bool[] hulks, float[] taken)
    {
        using var s = new Shot();
        for (int i = 0; i < hulks.Length; i++)
        {
            var t = s.Target(2f * i);
            t.Flags.IsHulk = hulks[i];
            Strike(s.Bullet, Box(t, HitPart.Torso));
            Assert.Equal(100f - taken[i], t.Health, 3);
        }
        // The ragdoll counts as a hit too, although it does not weaken the bullet.
        Assert.Equal(hulks.Length, s.Bullet.Hits);
    }

    [Fact]
    public void The_hit_writes_the_impact_on_the_target_with_the_damage_velocity_clamped_to_60()
    {
        using var s = new Shot();
        var t = s.Target(0f);
        var head = Box(t, HitPart.Head);
        // Called directly rather than through Strike, so that the contact point (y = 1.7) differs
        // from the box's position and the recorded point can be told apart from it.
        s.Bullet.ProcessContact(head, new Vector3(0f, 1.7f, 0f), Vector3.back, new Vector3(0f, 0f, -300f));
        Assert.Equal(new Vector3(0f, 1.7f, 0f), t.Fields.LastImpactPoint);
        Assert.Same(head.GetComponent<CharacterHitBox>(), t.Fields.LastImpactHitBox);
        Assert.Equal(300f, t.Fields.LastImpactVelocity.z, 3);
        // The relative velocity is (0, 0, -300). Turned around it is +300, which
        // LastImpactVelocity keeps in full, while the force is cut to a length of 60.
        Assert.Equal(60f, t.Fields.LastImpactForce.z, 3);     // the relative velocity, clamped and turned around
        Assert.Equal(60f, t.Fields.LastImpactForce.magnitude, 3);
        var entry = Assert.Single(s.F.Damage.DamageLog);
        Assert.Equal(s.Bullet.CastId, entry.CastId);
        Assert.Equal(t.InstanceId, entry.TargetId);
    }

    [Fact]
    public void A_collider_counts_once_per_reset_and_with_multiple_collisions_once_per_collision_delay()
    {
        using var s = new Shot();
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        int processed = 0;
        // The event is raised for a contact that is processed, so a dropped repeat leaves the
        // count as it was.
        s.Bullet.OnCollisionHit += (_, _) => processed++;
        Strike(s.Bullet, wall);
        Strike(s.Bullet, wall);
        Assert.Equal(1, processed);
        s.Bullet.ResetState();
        Strike(s.Bullet, wall);
        Assert.Equal(2, processed);

        s.Bullet.AllowMultiplieCollision = true;
        // Moves past the collision delay since the last strike, so the next contact counts without
        // a reset.
        s.F.StepSeconds(0.2f);
        Strike(s.Bullet, wall);
        Strike(s.Bullet, wall);                 // within 0.1 s of the last
        Assert.Equal(3, processed);
        // 0.15 s is longer than the 0.1 s delay, so the same wall counts again.
        s.F.StepSeconds(0.15f);
        Strike(s.Bullet, wall);
        Assert.Equal(4, processed);
    }

    [Fact]
    public void Single_hit_counts_two_character_hits_then_switches_collision_detection_off()
    {
        using var s = new Shot();
        s.Bullet.SingleHit = true;
        var targets = new[] { s.Target(0f), s.Target(2f), s.Target(4f) };
        foreach (var t in targets) Strike(s.Bullet, Box(t, HitPart.Torso));
        // The second target takes the halved 5, and the third takes nothing: after two hits even a
        // contact delivered by a direct call is refused.
        Assert.Equal(new[] { 90f, 95f, 100f }, targets.Select(t => t.Health).ToArray());
        Assert.False(s.Bullet.GetComponent<Rigidbody>()!.detectCollisions);
        // The reset must restore detection, or a reused bullet would pass through everything on
        // its next launch.
        s.Bullet.ResetState();
        Assert.True(s.Bullet.GetComponent<Rigidbody>()!.detectCollisions);
    }

    [Fact]
    public void A_team_mate_takes_nothing_and_the_owners_team_hit_boxes_are_ignored_once_initialised()
    {
        using var s = new Shot();
        var mate = s.Join(s.F.Spawn(Kind(s.F.Raiders), 1, new Vector3(3f, 0f, 0f), name: "Mate"));
        var box = Box(mate, HitPart.Torso);
        // Initialising again walks the hit boxes of the owner's team, so the mate must have joined
        // and its box must exist before this call.
        s.Bullet.SetDirty();
        var own = s.Bullet.GetComponent<Collider>()!;
        Assert.True(Physics.GetIgnoreCollision(own, box));
        // The ignored pair only keeps the physics from reporting the contact. A direct call gets
        // past it, so this checks the team rule inside the contact handling.
        Strike(s.Bullet, box);
        Assert.Equal(0, s.Bullet.Hits);
        Assert.Equal(100f, mate.Health, 3);
        Assert.Empty(s.F.Damage.DamageLog);

        // Undoes the ignored pairs, so the collider can serve an owner of another team.
        s.Bullet.ResetCollision();
        Assert.False(Physics.GetIgnoreCollision(own, box));
    }

    [Fact]
    public void A_launch_id_that_works_out_to_0_is_replaced_so_the_hit_is_still_logged_once()
    {
        using var s = new Shot();
        s.Bullet.FireInstanceId = 0;
        // With an instance number of 0 and the frame number equal to the gun's instance id, the
        // parts of the launch id cancel out to 0.
        s.Bullet.FireFrame = s.Gun.gameObject.InstanceId;
        Assert.Equal(WeaponDamageComponent.ZeroCastIdReplacement, s.Bullet.CastId);
        var t = s.Target(0f);
        Strike(s.Bullet, Box(t, HitPart.Torso));
        var entry = Assert.Single(s.F.Damage.DamageLog);
        Assert.Equal(WeaponDamageComponent.ZeroCastIdReplacement, entry.CastId);
        // Lets the bullet strike again but leaves CastId as it is, so the log still recognises the
        // launch and refuses a second entry for this target.
        s.Bullet.ResetState();
        Strike(s.Bullet, Box(t, HitPart.Legs));          // the same launch: one hit per target
        Assert.Single(s.F.Damage.DamageLog);
    }

    [Fact]
    public void A_killed_characters_other_hit_boxes_are_passed_through_until_the_next_reset()
    {
        using var s = new Shot();
        // Less health than the gun's 10 damage, so the first strike kills.
        var t = s.Target(0f, health: 5f);
        var torso = Box(t, HitPart.Torso);
        var head = Box(t, HitPart.Head);
        var legs = Box(t, HitPart.Legs);
        Strike(s.Bullet, torso);
        Assert.True(t.Health <= 0f);
        var own = s.Bullet.GetComponent<Collider>()!;
        // Compared with the character's own count and not with 2, so it holds even if the spawned
        // character brings hit boxes of its own.
        Assert.Equal(t.CharacterHitBoxes.Count - 1, s.Bullet.IgnoredHulks.Count);   // all but the struck one
        Assert.Contains(head, s.Bullet.IgnoredHulks);
        Assert.Contains(legs, s.Bullet.IgnoredHulks);
        Assert.DoesNotContain(torso, s.Bullet.IgnoredHulks);
        Assert.True(Physics.GetIgnoreCollision(own, head));
        Assert.False(Physics.GetIgnoreCollision(own, torso));
        // The reset has to lift both the list and the ignored physics pairs, or the next launch
        // would still pass through this character.
        s.Bullet.ResetState();
        Assert.Empty(s.Bullet.IgnoredHulks);
        Assert.False(Physics.GetIgnoreCollision(own, head));
    }

    public static TheoryData<Layers, bool, ParticleFXType> LayerImpacts => new()
    {
        // struck layer, struck object has a body, effect queued (None: nothing)
        { Layers.Metal, false, ParticleFXType.MetalImpact },
        { Layers.Wood, true, ParticleFXType.WoodImpactBullet },
        { Layers.AI, false, ParticleFXType.None },
    };

    [Theory]
    [MemberData(nameof(LayerImpacts))]
    public void Geometry_and_props_show_the_impact_effect_of_their_layer(Layers layer, bool body, ParticleFXType fx)
    {
        using var s = new Shot();
        var hub = new GameObject("fx").AddComponent<ParticleFXSystem>();
        hub.enabled = false;
        s.Bullet.CollisionLayersConfig = Content.Load<CollisionLayersConfig>(CollisionLayersConfig.ConfigPath);
        // Goes along with the layer's effect as an extra, and on a layer without an effect it is
        // not queued either.
        s.Bullet.HitFX = ParticleFXType.BulletWhoosh;
        var go = new GameObject("surface") { layer = (int)layer };
        var col = go.AddComponent<BoxCollider>();
        if (body) go.AddComponent<Rigidbody>().isKinematic = true;
        s.Bullet.ProcessContact(col, new Vector3(1f, 2f, 3f), Vector3.back, Vector3.forward);
        if (fx == ParticleFXType.None)
        {
            Assert.Empty(hub.CollisionQueues);
            return;
        }
        var record = Assert.Single(hub.CollisionQueues);
        Assert.Equal(fx, record.FxType);
        Assert.Equal(ParticleFXType.BulletWhoosh, record.ExtraFxType);
        // Geometry gets its effect at the exact contact point and without a target to follow.
        Assert.Equal(new Vector3(1f, 2f, 3f), record.position);
        Assert.Null(record.target);
    }

    /// <summary>
    /// The two launched rows lie 0.2 s on either side of the 5 s limit.
    /// </summary>
    public static TheoryData<bool, float, bool> Fuel => new()
    {
        // launched (ignition), seconds later, still in play
        { true, 4.8f, true },
        { true, 5.2f, false },
        { false, 6f, true },       // a blade or thrown object never runs out
    };

    [Theory]
    [MemberData(nameof(Fuel))]
    public void A_launched_carrier_leaves_play_when_its_5_s_of_fuel_run_out(bool launched, float seconds, bool active)
    {
        using var s = new Shot();
        s.F.StepSeconds(0.1f);
        if (launched) s.Bullet.Ignition();
        s.F.StepSeconds(seconds);
        // Leaving play means the object is switched off, not destroyed, so it can still be read
        // here.
        Assert.Equal(active, s.Bullet.gameObject.activeSelf);
    }

    [Fact]
    public void A_carrier_whose_owner_is_gone_leaves_play_and_is_handed_to_the_level_once()
    {
        using var s = new Shot();
        // Destroys the object above the shooter, and with it the whole character. The bullet
        // notices in a later update, hence the step that follows.
        EngineObject.Destroy(s.Shooter.transform.parent!.gameObject);
        s.F.StepSeconds(0.1f);
        Assert.False(s.Bullet.gameObject.activeSelf);
        // Fails both if the bullet was not handed over and if it was handed over twice.
        Assert.Single(s.F.Level.UnparantedSceneGameObjects, g => ReferenceEquals(g, s.Bullet.gameObject));
    }

    public static TheoryData<string, bool, bool, ParticleFXType, bool> Deaths => new()
    {
        // case, critical death, the victim is the player, death effect queued, slow motion
        { "a plain death", false, false, ParticleFXType.BloodBullet, false },
        { "a critical death the player had no part in", true, false, ParticleFXType.GrenadeExplosion, false },
        { "the player's critical death", true, true, ParticleFXType.GrenadeExplosion, true },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_killing_hit_queues_the_flesh_hit_then_one_mandatory_death_effect_and_slows_time_for_the_players_critical_death(
        string _, bool critical, bool player, ParticleFXType death, bool slowMotion)
    {
        using var s = new Shot();
        var hub = new GameObject("fx").AddComponent<ParticleFXSystem>();
        hub.enabled = false;
        // Differs from both death effects, so the order in the queue can be read from the types.
        s.Bullet.FleshHitFX = ParticleFXType.BloodDecal;
        var kind = Kind(s.F.Survivors, 5f, player: player);
        kind.DeathFX = ParticleFXType.BloodBullet;
        kind.CriticalDeathFX = ParticleFXType.GrenadeExplosion;
        var t = s.F.Spawn(kind, player ? 0 : 2, name: "Victim");
        s.Bullet.AlwaysCrit = critical;
        Strike(s.Bullet, Box(t, HitPart.Torso));
        // Made after the kill, so it was not among the boxes the first strike told the bullet to
        // ignore.
        var second = Box(t, HitPart.Head);
        // Changes CastId; with the old one the damage log would refuse a second hit on the same
        // target.
        s.Bullet.FireFrame++;                       // another launch hits the corpse: no second death effect
        s.Bullet.ResetState();
        Strike(s.Bullet, second);

        Assert.Equal(new[] { ParticleFXType.BloodDecal, death, ParticleFXType.BloodDecal }, hub.CollisionQueues.Select(r => r.FxType).ToArray());
        // Only the death effect is marked mandatory; the flesh hits before and after it are not.
        Assert.Equal(new[] { false, true, false }, hub.CollisionQueues.Select(r => r.Mandatory).ToArray());
        Assert.True(t.Flags.IsDeathEffectPlayed);
        // SlowMotionTime is an end time on the unscaled clock, and must lie more than 1.4 s ahead
        // when slow motion was set off.
        Assert.Equal(slowMotion, s.F.Level.LevelState.SlowMotionTime > Time.unscaledTime + 1.4f);
    }

    /// <summary>
    /// The first row meets all conditions, and each later row changes one of them, so a failure
    /// points at the condition that broke.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, float, bool> Ignitions => new()
    {
        // case, boss, wears armour, flame-proof armour, already burning, flame chance → set alight
        { "an armoured character", false, true, false, false, 1f, true },
        { "a boss", true, true, false, false, 1f, false },
        { "no armour", false, false, false, false, 1f, false },
        { "flame-proof armour", false, true, true, false, 1f, false },
        { "already burning", false, true, false, true, 1f, false },
        { "a flame chance of 0", false, true, false, false, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Ignitions))]
    public void A_fire_hit_sets_the_victim_alight_for_a_draw_of_the_burn_duration(string _, bool boss, bool armour, bool proof, bool burning,
        float chance, bool alight)
    {
        using var s = new Shot();
        s.Bullet.Flamable = true;
        // A chance of 1 or 0 leaves nothing to the draw.
        s.Bullet.FlameChance = chance;
        var t = s.Target(0f);
        t.StaticFlags.IsBoss = boss;
        t.Flags.IsBurning = burning;
        if (armour)
        {
            var a = new GameObject("armour").AddComponent<ArmorControl>();
            a.Armor = new Armor { id = "00000000-0000-4000-8000-00000031a001", EquipmentSlot = EquipmentSlot.Chest, Config = new ArmorConfig(), ImmuneFlame = proof };
            a.Owner = t;
            t.CurrentArmor = a;
        }
        // Kept so that the cases that must not burn can show the time was left alone, also for a
        // victim that already burns.
        float before = t.Timings.burnTime;
        Strike(s.Bullet, Box(t, HitPart.Torso));
        Assert.Equal(alight, t.Fields.Burner != null);
        if (!alight)
        {
            Assert.Equal(before, t.Timings.burnTime);
            return;
        }
        Assert.Same(s.Gun, t.Fields.Burner);
        var range = LevelController.Config.GameSettings.BurnDuration;
        // burnTime is the moment the fire ends, so the remaining time must lie within the
        // configured range.
        Assert.InRange(t.Timings.burnTime - Time.time, range.Min - 0.001f, range.Max + 0.001f);
    }

    [Theory]
    // seconds since the owner's latest attack, contact counted
    [InlineData(0.3f, true)]
    [InlineData(0.7f, false)]
    public void A_blade_counts_contacts_only_within_its_damage_duration_after_the_owners_attack(float since, bool counted)
    {
        using var s = new Shot();
        s.Bullet.DamageDuration = 0.5f;
        // Moves the clock on first, so that an attack 0.7 s ago does not fall before time 0.
        s.F.StepSeconds(1f);
        // With a window of 0.5 s, a contact 0.3 s after the attack counts and one after 0.7 s does
        // not.
        s.Shooter.Timings.lastFire = Time.time - since;
        var t = s.Target(0f);
        Strike(s.Bullet, Box(t, HitPart.Torso));
        Assert.Equal(counted ? 1 : 0, s.Bullet.Hits);
    }

    [Theory]
    // process new contacts, process persisting contacts → the wall is struck
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void A_flying_body_reports_its_contact_with_a_wall_through_the_physics_as_its_config_allows(bool onEnter, bool onStay, bool struck)
    {
        using var s = new Shot();
        s.Bullet.Config = new WeaponDamageComponentConfig { Physics = { ProcessOnEnter = onEnter, ProcessOnStay = onStay } };
        var wall = new GameObject("wall") { layer = (int)Layers.Metal };
        wall.transform.position = new Vector3(0f, 1f, 2f);
        // The near face is at z = 2 - 0.25 = 1.75. At 4 m/s the bullet gets there after about 0.43
        // s, well within the second that is stepped.
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.5f);
        var body = s.Bullet.GetComponent<Rigidbody>()!;
        s.Bullet.transform.position = new Vector3(0f, 1f, 0f);
        body.isKinematic = false;
        body.useGravity = false;
        body.velocity = new Vector3(0f, 0f, 4f);
        int hits = 0;
        s.Bullet.OnCollisionHit += (_, _) => hits++;
        s.F.StepSeconds(1f);
        // Asks only whether the wall was struck, since the number of reports depends on how
        // contacts persist.
        Assert.Equal(struck, hits > 0);
    }
}

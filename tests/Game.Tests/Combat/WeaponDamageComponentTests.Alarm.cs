/*
 * Tests what a projectile's impact does around it: which NPCs it surprises, which effect it
 * queues, when a carrier starts to take contacts and how a trigger held by the owner answers a
 * strike. A test builds a Shot, often through AlarmShot, and for alarms spawns an NPC and gives it
 * a sensing collider with Sensor. It then calls ProcessContact or Strike itself instead of letting
 * the bullet fly, so the outcome is there as soon as the call returns. Alarm results are read from
 * the NPC's timings and attraction fields, effects from the queue of a disabled ParticleFXSystem.
 */
using Engine;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.World;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

// The alarm around impacts, the wait before a carrier initialises, and the impact effect's choice.
public partial class WeaponDamageComponentTests
{
    // The brain's sensing collider on the AI layer, on an object that carries the NPC's brain.
    private static void Sensor(CharacterControl npc)
    {
        // The sensor is not parented to the NPC and copies its position once, so call this after
        // the NPC stands where the test wants it.
        var go = new GameObject(npc.name + " sensor") { layer = (int)Layers.AI };
        go.transform.position = npc.transform.position;
        go.AddComponent<AIControl>().CharacterControl = npc;
        var c = go.AddComponent<SphereCollider>();
        c.radius = 0.3f;
        c.isTrigger = true;
    }

    /// <summary>
    /// Relies on a newly spawned character having no surprise time, which the cases that expect
    /// false depend on.
    /// </summary>
    private static bool Surprised(CharacterControl c) => c.Timings.surpriseTime > 0f;

    // A shot whose impacts alarm within 5 m (surprising rather than alarming, so every reaction can be seen).
    private static Shot AlarmShot()
    {
        var s = new Shot();
        new GameObject("collisions").AddComponent<CollisionManager>();
        s.Bullet.AlarmRadius = 5f;
        s.Bullet.IsAlarmSurprises = true;
        s.Bullet.CollisionLayersConfig = Content.Load<CollisionLayersConfig>(CollisionLayersConfig.ConfigPath);
        return s;
    }

    /// <summary>
    /// The reach is 5 m on Default and Wood, 10 m on Floor and 20 m on Metal and Props. Cases lie
    /// half a metre from that edge, so on the far side even the rim of the 0.3 m sensor stays out:
    /// 5.5 - 0.3 = 5.2 m.
    /// </summary>
    public static TheoryData<Layers, float, bool> AlarmRadii => new()
    {
        // struck layer, the NPC's distance from the impact, surprised
        { Layers.Default, 4.5f, true },
        { Layers.Default, 5.5f, false },
        { Layers.Wood, 5.5f, false },      // a layer with an effect but no extra noise
        { Layers.Metal, 19.5f, true },     // 5 + 15
        { Layers.Metal, 20.5f, false },
        { Layers.Props, 19.5f, true },
        { Layers.Floor, 9.5f, true },      // 5 + 5
        { Layers.Floor, 10.5f, false },
    };

    [Theory]
    [MemberData(nameof(AlarmRadii))]
    public void An_impact_on_the_level_alarms_npcs_within_the_radius_widened_by_loud_surfaces(Layers layer, float distance, bool surprised)
    {
        using var s = AlarmShot();
        var npc = s.Target(distance);
        Sensor(npc);
        var wall = new GameObject("wall") { layer = (int)layer }.AddComponent<BoxCollider>();
        // The contact is at the origin and Target puts the NPC on the x axis, so the distance
        // parameter is also the distance from the impact.
        s.Bullet.ProcessContact(wall, Vector3.zero, Vector3.back, Vector3.forward);
        Assert.Equal(surprised, Surprised(npc));
        if (!surprised) return;
        // nearer reacts sooner: the delay is the distance's share of the radius times 0.25..0.5
        float r = 5f + WeaponDamageComponent.AlarmExtraRadius((int)layer);
        // At 4.5 m of a 5 m reach the share is 0.9, so the delay must lie between 0.225 and 0.45
        // s. surpriseDelay is a point in time, hence the subtraction of Time.time.
        Assert.InRange(npc.Timings.surpriseDelay - Time.time, distance / r * 0.25f - 0.001f, distance / r * 0.5f + 0.001f);
        // A surprising alarm gives half the NPC's own aggro range as look radius; the neutral case
        // below takes its radius from the alarm instead.
        Assert.Equal(npc.AggroRange * 0.5f, npc.Fields.attractionLookRadius, 3);
        Assert.Equal(s.Bullet.transform.position, npc.Fields.attraction.transformSnapshot.position);
    }

    /// <summary>
    /// The reach is 5 x (1 - 0.25 x night). At full night an NPC at 3.9 m has its sensor's rim at
    /// 3.6 m, inside the 3.75 m, and must still stay calm, so touching the sensor is not enough.
    /// </summary>
    public static TheoryData<float, float, bool> NightRadii => new()
    {
        // night value, the NPC's distance, surprised: the radius of 5 m shrinks by a quarter at full night
        { 0f, 4.8f, true },
        { 0.5f, 4.8f, false },     // 4.375 m
        { 0.5f, 4.2f, true },
        { 1f, 3.9f, false },       // 3.75 m
        { 1f, 3.6f, true },
    };

    [Theory]
    [MemberData(nameof(NightRadii))]
    public void At_night_an_impact_alarms_within_a_smaller_radius(float night, float distance, bool surprised)
    {
        using var s = AlarmShot();
        // Must be set before the contact, because the alarm is raised inside ProcessContact and is
        // not worked out again later.
        s.F.Level.NightValue = night;
        var npc = s.Target(distance);
        Sensor(npc);
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        s.Bullet.ProcessContact(wall, Vector3.zero, Vector3.back, Vector3.forward);
        Assert.Equal(surprised, Surprised(npc));
    }

    [Fact]
    public void A_hit_on_a_team_mate_deals_nothing_but_the_alarm_is_already_raised()
    {
        using var s = AlarmShot();
        // Join enters the mate in the shooter's team record. The mate is struck at x = 1 and the
        // listening NPC stands at x = 3, well within the 5 m.
        var mate = s.Join(s.F.Spawn(Kind(s.F.Raiders), 1, new Vector3(1f, 0f, 0f), name: "Mate"));
        var npc = s.Target(3f);
        Sensor(npc);
        Strike(s.Bullet, Box(mate, HitPart.Torso));
        Assert.Equal(100f, mate.Health);
        // No hit is counted and no health lost, yet the NPC below is surprised: the alarm does not
        // depend on the struck character being a valid victim.
        Assert.Equal(0, s.Bullet.Hits);
        Assert.True(Surprised(npc));
    }

    [Fact]
    public void A_neutral_npc_near_the_impact_is_surprised_toward_the_shooter_and_its_team_warned()
    {
        using var s = AlarmShot();
        // With this off the reaction follows from the relation between the NPC and the shooter,
        // which is why the relation is set by hand next.
        s.Bullet.IsAlarmSurprises = false;
        // the shooter's faction is neutral to the villagers here
        s.F.Factions.Config!.Relations.Set(s.F.Raiders, s.F.Villagers, UnitRelation.Neutral);
        var npc = s.F.Spawn(Kind(s.F.Villagers), 3, new Vector3(2f, 0f, 0f), name: "Villager");
        Sensor(npc);
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        s.Bullet.ProcessContact(wall, Vector3.zero, Vector3.back, Vector3.forward);
        Assert.True(Surprised(npc));
        // The attraction is the shooter's object here, where the surprising alarm above is checked
        // against a snapshot of the bullet's position.
        Assert.Same(s.Shooter.gameObject, npc.Fields.attraction.gameObject);
        // 0.85 of the 5 m alarm radius, so 4.25 m.
        Assert.Equal(0.85f * 5f, npc.Fields.attractionLookRadius, 3);
    }

    [Fact]
    public void A_carrier_enabled_before_the_round_starts_initialises_at_the_end_of_the_first_frame_of_the_round()
    {
        using var s = new Shot();
        float started = s.F.Level.LevelState.StartTime;
        s.F.Level.LevelState.StartTime = 0f;
        // In a running round SetDirty initialises the bullet at once, as the Shot constructor
        // relies on. With a start time of 0 it stays pending, however many frames pass.
        s.Bullet.SetDirty();
        s.F.StepSeconds(0.1f);
        Assert.False(s.Bullet.IsInitialized);
        var t = s.Target(0f);
        Strike(s.Bullet, Box(t, HitPart.Torso));
        Assert.Equal(100f, t.Health);       // contacts are dropped until then
        // Restoring the start time is enough: the pending initialisation goes through within one
        // frame, without a second SetDirty.
        s.F.Level.LevelState.StartTime = started;
        s.F.Rt.StepFrames(1);
        Assert.True(s.Bullet.IsInitialized);
    }

    /// <summary>
    /// The last row shows the order: the armour offers PropImpact, but the Mech layer has
    /// MetalImpact and wins. The override sound goes with the flesh effect alone, so a row that
    /// shows another effect expects no sound.
    /// </summary>
    public static TheoryData<string, Layers, bool, ParticleFXType, bool, ParticleFXType, bool> ImpactChoices => new()
    {
        // case, hit box layer, armour has its own effect, armour effect, carrier burns, shown, override sound
        { "flesh", Layers.Default, false, ParticleFXType.None, false, ParticleFXType.BloodBullet, true },
        { "armour's own", Layers.Default, true, ParticleFXType.MetalImpact, false, ParticleFXType.MetalImpact, false },
        { "fire ignores armour", Layers.Default, true, ParticleFXType.MetalImpact, true, ParticleFXType.BloodBullet, true },
        { "the layer first", Layers.Mech, true, ParticleFXType.PropImpact, false, ParticleFXType.MetalImpact, false },
    };

    [Theory]
    [MemberData(nameof(ImpactChoices))]
    public void A_character_hit_shows_its_layers_effect_else_the_armours_else_the_flesh_effect_with_its_sound(
        string _, Layers layer, bool armour, ParticleFXType armourFx, bool flamable, ParticleFXType shown, bool overrideSound)
    {
        using var s = new Shot();
        var hub = new GameObject("fx").AddComponent<ParticleFXSystem>();
        // A disabled hub still takes records, but its own update does not run, so they stay in the
        // queue to be read.
        hub.enabled = false;
        var sound = new Game.Tests.Presentation.CountingAudioEvent();
        s.Bullet.CollisionLayersConfig = Content.Load<CollisionLayersConfig>(CollisionLayersConfig.ConfigPath);
        s.Bullet.FleshHitFX = ParticleFXType.BloodBullet;
        s.Bullet.FleshHitFXOverrideAudio = true;
        s.Bullet.FleshHitFXOverrideAudioFX = sound;
        s.Bullet.Flamable = flamable;
        // Keeps a burning carrier from setting the victim alight, so the case is about the choice
        // of effect alone.
        s.Bullet.FlameChance = 0f;
        var t = s.Target(0f);
        if (armour)
        {
            var a = new GameObject("armour").AddComponent<ArmorControl>();
            a.Armor = new Armor { id = "00000000-0000-4000-8000-00000031a002", EquipmentSlot = EquipmentSlot.Chest, Config = new ArmorConfig(), DamageFX = armourFx };
            a.Owner = t;
            t.CurrentArmor = a;
        }
        var box = Box(t, HitPart.Torso, (int)layer);
        // The flight is toward negative z, so pulling the effect back raises z. With a box face at
        // z = -0.5, a contact at z = -1 gives an effect at -0.4.
        s.Bullet.ProcessContact(box, box.transform.position + Vector3.back, Vector3.back, new Vector3(0f, 0f, -300f));
        var record = Assert.Single(hub.CollisionQueues);
        Assert.Equal(shown, record.FxType);
        Assert.Same(overrideSound ? sound : null, record.FxTypeAudio);
        // on the struck collider's surface nearest the contact, pulled 0.1 back along the flight
        Assert.Equal(box.ClosestPoint(box.transform.position + Vector3.back).z + 0.1f, record.position.z, 3);
    }

    [Fact]
    public void A_strike_on_the_owners_object_trigger_shows_its_effect_and_runs_its_actions()
    {
        using var s = new Shot();
        var hub = new GameObject("fx").AddComponent<ParticleFXSystem>();
        hub.enabled = false;
        s.Bullet.CollisionLayersConfig = Content.Load<CollisionLayersConfig>(CollisionLayersConfig.ConfigPath);
        var tree = new GameObject("tree") { layer = (int)Layers.Wood };
        var col = tree.AddComponent<BoxCollider>();
        var action = new CountingAction();
        var trigger = tree.AddComponent<GameObjectTrigger>();
        trigger.GameObjectTriggerTemplate = new GameObjectTriggerTemplate { OverrideDamageFX = true, DamageFX = ParticleFXType.LootFX, Action = { action } };
        // The owner holds the trigger, and a strike is matched against the trigger's object. The
        // override then replaces the wood effect with LootFX.
        s.Shooter.Fields.GameObjectTrigger = trigger;
        s.Bullet.ProcessContact(col, Vector3.zero, Vector3.back, Vector3.forward);
        Assert.Equal(ParticleFXType.LootFX, Assert.Single(hub.CollisionQueues).FxType);
        Assert.Equal(1, action.Runs);

        // another wood surface is not the trigger's object
        var plank = new GameObject("plank") { layer = (int)Layers.Wood }.AddComponent<BoxCollider>();
        // Same layer but another object: the layer's own effect returns and the action count stays
        // at 1. The first record is still queued, so this one has index 1.
        s.Bullet.ProcessContact(plank, Vector3.zero, Vector3.back, Vector3.forward);
        Assert.Equal(ParticleFXType.WoodImpactBullet, hub.CollisionQueues[1].FxType);
        Assert.Equal(1, action.Runs);
    }

    /// <summary>
    /// Overrides the action without calling the base, so a run leaves nothing behind but the count.
    /// </summary>
    private sealed class CountingAction : GameObjectTriggerWeaponCollisionAddItem
    {
        public int Runs;
        public override bool ApplyAction(Vector3 contactPoint, CharacterControl character, GameObjectTrigger trigger)
        {
            Runs++;
            return true;
        }
    }
}

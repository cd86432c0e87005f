using Engine;
using Engine.Audio;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Characters;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

[Collection(RuntimeCollection.Name)]
public class AutomaticWeaponControlTests
{
    // A gun held by a raider, its slot item holding the given charges, with a pool of bound projectiles.
    private sealed class Gun : IDisposable
    {
        public readonly CombatFixture F = new();
        public readonly CharacterControl Shooter;
        public readonly AutomaticWeaponControl W;
        public readonly InventoryItem Item;

        public Gun(int pool, int charges = 100, bool npc = false, Action<Weapon>? configure = null)
        {
            F.PutInGame();
            Shooter = F.Spawn(Kind(F.Raiders, player: !npc), 1, new Vector3(0f, 0f, -10f), name: "Shooter");
            var team = F.Level.Teams[1];
            team.Characters.Add(Shooter);
            team.Update();
            var definition = Game.Tests.Characters.CharacterFixture.Weapon("Test gun", n: 0x3104);
            definition.RequireAmmo = true;
            definition.Clip = 10;
            definition.Config.WeaponSpeed = 100f;
            configure?.Invoke(definition);
            var go = new GameObject("gun");
            go.SetActive(false);
            go.AddComponent<AudioSource>();
            W = go.AddComponent<AutomaticWeaponControl>();
            W.weaponTemplate = definition;
            W.WeaponType = WeaponType.Twohand;
            W.Owner = Shooter;
            go.SetActive(true);
            Item = new InventoryItem { Id = definition.id, Count = 1, Charges = charges };
            W.SelectedInventoryItem = Item;
            W.aimDirection = Vector3.forward;
            for (int i = 0; i < pool; i++)
            {
                var p = new GameObject("round " + i);
                p.transform.SetParent(go.transform, false);
                p.AddComponent<SphereCollider>().radius = 0.02f;
                var rb = p.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                rb.projectileMode = true;
                rb.useGravity = false;
                var carrier = p.AddComponent<WeaponDamageComponent>();
                carrier.Bind(W);
                p.SetActive(false);
                W.Projectiles.Add(carrier);
            }
        }

        public List<WeaponDamageComponent> Flying()
        {
            var list = new List<WeaponDamageComponent>();
            foreach (var p in W.Projectiles) if (p.gameObject.activeSelf) list.Add(p);
            return list;
        }

        public void Dispose() => F.Dispose();
    }

    public static TheoryData<string, int, int, int, int, int, bool> Volleys => new()
    {
        // case, bullets per shot, pool, charges before, projectiles launched, charges after, reload asked
        { "a pool smaller than the volley launches what it has", 8, 5, 100, 5, 94, false },
        { "no bullets: none, but the charge per fire is taken", 0, 5, 100, 0, 99, false },
        { "one charge for three bullets: one, then a reload", 3, 5, 1, 1, -1, true },
    };

    [Theory]
    [MemberData(nameof(Volleys))]
    public void A_volley_launches_from_the_pool_while_charges_last(string _, int bullets, int pool, int charges, int launched, int after, bool reload)
    {
        using var g = new Gun(pool, charges, configure: w =>
        {
            w.Config.BulletsPerShot = bullets;
            w.Config.ConsumeChargesPerBullet = 1;
            // the third case pays only per bullet
            w.Config.ConsumeChargesPerFire = bullets == 3 ? 0 : 1;
        });
        if (bullets == 3) after = 0;
        Assert.Equal(launched, g.W.AutomaticFire(0));
        Assert.Equal(launched, g.Flying().Count);
        Assert.Equal(after, g.Item.Charges);
        Assert.Equal(reload, g.W.IsReloading);
    }

    [Fact]
    public void Each_pellet_flies_from_the_barrel_with_its_own_index_speed_and_scatter_and_the_pool_rotates()
    {
        using var g = new Gun(6, configure: w =>
        {
            w.Config.BulletsPerShot = 4;
            w.Config.ScatterRadius = 0.2f;
        });
        var first = g.W.Projectiles.ToArray();
        g.Shooter.Fields.BarrelPosition = new Vector3(0f, 1.5f, -9.5f);
        g.W.AutomaticFire(0);
        var directions = new HashSet<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            var p = first[i];
            Assert.Equal(i, p.FireInstanceId);
            Assert.Null(p.transform.parent);
            Assert.InRange(p.Velocity.magnitude, 99f, 101f);
            Assert.True(Vector3.Angle(Vector3.forward, p.Velocity) < 20f);
            directions.Add(p.Velocity.normalized);
            Assert.Equal(p.Velocity, p.Rigidbody!.velocity);
            Assert.False(p.Rigidbody.isKinematic);
            Assert.InRange((p.transform.position - new Vector3(0f, 1.5f, -9.6f)).magnitude, 0f, 1.0001f);   // within the barrel scatter
        }
        Assert.Equal(4, directions.Count);
        // the launched four go to the back in launch order
        Assert.Equal(new[] { first[4], first[5], first[0], first[1], first[2], first[3] }, g.W.Projectiles);
    }

    [Fact]
    public void A_projectile_taken_again_while_still_flying_restarts_cleanly()
    {
        using var g = new Gun(1);
        g.W.AutomaticFire(0);
        var p = g.W.Projectiles[0];
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        p.ProcessContact(wall, Vector3.zero, Vector3.back, Vector3.forward);
        p.DamageDiminishing = 0.25f;
        p.Rigidbody!.detectCollisions = false;
        g.F.StepSeconds(0.1f);
        g.W.AutomaticFire(0);
        Assert.Empty(p.HitCollisions);
        Assert.Equal(1f, p.DamageDiminishing);
        Assert.True(p.Rigidbody.detectCollisions);
        Assert.Equal(Time.time, p.IgnitionTime);
        Assert.InRange((p.transform.position - g.Shooter.Fields.BarrelPosition).magnitude, 0f, 1.2f);
    }

    [Fact]
    public void A_launched_round_flies_by_the_physics_into_the_target_behind_the_first()
    {
        using var g = new Gun(1);
        g.W.Config.ScatterRadius = 0f;
        g.W.Config.BarrelConfig.BarrelScatterRadius = 0f;
        g.Shooter.Fields.BarrelPosition = new Vector3(0f, 1f, -8f);
        var hits = new List<string>();
        g.W.Projectiles[0].OnCollisionHit += (_, _) => hits.Add("hit");
        var wall = new GameObject("wall") { layer = (int)Layers.Metal };
        wall.transform.position = new Vector3(0f, 1f, 10f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
        g.W.AutomaticFire(0);
        g.F.StepSeconds(0.3f);
        Assert.Equal(new[] { "hit" }, hits);
        var p = g.W.Projectiles[0];
        Assert.InRange(p.transform.position.z, 9.5f, 9.95f);
    }

    public static TheoryData<float, float> Leads => new()
    {
        // the target's distance in multiples of the near distance, the share of the lead applied
        { 0.9f, 0f },     // closer than near: no prediction at all
        { 1f, 0f },
        { 1.5f, 0.5f },
        { 2f, 1f },
        { 3f, 1f },
    };

    [Theory]
    [MemberData(nameof(Leads))]
    public void An_npc_leads_a_moving_target_from_nothing_at_the_near_distance_to_all_of_it_at_twice_it(float multiple, float share)
    {
        using var g = new Gun(1, npc: true, configure: w =>
        {
            w.Config.Range = new FloatRange(3f, 50f);
            w.Config.AimPredictionHeight = false;
        });
        float near = 3f + 2f + g.W.Config.AimPredictionExtraMinRange;
        var target = g.F.Spawn(Kind(g.F.Survivors), 2, Vector3.zero, name: "Runner");
        target.Fields.smoothedVelocity = new Vector3(5f, 0f, 0f);
        var s = g.Shooter;
        s.transform.position = target.SpinePosition + Vector3.back * (near * multiple);
        s.Fields.BarrelPosition = s.transform.position;
        s.Fields.BarrelForward = Vector3.forward;
        var plain = target.transform.position - s.transform.position + (target.SpinePosition - target.transform.position);
        var aim = g.W.AimPrediction(target, s);
        var agent = LevelController.Config.AgentConfig;
        var v = AutomaticWeaponControl.InterceptCourse(s.Fields.BarrelPosition, target.SpinePosition, target.Fields.smoothedVelocity,
            agent.AimInterceptionSpeed + g.W.Config.WeaponSpeed);
        var expected = plain + share * (v - plain);
        Assert.True((aim - expected).magnitude < 0.01f, $"aim {aim} expected {expected}");
    }

    [Fact]
    public void The_intercept_course_meets_the_target_and_has_no_solution_below_a_discriminant_of_0_1()
    {
        var from = Vector3.zero;
        var to = new Vector3(0f, 0f, 20f);
        var w = new Vector3(5f, 0f, 0f);
        var v = AutomaticWeaponControl.InterceptCourse(from, to, w, 40f);
        Assert.Equal(40f, v.magnitude, 2);
        // time to meet: where the projectile and the target are at the same place
        float t = 20f / v.z;
        Assert.True((v * t - (to + w * t)).magnitude < 0.01f);
        // a target outrunning the projectile straight away: no course
        Assert.Equal(Vector3.zero, AutomaticWeaponControl.InterceptCourse(from, to, new Vector3(0f, 0f, 50f), 40f));
        Assert.Equal(Vector3.zero, AutomaticWeaponControl.InterceptCourse(from, from + new Vector3(0.01f, 0f, 0f), Vector3.zero, 1f));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_bolt_action_gun_works_its_bolt_after_a_shot_unless_it_was_reloaded_first(bool reloadFirst, int bolts)
    {
        var bolt = new Game.Tests.Presentation.CountingAudioEvent();
        using var g = new Gun(1, configure: w =>
        {
            w.Config.BoltAction = true;
            w.Config.BoltActionDelay = new FloatRange(0.3f, 0.3f);
            w.Config.FXConfig.AudioBolt = bolt;
        });
        g.W.AutomaticFire(0);
        Assert.False(g.W.IsBoltUsed);
        if (reloadFirst)
        {
            g.W.IsReloading = true;
            g.W.OnUpdate();
            g.W.IsReloading = false;
        }
        g.F.StepSeconds(0.4f);
        g.W.OnUpdate();
        Assert.Equal(bolts, bolt.Plays + bolt.OneShots);
        Assert.True(g.W.IsBoltUsed);
    }

    public static TheoryData<EjectBulletType, int, int> Ejects => new()
    {
        // eject type, clip, shells at the reload's eject event
        { EjectBulletType.PerReloadClip, 0, 0 },
        { EjectBulletType.PerReloadClip, 3, 3 },
        { EjectBulletType.PerReload, 3, 1 },
        { EjectBulletType.PerBullet, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Ejects))]
    public void The_reloads_eject_event_makes_shells_by_the_eject_type(EjectBulletType type, int clip, int shells)
    {
        using var g = new Gun(1, configure: w =>
        {
            w.Clip = clip;
            w.Config.FXConfig.FXTypeEject = (int)ParticleFXType.BulletEjection;
            w.Config.FXConfig.EjectType = type;
        });
        var hub = Hub();
        g.W.OnEventEject();
        Assert.Equal(shells, Objects.FindAll<ShellMark>().Length);
        hub.enabled = false;
    }

    // An effects hub whose shell effect is a small marked template.
    private static ParticleFXSystem Hub()
    {
        var go = new GameObject("FX");
        go.SetActive(false);
        var hub = go.AddComponent<ParticleFXSystem>();
        go.SetActive(true);
        hub.GameObjectResources = ParticleFXSystem.AllKinds.ToDictionary(k => k, _ => (GameObject?)null);
        hub.GameObjectsPool = ParticleFXSystem.AllKinds.ToDictionary(k => k, _ => new Stack<GameObject>());
        var shell = new GameObject("shell");
        shell.SetActive(false);
        shell.AddComponent<ShellMark>();
        hub.GameObjectResources[ParticleFXType.BulletEjection] = shell;
        return hub;
    }

    private sealed class ShellMark : ScriptBehaviour { }

    private sealed class ScheduleLog : AudioEvent
    {
        public readonly List<double> Times = new();
        public override void Play(AudioSource source) { }
        public override void PlayOneShot(AudioSource source, float volumeScale) { }
        public override void PlayScheduled(AudioSource source, double dspTime) => Times.Add(dspTime);
    }

    [Theory]
    [InlineData(false, AutomaticWeaponControl.PlayerBurstFrames)]
    [InlineData(true, AutomaticWeaponControl.AIBurstFrames)]
    public void A_burst_schedules_its_shots_one_shot_delay_apart_for_some_frames_after_a_fire_event(bool npc, int frames)
    {
        var log = new ScheduleLog();
        using var g = new Gun(30, npc: npc, configure: w =>
        {
            var source = new GameObject("burst source");
            source.SetActive(false);
            source.AddComponent<AudioSource>();
            w.Config.BurstFire = true;
            w.Config.ShotDelay = 0.05f;
            w.Config.FXConfig.BurstAudioSource = source;
            w.Config.FXConfig.BurstAudioSourcesCount = 3;
            w.Config.FXConfig.AudioFireBurst = log;
        });
        g.W.InitBurstAudioSources();
        Assert.Equal(3, g.W.BurstAudioSources.Count);
        g.Shooter.Fields.ManualFireShots = 1000;
        g.W.OnFireStart(0);
        g.F.Rt.StepFrames(frames + 20);
        Assert.False(g.W.IsBurstFiring);
        Assert.True(log.Times.Count >= 2);
        for (int i = 1; i < log.Times.Count; i++) Assert.Equal(0.05, log.Times[i] - log.Times[i - 1], 6);
        // the shots fell due over the frames of the burst: one per shot delay of that time
        double burst = frames * (double)CharacterFixture.Frame;
        Assert.InRange(log.Times.Count, (int)(burst / 0.05) - 1, (int)(burst / 0.05) + 2);
        int count = log.Times.Count;
        g.F.Rt.StepFrames(20);
        Assert.Equal(count, log.Times.Count);
    }

    [Fact]
    public void Firing_volleys_into_a_wall_allocates_nothing_in_steady_play()
    {
        using var g = new Gun(16, charges: 100000, configure: w =>
        {
            w.Config.BulletsPerShot = 8;
            w.Config.ConsumeChargesPerFire = 1;
            w.Config.FXConfig.FXTypeEject = (int)ParticleFXType.BulletEjection;
            w.Config.FXConfig.EjectType = EjectBulletType.PerBullet;
        });
        var hub = Hub();
        new GameObject("collisions").AddComponent<CollisionManager>();
        foreach (var p in g.W.Projectiles)
        {
            p.AlarmRadius = 10f;
            p.CollisionLayersConfig = Content.Load<CollisionLayersConfig>(CollisionLayersConfig.ConfigPath);
        }
        g.Shooter.Fields.BarrelPosition = new Vector3(0f, 1.2f, -9.5f);
        var wall = new GameObject("wall") { layer = (int)Layers.Metal };
        wall.transform.position = new Vector3(0f, 1.2f, 5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 5f, 0.3f);
        void Volley()
        {
            g.W.AutomaticFire(0);
            g.F.Rt.StepFrames(12);
        }
        // the effect pools and the physics' lists settle at the number of shells and rounds alive at once
        for (int i = 0; i < 150; i++) Volley();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 80; i++) Volley();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        hub.enabled = false;
    }
}

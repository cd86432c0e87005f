/*
 * Checks how the effects hub turns queued collision records into pooled particle effects, blood
 * decals and on-screen hints. The tests share one path: an FxFixture supplies hub, level and
 * runtime, templates are registered for the kinds in use, records go in through QueueCollisionFX,
 * and a frame step drains the queue. Results are then read from pooledParticles, which lists the
 * live timed effects, and from the runtime's log. Templates have to be registered before the step
 * that spawns them, and level state such as pause or game status has to be set before the step
 * that should see it.
 */
using Engine;
using Engine.Particles;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Level;
using Game.World;

namespace Game.Tests.Presentation;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because a test below
/// changes LevelController.Config, which is static and so visible to other tests in the process.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CollisionEffectTests
{
    /// <summary>
    /// Builds a blood hit stamped with the current frame. The index shifts it 0.1 along x, so hit 3
    /// lies at (0.3, 1, 0) and hits in a batch do not coincide; the zero default duration leaves
    /// the lifetime to the hub.
    /// </summary>
    private static CollisionQueue Hit(HubTestCharacter? target, int i = 0, bool mandatory = false, float duration = 0f) => new()
    {
        target = target,
        position = new Vector3(i * 0.1f, 1f, 0f),
        normal = Vector3.back,
        magnitude = 1f,
        frame = Time.frameCount,
        FxType = ParticleFXType.BloodBullet,
        duration = duration,
        Mandatory = mandatory,
    };

    private static HubTestCharacter Character(string name) => new GameObject(name).AddComponent<HubTestCharacter>();

    /// <summary>
    /// Each row names a batch of hits and the effects expected from it. Without the mandatory flag
    /// a character takes one effect, so three hits on one and two on another give 2; hits without a
    /// target are not merged, and only the cap of nine cuts ten of them down.
    /// </summary>
    public static TheoryData<string, int> QueueCases => new()
    {
        { "ten on one character", 1 },
        { "ten mandatory on one character", 9 },
        { "ten mandatory on ten characters", 9 },
        { "ten on ten characters", 9 },
        { "ten without a target", 9 },
        { "three on one, two on another", 2 },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void Queued_hits_make_at_most_nine_effects_a_frame_and_one_per_character_unless_mandatory(string hits, int effects)
    {
        using var f = new FxFixture();
        f.Template(ParticleFXType.BloodBullet);
        var one = Character("One");
        var many = Enumerable.Range(0, 10).Select(i => Character("C" + i)).ToArray();
        for (int i = 0; i < 10; i++)
        {
            // The last arm serves the mixed row: indexes 0 to 2 hit the first character, 3 and 4
            // hit another, and 5 to 9 yield null, which the check below leaves out of the queue.
            var record = hits switch
            {
                "ten on one character" => Hit(one, i),
                "ten mandatory on one character" => Hit(one, i, mandatory: true),
                "ten mandatory on ten characters" => Hit(many[i], i, mandatory: true),
                "ten on ten characters" => Hit(many[i], i),
                "ten without a target" => Hit(null, i),
                _ => i < 3 ? Hit(one, i) : i < 5 ? Hit(many[0], i) : default(CollisionQueue?),
            };
            if (record is { } r) f.Fx.QueueCollisionFX(r);
        }
        f.Step();
        Assert.Equal(effects, f.Fx.pooledParticles.Count);
        Assert.Empty(f.Fx.CollisionQueues);                    // the rest are dropped, not kept for the next frame
        // A second step shows that the tenth hit does not turn up a frame late; the first effects
        // are still inside their three-second lifetime, so the count has to stay the same.
        f.Step();
        Assert.Equal(effects, f.Fx.pooledParticles.Count);
    }

    /// <summary>
    /// A duration of zero or less falls back to three seconds, while a positive one is used as
    /// given.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(-1f, 3f)]
    [InlineData(5f, 5f)]
    public void A_hits_effect_lives_its_duration_or_three_seconds_and_faces_along_the_normal_just_above_the_hit(float duration, float lives)
    {
        using var f = new FxFixture();
        f.Template(ParticleFXType.MetalImpact);
        f.Template(ParticleFXType.BulletEjection);
        var hand = new GameObject("Hand").transform;
        var record = Hit(null, duration: duration);
        // The three fields are set on the record after Hit has filled it. FxType and ExtraFxType
        // each spawn an effect from this single record, in that order, which is why the list is
        // read by index below.
        record.FxType = ParticleFXType.MetalImpact;
        record.ExtraFxType = ParticleFXType.BulletEjection;
        record.AttachTransform = hand;
        f.Fx.QueueCollisionFX(record);
        f.Step();
        Assert.Equal(2, f.Fx.pooledParticles.Count);
        var fx = f.Fx.pooledParticles[0].obj;
        Assert.Same(hand, fx.transform.parent);
        // The lift goes along world up and not along the hit's normal: a hit at (0, 1, 0) puts the
        // effect at (0, 1.05, 0), although the normal points back.
        Assert.Equal(record.position + Vector3.up * 0.05f, fx.transform.position);
        Assert.Equal(Vector3.back, fx.transform.forward);
        Assert.Equal(lives, f.Fx.pooledParticles[0].lifeTime);
        Assert.Equal(ParticleFXType.BulletEjection, f.Fx.pooledParticles[1].type);
    }

    [Fact]
    public void A_failing_hit_logs_which_effect_failed_and_why_and_the_next_hits_still_play()
    {
        using var f = new FxFixture();
        // The decal needs a navigation mesh under the hit. Without the floor no decal would be
        // made, its sound would not be reached and the first expected log line would be missing.
        FxFixture.NavFloor();
        f.SoundTemplate(ParticleFXType.MetalImpact, 0.2f);
        // The decal fails through the sound on its own template, while the metal impact fails
        // through the sound carried by the record, so both sources of a sound are covered.
        f.SoundTemplate(ParticleFXType.BloodDecal, 0.2f, t => t.AddComponent<AudioEffect>().AudioEvent = new ThrowingAudioEvent());
        f.Template(ParticleFXType.BloodBullet);
        var victim = Character("Victim");
        victim.CharacterTemplate = new CharacterTemplate { BloodDecal = ParticleFXType.BloodDecal };
        var broken = Hit(victim);
        broken.FxType = ParticleFXType.MetalImpact;
        broken.FxTypeAudio = new ThrowingAudioEvent();
        broken.AttachTransform = new GameObject("Hand").transform;
        broken.position = new Vector3(0, 0.2f, 0);
        // The assignment copies the record, so clearing these fields leaves the first hit with its
        // victim and its parent. Without a target the copy asks for no blood decal and fails only
        // at its impact.
        var unparented = broken;
        unparented.target = null;
        unparented.AttachTransform = null;
        f.Fx.QueueCollisionFX(broken);
        f.Fx.QueueCollisionFX(unparented);
        // This good hit is queued last on purpose: its effect can appear only if the two failures
        // before it did not end the processing of the queue.
        f.Fx.QueueCollisionFX(Hit(null, 3));
        f.Step();
        // The first record fails twice and logs both times, so a failed decal does not keep the
        // impact from being tried. The message names the kind and, for the impact, the parent or
        // the word null.
        Assert.True(f.Rt.Log.Contains("Failed to ProcessCollision BloodDecal, error: the sound broke"));
        Assert.True(f.Rt.Log.Contains("Failed to ProcessCollision MetalImpact, parent = Hand  error: the sound broke"));
        Assert.True(f.Rt.Log.Contains("Failed to ProcessCollision MetalImpact, parent = null  error: the sound broke"));
        Assert.Contains(f.Fx.pooledParticles, p => p.type == ParticleFXType.BloodBullet);
    }

    public static TheoryData<float, float, bool> DecalCases => new()
    {
        // camera distance, clipping distance of the tuning record, decal made
        { 40f, 30f, false },
        { 20f, 30f, true },
        { 40f, 0f, true },      // 0: the distance is not tested
        { 400f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(DecalCases))]
    public void A_blood_decal_is_left_on_the_navigation_mesh_under_the_hit_unless_the_camera_is_too_far(float cameraDistance, float clipping, bool made)
    {
        using var f = new FxFixture();
        FxFixture.NavFloor();
        // The tuning record outlives the fixture, so its value is kept here and put back in the
        // finally block, also when an assertion fails or the method returns early.
        var saved = LevelController.Config.GameSettings.DecalCameraDistanceClipping;
        LevelController.Config.GameSettings.DecalCameraDistanceClipping = clipping;
        try
        {
            f.Template(ParticleFXType.BloodDecal, t =>
            {
                t.AddComponent<Decal>();
                t.AddComponent<DecalFX>();
            });
            // The hit's own effect needs a template too, and it lands in the same list as the
            // decal; hence the filter by type before counting.
            f.Template(ParticleFXType.BloodBullet);
            var cam = new GameObject("Camera").AddComponent<Camera>();
            // The hit lies at (2, 1.2, 3), so the real distance is a little more than the row
            // says: about 23 for 20 and about 43 for 40, still on the same sides of the clipping
            // distance of 30.
            cam.transform.position = new Vector3(0, 1f, -cameraDistance);
            f.Level.MainCamera = cam;
            var victim = Character("Victim");
            victim.CharacterTemplate = new CharacterTemplate { BloodDecal = ParticleFXType.BloodDecal };
            var record = Hit(victim);
            record.position = new Vector3(2, 1.2f, 3);
            f.Fx.QueueCollisionFX(record);
            f.Step();
            var decals = f.Fx.pooledParticles.Where(p => p.type == ParticleFXType.BloodDecal).ToList();
            Assert.Equal(made ? 1 : 0, decals.Count);
            if (!made) return;
            var decal = decals[0].obj;
            Assert.Equal(10f, decals[0].lifeTime);
            Assert.InRange(decal.transform.position.y, 0.04f, 0.06f);          // on the floor, lifted 5 cm by the decal's start
            // Height is zeroed on both points, so only the horizontal offset from the hit is
            // measured.
            Assert.InRange(Vector3.Distance(new Vector3(2, 0, 3), new Vector3(decal.transform.position.x, 0, decal.transform.position.z)), 0f, 0.3f);   // the mesh's grid
            float yaw = decal.transform.eulerAngles.y;
            Assert.Equal(MathF.Round(yaw), yaw, 0.01f);                      // a whole-degree yaw
        }
        finally
        {
            LevelController.Config.GameSettings.DecalCameraDistanceClipping = saved;
        }
    }

    [Fact]
    public void A_decal_off_the_navigation_mesh_is_not_made_and_a_constant_decal_stays_under_its_parent()
    {
        using var f = new FxFixture();
        FxFixture.NavFloor();
        f.Template(ParticleFXType.ShadowDecal, t =>
        {
            t.AddComponent<Decal>();
            t.AddComponent<DecalFX>();
        });
        // A point 40 out along x finds no mesh, and kind None gives nothing even at the origin,
        // which is on the floor. Both answers are null, with no exception.
        Assert.Null(f.Fx.CreateDecal(ParticleFXType.ShadowDecal, new CollisionQueue { position = new Vector3(40, 0, 0) }, 1.5f, 10f));
        Assert.Null(f.Fx.CreateDecal(ParticleFXType.None, new CollisionQueue { position = Vector3.zero }, 1.5f, 10f));
        var body = new GameObject("Body").transform;
        body.position = new Vector3(1, 0.9f, 1);
        var shadow = f.Fx.CreateConstantDecal(ParticleFXType.ShadowDecal, body, 2f)!;
        Assert.Same(body, shadow.transform.parent);
        // A constant decal is not entered among the timed effects, so no lifetime sends it back;
        // it stays with the body it was parented to.
        Assert.Empty(f.Fx.pooledParticles);
        Assert.Equal(Vector3.zero, shadow.transform.localScale);              // hidden until its first frame
        f.Step();
        Assert.NotEqual(Vector3.zero, shadow.transform.localScale);
    }

    /// <summary>
    /// In the two map states a changed location hash empties the queue and is stored. In play the
    /// hit is shown and the stored hash stays 0, so the change is still to be noticed later.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.Map, true)]
    [InlineData(GameStatus.MapToWorldTransition, true)]
    [InlineData(GameStatus.Playing, false)]
    public void Moving_between_world_map_locations_drops_the_queued_hits_and_a_change_seen_in_play_waits_for_the_map(GameStatus status, bool dropped)
    {
        using var f = new FxFixture();
        f.Template(ParticleFXType.BloodBullet);
        f.Level.worldMap = new WorldMap { Position = new Vector3(10, 0, 10) };
        f.Level.GameStatus = status;
        f.Fx.QueueCollisionFX(Hit(null));
        f.Step();
        Assert.Equal(dropped ? 0 : 1, f.Fx.pooledParticles.Count);
        Assert.Equal(dropped ? f.Level.worldMap.LocationHash : 0, f.Fx.locationHash);

        // Both paths meet at two effects. If the first hit was dropped, the place is already known
        // and the next two hits play; if it played, this second one is dropped with the change of
        // place and the third one plays.
        f.Level.GameStatus = GameStatus.Map;
        f.Fx.QueueCollisionFX(Hit(null, 1));
        f.Step();
        Assert.Equal(f.Level.worldMap.LocationHash, f.Fx.locationHash);       // the map takes the new place in now
        f.Fx.QueueCollisionFX(Hit(null, 2));
        f.Step();                                                             // same place: the hit plays
        Assert.Equal(2, f.Fx.pooledParticles.Count);
    }

    [Fact]
    public void While_paused_no_timed_effect_goes_back_and_queued_hits_are_dropped()
    {
        using var f = new FxFixture();
        f.Template(ParticleFXType.BloodBullet);
        f.Fx.Create(ParticleFXType.BloodBullet, Vector3.zero, Quaternion.identity, lifetime: 0.2f);
        f.Level.IsPaused = true;
        f.Fx.QueueCollisionFX(Hit(null));
        // One paused second is five times the 0.2 s lifetime, yet the effect stays. The single
        // entry also shows that the hit queued during the pause made no effect of its own.
        f.Rt.StepSeconds(1f, FxFixture.Frame);
        Assert.Single(f.Fx.pooledParticles);
        Assert.Empty(f.Fx.CollisionQueues);
        f.Level.IsPaused = false;
        f.Rt.StepSeconds(0.5f, FxFixture.Frame);
        Assert.Empty(f.Fx.pooledParticles);
    }

    /// <summary>
    /// The last row is the overflow case: int.MinValue has no positive counterpart and its
    /// unchecked negation is itself, so the lookup has to cope with an id equal to its own
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(42, -42)]
    [InlineData(-7, 7)]
    [InlineData(int.MinValue, int.MinValue)]
    public void A_use_hint_particle_is_found_again_by_its_id_or_the_negative_of_it(int emitted, int moved)
    {
        using var f = new FxFixture();
        var hint = f.Fx.useHintInstance = Hint();
        // A second particle with id 5 stands first in the system. It has to keep its position,
        // which shows that the update picks by id and not by order.
        f.Fx.UseHint(new Vector3(1, 1, 1), 5);
        f.Fx.UseHint(new Vector3(2, 2, 2), emitted);
        f.Fx.UpdateUseHint(new Vector3(9, 9, 9), moved);
        f.Fx.UpdateUseHint(new Vector3(0, 50, 0), 12345);                    // no such particle: nothing moves
        // The buffer has room for four, so a particle added by the unknown id 12345 would show up
        // in the returned count.
        var particles = new Particle[4];
        Assert.Equal(2, hint.GetParticles(particles));
        Assert.Equal(new Vector3(1, 1, 1), particles[0].position);
        Assert.Equal(new Vector3(9, 9, 9), particles[1].position);
        Assert.Equal(ParticleFXSystem.HintSeed(emitted), particles[1].randomSeed);
    }

    [Fact]
    public void The_throw_hint_shows_one_particle_lying_flat_when_grounded_and_trigger_hints_are_made_once_per_template()
    {
        using var f = new FxFixture();
        f.Fx.ThrowHintInstance = Hint();
        var grounded = f.Fx.ThrowHintGrounedInstance = Hint();
        f.Fx.ThrowHint(new Vector3(1, 0, 1), true, Color.red, 0.6f);
        // The second call replaces the particle of the first, so the count stays 1 and position,
        // size and colour are those of the later call.
        f.Fx.ThrowHint(new Vector3(2, 0, 2), true, new Color(0.5f, 0.2f, 0.1f, 1f), 0.8f);
        var p = new Particle[2];
        Assert.Equal(1, grounded.GetParticles(p));
        Assert.Equal((new Vector3(2, 0, 2), 0.8f, ParticleRenderMode.Flat), (p[0].position, p[0].startSize, grounded.render.renderMode));
        // Particle colours are held in 8-bit channels. A value such as 0.5 is no multiple of
        // 1/255, so the expected colour takes the same round trip through Color32 before the
        // comparison.
        Assert.Equal((Color)(Color32)new Color(0.5f, 0.2f, 0.1f, 1f), p[0].startColor);
        f.Fx.ThrowHint(Vector3.zero, false, Color.red, 0.4f);
        Assert.Equal(ParticleRenderMode.Billboard, f.Fx.ThrowHintInstance.render.renderMode);

        var hintTemplate = new GameObject("Door hint");
        // The template is switched off so that it does not run in the scene itself; the instance
        // made from it has to be found playing.
        hintTemplate.SetActive(false);
        hintTemplate.AddComponent<ParticleSystem>();
        var door = new GameObjectTriggerTemplate { Hint = hintTemplate };
        f.Fx.GameObjectTriggerHint(door, new Vector3(3, 0, 0));
        // The second call with the same template moves the cached instance from x = 3 to x = 4 and
        // makes no new one. The cache is keyed by the template's instance id.
        f.Fx.GameObjectTriggerHint(door, new Vector3(4, 0, 0));
        var made = f.Fx.GameObjectTriggerHintCache[door.InstanceId]!;
        Assert.Equal(new Vector3(4, 0, 0), made.transform.position);
        Assert.True(made.isPlaying);
        Assert.Single(f.Fx.GameObjectTriggerHintCache);
        var plain = new GameObjectTriggerTemplate();
        f.Fx.GameObjectTriggerHint(plain, Vector3.zero);                     // a template without a hint shows nothing
        Assert.Null(f.Fx.GameObjectTriggerHintCache[plain.InstanceId]);
    }

    /// <summary>
    /// Makes a system that holds only what the hub emits: its own emission rate is zero, the
    /// five-second lifetime outlasts these tests, and world space lets positions be compared as
    /// they were given.
    /// </summary>
    private static ParticleSystem Hint()
    {
        var go = new GameObject("Hint");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        ps.main.startLifetime = new FloatRange(5f, 5f);
        ps.main.maxParticles = 50;
        ps.emission.rateOverTime = 0f;
        return ps;
    }
}

/*
 * Checks the life of a pooled effect: loading and preloading, creation, sound, and the way back to
 * the pool. Create takes the top of the kind's stack or makes a new instance, and Return switches
 * it off and puts it back. An effect created with a lifetime is also listed in pooledParticles,
 * and the hub returns it by itself in a later frame. Tests control the starting pools through
 * FxFixture's arguments, and they advance time by stepping the runtime, so lifetimes and sounds
 * follow simulated frames.
 */
using Engine;
using Engine.Audio;
using Engine.Particles;
using Game.Combat;
using Game.Presentation;
using Game.Shell;

namespace Game.Tests.Presentation;

[Collection(RuntimeCollection.Name)]
public class EffectPoolTests
{
    private static readonly Vector3 At = new(1, 0, 2);

    /// <summary>
    /// The default count is 10, so a multiplier of 3 gives 30 instances. When a kind is listed
    /// twice with 3 and 5, the first one counts and the result is again 30, not 50 or 80.
    /// </summary>
    public static TheoryData<string, ParticleFXType, int> PreloadCases => new()
    {
        { "MetalImpact×3", ParticleFXType.MetalImpact, 30 },
        { "MetalImpact×3", ParticleFXType.DirtImpact, 10 },     // not listed: the default count
        { "MetalImpact×3", ParticleFXType.None, 0 },            // None has no effect
        { "MetalImpact×3 MetalImpact×5", ParticleFXType.MetalImpact, 30 },   // listed twice: the first multiplier
        { "", ParticleFXType.HeavyBulletWhoosh, 10 },           // the last kind by value is reached too
    };

    [Theory]
    [MemberData(nameof(PreloadCases))]
    public void A_load_preloads_the_default_count_times_the_kinds_multiplier(string multipliers, ParticleFXType kind, int pooled)
    {
        // Turns a text such as "MetalImpact×3 MetalImpact×5" into one record per word, in the
        // order written; the order matters because the first multiplier wins. An empty text gives
        // an empty list.
        var list = multipliers.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(m => m.Split('×'))
            .Select(p => new ParticlePreloadMultiplier(Enum.Parse<ParticleFXType>(p[0]), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();
        using var f = new FxFixture(FxPools.Loaded, 10, list);
        Assert.Equal(pooled, f.Pooled(kind));
        // The warning is expected exactly when a kind occurs more than once, even if the
        // multipliers differ. MetalImpact is the only kind repeated in the rows, so its name can
        // stand in the text.
        Assert.Equal(list.Length != list.Distinct().Count() || list.Select(m => m.FxType).Distinct().Count() != list.Length,
            f.Rt.Log.Contains("ParticlePreloadMultipliers lists MetalImpact more than once"));
    }

    [Fact]
    public void The_startup_content_check_warns_about_a_kind_listed_twice_and_about_missing_effect_assets()
    {
        // MetalImpact occurs three times but is reported once, and DirtImpact, listed once, is
        // left out.
        var repeated = ParticleFXSystem.RepeatedKinds([
            new(ParticleFXType.MetalImpact, 3), new(ParticleFXType.DirtImpact, 2), new(ParticleFXType.MetalImpact, 5), new(ParticleFXType.MetalImpact, 1)]);
        Assert.Equal([ParticleFXType.MetalImpact], repeated);

        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Game.Data.StartupContent.CheckAll();   // the shipped list and assets: no warning about either
        Assert.False(rt.Log.Contains("is listed more than once"));
        Assert.False(rt.Log.Contains("effects show nothing"));
    }

    /// <summary>
    /// The frame count is the number of breaks plus one. At 0.125 ms a slice holds 11 / 0.125 = 88
    /// checks, so 530 preloads fill six slices and end in the seventh frame; at 1 ms it is 4 + 48 +
    /// 1 = 53.
    /// </summary>
    public static TheoryData<double, int, int> ReloadFrameCases => new()
    {
        // the virtual work clock costs this much per budget check; 11 ms of it ends a frame's slice
        { 0.125, 0, 1 },    // 53 assets in one slice (88 checks), nothing to preload
        { 0.125, 10, 7 },   // 530 preloads (None's turns included), 88 a frame
        { 1.0, 10, 53 },    // 11 checks a frame: 4 breaks while loading the assets, 48 while preloading
    };

    [Theory]
    [MemberData(nameof(ReloadFrameCases))]
    public void Loading_gives_up_the_frame_after_eleven_milliseconds_of_work(double costPerCheck, int preload, int frames)
    {
        // The fixture starts without loaded pools, so the cost per check can be set before the one
        // load that is measured. The virtual clock makes the count independent of the machine's
        // speed.
        using var f = new FxFixture(FxPools.None, preload);
        f.Rt.Work.CostPerCheck = costPerCheck;
        Assert.Equal(frames, f.Reload());
        // The count of one kind shows that the load ran to its end despite the breaks.
        Assert.Equal(preload, f.Pooled(ParticleFXType.BloodDecal));
    }

    [Fact]
    public void A_second_load_destroys_what_was_pooled_and_an_effect_live_during_it_joins_the_new_pools()
    {
        using var f = new FxFixture(FxPools.Loaded, 3);
        // The array is a snapshot from before the two Create calls, so it also contains the
        // instances they take out; these are excluded by reference below.
        var pooledBefore = f.Fx.GameObjectsPool![ParticleFXType.PistolFire].ToArray();
        var live = f.Fx.Create(ParticleFXType.PistolFire, At, Quaternion.identity)!;
        var timed = f.Fx.Create(ParticleFXType.PistolFire, At, Quaternion.identity, lifetime: 0.5f)!;

        f.Reload();
        // The extra frames let the requested destruction take effect before the old instances are
        // tested.
        f.Step(2);
        // ReferenceEquals compares the references themselves, while == null is also true for an
        // engine object that has been destroyed, although the reference is still held.
        Assert.All(pooledBefore.Where(o => !ReferenceEquals(o, live) && !ReferenceEquals(o, timed)), o => Assert.True(o == null, "a pooled instance is destroyed"));
        Assert.True(live != null && timed != null);
        Assert.Equal(3, f.Pooled(ParticleFXType.PistolFire));

        f.Fx.Return(ParticleFXType.PistolFire, live);
        f.Seconds(1f);                                        // the timed one comes back on its own
        // The new pool of 3 gains the one returned by hand and the one whose lifetime ran out,
        // which makes 5.
        Assert.Equal(5, f.Pooled(ParticleFXType.PistolFire));
        Assert.True(f.Fx.IsPooled(live) && f.Fx.IsPooled(timed));
    }

    [Fact]
    public void Create_places_parents_and_switches_on_an_effect_with_its_light_and_gives_it_back_on_Return()
    {
        using var f = new FxFixture();
        f.Template(ParticleFXType.PistolFire, t =>
        {
            t.AddComponent<Light>().type = LightType.Point;
            t.AddComponent<LightFlash>().duration = 0.5f;
            new GameObject("Flame").transform.SetParent(t.transform, false);
        });
        f.Fx.PreloadFX(ParticleFXType.PistolFire);
        // Peek shows the instance on top without removing it, so the test can tell that Create
        // hands out this one and does not make another.
        var pooled = f.Fx.GameObjectsPool![ParticleFXType.PistolFire].Peek();
        var hand = new GameObject("Hand").transform;
        hand.position = new Vector3(5, 1, 0);

        var fx = f.Fx.Create(ParticleFXType.PistolFire, new Vector3(5, 1.5f, 0), Quaternion.Euler(0, 90, 0), hand)!;
        Assert.Same(pooled, fx);
        Assert.True(fx.activeSelf);
        Assert.Same(hand, fx.transform.parent);
        // The position is in world space: the hand stands at (5, 1, 0), and parenting must not add
        // that to the effect's place.
        Assert.Equal(new Vector3(5, 1.5f, 0), fx.transform.position);
        Assert.Equal(Vector3.one, fx.transform.localScale);
        Assert.True(fx.GetComponent<LightFlash>()!.isPlaying);

        // The only preloaded instance is in use, so this call has to make a new one. This overload
        // takes a scale where the other takes a parent.
        var big = f.Fx.Create(ParticleFXType.PistolFire, At, Quaternion.identity, new Vector3(2, 2, 2))!;
        Assert.Equal(new Vector3(2, 2, 2), big.transform.localScale);

        f.Fx.Return(ParticleFXType.PistolFire, fx);
        Assert.False(fx.activeSelf);
        Assert.Same(hand, fx.transform.parent);               // it keeps its parent
        // The returned instance is on top of the stack again and comes out next, although this
        // call gives no parent.
        Assert.Same(fx, f.Fx.Create(ParticleFXType.PistolFire, At, Quaternion.identity));
    }

    public static TheoryData<string> CreateCases => new() { "clearing", "destroyed top", "override duration", "no asset", "random" };

    [Theory]
    [MemberData(nameof(CreateCases))]
    public void Create_handles_the_level_being_cleared_destroyed_instances_a_duration_override_and_missing_assets(string situation)
    {
        using var f = new FxFixture();
        // The template has a particle system on the root and another on a child, so a duration
        // override has to reach both to pass.
        var template = f.Template(ParticleFXType.SmokeField, t =>
        {
            var ps = t.AddComponent<ParticleSystem>();
            ps.main.duration = 5f;
            var child = new GameObject("Puff");
            child.transform.SetParent(t.transform, false);
            child.AddComponent<ParticleSystem>().main.duration = 5f;
        });
        f.Fx.PreloadFX(ParticleFXType.SmokeField);
        var top = f.Fx.GameObjectsPool![ParticleFXType.SmokeField].Peek();
        switch (situation)
        {
            case "clearing":
                f.Level.LevelState.IsClearing = true;
                Assert.Null(f.Fx.Create(ParticleFXType.SmokeField, At, Quaternion.identity));
                Assert.Equal(1, f.Pooled(ParticleFXType.SmokeField));   // the pool is left as it is
                break;
            case "destroyed top":
                // The dead instance is still in the stack. Create has to discard it and make a new
                // one, which leaves the pool at 0; handing it out would give the caller a
                // destroyed object.
                EngineObject.DestroyImmediate(top);
                var made = f.Fx.Create(ParticleFXType.SmokeField, At, Quaternion.identity);
                Assert.True(made != null && !ReferenceEquals(made, top));
                Assert.Equal(0, f.Pooled(ParticleFXType.SmokeField));
                break;
            case "override duration":
                var fx = f.Fx.Create(ParticleFXType.SmokeField, At, Quaternion.identity, overrideDuration: 0.7f)!;
                var systems = new List<ParticleSystem>();
                fx.GetComponentsInChildren(true, systems);
                Assert.Equal(2, systems.Count);
                Assert.All(systems, s => Assert.Equal((0.7f, true), (s.main.duration, s.isPlaying)));
                Assert.Equal(5f, template.GetComponent<ParticleSystem>()!.main.duration);   // the asset is untouched
                break;
            case "no asset":
                // A null entry stands for a kind whose asset could not be found; Create answers
                // with null and does not throw.
                f.Fx.GameObjectResources![ParticleFXType.Burn] = null;
                Assert.Null(f.Fx.Create(ParticleFXType.Burn, At, Quaternion.identity));
                break;
            case "random":
                f.Template(ParticleFXType.Burn);
                var kinds = new HashSet<string>();
                // Forty draws make it very unlikely that an even choice between two kinds misses
                // one of them. The set has no defined order, so the names are sorted before they
                // are compared.
                for (int i = 0; i < 40; i++) kinds.Add(f.Fx.CreateRandom([ParticleFXType.Burn, ParticleFXType.SmokeField], At, Quaternion.identity)!.name);
                Assert.Equal(["Burn(Clone)", "SmokeField(Clone)"], kinds.Order());
                break;
        }
    }

    public static TheoryData<string, float, bool, string> SoundCases => new()
    {
        // effect, player distance, caller's sound given → what plays
        { "authored", 5f, false, "authored" },
        { "authored", 5f, true, "caller" },             // an effect without AudioEffect still plays the caller's sound
        { "effect", 5f, false, "effect" },
        { "effect", 5f, true, "caller" },
        { "effect", 150f, true, "nothing" },            // beyond the low-pass settings' 100 m
        { "effect 20 m", 30f, false, "nothing" },       // beyond its own clip distance
        { "effect 20 m", 15f, false, "effect" },
        { "effect unclipped", 500f, false, "effect" },
    };

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void An_effects_sound_is_the_callers_else_its_own_and_is_left_out_for_a_player_too_far(string effect, float distance, bool callerSound, string plays)
    {
        using var f = new FxFixture();
        var own = new CountingAudioEvent();
        f.SoundTemplate(ParticleFXType.RifleFire, 1f, t =>
        {
            // The authored rows stop here: the template keeps its audio source but gets no
            // AudioEffect, so the hub has neither an audio event nor a clip distance to read from
            // it.
            if (effect == "authored") return;
            var ae = t.AddComponent<AudioEffect>();
            ae.AudioEvent = own;
            // A clip distance of 0 leaves the limit to the low-pass settings, so only the 20 m
            // rows set their own. With ClipByDistance off, the sound plays even at 500 m.
            ae.ClipDistance = effect == "effect 20 m" ? 20f : 0f;
            ae.ClipByDistance = effect != "effect unclipped";
        });
        // The distance is measured to the bound player, so the player has to be placed before the
        // effect is created; the sound is decided during Create.
        var player = f.Hub.BindPlayer();
        player.transform.position = At + new Vector3(distance, 0, 0);
        var caller = new CountingAudioEvent();

        var fx = f.Fx.Create(ParticleFXType.RifleFire, At, Quaternion.identity, audioEvent: callerSound ? caller : null)!;
        var source = fx.GetComponent<AudioSource>()!;
        // The counting events are asked first, and a playing source is taken for the authored
        // sound only when neither event was played.
        string played = caller.Plays > 0 ? "caller" : own.Plays > 0 ? "effect" : source.isPlaying ? "authored" : "nothing";
        Assert.Equal(plays, played);
        Assert.Equal(1f, source.pitch);
    }

    [Fact]
    public void An_effect_with_a_low_pass_filter_is_muffled_by_its_distance_from_the_player()
    {
        using var f = new FxFixture();
        // The cutoff of 123 is a marker that Create has to overwrite. At 30 m from the player the
        // expected value is the curve read at 0.5.
        f.SoundTemplate(ParticleFXType.SniperRifleFire, 1f, t => t.AddComponent<AudioLowPassFilter>().cutoffFrequency = 123f);
        f.Hub.BindPlayer().transform.position = At + new Vector3(30, 0, 0);
        var fx = f.Fx.Create(ParticleFXType.SniperRifleFire, At, Quaternion.identity)!;
        Assert.Equal(f.Fx.LowPass.CutoffCurve!.Evaluate(0.5f), fx.GetComponent<AudioLowPassFilter>()!.cutoffFrequency);
    }

    [Fact]
    public void Timed_effects_go_back_after_their_lifetime_in_spawn_order_and_the_live_ones_wait()
    {
        using var f = new FxFixture();
        f.Template(ParticleFXType.LootFX);
        var a = f.Fx.Create(ParticleFXType.LootFX, At, Quaternion.identity, lifetime: 1f)!;
        var b = f.Fx.Create(ParticleFXType.LootFX, At, Quaternion.identity, lifetime: 1f)!;
        var c = f.Fx.Create(ParticleFXType.LootFX, At, Quaternion.identity, lifetime: 1f)!;
        var later = f.Fx.Create(ParticleFXType.LootFX, At, Quaternion.identity, lifetime: 3f)!;
        // At 0.9 s none of the effects is due. The next 0.2 s bring the time to 1.1 s, past the
        // three lifetimes of 1 s but well short of the 3 s one.
        f.Seconds(0.9f);
        Assert.Equal(0, f.Pooled(ParticleFXType.LootFX));
        f.Seconds(0.2f);
        // A stack lists its top first, so the array shows the returns in reverse order.
        Assert.Equal([c, b, a], f.Fx.GameObjectsPool![ParticleFXType.LootFX].ToArray());   // a went back first, so it lies lowest
        Assert.True(later.activeSelf);
        Assert.Equal([later.InstanceId], f.Fx.pooledParticles.Select(p => p.id));
    }

    [Fact]
    public void A_second_return_is_ignored_and_a_caller_returning_a_timed_effect_ends_its_lifetime()
    {
        using var f = new FxFixture();
        f.Template(ParticleFXType.LootFX);
        var owned = f.Fx.Create(ParticleFXType.LootFX, At, Quaternion.identity)!;
        f.Fx.Return(ParticleFXType.LootFX, owned);
        // Pushing the same object twice would let two later Create calls share one instance, so
        // the repeated Return has to leave the count at 1.
        f.Fx.Return(ParticleFXType.LootFX, owned);
        Assert.Equal(1, f.Pooled(ParticleFXType.LootFX));

        var timed = f.Fx.Create(ParticleFXType.LootFX, At, Quaternion.identity, lifetime: 0.5f)!;
        Assert.Same(owned, timed);
        f.Fx.Return(ParticleFXType.LootFX, timed);
        // The early return also removes the timed entry. If it stayed, the hub would return the
        // instance a second time at 0.5 s, when it might already belong to another caller.
        Assert.Empty(f.Fx.pooledParticles);
        f.Seconds(1f);
        Assert.Equal(1, f.Pooled(ParticleFXType.LootFX));
        // The pool holds one instance, so the first call takes it and the second has to make a new
        // one.
        var first = f.Fx.Create(ParticleFXType.LootFX, At, Quaternion.identity)!;
        var second = f.Fx.Create(ParticleFXType.LootFX, At, Quaternion.identity)!;
        Assert.NotSame(first, second);                         // never handed out twice
    }

    [Fact]
    public void A_timed_effect_whose_sound_still_plays_waits_for_it_with_its_pitch_held_at_a_half_in_slow_motion()
    {
        using var f = new FxFixture();
        f.SoundTemplate(ParticleFXType.GrenadeExplosion, 1f);
        var fx = f.Fx.Create(ParticleFXType.GrenadeExplosion, At, Quaternion.identity, lifetime: 0.5f)!;
        var source = fx.GetComponent<AudioSource>()!;
        // SlowMotionTime is the moment in unscaled time at which slow motion ends. It is set 0.3 s
        // ahead, so it is over before the 0.55 s run ends, while the lifetime of 0.5 s has also
        // passed.
        f.Level.LevelState.SlowMotionTime = Time.unscaledTime + 0.3f;
        f.Seconds(0.55f);
        Assert.True(source.isPlaying);
        Assert.Equal(1f, source.pitch);                        // slow motion is over by now

        // Slow motion now lasts well beyond the rest of the test, so the pitch drops to a half
        // while the effect is waiting for its sound.
        f.Level.LevelState.SlowMotionTime = Time.unscaledTime + 100f;
        f.Step();
        Assert.Equal(0.5f, source.pitch);
        // The frame limit keeps a sound that does not stop from hanging the test; reaching it
        // makes StepUntil return false and the assertion fail.
        Assert.True(f.Rt.StepUntil(() => !source.isPlaying, 600, FxFixture.Frame));
        Assert.False(f.Fx.IsPooled(fx));
        // The hub notices the silence in the frame after the sound has stopped, so the return
        // comes one step later.
        f.Step();
        Assert.True(f.Fx.IsPooled(fx));
    }

    [Fact]
    public void A_timed_effect_destroyed_with_its_parent_is_forgotten_and_replaced_later()
    {
        using var f = new FxFixture();
        f.Template(ParticleFXType.Burn);
        var body = new GameObject("Body").transform;
        var fx = f.Fx.Create(ParticleFXType.Burn, At, Quaternion.identity, body, lifetime: 0.5f)!;
        // The effect is a child of the body and is destroyed with it before its 0.5 s are up. The
        // hub has to drop the entry without pushing the dead instance, so the pool stays at 0 and
        // the next Create makes a new one.
        EngineObject.Destroy(body.gameObject);
        f.Seconds(1f);
        Assert.Empty(f.Fx.pooledParticles);
        Assert.Equal(0, f.Pooled(ParticleFXType.Burn));
        Assert.True(fx == null);
        Assert.NotNull(f.Fx.Create(ParticleFXType.Burn, At, Quaternion.identity));
    }
}

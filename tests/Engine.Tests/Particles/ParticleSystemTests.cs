/*
 * Checks particle systems from the outside: seeding, emission, lifetime, motion, simulation space,
 * shapes, limits, stopping and prefab copies. Each test gets a runtime first, builds its systems
 * on it, changes their modules and, where time matters, advances it by hand with Step, StepFrames
 * or StepSeconds. Results are read through particleCount, the state flags or Snapshot, whose order
 * counts wherever a test takes the first or last particle. Fixed seeds, and ranges whose two ends
 * are equal, turn random draws into exact expectations.
 */
using Engine.Particles;
using Engine.Tests.ContentLoading;
using Engine.UI;
using static Engine.Tests.Particles.ParticleFixture;

namespace Engine.Tests.Particles;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they change
/// static state such as Time.timeScale.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ParticleSystemTests
{
    /// <summary>
    /// Compares by index, so the same particles in another order fail. The numbers must match
    /// exactly, without a tolerance, because equal seeds are expected to repeat the same
    /// arithmetic.
    /// </summary>
    private static void AssertSame(Particle[] a, Particle[] b)
    {
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].randomSeed, b[i].randomSeed);
            Assert.Equal(a[i].position, b[i].position);
            Assert.Equal(a[i].velocity, b[i].velocity);
            Assert.Equal(a[i].startSize, b[i].startSize);
            Assert.Equal(a[i].startLifetime, b[i].startLifetime);
            Assert.Equal(a[i].remainingLifetime, b[i].remainingLifetime);
            Assert.True(a[i].startColor == b[i].startColor);
        }
    }

    [Fact]
    public void A_seeded_system_does_the_same_every_time_and_another_seed_does_not()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Local space keeps x out of the particle positions, which is what lets systems at
        // different places be compared directly.
        ParticleSystem Make(uint seed, float x)
        {
            var ps = NewSystem("S" + seed + x, seed, new Vector3(x, 0, 0), ParticleSimulationSpace.Local);
            ps.emission.rateOverTime = 30f;
            ps.emission.bursts.Add(new ParticleSystem.Burst(0.2f, 5, 15));
            ps.shape.shapeType = ParticleShapeType.Cone;
            ps.main.gravityModifier = 0.5f;
            return ps;
        }
        var a = Make(7, 0);
        var b = Make(7, 10);
        var c = Make(8, 20);
        // 50 frames are about 0.83 s: a rate of 30 gives about 25 particles and the burst at 0.2 s
        // adds 5 to 15. The shortest lifetime is 1 s, so none has died and the count is well above
        // 20.
        rt.StepFrames(50, Dt);

        var sa = Snapshot(a);
        Assert.True(sa.Length > 20);
        AssertSame(sa, Snapshot(b));   // same seed, elsewhere in the world: the same particles in local space
        Assert.NotEqual(sa[0].randomSeed, Snapshot(c)[0].randomSeed);

        // a second play of a fixed-seed system starts the same sequence again
        a.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);
        b.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);
        // Now a runs 40 frames and b only the last 20, so the two are at different ages. That is
        // why just the seed and start size of the first particle are compared below, not its
        // position or remaining life. At 0.67 s nothing has died yet, so index 0 is still the
        // first one born.
        a.Play();
        rt.StepFrames(20, Dt);
        b.Play();
        rt.StepFrames(20, Dt);
        Assert.True(a.particleCount > b.particleCount);
        var first = Snapshot(a)[0];
        var again = Snapshot(b)[0];
        Assert.Equal(first.randomSeed, again.randomSeed);
        Assert.Equal(first.startSize, again.startSize);
    }

    [Fact]
    public void Every_start_value_comes_from_the_particle_seed_so_a_seed_rebuilds_its_particle()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem(seed: 3);
        ps.Emit(40);   // moves the system's own generator on
        // With the seed given, the two systems must agree although their own seeds differ (3 and
        // 99) and one of them has already emitted 40 particles.
        var p = new EmitParams { randomSeed = 123456u };
        ps.Emit(p, 1);
        var other = NewSystem("Other", seed: 99);
        other.Emit(p, 1);

        // The seeded particle comes after the 40 earlier ones here, but is the only one in the
        // other system.
        var mine = Snapshot(ps)[^1];
        var theirs = Snapshot(other)[0];
        Assert.Equal(123456u, mine.randomSeed);
        Assert.Equal(mine.startLifetime, theirs.startLifetime);
        Assert.Equal(mine.velocity, theirs.velocity);
        Assert.Equal(mine.startSize, theirs.startSize);
        Assert.True(mine.startColor == theirs.startColor);

        // the values an emit sets replace the draws; the rest are drawn as usual
        var given = new EmitParams { position = new Vector3(1, 2, 3), startSize = 0.75f, startColor = Color.blue, velocity = Vector3.up, startLifetime = 4f };
        // Without the clear, the 41 particles from above would be in the snapshot too and fail the
        // checks on given values.
        ps.Clear();
        ps.Emit(given, 3);
        // No frame has run since the emit, so position and remaining lifetime still hold exactly
        // what was given.
        foreach (var q in Snapshot(ps))
        {
            Assert.Equal(new Vector3(1, 2, 3), q.position);
            Assert.Equal(0.75f, q.startSize);
            Assert.Equal(4f, q.remainingLifetime);
            Assert.True(q.startColor == Color.blue);
        }
    }

    /// <summary>
    /// In the third row 0.05 s is left after one frame of 0.25 s, and the second frame ends it. The
    /// other rows end on a whole number of frames: 0.5 s at 0.1 s is alive after four and gone with
    /// the fifth, even though rounded frame times need not add up to exactly the lifetime.
    /// </summary>
    public static TheoryData<float, float, int> Lifetimes => new()
    {
        // lifetime, frame time, frames it is still alive after the frame it was born
        { 1f, 1f / 60f, 59 },
        { 0.5f, 0.1f, 4 },
        { 0.3f, 0.25f, 1 },
        { 2f, 1f / 30f, 59 },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void A_particle_lives_its_lifetime_in_scaled_time(float lifetime, float dt, int aliveFrames)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem();
        // Equal ends give all ten particles the same lifetime, so the count goes from 10 to 0 in a
        // single frame.
        ps.main.startLifetime = new FloatRange(lifetime, lifetime);
        ps.Emit(10);
        rt.StepFrames(aliveFrames, dt);
        Assert.Equal(10, ps.particleCount);
        rt.Step(dt);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Paused_time_holds_the_particles_and_half_speed_halves_their_travel()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem();
        ps.main.startLifetime = new FloatRange(10f, 10f);
        ps.Emit(new EmitParams { position = Vector3.zero, velocity = new Vector3(2, 0, 0) }, 1);
        Time.timeScale = 0f;
        // A time scale of 0 must leave the values exactly as emitted, hence the comparisons
        // without a tolerance.
        rt.StepFrames(30, Dt);
        Assert.Equal(Vector3.zero, Snapshot(ps)[0].position);
        Assert.Equal(10f, Snapshot(ps)[0].remainingLifetime);
        Time.timeScale = 0.5f;
        // 60 frames of 1/60 s at half speed are 0.5 s of scaled time: 2 units per second gives x =
        // 1, and 10 s of life becomes 9.5.
        rt.StepFrames(60, Dt);
        Assert.Equal(1f, Snapshot(ps)[0].position.x, 3);
        Assert.Equal(9.5f, Snapshot(ps)[0].remainingLifetime, 3);
    }

    /// <summary>
    /// At 10 per second a frame of 1/60 s is worth a sixth of a particle, so the remainder has to
    /// be carried over or nothing would ever be emitted. In the second row 1 s spans three cycles
    /// of 0.3 s and a part of a fourth; losing the remainder at a cycle's end could make the count
    /// fall short of 10. The third row runs for 2 s but emits only in its first 0.5 s, which gives
    /// 5.
    /// </summary>
    public static TheoryData<string, float, bool, float, int> Emission => new()
    {
        // case, duration, loop, seconds, expected count (lifetime 100: nothing dies)
        { "rate 10/s for 1 s", 5f, true, 1f, 10 },
        { "rate 10/s across a loop", 0.3f, true, 1f, 10 },
        { "rate stops at the end of a one-shot cycle", 0.5f, false, 2f, 5 },
    };

    [Theory]
    [MemberData(nameof(Emission))]
    public void Rate_emission_keeps_its_fraction_across_frames_and_cycles(string name, float duration, bool loop, float seconds, int expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem(name);
        ps.main.startLifetime = new FloatRange(100f, 100f);
        ps.main.duration = duration;
        ps.main.loop = loop;
        ps.emission.rateOverTime = 10f;
        // Emission starts without a call to Play, since the fixture leaves play on awake set.
        rt.StepSeconds(seconds, Dt);
        Assert.Equal(expected, ps.particleCount);
    }

    /// <summary>
    /// Expected counts are bursts times particles. Looping at 0 for 2.5 s fires at 0, 1 and 2 s: 3
    /// x 4 = 12. Three repeats fire at 0.5, 0.6 and 0.7 s: 3 x 5 = 15. With cycles: 0 the repeats
    /// go on until the cycle ends, at 0.5, 0.7 and 0.9 s, and 1.1 s is too late: 3. With frames of
    /// 0.3 s over cycles of 0.2 s, bursts fall at 0.1, 0.3, 0.5, 0.7, 0.9 and 1.1 s: 6 x 2 = 12, so
    /// one frame may have to fire more than one.
    /// </summary>
    public static TheoryData<string, ParticleSystem.Burst, float, bool, float, float, int> Bursts => new()
    {
        // case, burst, duration, loop, frame time, seconds, expected count
        { "once at 0", new ParticleSystem.Burst(0f, 12), 1f, false, Dt, 3f, 12 },
        { "at 0 every cycle", new ParticleSystem.Burst(0f, 4), 1f, true, Dt, 2.5f, 12 },
        { "three repeats 0.1 apart", new ParticleSystem.Burst(0.5f, 5, 5, cycles: 3, interval: 0.1f), 2f, false, Dt, 1f, 15 },
        { "repeats cut by the cycle end", new ParticleSystem.Burst(0.5f, 1, 1, cycles: 0, interval: 0.2f), 1f, false, Dt, 2f, 3 },
        { "long frames still fire each cycle", new ParticleSystem.Burst(0.1f, 2), 0.2f, true, 0.3f, 1.19f, 12 },
        { "never when the chance is 0", new ParticleSystem.Burst(0f, 5, 5, 1, 0.01f, 0f), 1f, true, Dt, 2f, 0 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void Bursts_fire_at_their_times_in_each_cycle(string name, ParticleSystem.Burst burst, float duration, bool loop, float dt, float seconds, int expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem(name);
        // Far longer than any row runs, so the particle count is the number emitted so far.
        ps.main.startLifetime = new FloatRange(100f, 100f);
        ps.main.duration = duration;
        ps.main.loop = loop;
        ps.emission.bursts.Add(burst);
        rt.StepSeconds(seconds, dt);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void A_falling_maximum_drops_the_particles_above_it_and_turning_it_back_up_allocates_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem();
        ps.main.startLifetime = new FloatRange(100f, 100f);
        ps.main.maxParticles = 400;
        // About 167 particles per frame, so four frames ask for some 667 and the maximum of 400 is
        // what stops them.
        ps.emission.rateOverTime = 10000f;
        rt.StepFrames(4, Dt);
        Assert.Equal(400, ps.particleCount);

        ps.main.maxParticles = 150;
        // The surplus goes during a step, so the count is read after one.
        rt.Step(Dt);
        Assert.Equal(150, ps.particleCount);

        // the weather turns the maximum every frame: the buffer keeps its room
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // The maximum goes from 150 to 378 in steps of 12. Emission fills each rise within the
            // same frame, and 378 stays below the 400 the system has already held.
            ps.main.maxParticles = 150 + i * 12;
            rt.Step(Dt);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(150 + 19 * 12, ps.particleCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Burst_counts_are_drawn_in_their_range_and_the_particle_limit_holds()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem();
        ps.main.startLifetime = new FloatRange(100f, 100f);
        // Shorter than the 3 s run below, so the burst repeats about every six frames. One burst
        // gives at most 6 particles, so reaching 20 depends on the system looping, which is left
        // at its default here.
        ps.main.duration = 0.1f;
        ps.emission.bursts.Add(new ParticleSystem.Burst(0f, 3, 6));
        // A single frame covers just the burst at 0, so the count is one draw from 3 to 6.
        rt.Step(Dt);
        Assert.InRange(ps.particleCount, 3, 6);

        ps.main.maxParticles = 20;
        rt.StepSeconds(3f, Dt);
        Assert.Equal(20, ps.particleCount);
        // A direct Emit is held to the maximum as well: with 20 of 20 alive it adds none.
        ps.Emit(5);
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void A_one_shot_system_ends_when_its_last_particle_dies_and_then_runs_its_stop_action()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem();
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.main.startLifetime = new FloatRange(1f, 1f);
        ps.main.stopAction = ParticleStopAction.Destroy;
        ps.emission.bursts.Add(new ParticleSystem.Burst(0f, 3));
        // Taken now because the stop action destroys the object. The variable itself is never set
        // to null, so the check at the end works only through an == that treats a destroyed object
        // as null.
        var go = ps.gameObject;

        // At 0.6 s the 0.5 s cycle is over but the burst's particles live until 1 s: the system
        // still counts as playing although it no longer emits.
        rt.StepSeconds(0.6f, Dt);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.Equal(3, ps.particleCount);
        // At 1.1 s the particles are dead, which ends the system and runs the stop action.
        rt.StepSeconds(0.5f, Dt);
        Assert.True(go == null, "destroyed at the end of the frame its last particle died");
    }

    [Fact]
    public void Stop_lets_particles_finish_or_clears_them_and_reaches_the_systems_below()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = NewSystem("Parent");
        var child = NewSystem("Child");
        // Stop, Play and Clear on the parent reach the child through this transform link.
        child.transform.SetParent(parent.transform);
        foreach (var s in new[] { parent, child })
        {
            s.main.startLifetime = new FloatRange(0.5f, 0.5f);
            s.emission.rateOverTime = 20f;
        }
        rt.StepSeconds(0.4f, Dt);

        // Called without arguments, Stop takes the child along and leaves living particles alone.
        // isPlaying turns false at once, while the particles are still there.
        parent.Stop();
        Assert.False(child.isPlaying);
        int left = child.particleCount;
        Assert.True(left > 0);
        rt.Step(Dt);
        Assert.True(child.particleCount <= left, "no new particles after Stop");
        // Longer than the 0.5 s lifetime, so even the youngest particle has died when both must
        // report isStopped.
        rt.StepSeconds(0.6f, Dt);
        Assert.True(parent.isStopped && child.isStopped);

        parent.Play();
        Assert.True(child.isPlaying);
        rt.StepSeconds(0.3f, Dt);
        // Only the parent is stopped and emptied here; the child has to go on playing with its
        // particles.
        parent.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, parent.particleCount);
        Assert.True(child.isPlaying && child.particleCount > 0);
        // The parent is already empty, so the child's count dropping to 0 shows that Clear goes
        // down the hierarchy by default.
        parent.Clear();
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void Get_and_set_particles_round_trip_and_set_respects_the_limit()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem();
        ps.main.startLifetime = new FloatRange(5f, 5f);
        ps.Emit(8);
        rt.Step(Dt);
        var got = Snapshot(ps);
        for (int i = 0; i < got.Length; i++)
        {
            got[i].position = new Vector3(i, 0, 0);
            got[i].startColor = Color.green;
        }
        // The count limits how much of the array is used: five of the eight are taken and the
        // other particles of the system are gone, not kept behind them.
        ps.SetParticles(got, 5);
        var back = Snapshot(ps);
        Assert.Equal(5, back.Length);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector3(i, 0, 0), back[i].position);
            Assert.Equal(got[i].randomSeed, back[i].randomSeed);
            Assert.True(back[i].startColor == Color.green);
        }

        // A buffer smaller than the system is filled as far as it goes, and the return value says
        // how many were written.
        var small = new Particle[2];
        Assert.Equal(2, ps.GetParticles(small));
        // No step runs between lowering the maximum and setting eight particles, so SetParticles
        // has to apply the limit itself.
        ps.main.maxParticles = 3;
        ps.SetParticles(got);
        Assert.Equal(3, ps.particleCount);

        // a particle set with no life left is gone at the next step
        var dead = Snapshot(ps);
        dead[0].remainingLifetime = 0f;
        ps.SetParticles(dead);
        // With the rate at 0 nothing takes the dead particle's place, so three become two.
        rt.Step(Dt);
        Assert.Equal(2, ps.particleCount);
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_particles_stay()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var local = NewSystem("Local", space: ParticleSimulationSpace.Local);
        var world = NewSystem("World", space: ParticleSimulationSpace.World);
        foreach (var s in new[] { local, world })
        {
            // No speed and a point shape: any change of position can come only from the simulation
            // space.
            s.main.startSpeed = new FloatRange(0f, 0f);
            s.main.startLifetime = new FloatRange(10f, 10f);
            s.shape.shapeType = ParticleShapeType.Point;
            s.Emit(1);
        }
        rt.Step(Dt);
        // Moved after the particles were born, so the two spaces now differ: the local one keeps
        // its stored position of zero and appears at x = 5, the world one stays at the origin. The
        // bounds are in world space for both, which is why their centres differ.
        local.transform.position = new Vector3(5, 0, 0);
        world.transform.position = new Vector3(5, 0, 0);
        rt.Step(Dt);
        Assert.Equal(Vector3.zero, Snapshot(local)[0].position);               // local space
        Assert.Equal(new Vector3(5, 0, 0), local.bounds.center);
        Assert.Equal(Vector3.zero, Snapshot(world)[0].position);               // world space, where it was born
        Assert.Equal(Vector3.zero, world.bounds.center);
    }

    public static TheoryData<ParticleShapeType> Shapes => new() { ParticleShapeType.Point, ParticleShapeType.Sphere, ParticleShapeType.Cone, ParticleShapeType.Box };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Particles_start_inside_their_shape_heading_its_way(ParticleShapeType shape)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem();
        // Size settings for all the shapes are set together, so each run also shows that a shape
        // ignores the ones it has no use for; a point stays at zero despite the radius.
        ps.shape.shapeType = shape;
        ps.shape.radius = 2f;
        ps.shape.angle = 30f;
        ps.shape.boxSize = new Vector3(1, 2, 3);
        ps.main.startSpeed = new FloatRange(1f, 1f);
        // Nothing is stepped afterwards, so the positions are those at birth. The object stands
        // unrotated at the origin, so world and shape coordinates are the same.
        ps.Emit(200);
        foreach (var p in Snapshot(ps))
        {
            // Start speed is exactly 1, so the velocity doubles as the direction.
            var d = p.velocity;
            Assert.Equal(1f, d.magnitude, 3);
            // A shape added to the Shapes data needs a case of its own here; without one only its
            // speed would be checked.
            switch (shape)
            {
                case ParticleShapeType.Point:
                    Assert.Equal(Vector3.zero, p.position);
                    break;
                case ParticleShapeType.Sphere:
                    Assert.True(p.position.magnitude <= 2.0001f);
                    // A dot product of zero or more means the particle heads away from the centre;
                    // the small margin covers rounding close to it.
                    Assert.True(Vector3.Dot(p.position, d) >= -1e-4f, "outwards");
                    break;
                case ParticleShapeType.Cone:
                    // The cone starts from a flat disc of radius 2 at z = 0 and spreads at most 30
                    // degrees around forward.
                    Assert.Equal(0f, p.position.z, 4);
                    Assert.True(new Vector2(p.position.x, p.position.y).magnitude <= 2.0001f);
                    Assert.True(Vector3.Angle(Vector3.forward, d) <= 30.01f);
                    break;
                case ParticleShapeType.Box:
                    // Half of the box size on each axis: 1, 2, 3 gives 0.5, 1 and 1.5.
                    Assert.True(MathF.Abs(p.position.x) <= 0.5f && MathF.Abs(p.position.y) <= 1f && MathF.Abs(p.position.z) <= 1.5f);
                    Assert.Equal(Vector3.forward, d);
                    break;
            }
        }
    }

    [Fact]
    public void Gravity_drag_speed_limit_and_the_floor_shape_the_motion()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var falling = NewSystem("Falling");
        falling.main.gravityModifier = 1f;
        var dragged = NewSystem("Dragged");
        dragged.damping.enabled = true;
        dragged.damping.drag = 1f;
        var limited = NewSystem("Limited");
        limited.damping.enabled = true;
        limited.damping.speedLimit = 2f;
        var bouncing = NewSystem("Bouncing");
        bouncing.main.gravityModifier = 1f;
        bouncing.floor.enabled = true;
        bouncing.floor.height = -0.5f;
        bouncing.floor.bounce = 0f;
        // All four start alike, at the origin with 5 units per second along x, so each difference
        // at the end comes from the one effect that was switched on.
        foreach (var s in new[] { falling, dragged, limited, bouncing })
        {
            s.main.startLifetime = new FloatRange(10f, 10f);
            s.Emit(new EmitParams { position = Vector3.zero, velocity = new Vector3(5, 0, 0) }, 1);
        }
        rt.StepSeconds(1f, Dt);

        // After 1 s from rest in y, the fall speed equals gravity itself. Drag works
        // exponentially, leaving 5 x e^-1, about 1.84. Two decimals leave room for frame-by-frame
        // integration.
        Assert.Equal(Engine.Physics.Physics.gravity.y, Snapshot(falling)[0].velocity.y, 2);
        Assert.Equal(5f * MathF.Exp(-1f), Snapshot(dragged)[0].velocity.x, 2);
        Assert.Equal(2f, Snapshot(limited)[0].velocity.magnitude, 3);
        var landed = Snapshot(bouncing)[0];
        Assert.Equal(-0.5f, landed.position.y, 4);
        // With a bounce of 0 the floor takes away the whole vertical speed, so the particle rests
        // at the floor's height.
        Assert.Equal(0f, landed.velocity.y);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_scale_the_start_values()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem();
        ps.main.startLifetime = new FloatRange(1f, 1f);
        ps.main.startSize = new FloatRange(2f, 2f);
        // Both ends have to be white, or the drawn start colour would scale the gradient and the
        // 0.5 checks below would fail.
        ps.main.startColorMin = ps.main.startColorMax = Color.white;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new Gradient();
        ps.colorOverLifetime.color.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.black, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0));
        ps.Emit(1);
        // Ten frames of 0.05 s are half of the 1 s lifetime, where both gradients stand half way:
        // alpha 0.5 and red 0.5.
        rt.StepSeconds(0.5f, 0.05f);
        var p = Snapshot(ps)[0];
        Assert.Equal(0.5f, p.normalizedAge, 3);
        Assert.Equal(0.5f, p.GetCurrentColor(ps).a, 2);
        Assert.Equal(0.5f, p.GetCurrentColor(ps).r, 2);
        Assert.True(p.GetCurrentSize(ps) < 2f && p.GetCurrentSize(ps) > 0f);
        // The same snapshot now gives the plain start size: the curve is applied when
        // GetCurrentSize is called and is not stored in the particle.
        ps.sizeOverLifetime.enabled = false;
        Assert.Equal(2f, p.GetCurrentSize(ps));
    }

    [Fact]
    public void A_switched_off_system_is_cleared_and_plays_again_from_the_start_when_switched_on()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ps = NewSystem();
        ps.main.startLifetime = new FloatRange(5f, 5f);
        ps.emission.rateOverTime = 20f;
        rt.StepSeconds(0.5f, Dt);
        // The 5 s lifetime keeps the first particle alive, so index 0 is the start of the sequence
        // in both runs.
        var first = Snapshot(ps)[0];
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        // Play on awake starts it again, and the fixed seed makes the first particle's seed the
        // same as before.
        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);
        rt.StepSeconds(0.5f, Dt);
        Assert.Equal(first.randomSeed, Snapshot(ps)[0].randomSeed);
    }

    [Fact]
    public void An_effect_prefab_authors_its_system_and_each_copy_plays_on_its_own()
    {
        using var folder = new ContentFolder()
            .Write("Project/Physics.json", ContentFolder.Physics)
            .Write("Sprites/Effects.json", """
                { "size": 16, "sprites": [ { "path": "Effects/Drop", "shapes": [ { "shape": "Circle", "center": [8, 8], "radius": 6 } ] } ] }
                """)
            .Write("Prefabs/Sparks.json", """
                { "name": "Sparks", "components": [ { "$type": "ParticleSystem", "useAutoRandomSeed": false, "randomSeed": 9,
                    "main": { "duration": 0.5, "loop": false, "startLifetime": [2, 2], "startSize": [0.1, 0.2], "startColorMin": "#FF8000FF",
                              "simulationSpace": "World", "gravityModifier": 0.5 },
                    "emission": { "rateOverTime": 0, "bursts": [ { "time": 0, "minCount": 6, "maxCount": 6, "cycles": 1, "interval": 0.01, "probability": 1 } ] },
                    "shape": { "shapeType": "Sphere", "radius": 0.2 },
                    "render": { "renderMode": "Stretched", "blend": "Additive", "sprite": "Effects/Drop" } } ] }
                """);
        using var rt = folder.Start();
        Content.ValidateAll();   // builds the icon atlas first, so the sprite path resolves
        var template = Content.Load<GameObject>("Prefabs/Sparks");
        var a = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.identity).GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleRenderMode.Stretched, a.render.renderMode);
        Assert.Same(IconAtlas.GetSprite("Effects/Drop"), a.render.sprite);
        // Each copy needs module objects and a burst list of its own; otherwise the new start size
        // set on b below would reach a and the template.
        Assert.NotSame(a.main, b.main);
        Assert.NotSame(a.emission.bursts, b.emission.bursts);
        b.main.startSize = new FloatRange(1f, 1f);

        // The burst at time 0 fires in this first frame, with exactly 6 particles and a lifetime
        // of 2 s.
        rt.Step(Dt);
        Assert.Equal(6, a.particleCount);
        Assert.Equal(6, b.particleCount);
        var pa = Snapshot(a);
        var pb = Snapshot(b);
        Assert.Equal(pa[0].randomSeed, pb[0].randomSeed);
        // Both copies carry seed 9 and the same shape and gravity, so only the 5 units between
        // their objects separate the particles.
        Assert.Equal(new Vector3(5, 0, 0), pb[0].position - pa[0].position);
        Assert.InRange(pa[0].startSize, 0.1f, 0.2f);
        Assert.Equal(1f, pb[0].startSize);
        Assert.Equal(new FloatRange(0.1f, 0.2f), template.GetComponent<ParticleSystem>()!.main.startSize);   // the template is untouched
        Assert.Equal(0, template.GetComponent<ParticleSystem>()!.particleCount);
    }
}

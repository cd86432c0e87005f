/*
 * Checks floating texts and the allocation-free running of all the effects together. The text
 * tests spawn on a ParticleTextRenderer, step the runtime, and read two views of it: Spawns, the
 * record of what was asked for, and the indexed getters for texts still on show, valid below
 * activeCount. A text leaves the second view when its time is up or the pool is full, but expiry
 * does not remove its record. The last test instead runs many effects through a repeating schedule
 * and measures memory.
 */
using Engine.Particles;
using static Engine.Tests.Particles.ParticleFixture;

namespace Engine.Tests.Particles;

[Collection(RuntimeCollection.Name)]
public class ParticleTextTests
{
    /// <summary>
    /// Call it after the runtime has been created, as every test here does.
    /// </summary>
    private static ParticleTextRenderer Texts(float duration = 1f)
    {
        var r = new GameObject("Texts").AddComponent<ParticleTextRenderer>();
        r.duration = duration;
        return r;
    }

    [Fact]
    public void Every_spawn_is_recorded_as_asked_with_a_zero_duration_taking_the_renderers_own()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var r = Texts(duration: 1.5f);
        // Moves the frame counter on, so the recorded frame is 1.
        rt.Step(Dt);
        // The number overload keeps the value beside its text. With no duration passed, the record
        // gets the renderer's 1.5 s; the next call's 0.4 s is kept as given.
        r.Spawn(-12, new Vector3(1, 2, 3), Color.red, 30f);
        r.Spawn("Miss", Vector3.up, Color.white, 20f, duration: 0.4f);

        Assert.Collection(r.Spawns,
            s =>
            {
                Assert.Equal("-12", s.Text);
                Assert.True(s.isNumber);
                Assert.Equal(-12, s.number);
                Assert.Equal(new Vector3(1, 2, 3), s.position);
                Assert.True(s.color == Color.red);
                Assert.Equal(30f, s.startSize);
                Assert.Equal(1.5f, s.duration);
                Assert.Equal(1, s.frame);
            },
            s =>
            {
                Assert.Equal("Miss", s.Text);
                Assert.False(s.isNumber);
                Assert.Equal(0.4f, s.duration);
            });
        Assert.Equal(2, r.activeCount);
        Assert.Equal("-12", r.TextOf(0));
    }

    [Fact]
    public void A_text_rises_fades_out_and_is_gone_after_its_duration()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var r = Texts(duration: 1f);
        r.riseSpeed = 2f;
        r.Spawn(7, Vector3.zero, Color.white, 24f);
        Assert.Equal(1f, r.ColorOf(0).a);
        Assert.Equal(24f * 1.3f, r.SizeOf(0), 3); // the pop at birth

        // By a quarter of its life the text has shrunk from 31.2 back to 24 and has not begun to
        // fade.
        rt.StepSeconds(0.25f, 0.05f);
        float y1 = r.PositionOf(0).y;
        Assert.Equal(1f, r.ColorOf(0).a);
        Assert.Equal(24f, r.SizeOf(0), 3);
        rt.StepSeconds(0.5f, 0.05f);
        float y2 = r.PositionOf(0).y;
        Assert.True(y1 > 0f && y2 > y1, $"rises: {y1} then {y2}");
        // This stretch lasts 0.5 s against 0.25 s for the first, so at a steady speed it would
        // cover exactly twice y1; anything less means slowing down.
        Assert.True(y2 - y1 < 2f * y1, "and slows down");
        Assert.Equal(0.5f, r.ColorOf(0).a, 2);   // at 75 % of its life, half way through the fade
        rt.StepSeconds(0.3f, 0.05f);
        Assert.Equal(0, r.activeCount);
        Assert.Single(r.Spawns);                 // the record stays
    }

    [Fact]
    public void A_full_pool_lets_the_oldest_text_go_and_long_texts_are_cut()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var r = Texts(duration: 5f);
        r.maxTexts = 3;
        for (int i = 0; i < 4; i++)
        {
            r.Spawn(i, Vector3.zero, Color.white, 20f);
            // A step between spawns gives each text a different age, so it is clear that "0" is
            // the oldest when the fourth arrives.
            rt.Step(Dt);
        }
        Assert.Equal(3, r.activeCount);
        var shown = new List<string>();
        for (int i = 0; i < r.activeCount; i++) shown.Add(r.TextOf(i));
        Assert.DoesNotContain("0", shown);
        Assert.Contains("3", shown);

        // The pool is full again, so this one also pushes a text out. Every slot is searched,
        // which leaves open where the new text lands. The check needs MaxChars to be at most 40.
        r.Spawn(new string('x', 40), Vector3.zero, Color.white, 20f);
        int last = r.activeCount - 1;
        bool found = false;
        for (int i = 0; i < r.activeCount; i++) found |= r.CharsOf(i).Length == ParticleTextRenderer.MaxChars;
        Assert.True(found && last >= 0);
    }

    [Fact]
    public void Steady_effects_allocate_nothing_per_frame()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var smoke = NewSystem("Smoke", space: ParticleSimulationSpace.Local);
        smoke.emission.rateOverTime = 60f;
        smoke.shape.shapeType = ParticleShapeType.Cone;
        smoke.colorOverLifetime.enabled = true;
        smoke.colorOverLifetime.color = new Gradient();
        smoke.sizeOverLifetime.enabled = true;
        smoke.sizeOverLifetime.size = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 2));
        smoke.damping.enabled = true;
        smoke.damping.drag = 0.5f;
        var sparks = NewSystem("Sparks");
        sparks.main.duration = 0.5f;
        sparks.main.gravityModifier = 1f;
        sparks.emission.bursts.Add(new Engine.Particles.ParticleSystem.Burst(0f, 20, 30));
        sparks.floor.enabled = true;
        var texts = Texts(duration: 0.5f);
        var flashGo = new GameObject("Flash");
        flashGo.AddComponent<Light>().type = LightType.Point;
        var flash = flashGo.AddComponent<LightFlash>();
        flash.duration = 0.2f;
        var decal = new GameObject("Decal").AddComponent<Decal>();
        // Outlives the 10 s of simulated time, so the decal is present in every measured frame.
        decal.lifetime = 1000f;
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 8;
        var emitted = new EmitParams { position = Vector3.one, randomSeed = 5 };

        // The intervals 10, 15, 12 and 20 repeat together every 60 frames. Both halves are 300
        // frames long, so the measured one goes through the same schedule as the warm-up.
        void Frame(int n)
        {
            if (n % 10 == 0) texts.Spawn(n, Vector3.zero, Color.white, 20f);
            if (n % 15 == 0) texts.Spawn("Crit", Vector3.zero, Color.red, 30f);
            if (n % 12 == 0) flash.Play();
            if (n % 20 == 0) sparks.Emit(emitted, 3);
            // The remainder keeps the index within the line's 8 positions.
            line.SetPosition(n % 8, new Vector3(n, 0, 0));
            rt.Step(Dt);
        }
        for (int n = 0; n < 300; n++) Frame(n);   // warm-up: buffers grow to their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 300; n < 600; n++) Frame(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: smoke at 60 per second with lives of 1 to 2 s holds
        // about 90 particles, so the effects really were running.
        Assert.True(smoke.particleCount > 50 && sparks.particleCount > 0);
    }
}

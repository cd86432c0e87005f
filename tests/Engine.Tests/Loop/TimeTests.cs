/*
 * Drives a headless runtime with chosen frame lengths and checks the static clocks that scripts
 * read. FixedCounter records what a script sees inside its callbacks, and TimeTests steps the
 * runtime and compares those records with Time. Just one runtime may live at a time, so each test
 * creates its own and releases it through using. The class also sits in a shared xUnit collection,
 * whose tests do not run in parallel with one another.
 */
namespace Engine.Tests.Loop;

public class FixedCounter : ScriptBehaviour
{
    public int Steps;
    public float SeenDelta;
    public float SeenTime;
    /// <summary>
    /// Combined with &amp;=, so a single NaN or infinite reading in either callback leaves it false
    /// for good.
    /// </summary>
    public bool Finite = true;

    protected override void FixedUpdate()
    {
        Steps++;
        SeenDelta = Time.deltaTime;
        SeenTime = Time.time;
        Finite &= float.IsFinite(Time.deltaTime) && float.IsFinite(Time.time);
    }

    protected override void Update()
    {
        Finite &= float.IsFinite(Time.deltaTime) && float.IsFinite(Time.smoothDeltaTime) && float.IsFinite(Time.time);
    }
}

[Collection(RuntimeCollection.Name)]
public class TimeTests
{
    /// <summary>
    /// Scaled time is spent in 0.02 s steps: 60 frames of 1/60 s at half speed make 0.5 s, hence 25
    /// steps. The clamped huge frame holds 0.333 / 0.02 = 16.67 steps, so 16 run. At scale 4 that
    /// frame would need 66, which is where the cap takes over.
    /// </summary>
    public static IEnumerable<object[]> Accumulation() => new[]
    {
        // frame dt, time scale, frames, fixed steps expected, fixedTime expected
        new object[] { 1f / 60f, 1f, 60, 50, 1.0f },
        new object[] { 0.02f, 1f, 10, 10, 0.2f },
        new object[] { 0.05f, 1f, 4, 10, 0.2f },        // 2 or 3 steps a frame, remainder carried
        new object[] { 1f / 60f, 0.5f, 60, 25, 0.5f },
        new object[] { 1f / 60f, 2f, 30, 50, 1.0f },
        new object[] { 1f / 60f, 0f, 60, 0, 0f },
        new object[] { 1f / 60f, 0.00001f, 60, 0, 0f },
        new object[] { 1f, 1f, 1, 16, 0.32f },           // one huge frame: dt clamped to 1/3 s
        new object[] { 1f, 4f, 2, 34, 0.68f },           // scaled 1.33 s per frame: capped at 17 steps each frame
    };

    [Theory]
    [MemberData(nameof(Accumulation))]
    public void Fixed_steps_accumulate_scaled_time_with_a_cap(float dt, float scale, int frames, int steps, float fixedTime)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var c = new GameObject("c").AddComponent<FixedCounter>();
        rt.Step(0f); // Start runs; no time passes
        Time.timeScale = scale;
        rt.StepFrames(frames, dt);
        Assert.Equal(steps, c.Steps);
        Assert.Equal(fixedTime, Time.fixedTime, 4);
        Assert.True(c.Finite);
        if (steps > 0)
        {
            Assert.Equal(0.02f, c.SeenDelta, 6);     // inside a fixed step deltaTime is the fixed delta
            Assert.Equal(Time.fixedTime, c.SeenTime, 5);
        }
    }

    [Fact]
    public void Clocks_advance_scaled_unscaled_and_real_as_they_should()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Time.timeScale = 0.5f;
        rt.StepFrames(10, 0.1f);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(0.5f, Time.time, 4);
        Assert.Equal(1.0f, Time.unscaledTime, 4);
        Assert.Equal(1.0f, Time.realtimeSinceStartup, 4);
        rt.Step(2f);   // a hitch: unscaled delta is clamped, the real clock is not
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 4);
        Assert.Equal(3.0f, Time.realtimeSinceStartup, 4);
        // A negative scale is stored as 0, which also counts as paused, so scaled time cannot run
        // backwards.
        Time.timeScale = -3f;
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Time.IsPaused);
        Time.timeScale = float.NaN;
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Headless_clock_starts_at_a_fixed_instant_and_follows_the_real_clock()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.Equal(Clock.DefaultStartUtc, Clock.UtcNow);
        // The UTC clock must gain the full two seconds, with nothing lost to the 1/3 s delta
        // clamp.
        rt.StepSeconds(2f, 0.5f);
        Assert.Equal(Clock.DefaultStartUtc.AddSeconds(2), Clock.UtcNow);
    }

    [Fact]
    public void A_second_runtime_cannot_start_while_one_lives()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.Throws<InvalidOperationException>(() => EngineRuntime.CreateHeadless(TestOptions.Default));
    }
}

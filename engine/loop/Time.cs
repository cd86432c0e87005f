/*
 * Holds one runtime's clock values in TimeState and exposes them through the static Time class.
 * Each Time member fetches the current runtime's state anew, so the values follow whichever
 * runtime is current and need one to exist. Nothing here advances a clock: Time only writes
 * fixedDeltaTime, maximumDeltaTime and timeScale, and the rest is read-only to callers of the
 * public class.
 */
namespace Engine;

/// <summary>Clocks of one runtime. Kept in doubles; the public getters are floats.</summary>
internal sealed class TimeState
{
    public const double DefaultFixedDelta = 0.02;
    public const double DefaultMaximumDelta = 1.0 / 3.0;

    public int frameCount;
    public double time;
    public double deltaTime;
    public double unscaledTime;
    public double unscaledDeltaTime;
    public double smoothDeltaTime;
    public double fixedDeltaTime = DefaultFixedDelta;
    public double fixedTime;
    public double fixedUnscaledTime;
    public double maximumDeltaTime = DefaultMaximumDelta;
    public double realtimeSinceStartup;
    public double timeScale = 1.0;
    public double accumulator;
    public bool inFixedTimeStep;
    public long fixedStepCount;

    /// <summary>
    /// Rounds the ratio up, so the defaults give 0.3333 / 0.02 = 16.67 and thus 17 steps.
    /// Subtracting 1e-9 keeps a quotient that lands a hair above a whole number from adding a step,
    /// and the outer Max guarantees at least one.
    /// </summary>
    public int MaxFixedStepsPerFrame => Math.Max(1, (int)Math.Ceiling(maximumDeltaTime / fixedDeltaTime - 1e-9));
}

/// <summary>Time as the running game sees it. Inside a fixed step, deltaTime and time are the fixed ones.</summary>
public static class Time
{
    private static TimeState T => EngineRuntime.RequireCurrent().TimeState;

    public static float time => (float)timeAsDouble;
    public static double timeAsDouble => T.inFixedTimeStep ? T.fixedTime : T.time;
    public static float deltaTime => (float)(T.inFixedTimeStep ? T.fixedDeltaTime : T.deltaTime);
    public static float unscaledTime => (float)T.unscaledTime;
    public static double unscaledTimeAsDouble => T.unscaledTime;
    public static float unscaledDeltaTime => (float)T.unscaledDeltaTime;
    public static float smoothDeltaTime => (float)T.smoothDeltaTime;
    public static float fixedTime => (float)T.fixedTime;
    public static double fixedTimeAsDouble => T.fixedTime;
    public static float fixedUnscaledTime => (float)T.fixedUnscaledTime;
    public static bool inFixedTimeStep => T.inFixedTimeStep;
    public static int frameCount => T.frameCount;
    public static float realtimeSinceStartup => (float)T.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => T.realtimeSinceStartup;

    public static float fixedDeltaTime
    {
        get => (float)T.fixedDeltaTime;
        // The floor keeps the divisor in MaxFixedStepsPerFrame above zero.
        set => T.fixedDeltaTime = Math.Max(0.0001, value);
    }

    public static float maximumDeltaTime
    {
        get => (float)T.maximumDeltaTime;
        // The lower bound is the fixed step in force at this moment, so a frame can hold at least
        // one step.
        set => T.maximumDeltaTime = Math.Max(T.fixedDeltaTime, value);
    }

    /// <summary>Clamped to zero and above; at or below 0.00001 the game counts as paused.</summary>
    public static float timeScale
    {
        get => (float)T.timeScale;
        // NaN and both infinities become 0, which IsPaused then reports as paused.
        set => T.timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public const float PausedScale = 0.00001f;

    public static bool IsPaused => T.timeScale <= PausedScale;
}

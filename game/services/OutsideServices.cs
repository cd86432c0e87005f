using Engine;

namespace Game.Services;

/// <summary>
/// The outside services the game talks to. Each is the local stand-in by default; a test may put a scripted
/// one in its place. All go back to fresh local stand-ins when a runtime starts.
/// </summary>
public static class OutsideServices
{
    private static IAnalyticsService? s_analytics;
    private static ICrashReporting? s_crash;
    private static IPlayerServices? s_players;
    private static IAdProvider? s_ads;

    static OutsideServices()
    {
        StaticState.Register(Reset);
    }

    public static IAnalyticsService Analytics
    {
        get => s_analytics ??= new LocalAnalyticsService();
        set => s_analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ICrashReporting Crash
    {
        get => s_crash ??= new LocalCrashReporting();
        set => s_crash = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IPlayerServices Players
    {
        get => s_players ??= new LocalPlayerServices();
        set => s_players = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAdProvider Ads
    {
        get => s_ads ??= new LocalAdProvider();
        set => s_ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset()
    {
        s_analytics = null;
        s_crash = null;
        s_players = null;
        s_ads = null;
    }
}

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
    private static IGamesService? s_players;
    private static IAdMediation? s_adMediation;
    private static IRemoteSettingsService? s_remoteSettings;
    private static ICloudServicesCore? s_cloudCore;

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

    public static IGamesService Players
    {
        get => s_players ??= new LocalGamesService();
        set => s_players = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The ads mediation service the advert provider stands on.</summary>
    public static IAdMediation AdMediation
    {
        get => s_adMediation ??= new LocalAdMediation();
        set => s_adMediation = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The remote-settings service over the source the preferences choose (made when first asked for).</summary>
    public static IRemoteSettingsService RemoteSettings
    {
        get => s_remoteSettings ??= RemoteSettingsService.FromPreferences();
        set => s_remoteSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ICloudServicesCore CloudCore
    {
        get => s_cloudCore ??= new LocalCloudServicesCore();
        set => s_cloudCore = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset()
    {
        s_analytics = null;
        s_crash = null;
        s_players = null;
        s_adMediation = null;
        // its file watcher stops with it
        (s_remoteSettings as IDisposable)?.Dispose();
        s_remoteSettings = null;
        s_cloudCore = null;
    }
}

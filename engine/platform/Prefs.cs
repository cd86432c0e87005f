using Engine.Platform;

namespace Engine;

/// <summary>
/// The player's preferences as game code sees them: a typed key-value store on "&lt;data&gt;/prefs.json",
/// one per runtime, written on <see cref="Save"/> and when the runtime shuts down.
/// </summary>
public static class Prefs
{
    private static PreferencesStore S => PlatformModule.Current.Store;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the file now if anything changed (atomically: a crash leaves the old file or the new one).</summary>
    public static void Save() => S.Save();
}

/// <summary>Per-runtime platform state: the preferences store, saved at shutdown.</summary>
internal sealed class PlatformModule : EngineModule
{
    private PreferencesStore? _store;

    // After every other module's shutdown, which may still write preferences.
    public override int Order => 20_000;

    internal static PlatformModule Current => EngineRuntime.RequireCurrent().GetModule<PlatformModule>();

    internal PreferencesStore Store => _store ??= Open();

    internal static void Attach(EngineRuntime rt) => _ = rt.GetModule<PlatformModule>().Store;

    private PreferencesStore Open()
    {
        var store = new PreferencesStore(Path.Combine(Runtime.DataPath, "prefs.json"));
        if (store.LoadError != null) Debug.LogWarning(store.LoadError);
        return store;
    }

    protected internal override void Shutdown()
    {
        if (_store == null) return;
        try
        {
            _store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Preferences were not saved: " + e.Message);
        }
    }
}

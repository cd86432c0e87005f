using System.Globalization;
using Engine;
using Engine.Audio;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// A scene component that follows the player's options: it registers with the settings manager at start and is told
/// again on every application of the options; it applies the loaded profile at start, whenever it is enabled, and
/// whenever a renderer of its object becomes visible.
/// </summary>
public abstract class GameSettingDependency : ScriptBehaviour, IBecameVisibleHandler
{
    [NotAuthored] protected GameManager? gameManager;
    [NotAuthored] protected SettingsManager? settingsManager;

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        settingsManager = SettingsManager.Ensure();
        settingsManager.AddGameSettingDependency(this);
        ApplyLoadedProfile();
    }

    protected override void OnEnable() => ApplyLoadedProfile();

    /// <summary>Called when a renderer of this object is switched on for drawing.</summary>
    public virtual void OnBecameVisible() => ApplyLoadedProfile();

    /// <summary>Applies the game manager's profile, or the one the settings manager last applied; nothing before either exists.</summary>
    protected void ApplyLoadedProfile()
    {
        gameManager ??= GameManager.Instance;
        BaseProfile? profile = gameManager != null ? gameManager.LocalPlayerProfile : null;
        profile ??= settingsManager != null ? settingsManager.Profile : null;
        if (profile != null) OnApplySettings(profile);
    }

    public abstract void OnApplySettings(BaseProfile profile);
}

/// <summary>
/// Pushes the player's options into the engine: frame rate and vertical sync, the window's size and mode, the render
/// scale of the game view (a share of the window), shadows and anti-aliasing on <see cref="QualitySettings"/>, the
/// mixer volumes; then tells every registered dependency. Everything takes effect in the running game except
/// anti-aliasing, which the window gets when it is created and so takes effect at the next start.
/// </summary>
public sealed class SettingsManager : SceneSingleton<SettingsManager>
{
    /// <summary>Where the mixer's level floor lies: a volume of 0 is this many decibels, which the mixer plays as silence.</summary>
    public const float SilenceDb = AudioMixer.SilenceDb;

    private static Vector2? s_nativeResolution;

    public static readonly IReadOnlyDictionary<int, ShadowResolution> ShadowQualityMap = new Dictionary<int, ShadowResolution>
    {
        [0] = ShadowResolution.Low,
        [1] = ShadowResolution.Medium,
        [2] = ShadowResolution.High,
    };

    public static readonly IReadOnlyDictionary<int, int> TextureQualityMap = new Dictionary<int, int>
    {
        [0] = 2,
        [1] = 1,
        [2] = 0,
    };

    /// <summary>The mixer's exposed volume parameters, in the order they are set.</summary>
    public static readonly string[] MixerParameters = { "Master", "UI", "FX", "Ambient", "Music" };

    static SettingsManager()
    {
        StaticState.Register(() =>
        {
            s_nativeResolution = null;
            s_appliedWindow = null;
        });
    }

    private List<GameSettingDependency> gamesettingDependencies = new(50);

    /// <summary>Raised after the render size changed.</summary>
    public readonly EngineEvent ResolutionChange = new();

    /// <summary>The profile last applied.</summary>
    public BaseProfile? Profile { get; private set; }

    /// <summary>The window size captured at the first application; the base of every render scale.</summary>
    public static Vector2? NativeResolution => s_nativeResolution;

    public IReadOnlyList<GameSettingDependency> Dependencies => gamesettingDependencies;

    /// <summary>The instance, created on an object of its own when the scene has none.</summary>
    public static SettingsManager Ensure()
    {
        var m = Instance;
        if (m != null) return m;
        var go = new GameObject("SettingsManager");
        Scenes.KeepAcrossLoads(go);
        return go.AddComponent<SettingsManager>();
    }

    public void AddGameSettingDependency(GameSettingDependency dependency)
    {
        ArgumentNullException.ThrowIfNull(dependency);
        foreach (var d in gamesettingDependencies)
            if (ReferenceEquals(d, dependency)) return;
        gamesettingDependencies.Add(dependency);
    }

    /// <summary>The window sizes the options offer, by <see cref="SettingsVideo.WindowSize"/>; the first is the size the window opens at.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>The window modes by <see cref="SettingsVideo.WindowMode"/>.</summary>
    public static readonly IReadOnlyList<FullScreenMode> WindowModes =
        [FullScreenMode.Windowed, FullScreenMode.FullScreenWindow, FullScreenMode.ExclusiveFullScreen];

    /// <summary>
    /// Brings stored options into their ranges: quality indices 0 to 2, resolution 5 to 10, volumes 0 to 1 (a value
    /// that is not a number becomes full volume), shadow distance not below 0; a window size or mode the options do not
    /// offer goes back to the default. Each value changed is named in <paramref name="repairs"/> when given.
    /// </summary>
    public static void ClampOptions(Settings? settings, List<string>? repairs = null)
    {
        if (settings == null) return;
        settings.EnsureDefaults();
        var v = settings.Video;
        v.Shadow_Quality = Clamp(v.Shadow_Quality, 0, 2, "Video.Shadow_Quality", repairs);
        v.Texture_Quality = Clamp(v.Texture_Quality, 0, 2, "Video.Texture_Quality", repairs);
        v.FX_Quality = Clamp(v.FX_Quality, 0, 2, "Video.FX_Quality", repairs);
        v.Resolution = Clamp(v.Resolution, 5, 10, "Video.Resolution", repairs);
        v.Shadow_Distance = Clamp(v.Shadow_Distance, 0, int.MaxValue, "Video.Shadow_Distance", repairs);
        v.WindowSize = Offered(v.WindowSize, WindowSizes.Count, "Video.WindowSize", repairs);
        v.WindowMode = Offered(v.WindowMode, WindowModes.Count, "Video.WindowMode", repairs);
        var a = settings.Audio;
        a.Master = Volume(a.Master, "Audio.Master", repairs);
        a.UI = Volume(a.UI, "Audio.UI", repairs);
        a.FX = Volume(a.FX, "Audio.FX", repairs);
        a.Ambient = Volume(a.Ambient, "Audio.Ambient", repairs);
        a.Music = Volume(a.Music, "Audio.Music", repairs);
    }

    private static int Clamp(int v, int min, int max, string path, List<string>? repairs)
    {
        int c = Math.Clamp(v, min, max);
        if (c != v) repairs?.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1} -> {2}", path, v, c));
        return c;
    }

    private static int Offered(int v, int count, string path, List<string>? repairs)
    {
        if (v >= 0 && v < count) return v;
        repairs?.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1} -> 0", path, v));
        return 0;
    }

    private static float Volume(float v, string path, List<string>? repairs)
    {
        float c = float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        if (!c.Equals(v)) repairs?.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1} -> {2}", path, v, c));
        return c;
    }

    public void ApplySettings(BaseProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Profile = profile;
        profile.Settings ??= new Settings();
        ClampOptions(profile.Settings);
        var video = profile.Settings.Video;
        var audio = profile.Settings.Audio;

        Application.targetFrameRate = video.FPS_Limit ? 30 : 60;
        Application.vSyncCount = video.FPS_Limit ? 2 : 1;
        ApplyWindow(video);

        s_nativeResolution ??= new Vector2(Screen.width, Screen.height);
        ApplyBestResolution(video);
        ApplyRenderScale(video);

        if (!video.Enable_Shadows) QualitySettings.shadows = ShadowQuality.Disable;
        else QualitySettings.shadows = video.Soft_Shadows ? ShadowQuality.All : ShadowQuality.HardOnly;
        QualitySettings.shadowDistance = video.Shadow_Distance;
        QualitySettings.shadowResolution = ShadowQualityMap[video.Shadow_Quality];
        QualitySettings.antiAliasing = video.AntiAliasing ? 2 : 0;
        QualitySettings.anisotropicFiltering = video.Anisotropic_Filtering ? AnisotropicFiltering.ForceEnable : AnisotropicFiltering.Disable;
        QualitySettings.globalTextureMipmapLimit = TextureQualityMap[video.Texture_Quality];

        var mixer = AudioMixer.Main;
        mixer.SetFloat("Master", SettingsHelper.GetNormalizedVolume(audio.Master));
        mixer.SetFloat("UI", SettingsHelper.GetNormalizedVolume(audio.UI));
        mixer.SetFloat("FX", SettingsHelper.GetNormalizedVolume(audio.FX));
        mixer.SetFloat("Ambient", SettingsHelper.GetNormalizedVolume(audio.Ambient));
        mixer.SetFloat("Music", SettingsHelper.GetNormalizedVolume(audio.Music));

        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Display] Resolution: {0}x{1} (DPI: {2})", Screen.width, Screen.height, Screen.dpi));

        // a dependency that fails is logged and kept; the others are still told
        var live = new List<GameSettingDependency>(gamesettingDependencies.Count);
        foreach (var d in gamesettingDependencies)
        {
            if (d == null) continue;
            live.Add(d);
            try
            {
                d.OnApplySettings(profile);
            }
            catch (Exception e)
            {
                Debug.LogError("Setting dependency " + d.name + " failed to apply the options: " + e);
            }
        }
        gamesettingDependencies = live;
    }

    private static WindowRequest? s_appliedWindow;

    /// <summary>
    /// Asks the window for the chosen size and mode when they differ from what the last application asked (the first
    /// application asks always, so a start restores the saved window), so a size the player gave the window by dragging
    /// its edge stays until the options change.
    /// </summary>
    private static void ApplyWindow(SettingsVideo video)
    {
        var (width, height) = WindowSizes[video.WindowSize];
        var wanted = new WindowRequest(width, height, WindowModes[video.WindowMode]);
        if (s_appliedWindow == wanted) return;
        s_appliedWindow = wanted;
        Screen.SetResolution(wanted.Width, wanted.Height, wanted.Mode);
    }

    /// <summary>
    /// The game view is drawn at Resolution / 10 of the native window size; a change applies when either side of
    /// the render size differs from the current one.
    /// </summary>
    private void ApplyRenderScale(SettingsVideo video)
    {
        var native = s_nativeResolution!.Value;
        float scale = video.Resolution / 10f;
        int width = (int)(native.x * scale), height = (int)(native.y * scale);
        int currentWidth = (int)(native.x * QualitySettings.renderScale), currentHeight = (int)(native.y * QualitySettings.renderScale);
        if (width == currentWidth && height == currentHeight) return;
        QualitySettings.renderScale = scale;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Render size {0}x{1} ({2:0.0} of the window)", width, height, scale));
        ResolutionChange.Invoke();
    }

    /// <summary>A one-time choice for large screens: the first step 5..9 whose width reaches 1280, else 10.</summary>
    public static void ApplyBestResolution(SettingsVideo video)
    {
        ArgumentNullException.ThrowIfNull(video);
        if (s_nativeResolution == null || video.BestResolution || video.Resolution != 10) return;
        float nativeWidth = s_nativeResolution.Value.x;
        for (int s = 5; s <= 9; s++)
        {
            if (nativeWidth * s / 10f >= 1280f)
            {
                video.Resolution = s;
                break;
            }
        }
        video.BestResolution = true;
    }

    public static class SettingsHelper
    {
        /// <summary>
        /// The mixer level in decibels for a linear volume: 20 × ln(v) (1 gives 0 dB). 0, below 0 or not a number
        /// give <see cref="SilenceDb"/>, so the mixer never sees −∞ or NaN.
        /// </summary>
        public static float GetNormalizedVolume(float input)
        {
            if (!(input > 0f)) return SilenceDb;
            return Math.Max(SilenceDb, 20f * MathF.Log(Math.Min(input, 1f)));
        }
    }
}

/// <summary>Publishes the unscaled time to shaders every frame, so shader animation runs while the game is paused.</summary>
public sealed class ShaderTimeManager : ScriptBehaviour
{
    public const string UnscaledTimeName = "_UnscaledTime";
    public const string UnscaledDeltaTimeName = "_UnscaledDeltaTime";

    private static ShaderTimeManager? instance;

    static ShaderTimeManager()
    {
        StaticState.Register(() => instance = null);
    }

    public static ShaderTimeManager? Instance => Obj.Alive(instance) ? instance : null;

    /// <summary>Creates the persistent "ShaderTimeManager" object when none exists.</summary>
    public static ShaderTimeManager EnsureInstanceExists()
    {
        var existing = Instance ?? Objects.FindFirst<ShaderTimeManager>(includeInactive: true);
        if (existing != null) return existing;
        var go = new GameObject("ShaderTimeManager");
        Scenes.KeepAcrossLoads(go);
        return go.AddComponent<ShaderTimeManager>();
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Scenes.KeepAcrossLoads(transform.root.gameObject);
        Publish();
    }

    protected override void Update()
    {
        if (instance == this) Publish();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static void Publish()
    {
        ShaderGlobals.SetFloat(UnscaledTimeName, Time.unscaledTime);
        ShaderGlobals.SetFloat(UnscaledDeltaTimeName, Time.unscaledDeltaTime);
    }
}

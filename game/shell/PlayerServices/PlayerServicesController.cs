using Engine;
using Game.Hud;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// The game's side of the games service (<see cref="OutsideServices.Players"/>): activation, sign-in (silent at
/// start-up, a failed silent one followed by one interactive attempt), the achievement cache and progress reports,
/// the achievements screen, the main menu's five cloud buttons, and cloud save and restore
/// (PlayerServicesController.Cloud.cs). One per scene.
/// </summary>
public sealed partial class PlayerServicesController : ActiveSceneSingleton<PlayerServicesController>
{
    public const string LoginEvent = "login";
    public const string AchievementEvent = "Achievement Completed";

    /// <summary>The main menu's cloud buttons: cloud save, cloud load, leaderboard, achievements, sign-in.</summary>
    public GameObject? CloudSaveButton, CloudLoadButton, CloudLeaderboard, CloudAchievements, CloudLoadAuth;

    /// <summary>The service has been activated (once per run).</summary>
    public static bool IsPlatformInitialized;

    private bool isAuthenticatedCache;
    private int isAuthenticatedCacheFrame = -1;
    private readonly Action<bool> emptyCallback = static _ => { };
    private bool mAuthenticating;

    /// <summary>The achievement cache: id to completed, as the service last said or accepted.</summary>
    private static readonly Dictionary<string, bool> achivements = new(20, StringComparer.Ordinal);

    /// <summary>Progress reported while signed out, the highest value per id, in the order first reported; sent after a sign-in.</summary>
    private static readonly List<KeyValuePair<string, double>> pendingProgress = new();

    static PlayerServicesController()
    {
        StaticState.Register(() =>
        {
            IsPlatformInitialized = false;
            achivements.Clear();
            pendingProgress.Clear();
        });
    }

    private static IGamesService Platform => OutsideServices.Players;

    /// <summary>Signed in; the service is asked at most once a frame (false before activation).</summary>
    public bool Authenticated
    {
        get
        {
            if (!IsPlatformInitialized) return false;
            int frame = Time.frameCount;
            if (isAuthenticatedCacheFrame != frame)
            {
                isAuthenticatedCache = Platform.IsSignedIn;
                isAuthenticatedCacheFrame = frame;
            }
            return isAuthenticatedCache;
        }
    }

    /// <summary>The scene's controller, made when the scene has none (a scene without the main menu).</summary>
    public static PlayerServicesController Ensure()
        => Instance ?? new GameObject("PlayerServices").AddComponent<PlayerServicesController>();

    /// <summary>A sign-in is under way.</summary>
    public bool IsAuthenticating => mAuthenticating;

    /// <summary>Whether the cache holds <paramref name="id"/> as completed.</summary>
    public static bool IsCompletedInCache(string id) => achivements.TryGetValue(id, out var done) && done;

    /// <summary>Progress waiting for a sign-in.</summary>
    public static int PendingProgressCount => pendingProgress.Count;

    public void InitPlayerServices()
    {
        Debug.Log("PlayerServices: InitPlayerServices");
        if (!IsPlatformInitialized) InitPlatform();
    }

    private static void InitPlatform()
    {
        Debug.Log("PlayerServices: activating the games service");
        Platform.Activate();
        IsPlatformInitialized = true;
        Debug.Log("PlayerServices: the games service is active");
    }

    /// <summary>Signs in; <paramref name="callback"/> runs after a successful sign-in. A failed silent attempt starts one interactive attempt with the same callback.</summary>
    public void Authenticate(Action? callback, bool silent)
    {
        Debug.Log("PlayerServices: Authenticate (silent: " + (silent ? "true" : "false") + ")");
        if (!IsPlatformInitialized || Authenticated || mAuthenticating) return;
        mAuthenticating = true;
        Platform.SignIn(silent, status =>
        {
            mAuthenticating = false;
            // the sign-in changed the answer within this frame
            isAuthenticatedCacheFrame = -1;
            GameManager.ReportEvent(LoginEvent, "status", status.ToString());
            if (status != SignInStatus.Success)
            {
                if (silent) Authenticate(callback, false);
                Debug.LogWarning("PlayerServices: sign-in failed: " + status);
                return;
            }
            Platform.LoadAchievements(list =>
            {
                for (int i = 0; i < list.Count; i++) achivements[list[i].Id] = list[i].Completed;
                Debug.Log("PlayerServices: signed in as " + Platform.PlayerName + " (" + list.Count + " achievements)");
                ReplayPendingProgress();
                callback?.Invoke();
            });
        });
    }

    public void SignOut() { }

    /// <summary>
    /// Reports progress in percent. Signed in, it goes to the service (with the analytics event) and an id counts as
    /// completed once the service has accepted 100; signed out, it waits and is sent after the next sign-in.
    /// </summary>
    public void ReportProgress(string id, double value)
    {
        if (string.IsNullOrEmpty(id) || IsCompletedInCache(id)) return;
        if (!Authenticated)
        {
            for (int i = 0; i < pendingProgress.Count; i++)
            {
                if (!string.Equals(pendingProgress[i].Key, id, StringComparison.Ordinal)) continue;
                if (value > pendingProgress[i].Value) pendingProgress[i] = new KeyValuePair<string, double>(id, value);
                return;
            }
            pendingProgress.Add(new KeyValuePair<string, double>(id, value));
            return;
        }
        GameManager.ReportEvent(AchievementEvent, "achievement", id);
        bool completes = value > 99.999;
        Platform.ReportProgress(id, value, completes ? taken => { if (taken) achivements[id] = true; } : emptyCallback);
    }

    /// <summary>
    /// The game reports a trigger where it happens (a kill, a cleared area, a craft, a slave taken, the days survived):
    /// every catalogue achievement of that trigger gets its progress for <paramref name="count"/>.
    /// </summary>
    public static void ReportTrigger(Game.Data.AchievementTrigger trigger, double count)
    {
        var controller = Instance;
        if (controller == null) return;
        var list = Game.Data.AchievementCatalogue.Shipped.Achievements;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Trigger == trigger) controller.ReportProgress(list[i].Id, list[i].PercentFor(count));
    }

    private void ReplayPendingProgress()
    {
        if (pendingProgress.Count == 0) return;
        var waiting = pendingProgress.ToArray();
        pendingProgress.Clear();
        for (int i = 0; i < waiting.Length; i++) ReportProgress(waiting[i].Key, waiting[i].Value);
    }

    /// <summary>Opens the achievements screen; signs in first when needed.</summary>
    public void ShowAchievments()
    {
        if (Authenticated) OpenAchievementsScreen();
        else Authenticate(OpenAchievementsScreen, true);
    }

    private void OpenAchievementsScreen()
    {
        Platform.LoadAchievements(list =>
        {
            var screen = Game.Screens.AchievementsScreen.Instance;
            if (screen != null) screen.Show(list);
            else Debug.LogWarning("PlayerServices: no achievements screen in the scene");
        });
    }

    public void ShowLeaderboard() { }

    public void ToggleAuth()
    {
        if (!Authenticated) Authenticate(null, false);
    }

    protected override void Awake()
    {
        if (DestroyIfExits()) return;
        Wire(CloudSaveButton, () => ShowSaveUI(SaveGameRequest.Save));
        Wire(CloudLoadButton, () => ShowSaveUI(SaveGameRequest.Load));
        Wire(CloudLeaderboard, ShowLeaderboard);
        Wire(CloudAchievements, ShowAchievments);
        Wire(CloudLoadAuth, ToggleAuth);
    }

    /// <summary>Hooks the menu's buttons up; the menu builds them after this component exists.</summary>
    public void Bind(GameObject save, GameObject load, GameObject leaderboard, GameObject achievements, GameObject auth)
    {
        CloudSaveButton = save;
        CloudLoadButton = load;
        CloudLeaderboard = leaderboard;
        CloudAchievements = achievements;
        CloudLoadAuth = auth;
        Awake();
    }

    private readonly HashSet<GameObject> wired = new();

    private void Wire(GameObject? go, Action action)
    {
        if (go == null || !wired.Add(go)) return;
        var button = go.GetComponent<Engine.UI.Button>() ?? go.GetComponentInChildren<Engine.UI.Button>(true);
        if (button == null) return;
        var tween = go.GetComponent<ClickTween>() ?? go.GetComponentInChildren<ClickTween>(true);
        button.onClick.AddListener(() =>
        {
            Game.Presentation.ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
            tween?.Play();
            action();
        });
    }

    private int lastWholeDay = -1;

    protected override void Update()
    {
        UpdateUI();
        var level = LevelController.Instance;
        if (level == null || level.GameStatus != GameStatus.Playing) return;
        int day = (int)level.TotalDays;
        if (day == lastWholeDay) return;
        lastWholeDay = day;
        if (day > 0) ReportTrigger(Game.Data.AchievementTrigger.DaysSurvived, day);
    }

    /// <summary>The cloud buttons' visibility, in the main menu only.</summary>
    public void UpdateUI()
    {
        var level = LevelController.Instance;
        if (level == null || level.GameStatus != GameStatus.Menu) return;
        if (Authenticated)
        {
            SetShown(CloudLoadAuth, false);
            SetShown(CloudSaveButton, true);
            SetShown(CloudLoadButton, true);
            SetShown(CloudLeaderboard, false);
            SetShown(CloudAchievements, true);
            if (level.LevelState.IsCharacterCustomization)
            {
                SetShown(CloudSaveButton, false);
                SetShown(CloudAchievements, false);
                if (!level.LevelState.IsSingleCharacter) SetShown(CloudLoadButton, false);
            }
        }
        else
        {
            SetShown(CloudLoadAuth, true);
            SetShown(CloudLeaderboard, false);
            SetShown(CloudAchievements, false);
            SetShown(CloudSaveButton, false);
            SetShown(CloudLoadButton, false);
        }
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }
}

using System.Runtime.ExceptionServices;
using Engine;

namespace Game.Shell;

/// <summary>
/// Fills <see cref="GameServicesContainer.Default"/> once per process. Actions that need the services can be
/// queued while an installation runs; they run right after the registrations.
/// </summary>
public abstract class GameServicesInstaller
{
    private static bool isInstalled;
    private static bool isInstallationInProgress;
    private static readonly List<Action> postInstallActions = new(8);

    static GameServicesInstaller()
    {
        StaticState.Register(ResetFlags);
    }

    /// <summary>An installation completed without error.</summary>
    public static bool IsInstalled => isInstalled;

    /// <summary>True only while <see cref="RegisterServices"/> runs.</summary>
    public static bool IsInstallationInProgress => isInstallationInProgress;

    /// <summary>
    /// Runs installer T once. Every queued post-install action runs even when some fail; the first failing
    /// action's error is raised, else the registration's own error; after either the installation is not done.
    /// </summary>
    public static void Install<T>() where T : GameServicesInstaller, new()
    {
        if (isInstalled) return;
        Debug.Log("Registering game services");
        var container = GameServicesContainer.Default;
        var installer = new T();

        ExceptionDispatchInfo? registrationError = null;
        isInstallationInProgress = true;
        try
        {
            installer.RegisterServices(container);
        }
        catch (Exception e)
        {
            registrationError = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            isInstallationInProgress = false;
        }

        ExceptionDispatchInfo? actionError = null;
        int count = postInstallActions.Count;
        for (int i = 0; i < count; i++)
        {
            try
            {
                postInstallActions[i]();
            }
            catch (Exception e)
            {
                actionError ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        postInstallActions.Clear();

        actionError?.Throw();
        registrationError?.Throw();
        isInstalled = true;
    }

    /// <summary>Runs the action now, or right after the registrations when an installation is in progress.</summary>
    public static void RegisterPostInstallAction(Action action)
    {
        if (action is null) throw new ArgumentNullException(nameof(action));
        if (isInstallationInProgress) postInstallActions.Add(action);
        else action();
    }

    /// <summary>Back to not installed with an empty default container, so a later install starts afresh.</summary>
    public static void ResetState()
    {
        ResetFlags();
        GameServicesContainer.Default.Clear();
    }

    private static void ResetFlags()
    {
        isInstalled = false;
        isInstallationInProgress = false;
        postInstallActions.Clear();
    }

    /// <summary>The base kit's registrations, in order.</summary>
    protected virtual void RegisterServices(IGameServicesContainer container)
    {
        container.AddSingleton<IGameObjectLifetimeService, EngineGameObjectLifetimeService>();
        container.AddSingleton<IAnalyticsLogger, AnalyticsLogger>();
        container.AddSingleton<IInAppReviewPrompt, StoreReviewPrompt>();
        container.AddTransient<IAdManager, AdManager>();
        container.AddTransient<IRemoteConfigFetcher>().EnsureGameObject().FindServiceInstanceExcludeInactive<RemoteConfigFetcher>();
        container.AddTransient<IDateTimeProvider>().EnsureGameObject().FindServiceInstanceExcludeInactive<ServerDateTimeService>();
        container.AddTransient<IGamingService>().EnsureGameObject().FindServiceInstanceExcludeInactive<GamingServices>();
        container.AddTransient<IReviewService>().EnsureGameObject().FindServiceInstanceExcludeInactive<ReviewService>();
    }
}

/// <summary>The game's installer: the base kit's services, then the game manager and the game's rating prompt.</summary>
public sealed class ProjectGameServicesInstaller : GameServicesInstaller
{
    private static Func<IGameManager?> s_gameManagerLocator = DefaultGameManagerLocator;

    static ProjectGameServicesInstaller()
    {
        StaticState.Register(() => s_gameManagerLocator = DefaultGameManagerLocator);
    }

    /// <summary>
    /// Finds the game manager on every resolve of <see cref="IGameManager"/>. By default the first active
    /// component that implements it; the game manager points this at its own scene-singleton instance.
    /// </summary>
    public static Func<IGameManager?> GameManagerLocator
    {
        get => s_gameManagerLocator;
        set => s_gameManagerLocator = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static IGameManager? DefaultGameManagerLocator() => Objects.FindFirst<IGameManager>(includeInactive: false);

    /// <summary>The start-up hook: runs once, before any scene component of the first scene wakes.</summary>
    public static void InstallBeforeAwake() => Install<ProjectGameServicesInstaller>();

    protected override void RegisterServices(IGameServicesContainer container)
    {
        base.RegisterServices(container);
        container.AddTransient<IGameManager>(static () => s_gameManagerLocator());
        container.AddTransient<IInternalReviewPrompt, InternalReviewPrompt>();
    }
}

/// <summary>
/// The single modal message box as the base kit uses it. The shared UI's dialog manager implements it;
/// <see cref="MessageBoxes.Find"/> reaches the one on screen.
/// </summary>
public interface IMessageBox
{
    /// <summary>A box is on screen; a new one would replace it.</summary>
    bool IsOpen { get; }

    void MsgBoxShow(string text, string title, bool cancelButton, bool okButton, Action? ok, Action? cancel,
        bool hideFX, float duration, bool popupFX, bool inputField, string inputText, int inputFieldChars,
        string okText, string cancelText);
}

/// <summary>Where the base kit finds the modal message box.</summary>
public static class MessageBoxes
{
    /// <summary>The first active component implementing <see cref="IMessageBox"/>, or none.</summary>
    public static IMessageBox? Find() => Application.isPlaying ? Objects.FindFirst<IMessageBox>(includeInactive: false) : null;
}

/// <summary>
/// The game's own rating question in the modal message box: 5 for "sure", 1 for "meh". It is not put over a box already
/// on screen (the player's answer to that one would be lost), so the scheduler asks again at its next check.
/// </summary>
public sealed class InternalReviewPrompt : IInternalReviewPrompt
{
    public const string Text = "Do you enjoy this game?";
    public const string Title = "We need your feedback";
    public const string ConfirmLabel = "<color=green>Sure ;)</color>";
    public const string CancelLabel = "Meh ;(";

    public bool TryShow(Action<int> onReviewClosed)
    {
        var box = MessageBoxes.Find();
        if (!Obj.Alive(box) || box!.IsOpen) return false;
        box.MsgBoxShow(Text, Title, cancelButton: true, okButton: true,
            ok: () => onReviewClosed?.Invoke(5), cancel: () => onReviewClosed?.Invoke(1),
            hideFX: false, duration: 0f, popupFX: true, inputField: false, inputText: "", inputFieldChars: 0,
            okText: ConfirmLabel, cancelText: CancelLabel);
        return true;
    }
}

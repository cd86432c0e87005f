using System.Collections;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Shell;
using Game.Presentation;

namespace Game.Hud;

/// <summary>One notice for a stacked list. Two messages are the same message exactly when their guids are equal.</summary>
public struct NotificationMessage : IEquatable<NotificationMessage>
{
    public Sprite? Icon;
    public string Title;
    public string Description;
    public int Id;
    /// <summary>Title colour; alpha 0 keeps the panel's own.</summary>
    public Color Color;
    /// <summary>Seconds on screen; 0 means the panel's timer.</summary>
    public float Duration;
    /// <summary>Seconds before it shows.</summary>
    public float Delay;
    public NotficationActionHandlerBase? OnClick;
    public string Guid;
    public AudioClip? AudioClip;
    /// <summary>Shown again (with its remaining time, at least 3 s) after the list was switched off.</summary>
    public bool Persistent;
    /// <summary>Unscaled time it was first shown; 0 = never.</summary>
    public float StartTime;

    public readonly bool Equals(NotificationMessage other) => string.Equals(Guid ?? "", other.Guid ?? "", StringComparison.Ordinal);
    public override readonly bool Equals(object? obj) => obj is NotificationMessage m && Equals(m);
    public override readonly int GetHashCode() => StableHash.Of(Guid ?? "");
    public static bool operator ==(NotificationMessage a, NotificationMessage b) => a.Equals(b);
    public static bool operator !=(NotificationMessage a, NotificationMessage b) => !a.Equals(b);
}

/// <summary>
/// A notice panel of the widget kit: icon, title, subtitle and description labels, action buttons, an
/// animator taking "Open" and "Close". Stacked lists fill and show it; the item description panel is one too.
/// </summary>
public class NotificationManager : ScriptBehaviour
{
    public const string UpdateErrorFormat = "Notification - Cannot update the object due to error: {0}";

    public Sprite? icon;
    public string title = "";
    public string subTitle = "";
    public string description = "";
    public bool IsReadOnly;
    public Image? iconObj;
    public Label? titleObj;
    public Label? subtitleObj;
    public Label? descriptionObj;
    public NotificationAnimator? notificationAnimator;
    /// <summary>Seconds a message stays when it gives no duration of its own.</summary>
    public float timer = 4f;
    /// <summary>The panel's own button, wired by the action the message offers.</summary>
    public Button? OnClick;
    public GameObject? ActionsContainer;
    public GameObject? ActionsReadOnlyContainer;
    public Button? GoBackButton;
    public Action? ReturnAction;
    public CancellationToken CancellationToken = new();
    /// <summary>Who filled the panel last (the screens use it).</summary>
    public object? NotificationSource;
    public SizeFitter? contentSizeFitter;
    public CanvasGroup? canvasGroup;
    public Color color = Color.white;
    public NotificationMessage message;
    /// <summary>When set, the panel adds itself to that list's panels when it starts.</summary>
    public NotificationStacking? Stacking;

    private UIElementController? controller;

    public UIElementController? Controller => controller ??= GetComponent<UIElementController>();

    /// <summary>Shown: its canvas group's alpha is above 0.</summary>
    public bool isOpen => canvasGroup != null && canvasGroup.alpha > 0f;

    protected override void Awake()
    {
        controller = GetComponent<UIElementController>();
        canvasGroup ??= GetComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        if (Stacking != null && !Stacking.notifications.Contains(this)) Stacking.notifications.Add(this);
    }

    /// <summary>Fills the labels and buttons from the panel's fields; never throws.</summary>
    public void UpdateUI()
    {
        try
        {
            if (ActionsContainer != null) ActionsContainer.SetActive(!IsReadOnly);
            if (ActionsReadOnlyContainer != null) ActionsReadOnlyContainer.SetActive(IsReadOnly && ReturnAction != null);
            if (GoBackButton != null)
            {
                GoBackButton.onClick.RemoveAllListeners();
                var back = ReturnAction;
                if (back != null) GoBackButton.onClick.AddListener(() => back());
            }
            if (iconObj != null)
            {
                iconObj.sprite = icon;
                iconObj.enabled = icon != null;
            }
            if (titleObj != null)
            {
                titleObj.text = title ?? "";
                if (color.a > 0f) titleObj.color = color;
            }
            if (subtitleObj != null) subtitleObj.text = subTitle ?? "";
            if (descriptionObj != null)
            {
                descriptionObj.text = description ?? "";
                descriptionObj.enabled = !string.IsNullOrEmpty(description);
            }
            if (contentSizeFitter != null)
            {
                contentSizeFitter.enabled = false;
                contentSizeFitter.RebuildNow();
                contentSizeFitter.enabled = true;
            }
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(UpdateErrorFormat, e) + " (panel '" + name + "')");
        }
    }

    /// <summary>Clears the panel's button and lets the action wire it.</summary>
    public void SetAction(NotficationActionHandlerBase? action, CancellationToken token)
    {
        OnClick?.onClick.RemoveAllListeners();
        action?.Apply(this, token);
    }

    /// <summary>
    /// Waits <paramref name="t"/> seconds of real time (t ≤ 0: the panel's timer). With a token it looks at the
    /// token every half second and ends early once it is cancelled.
    /// </summary>
    public IEnumerator Wait(float t, CancellationToken? cancellationToken)
    {
        if (t <= 0f) t = timer;
        if (cancellationToken == null)
        {
            yield return Engine.Wait.RealSeconds(t);
            yield break;
        }
        float end = Time.unscaledTime + t;
        while (Time.unscaledTime < end)
        {
            if (cancellationToken.IsCancellationRequested) yield break;
            float step = MathF.Min(0.5f, end - Time.unscaledTime);
            yield return Engine.Wait.RealSeconds(step);
        }
    }
}

/// <summary>
/// A queue of notices shown one after another on a fixed set of panels. At most one message starts per
/// frame; as many are on screen as there are panels; the rest wait in order. A message whose guid is on
/// screen already is dropped.
/// </summary>
public sealed class NotificationStacking : ScriptBehaviour
{
    public List<NotificationManager> notifications = new();
    /// <summary>Real-time seconds a panel stays after its close trigger before it is reused.</summary>
    public float delay = 1f;
    public int messageId;
    public readonly Queue<NotificationManager> NotificationManagers = new();
    public Sprite? DefaultIcon;
    public readonly Queue<NotificationMessage> Messages = new();
    public readonly HashSet<NotificationMessage> VisibleMessages = new();
    public bool IsStopped;
    public bool IsRunning;
    private float notificationMessageAudioFx;
    private int lastStartFrame = -1;

    /// <summary>A message with every field given.</summary>
    public void ShowNotification(string title, string description, Color color, NotficationActionHandlerBase? onClick,
        Sprite? icon, float duration, string guid, float delay, AudioClip? audioClip, bool persistent)
    {
        messageId++;
        Messages.Enqueue(new NotificationMessage
        {
            Icon = icon, Title = title ?? "", Description = description ?? "", Id = messageId, Color = color,
            Duration = duration, Delay = delay, OnClick = onClick, Guid = guid ?? "", AudioClip = audioClip,
            Persistent = persistent, StartTime = 0f,
        });
    }

    public void ShowNotification(string title, string description, Color color, Sprite? icon, AudioClip? audioClip)
        => ShowNotification(title, description, color, null, icon, 0f, "", 0f, audioClip, false);

    public void ShowNotification(string title, string description, Sprite? icon, AudioClip? audioClip)
        => ShowNotification(title, description, Color.white, icon, audioClip);

    protected override void Update()
    {
        if (IsRunning) return;
        NotificationManagers.Clear();
        foreach (var panel in notifications)
        {
            if (panel == null) continue;
            panel.gameObject.SetActive(false);
            NotificationManagers.Enqueue(panel);
        }
        IsRunning = true;
        StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            if (IsStopped)
            {
                IsRunning = false;
                yield break;
            }
            int count = Messages.Count;
            while (count > 0)
            {
                // The loop's first step runs inside Update and its next wait ends in the same frame: a start
                // already made this frame waits for the next one.
                while (NotificationManagers.Count == 0 || lastStartFrame == Time.frameCount) yield return Wait.EndOfFrame;
                if (Messages.Count == 0) break;
                var msg = Messages.Dequeue();
                if (!string.IsNullOrEmpty(msg.Guid) && VisibleMessages.Contains(msg))
                {
                    // the same offer is on screen already
                }
                else
                {
                    var panel = NotificationManagers.Dequeue();
                    panel.title = msg.Title;
                    panel.icon = msg.Icon ?? DefaultIcon;
                    panel.description = msg.Description;
                    panel.color = msg.Color;
                    var token = panel.CancellationToken = new CancellationToken();
                    panel.message = msg;
                    panel.SetAction(msg.OnClick, token);
                    StartCoroutine(Show(panel, token, msg));
                    lastStartFrame = Time.frameCount;
                }
                count = Messages.Count;
                yield return Wait.EndOfFrame;
            }
            yield return Wait.EndOfFrame;
        }
    }

    private IEnumerator Show(NotificationManager panel, CancellationToken token, NotificationMessage msg)
    {
        VisibleMessages.Add(msg);
        float wait = MathF.Max(msg.Delay, 0.1f);
        if (Time.timeScale > 0.1f) yield return Wait.Seconds(wait);
        else yield return Wait.RealSeconds(wait);
        if (!Obj.Alive(panel)) yield break;

        float display = msg.Duration;
        if (msg.StartTime > 0f) display = MathF.Max(msg.Duration - (Time.unscaledTime - msg.StartTime), 3f);
        panel.gameObject.SetActive(true);

        float now = Time.unscaledTime;
        if (now > notificationMessageAudioFx && HUDController.Instance is { } hud && hud.IsCanvasVisible)
        {
            if (msg.AudioClip != null) ParticleFXSystemExtensions.Play(msg.AudioClip);
            else ParticleFXSystemExtensions.Play(static s => s.HudNotificationNotice);
            notificationMessageAudioFx = now + 0.1f;
        }

        panel.UpdateUI();
        panel.notificationAnimator?.SetTrigger(NotificationAnimator.Open);
        msg.StartTime = now > 0f ? now : float.Epsilon;
        var held = panel.message;
        held.StartTime = msg.StartTime;
        panel.message = held;

        yield return panel.Wait(display, token);

        panel.notificationAnimator?.SetTrigger(NotificationAnimator.Close);
        yield return Wait.RealSeconds(delay);
        if (!Obj.Alive(panel)) yield break;
        panel.gameObject.SetActive(false);
        panel.transform.SetAsFirstSibling();
        NotificationManagers.Enqueue(panel);
        VisibleMessages.Remove(msg);
    }

    protected override void OnDisable()
    {
        IsRunning = false;
        StopAllCoroutines();
        foreach (var panel in notifications)
        {
            if (panel == null) continue;
            if (panel.gameObject.activeSelf && panel.message.Persistent)
            {
                Messages.Enqueue(panel.message);
                messageId++;
            }
            panel.gameObject.SetActive(false);
        }
        VisibleMessages.Clear();
    }

    protected override void OnDestroy() => IsStopped = true;
}

/// <summary>Short one-line messages in four colours, on the toast list. They play the silent clip.</summary>
public sealed class StatusNotificationsController : ActiveSceneSingleton<StatusNotificationsController>
{
    public static readonly Color NormalColor = new(1f, 1f, 1f, 1f);
    public static readonly Color SuccessColor = new(0f, 1f, 0f, 1f);
    public static readonly Color WarningColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color CriticalColor = new(1f, 0.34f, 0.2f, 1f);

    public NotificationStacking? StatusNotifications;

    public void ShowNormal(string text) => Show(text, NormalColor);

    public void ShowSuccess(string text) => Show(text, SuccessColor);

    public void ShowWarning(string text) => Show(text, WarningColor);

    public void ShowCritical(string text) => Show(text, CriticalColor);

    private void Show(string text, Color color)
    {
        if (StatusNotifications == null)
        {
            Debug.LogWarning("No toast list for: " + text);
            return;
        }
        StatusNotifications.ShowNotification(text, "", color, null, ParticleFXSystemExtensions.Sound(static s => s.Silence));
    }
}

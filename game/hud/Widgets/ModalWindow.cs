using Engine;
using Engine.UI;

namespace Game.Hud;

/// <summary>
/// The widget kit's modal window: a title, a description, a confirm and a cancel button raising their
/// events, and an open flag. Opening shows the object and fades its canvas group in with a small pop;
/// closing fades it out and hides the object. Both run in unscaled time. With <see cref="escCancels"/>, Esc presses
/// the cancel button while it is shown (a box with OK alone waits for its OK).
/// </summary>
public sealed class ModalWindow : ScriptBehaviour, IBackHandler
{
    public Label? titleText;
    public Label? descriptionText;
    public Button? confirmButton;
    public Button? cancelButton;
    /// <summary>Faded as a whole; found on the object when not set.</summary>
    public CanvasGroup? canvasGroup;
    /// <summary>Scaled in on open (the window frame; the dimmer behind it stays put).</summary>
    public RectTransform? frame;
    public float fadeTime = 0.15f;
    public string windowTitle = "";
    public string windowDescription = "";
    public bool isOn;
    /// <summary>Esc presses the shown cancel button.</summary>
    public bool escCancels;

    [NotAuthored] public readonly EngineEvent onConfirm = new();
    [NotAuthored] public readonly EngineEvent onCancel = new();

    private Button? _wiredConfirm, _wiredCancel;
    // the frame's authored height, the least it shrinks back to
    private float _frameHeight = -1f;
    private readonly Action _confirm, _cancel;

    public ModalWindow()
    {
        _confirm = () => onConfirm.Invoke();
        _cancel = () => onCancel.Invoke();
    }

    protected override void Awake() => Wire();

    /// <summary>Connects the buttons to the events (again, when the buttons were set after creation).</summary>
    public void Wire()
    {
        if (!ReferenceEquals(_wiredConfirm, confirmButton))
        {
            _wiredConfirm?.onClick.RemoveListener(_confirm);
            _wiredConfirm = confirmButton;
            _wiredConfirm?.onClick.AddListener(_confirm);
        }
        if (!ReferenceEquals(_wiredCancel, cancelButton))
        {
            _wiredCancel?.onClick.RemoveListener(_cancel);
            _wiredCancel = cancelButton;
            _wiredCancel?.onClick.AddListener(_cancel);
        }
    }

    /// <summary>Copies the title and description to their labels.</summary>
    public void UpdateUI()
    {
        Wire();
        if (titleText != null) titleText.text = windowTitle ?? "";
        if (descriptionText != null) descriptionText.text = windowDescription ?? "";
    }

    /// <summary>
    /// Makes the frame tall enough for the description wrapped at its width (never below the authored height), so a
    /// long text neither runs under the buttons nor loses lines.
    /// </summary>
    public void FitDescription()
    {
        if (frame == null || descriptionText == null || descriptionText.transform is not RectTransform desc) return;
        if (_frameHeight < 0f) _frameHeight = frame.sizeDelta.y;
        float chrome = frame.rect.height - desc.rect.height;
        float needed = descriptionText.preferredHeight + chrome;
        frame.sizeDelta = new Vector2(frame.sizeDelta.x, Math.Max(_frameHeight, needed));
    }

    void IBackHandler.OnBack()
    {
        if (escCancels && isOn && cancelButton != null && cancelButton.isActiveAndEnabled && cancelButton.IsInteractable())
            cancelButton.Press();
    }

    private CanvasGroup Group => canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public void OpenWindow()
    {
        if (isOn) return;
        isOn = true;
        var group = Group;
        Tweens.KillTarget(group);
        if (!gameObject.activeSelf)
        {
            group.alpha = 0f;
            gameObject.SetActive(true);
        }
        group.interactable = group.blocksRaycasts = true;
        group.TweenFade(1f, fadeTime).SetUnscaled().SetEase(Ease.OutQuad);
        if (frame != null)
        {
            Tweens.KillTarget(frame);
            frame.localScale = new Vector3(0.94f, 0.94f, 1f);
            frame.TweenScale(Vector3.one, fadeTime * 1.5f).SetUnscaled().SetEase(Ease.OutBack);
        }
    }

    public void CloseWindow()
    {
        if (!isOn) return;
        isOn = false;
        var group = Group;
        Tweens.KillTarget(group);
        group.interactable = group.blocksRaycasts = false;
        var go = gameObject;
        group.TweenFade(0f, fadeTime).SetUnscaled().OnComplete(() =>
        {
            if (Obj.Alive(go) && !isOn) go.SetActive(false);
        });
    }
}

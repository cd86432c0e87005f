using Engine;
using Engine.UI;
using Game.Hud;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Screens;

/// <summary>
/// The options screen. Its controls are not wired one by one: each carries a <see cref="ProfileOptionBinding"/> named
/// by the option's path. Showing the screen copies the saved options into the controls; Apply copies every control
/// that was loaded back (also those of tabs not on view), applies the options and saves; Cancel drops the changes;
/// Reset puts the defaults into the controls of the tab on view; a further button resets the tutorials. While the
/// screen is shown the game camera draws nothing behind it (far clipping distance 1).
/// </summary>
public sealed partial class OptionsController : ActiveSceneSingleton<OptionsController>
{
    public const float ActiveTabAlphaThreshold = 0.99f;
    public const string TabsName = "Tabs";
    public const string ResetText = "All settings in this section will be reset";
    public const string ResetTitle = "Reset Settings";
    public const string TutorialResetText = "Tutorial has been reset";

    /// <summary>The screen's own show and hide, found at creation.</summary>
    public UIElementController? UIController;

    /// <summary>The object whose children are the tab pages.</summary>
    public Transform? tabsRoot;

    /// <summary>The line at the foot of the screen that tells what a button did.</summary>
    public Label? Notice;

    /// <summary>The game camera's far clipping distance while the screen is shown; none otherwise.</summary>
    public float? cameraPlaneCurrent;

    [NotAuthored] public GameManager? gameManager;

    /// <summary>False while controls are being filled from data (so filling them plays no tick).</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The bindings the last show loaded, in screen order: Apply writes back exactly these.</summary>
    private readonly List<ProfileOptionBinding> loaded = new();
    private readonly List<ProfileOptionBinding> scratch = new();
    private int closedFrame = -1;
    private float noticeUntil;

    public bool IsVisible => UIController != null && UIController.IsVisible == true;

    /// <summary>The screen has the keys: it is shown, or it closed this frame (so the key that closed it does nothing else).</summary>
    public static bool HoldsInput
    {
        get
        {
            var o = Instance;
            return o != null && (o.IsVisible || o.closedFrame == Time.frameCount);
        }
    }

    protected override void Awake()
    {
        UIController ??= GetComponent<UIElementController>();
        tabsRoot ??= FindChild(transform, TabsName);
        if (UIController != null)
        {
            UIController.StartAction = OnFadeStart;
            UIController.EndAction = OnFadeEnd;
        }
        var toggles = new List<Toggle>();
        GetComponentsInChildren(true, toggles);
        foreach (var t in toggles) t.onValueChanged.AddListener(_ => OnOptionChanged());
        var sliders = new List<Slider>();
        GetComponentsInChildren(true, sliders);
        foreach (var s in sliders) s.onValueChanged.AddListener(_ => OnOptionChanged());
        var selectors = new List<HorizontalSelector>();
        GetComponentsInChildren(true, selectors);
        foreach (var s in selectors) s.onValueChanged.AddListener(_ => OnOptionChanged());
    }

    protected override void Start() => gameManager ??= GameManager.Instance;

    protected override void OnDisable() => cameraPlaneCurrent = null;

    /// <summary>
    /// Shows the scene's options screen, building it in the active scene the first time. Built on first use, a run that
    /// never opens it makes none of its objects.
    /// </summary>
    public static OptionsController Show()
    {
        var screen = Instance ?? OptionsLayout.Build(Scenes.Active);
        screen.SetVisible(true, 0f);
        return screen;
    }

    /// <summary>Shows or hides the screen over <paramref name="fadeTime"/> seconds (0: the screen's own fade).</summary>
    public void SetVisible(bool visible, float fadeTime)
    {
        if (UIController == null) return;
        if (!visible && IsVisible) closedFrame = Time.frameCount;
        UIController.SetVisible(visible, fadeTime);
    }

    // a show begins: the saved options into the controls; a hide begins: the camera back as it was
    private void OnFadeStart()
    {
        if (!IsVisible)
        {
            RestoreCamera();
            return;
        }
        // the button that opened the screen is not the one Enter presses on it
        UiEvents.selected = null;
        BindFromProfile();
    }

    // a show has ended: the scene behind the screen is not drawn while it is up
    private void OnFadeEnd()
    {
        if (!IsVisible || cameraPlaneCurrent != null) return;
        var cam = GameCamera();
        if (cam == null) return;
        cameraPlaneCurrent = cam.farClipPlane;
        cam.farClipPlane = 1f;
    }

    private void RestoreCamera()
    {
        if (cameraPlaneCurrent is not float saved) return;
        var cam = GameCamera();
        if (cam != null) cam.farClipPlane = saved;
    }

    /// <summary>True while the screen holds the camera's clipping distance.</summary>
    public bool HoldsCamera => cameraPlaneCurrent != null;

    private static Camera? GameCamera()
    {
        var level = LevelController.Instance;
        return level != null && level.MainCamera != null ? level.MainCamera : Camera.main;
    }

    private Data.LocalPlayerProfile<Data.CharacterProfile>? Profile()
    {
        gameManager ??= GameManager.Instance;
        return gameManager != null ? gameManager.LocalPlayerProfile : null;
    }

    /// <summary>Every option control from the saved options (hidden tabs included); the controls so loaded are the ones Apply writes.</summary>
    public void BindFromProfile()
    {
        var profile = Profile();
        loaded.Clear();
        if (profile == null)
        {
            Debug.LogWarning("Options: no profile to show the options of");
            return;
        }
        IsLoaded = false;
        try
        {
            GetComponentsInChildren(true, scratch);
            foreach (var b in scratch)
            {
                var value = b.GetObjectProperty(profile.Settings, b.Path);
                if (value == null) continue;   // a path that names no option (logged once): the control is left out
                b.SetControlProperty(value);
                loaded.Add(b);
            }
        }
        finally
        {
            IsLoaded = true;
        }
    }

    /// <summary>
    /// Every control loaded at the last show back into the options, then the options applied and saved. A control on a
    /// tab that is not on view counts as much as one that is: a change made on a tab left before Apply is kept.
    /// </summary>
    public void BindToProfile()
    {
        var profile = Profile();
        if (profile == null) return;
        foreach (var b in loaded)
        {
            if (b == null) continue;
            var value = b.GetControlProperty();
            if (value != null) ProfileOptionBinding.SetObjectProperty(profile.Settings, b.Path, value);
        }
        SettingsManager.Ensure().ApplySettings(profile);
        Debug.Log("Options applied");
        if (gameManager != null) gameManager.AutoSave(false);
    }

    public void ButtonApply()
    {
        Click();
        BindToProfile();
        SetVisible(false, 0f);
    }

    /// <summary>Closes without writing anything; the next show loads the controls from the saved options again.</summary>
    public void ButtonCancel()
    {
        Click();
        SetVisible(false, 0f);
    }

    /// <summary>
    /// The tab page on view: the first active page that has no canvas group or a fully shown, interactable one; else
    /// the first active page; none without pages.
    /// </summary>
    public Transform? GetActiveTab()
    {
        tabsRoot ??= FindChild(transform, TabsName);
        if (tabsRoot == null) return null;
        Transform? firstActive = null;
        for (int i = 0; i < tabsRoot.childCount; i++)
        {
            var page = tabsRoot.GetChild(i);
            if (!page.gameObject.activeInHierarchy) continue;
            firstActive ??= page;
            var group = page.GetComponent<CanvasGroup>();
            if (group == null || (group.alpha >= ActiveTabAlphaThreshold && group.interactable)) return page;
        }
        return firstActive;
    }

    /// <summary>Asks, then puts the defaults into the controls of the tab on view (saved only by Apply).</summary>
    public void ButtonReset()
    {
        Click();
        var tab = GetActiveTab();
        if (tab == null) return;
        var bindings = new List<ProfileOptionBinding>();
        tab.GetComponentsInChildren(true, bindings);
        if (bindings.Count == 0) return;
        var box = UserDialogManager.Instance;
        if (box == null)
        {
            Debug.LogWarning("Options: no message box to ask with; resetting the tab at once");
            ResetBindingsToDefaults(bindings);
            return;
        }
        box.MsgBoxShow(ResetText, ResetTitle, cancelButton: true, ok: () => ResetBindingsToDefaults(bindings));
    }

    /// <summary>The controls of <paramref name="bindings"/> from a fresh options record (with the best render scale for the window); the options change on Apply.</summary>
    public void ResetBindingsToDefaults(IReadOnlyList<ProfileOptionBinding> bindings)
    {
        var fresh = new Data.Settings();
        SettingsManager.ApplyBestResolution(fresh.Video);
        IsLoaded = false;
        try
        {
            foreach (var b in bindings)
            {
                if (b == null) continue;
                var value = b.GetObjectProperty(fresh, b.Path);
                if (value != null) b.SetControlProperty(value);
            }
        }
        finally
        {
            IsLoaded = true;
        }
    }

    /// <summary>
    /// Forgets which tutorials the active character has seen and turns tutorials on, saved at once; every completed
    /// tutorial hint of the scene shows again. Nothing without a profile or an active character.
    /// </summary>
    public void ResetTutorials(GameObject? button)
    {
        if (button != null && button.TryGetComponent<ClickTween>(out var tween)) tween.Play();
        Click();
        var profile = Profile();
        var character = profile?.ActiveProfile;
        if (profile == null || character == null) return;
        character.Tutorials = new List<string>();
        profile.Settings.Gameplay.ShowTutorials = true;
        var level = LevelController.Instance;
        if (level != null) level.TutorialHash.Clear();
        ShowNotice(TutorialResetText);
        SetOptionControlValue("Gameplay.ShowTutorials", true);
        if (gameManager != null) gameManager.AutoSave(false);
        // the last shown window is forgotten too, so the first step's window opens again
        TutorialController.Instance?.ResetShown();
        var hints = new List<TutorialHint>();
        Objects.FindAll(true, hints);
        foreach (var h in hints)
            if (h.IsCompleted) h.ResetTutorial();
    }

    /// <summary>Puts <paramref name="value"/> into the first control bound to <paramref name="path"/> (hidden ones included).</summary>
    public void SetOptionControlValue(string path, object value)
    {
        GetComponentsInChildren(true, scratch);
        foreach (var b in scratch)
        {
            if (b.Path != path) continue;
            b.SetControlProperty(value);
            return;
        }
    }

    /// <summary>A control's value changed: a tick, unless the controls are being filled from data.</summary>
    public void OnOptionChanged()
    {
        if (IsVisible && IsLoaded) ParticleFXSystemExtensions.Play(static s => s.Tick);
    }

    /// <summary>A success toast, and the same line at the foot of the screen, where the player is looking.</summary>
    private void ShowNotice(string text)
    {
        var toasts = StatusNotificationsController.Instance;
        if (toasts != null) toasts.ShowSuccess(text);
        if (Notice == null) return;
        Notice.text = text;
        Notice.color = StatusNotificationsController.SuccessColor;
        noticeUntil = Time.unscaledTime + 4f;
    }

    private static void Click() => ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);

    private static Transform? FindChild(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.name == name) return c;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}

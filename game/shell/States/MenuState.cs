using Engine;
using Engine.UI;
using Game.Characters;
using Game.Hud;
using Game.Presentation;

namespace Game.Shell;

/// <summary>
/// Turns the menu's character preview by mouse or touch drags and eases it back to the default facing.
/// The yaw is not wrapped while dragging; a reset goes to the facing congruent to 180 nearest the current yaw.
/// </summary>
public sealed class PreviewCharacterDragRotation
{
    public const float DefaultYaw = 180f;
    public const float ResetSmoothTime = 0.1f;
    public const float ResetCompleteAngleDelta = 0.01f;

    public int activeTouchFingerId = -1;

    /// <summary>The finger held on interactive UI (-1 none): while it is down no other finger starts a drag.</summary>
    public int uiTouchFingerId = -1;
    public bool isMouseDragActive;
    public bool isResetting;
    public float currentYaw = DefaultYaw;
    public float targetYaw = DefaultYaw;
    public float yawVelocity;
    public Vector2 lastPointerPosition;

    /// <summary>Whether a screen point is over interactive UI (a press there starts no drag).</summary>
    public Func<Vector2, bool> IsPointerOverInteractiveUi = IsOverInteractiveUi;

    private static readonly List<UiHit> raycastResults = new(16);

    public Quaternion Rotation => Quaternion.Euler(0f, currentYaw, 0f);

    public void Update(float rotationSpeed) => Update(rotationSpeed, Time.unscaledDeltaTime);

    public void Update(float rotationSpeed, float unscaledDeltaTime)
    {
        if (Input.touchCount == 0)
        {
            // no finger down: none drags, none holds a button
            activeTouchFingerId = -1;
            uiTouchFingerId = -1;
            MouseStep(rotationSpeed);
        }
        else TouchStep(rotationSpeed);
        ResetStep(unscaledDeltaTime);
    }

    /// <summary>
    /// A finger that begins off interactive UI while none is active takes the drag; it turns the preview while it
    /// moves and lets go when it ends, is cancelled or is no longer among the touches.
    /// </summary>
    private void TouchStep(float speed)
    {
        bool activeSeen = false, uiFingerSeen = false;
        int count = Input.touchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.fingerId == uiTouchFingerId && touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) uiFingerSeen = true;
            if (touch.phase == TouchPhase.Began && activeTouchFingerId == -1 && uiTouchFingerId == -1)
            {
                if (IsPointerOverInteractiveUi(touch.position))
                {
                    // held on a button: no finger turns the preview until it lifts
                    uiTouchFingerId = touch.fingerId;
                    uiFingerSeen = true;
                    continue;
                }
                activeTouchFingerId = touch.fingerId;
                StopReset();
                lastPointerPosition = touch.position;
            }
            if (touch.fingerId != activeTouchFingerId) continue;
            activeSeen = true;
            switch (touch.phase)
            {
                case TouchPhase.Moved:
                    Drag(touch.position, speed);
                    break;
                case TouchPhase.Began:
                case TouchPhase.Stationary:
                    lastPointerPosition = touch.position;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    activeTouchFingerId = -1;
                    break;
            }
        }
        if (!activeSeen) activeTouchFingerId = -1;
        if (!uiFingerSeen) uiTouchFingerId = -1;
    }

    /// <summary>
    /// Whether the UI under a screen point has something to press, drag or scroll (on the hit object or one of its
    /// parents); false without a UI.
    /// </summary>
    public static bool IsOverInteractiveUi(Vector2 screenPoint)
    {
        if (EngineRuntime.Current?.FindModule<UiModule>() == null) return false;
        raycastResults.Clear();
        UiEvents.RaycastAll(screenPoint, raycastResults);
        for (int i = 0; i < raycastResults.Count; i++)
        {
            var go = raycastResults[i].gameObject;
            if (UiEvents.FindHandler<Selectable>(go) != null || UiEvents.FindHandler<ScrollRect>(go) != null
                || UiEvents.FindHandler<IPointerClick>(go) != null || UiEvents.FindHandler<IDragBegin>(go) != null
                || UiEvents.FindHandler<IDrag>(go) != null || UiEvents.FindHandler<IScroll>(go) != null)
                return true;
        }
        return false;
    }

    /// <summary>The easing back alone, over <paramref name="unscaledDeltaTime"/>.</summary>
    public void StepReset(float unscaledDeltaTime) => ResetStep(unscaledDeltaTime);

    private void MouseStep(float speed)
    {
        var pos = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            lastPointerPosition = pos;
            if (IsPointerOverInteractiveUi(pos)) return;
            isMouseDragActive = true;
            StopReset();
            return;
        }
        if (!isMouseDragActive) return;
        if (!Input.GetMouseButton(0))
        {
            isMouseDragActive = false;
            return;
        }
        Drag(pos, speed);
    }

    /// <summary>One drag step to <paramref name="position"/>: the yaw decreases by the horizontal move times <paramref name="speed"/>.</summary>
    public void Drag(Vector2 position, float speed)
    {
        currentYaw -= (position.x - lastPointerPosition.x) * speed;
        lastPointerPosition = position;
    }

    private void ResetStep(float dt)
    {
        if (!isResetting || activeTouchFingerId != -1 || isMouseDragActive) return;
        currentYaw = Maths.SmoothDamp(currentYaw, targetYaw, ref yawVelocity, ResetSmoothTime, float.PositiveInfinity, dt);
        if (MathF.Abs(currentYaw - targetYaw) < ResetCompleteAngleDelta)
        {
            yawVelocity = 0f;
            isResetting = false;
            currentYaw = NormalizeYaw(targetYaw);
        }
    }

    public void Sync(Quaternion rotation)
    {
        SyncCurrentYaw(rotation);
        yawVelocity = 0f;
        targetYaw = currentYaw;
        activeTouchFingerId = -1;
        isMouseDragActive = false;
        isResetting = false;
        lastPointerPosition = Vector2.zero;
    }

    public void Reset()
    {
        activeTouchFingerId = -1;
        isMouseDragActive = false;
        targetYaw = GetClosestYawTarget(DefaultYaw, currentYaw);
        isResetting = true;
        yawVelocity = 0f;
        lastPointerPosition = Vector2.zero;
    }

    public void Reset(Quaternion rotation)
    {
        SyncCurrentYaw(rotation);
        Reset();
    }

    public void StopReset()
    {
        isResetting = false;
        yawVelocity = 0f;
    }

    public void SyncCurrentYaw(Quaternion rotation)
    {
        float yaw = NormalizeYaw(rotation.eulerAngles.y);
        currentYaw = GetClosestYawTarget(yaw, currentYaw);
    }

    public static float NormalizeYaw(float yaw) => Maths.Clamp(yaw - 360f * MathF.Floor(yaw / 360f), 0f, 360f);

    public static float GetClosestYawTarget(float baseYaw, float currentYaw)
        => baseYaw + 360f * MathF.Round((currentYaw - baseYaw) / 360f, MidpointRounding.ToEven);
}

/// <summary>
/// The main menu: clears any level once per visit, pins the game clock, turns the character preview and
/// carries the menu's buttons (their screens answer through <see cref="Screen"/>).
/// </summary>
public sealed partial class MenuState : StateBase
{
    public const float PreviewRotationSpeed = 0.2f;
    public const string ExitText = "Are you sure you want to exit?";
    public const string ExitTitle = "Exit";

    public readonly PreviewCharacterDragRotation previewCharacterDragRotation = new();
    public bool isLevelCleared;
    public GameObject? DefaultLayout;
    public GameObject? CustomizeLayout;
    public int lastlayout = -1;

    /// <summary>What the Credits button opens when the scene lacks the credits window: logs that it is missing.</summary>
    public Action<string> OpenScreen = static name => Debug.Log($"Menu: this scene has no {name} screen");

    public override bool PinsGameClock => true;

    static MenuState() => StaticState.Register(() => OpenLink = ShareSaveFile.OpenWithDesktop);

    public override void OnEnter()
    {
        base.OnEnter();
        isLevelCleared = false;
        lastlayout = -1;
        var overlay = LoadingScreen.Instance;
        if (overlay != null) overlay.OnLoadingScreenFull -= OnLoadingScreenFull;
        var level = Obj.OrNull(Level);
        if (level != null && level.Player != null) previewCharacterDragRotation.Sync(level.Player.transform.rotation);
        else previewCharacterDragRotation.Reset();
        if (overlay != null) overlay.OnLoadingScreenFull += OnLoadingScreenFull;
    }

    public override void OnExit()
    {
        var overlay = LoadingScreen.Instance;
        if (overlay != null) overlay.OnLoadingScreenFull -= OnLoadingScreenFull;
        base.OnExit();
        lastlayout = -1;
    }

    private void OnLoadingScreenFull()
    {
        var overlay = LoadingScreen.Instance;
        if (overlay != null) overlay.OnLoadingScreenFull -= OnLoadingScreenFull;
        var level = Obj.OrNull(Level);
        if (level != null && level.Player != null) previewCharacterDragRotation.SyncCurrentYaw(level.Player.transform.rotation);
        previewCharacterDragRotation.Reset();
    }

    public override void OnBehaviorTreeUpdate(LevelController? level)
    {
        base.OnBehaviorTreeUpdate(level);
        if (level != null) level.IsStaticTime = true;
    }

    public override void OnLevelUpdate()
    {
        QualitySettings.shadowDistance = 0f;
        var level = Obj.OrNull(Level);
        if (level == null || level.Player == null) return;
        if (!isLevelCleared)
        {
            level.ClearScene(null);
            isLevelCleared = true;
        }
        level.LevelState.FastforwardTime = 1f;
        var profile = level.Player.CharacterProfile ?? GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        level.LevelState.IsCharacterCustomization = NeedsCustomization(profile);
        int layout = level.LevelState.IsCharacterCustomization ? 1 : 0;
        if (layout != lastlayout)
        {
            // both at once, so the two are never shown together
            if (DefaultLayout != null) DefaultLayout.SetActive(layout == 0);
            if (CustomizeLayout != null) CustomizeLayout.SetActive(layout == 1);
            lastlayout = layout;
        }
        UpdatePlayerState();
        UpdatePreview(level);
        if (level.Player is IHubCharacter player) player.UpdateManaged();
    }

    private bool InMenu(out LevelController level)
    {
        level = (Obj.OrNull(Level) ?? LevelController.Instance)!;
        return level != null && level.GameStatus == GameStatus.Menu;
    }

    public void ButtonPlay()
    {
        if (!InMenu(out var level)) return;
        level.PreparePlayFromMenu();
        level.GameStatus = level.PlayStatus;
    }

    public void ButtonMap()
    {
        if (!InMenu(out var level)) return;
        level.GameStatus = GameStatus.MenuMapTransition;
    }

    /// <summary>Shows the options screen, in any status.</summary>
    public void ButtonOptions()
    {
        Click();
        Game.Screens.OptionsController.Show();
    }

    public void ButtonExit()
    {
        if (!InMenu(out var level)) return;
        GameManager.Instance?.AutoSave(false);
        var box = UserDialogManager.Instance;
        if (box == null)
        {
            Debug.LogWarning("Menu: no message box; exiting without asking");
            level.GameStatus = GameStatus.Exit;
            return;
        }
        box.MsgBoxShow(ExitText, ExitTitle, cancelButton: true, ok: () =>
        {
            if (level != null && level.GameStatus == GameStatus.Menu) level.GameStatus = GameStatus.Exit;
        });
    }

    public void ButtonReportBug()
    {
        if (!InMenu(out _)) return;
        var gm = GameManager.Instance;
        if (gm != null) ShareSaveFile.SendEmailWithAttachment(gm.SaveDataPath, GameManager.userId);
    }

    public void ButtonShowCredits(GameObject? button = null)
    {
        if (!InMenu(out _)) return;
        var window = CarriedWindow(button);
        if (window != null) window.OpenWindow();
        else OpenScreen("credits");
        Click();
    }

    /// <summary>Closes the window the button carries (the credits).</summary>
    public void ButtonExitCredits(GameObject? button = null)
    {
        if (!InMenu(out _)) return;
        var window = CarriedWindow(button);
        if (window != null) window.CloseWindow();
        Click();
    }

    /// <summary>The preference that holds the address of the players' group invitation page; empty by default.</summary>
    public const string InviteUrlPrefKey = "Menu.InviteUrl";

    /// <summary>Opens a web address in the system browser; replaceable so tests can see what would be opened.</summary>
    public static Action<string> OpenLink = ShareSaveFile.OpenWithDesktop;

    /// <summary>Opens the players' group invitation page, when its address is set.</summary>
    public void ButtonInvite()
    {
        if (!InMenu(out _)) return;
        Click();
        var url = Prefs.GetString(InviteUrlPrefKey, "").Trim();
        if (url.Length == 0)
        {
            Debug.LogWarning("Menu: no invitation address is set (" + InviteUrlPrefKey + ")");
            return;
        }
        // the desktop opener would start a program or open a file for anything but a web page
        if (!StoreReviewPrompt.TryGetPage(url, out var page))
        {
            Debug.LogWarning("Menu: the invitation address (" + InviteUrlPrefKey + ") is not an https link; it was not opened");
            return;
        }
        OpenLink(page.AbsoluteUri);
    }

    private static ModalWindow? CarriedWindow(GameObject? button)
    {
        if (button == null || !button.TryGetComponent<UIExtraData>(out var data) || data.Object == null) return null;
        return data.Object.GetComponent<ModalWindow>();
    }

    private static void Click() => ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
}

using System.Collections;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

/// <summary>
/// Points the player at the control a tutorial explains: the mask (an overlay with a hole over the control), a tap
/// effect on the control and the tutorial window with the tutorial's text. Pressing the control (by click or by its
/// key), the window's close button or, for a timed pointer, waiting completes the tutorial: it is recorded with the
/// level and in the character's profile and never shown again. Only the completion listener it added itself is ever
/// taken off a control again, so a control keeps working after its tutorial. Enter presses the pointed-at control,
/// Esc skips the step.
/// </summary>
public sealed class TutorialController : ActiveSceneSingleton<TutorialController>
{
    public const string WindowTitle = "Tutorial";
    /// <summary>At most this many frames the window waits while its target is shown (so the target settles first).</summary>
    public const int WindowWaitFrames = 15;

    public RectUnmask? Unmask;
    /// <summary>The overlay; the mask is on while this object is active in the hierarchy.</summary>
    public GameObject? Mask;
    /// <summary>The tap effect; optional.</summary>
    public RectTransform? TapFX;
    public TutorialWindow? TutorialWindow;
    public Button? CloseButton;
    public Canvas? Canvas;

    private bool isStarted;
    private Tutorial? lastTutorial;
    private Routine? fxRoutine;
    private Routine? windowRoutine;
    private readonly WaitForEndOfFrame endOfFrame = new();

    // the one completion listener this controller has on a control: the event, the tutorial and the action
    private EngineEvent? boundEvent;
    private Tutorial? boundTutorial;
    private Action? boundAction;
    // what the mask points at now, for Enter
    private Button? pointedButton;
    private InventoryItemController? pointedCell;
    private bool pointedCellUse;

    /// <summary>The tutorial currently pointed at.</summary>
    public Tutorial? CurrentTutorial { get; private set; }

    /// <summary>The mask is shown (active in the hierarchy).</summary>
    public bool IsMaskOn => Mask != null && Mask.activeInHierarchy;

    public bool HasTapFX => TapFX != null;

    /// <summary>A timed pointer is running.</summary>
    public bool IsTimedPointerRunning => isStarted;

    /// <summary>The tutorial window is shown.</summary>
    public bool IsWindowShown => TutorialWindow != null && TutorialWindow.gameObject.activeInHierarchy;

    /// <summary>How often the window appeared (its sound played), for the window-once rule.</summary>
    public int WindowShows { get; private set; }

    protected override void Start()
    {
        if (Canvas == null) Canvas = GetComponent<Canvas>();
        if (TutorialWindow != null)
        {
            if (TutorialWindow.Title != null) TutorialWindow.Title.text = WindowTitle;
            TutorialWindow.gameObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        fxRoutine = null;
        isStarted = false;
    }

    protected override void Update()
    {
        // the pause menu hides the tutorial
        var hud = HUDController.Instance;
        bool paused = hud != null && hud.pauseMenu != null && hud.pauseMenu.activeInHierarchy;
        if (Canvas != null && Canvas.enabled == paused) Canvas.enabled = !paused;
        // Enter presses OK on a window without the mask; with the mask it presses the control (below)
        if (CloseButton != null) CloseButton.isDefault = !IsMaskOn;
        if (!IsMaskOn) return;
        // a control that went away (the inventory closed over its cell) takes the mask with it; the window stays with its OK
        var target = pointedButton != null ? pointedButton.gameObject : pointedCell != null ? pointedCell.gameObject : null;
        if (target != null && !target.activeInHierarchy)
        {
            Hide();
            return;
        }
        if (CurrentTutorial != null && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))) PressTarget();
    }

    /// <summary>True when the game is ready and the player switched tutorials off in the options.</summary>
    public bool SkipTutorial(Tutorial? tutorial)
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.IsReady()) return false;
        var profile = gm.LocalPlayerProfile;
        return profile != null && !profile.Settings.Gameplay.ShowTutorials;
    }

    /// <summary>Points at a button: tap effect, window, hole and mask; pressing it (or the close button) completes the tutorial.</summary>
    public void ShowButton(Button? button, Tutorial tutorial)
    {
        if (button == null || SkipTutorial(tutorial) || !gameObject.activeInHierarchy) return;
        AttachTapFXToTarget((RectTransform)button.transform);
        ShowTutorialWindow(button.transform, tutorial);
        if (Unmask != null) Unmask.HoleTarget = (RectTransform)button.transform;
        ShowMask();
        BindTarget(button.onClick, tutorial);
        BindCloseButton(tutorial);
        pointedButton = button;
        pointedCell = null;
    }

    /// <summary>Points at an inventory cell; its click completes the tutorial.</summary>
    public void ShowItem(InventoryItemController? cell, Tutorial tutorial) => ShowCell(cell, tutorial, use: false);

    /// <summary>Points at an inventory cell; its use (a double click, or Enter) completes the tutorial.</summary>
    public void ShowItemUse(InventoryItemController? cell, Tutorial tutorial) => ShowCell(cell, tutorial, use: true);

    private void ShowCell(InventoryItemController? cell, Tutorial tutorial, bool use)
    {
        if (cell == null || !gameObject.activeInHierarchy || SkipTutorial(tutorial)) return;
        var rt = (RectTransform)cell.transform;
        AttachTapFXToTarget(rt);
        ShowTutorialWindow(cell.transform, tutorial);
        if (Unmask != null) Unmask.HoleTarget = rt;
        ShowMask();
        BindTarget(use ? cell.onUse : cell.onClick, tutorial);
        BindCloseButton(tutorial);
        pointedButton = null;
        pointedCell = cell;
        pointedCellUse = use;
    }

    /// <summary>Starts the timed pointer unless tutorials are skipped, one is already running, or the controller is inactive.</summary>
    public void ShowFX(Transform? target, Tutorial tutorial, float delay, float duration)
    {
        if (target == null || SkipTutorial(tutorial) || isStarted || fxRoutine != null || !isActiveAndEnabled) return;
        fxRoutine = StartCoroutine(TimedPointer(target, tutorial, delay, duration));
    }

    private IEnumerator TimedPointer(Transform target, Tutorial tutorial, float delay, float duration)
    {
        isStarted = true;
        float until = Time.unscaledTime + delay;
        while (Time.unscaledTime < until) yield return null;
        if (target == null)
        {
            ForgetTimedPointer();
            yield break;
        }
        float end = Time.unscaledTime + duration;
        ShowTutorialWindow(target, tutorial);
        BindCloseButton(tutorial);
        if (tutorial.PreventAutoHide)
        {
            TryBindTargetCloseHandler(target, tutorial);
            while (true)
            {
                yield return endOfFrame;
                var level = LevelController.Instance;
                if (level != null && level.IsCompletedTutorial(tutorial))
                {
                    ForgetTimedPointer();
                    yield break;
                }
                if (TapFX != null && target != null) AttachTapFXToTarget((RectTransform)target);
            }
        }
        while (true)
        {
            yield return endOfFrame;
            // closed by its OK (or Esc) before its time: nothing more to do
            var lvl = LevelController.Instance;
            if (lvl != null && lvl.IsCompletedTutorial(tutorial))
            {
                ForgetTimedPointer();
                yield break;
            }
            if (Time.unscaledTime >= end || target == null || TapFX == null) break;
            AttachTapFXToTarget((RectTransform)target);
        }
        CompleteTutorial(tutorial);
        ForgetTimedPointer();
    }

    private void ForgetTimedPointer()
    {
        fxRoutine = null;
        isStarted = false;
    }

    /// <summary>Hides the window, puts the tap effect back, hides the mask and records the completion.</summary>
    public void CompleteTutorial(Tutorial tutorial)
    {
        if (TutorialWindow != null) TutorialWindow.gameObject.SetActive(false);
        if (windowRoutine != null)
        {
            StopCoroutine(windowRoutine);
            windowRoutine = null;
        }
        ResetTapFXToMask();
        if (Mask != null) Mask.SetActive(false);
        if (ReferenceEquals(boundTutorial, tutorial)) UnbindTarget();
        UnbindCloseButton();
        pointedButton = null;
        pointedCell = null;
        if (ReferenceEquals(CurrentTutorial, tutorial)) CurrentTutorial = null;
        var level = LevelController.Instance;
        if (level != null) level.CompleteTutorial(tutorial);
        Debug.Log($"Tutorial '{tutorial.Id}' completed");
    }

    /// <summary>Esc: the step pointed at (or the timed pointer's window) counts as done.</summary>
    public void SkipCurrent()
    {
        var t = CurrentTutorial;
        if (t == null) return;
        skipFrame = Time.frameCount;
        Debug.Log($"Tutorial '{t.Id}' skipped");
        CompleteTutorial(t);
    }

    /// <summary>Hides the mask; the window is left open.</summary>
    public void Hide()
    {
        if (Mask != null) Mask.SetActive(false);
        ResetTapFXToMask();
    }

    /// <summary>The tutorial is pointing (mask on or window shown): Esc skips it then.</summary>
    public bool IsPointing => CurrentTutorial != null && (IsMaskOn || IsWindowShown);

    /// <summary>Esc belongs to the tutorial this frame: it points, or a step was skipped this frame.</summary>
    public bool HoldsEscape => IsPointing || skipFrame == Time.frameCount;

    private int skipFrame = -1;

    // Enter presses what the mask points at, as a click (or a double click for a cell's use) would.
    private void PressTarget()
    {
        Debug.Log($"Tutorial '{CurrentTutorial?.Id}': Enter presses its control");
        if (pointedButton != null && pointedButton.gameObject.activeInHierarchy) pointedButton.Press();
        else if (pointedCell != null && pointedCell.gameObject.activeInHierarchy)
        {
            // a use is a double click: two clicks at once
            pointedCell.Click();
            if (pointedCellUse) pointedCell.Click();
        }
    }

    private void ShowMask()
    {
        if (Mask != null && !Mask.activeSelf) Mask.SetActive(true);
    }

    /// <summary>Makes the tap effect a child of the target, at its centre.</summary>
    public void AttachTapFXToTarget(RectTransform? target)
    {
        if (TapFX == null || target == null) return;
        if (TapFX.parent != target)
        {
            TapFX.SetParent(target, false);
            TapFX.localRotation = Quaternion.identity;
            TapFX.localScale = Vector3.one;
        }
        TapFX.anchorMin = TapFX.anchorMax = new Vector2(0.5f, 0.5f);
        if (TapFX.anchoredPosition != Vector2.zero) TapFX.anchoredPosition = Vector2.zero;
        if (!TapFX.gameObject.activeSelf) TapFX.gameObject.SetActive(true);
    }

    /// <summary>Puts the tap effect back under the mask, hidden.</summary>
    public void ResetTapFXToMask()
    {
        if (TapFX == null || Mask == null) return;
        if (TapFX.parent != Mask.transform) TapFX.SetParent(Mask.transform, true);
        TapFX.localScale = Vector3.one;
        TapFX.gameObject.SetActive(false);
    }

    /// <summary>The close button completes <paramref name="tutorial"/> (and no other tutorial).</summary>
    public void BindCloseButton(Tutorial tutorial)
    {
        if (CloseButton == null || (ReferenceEquals(closeTutorial, tutorial) && closeAction != null)) return;
        UnbindCloseButton();
        closeTutorial = tutorial;
        closeAction = CompletionOf(tutorial);
        CloseButton.onClick.AddListener(closeAction);
    }

    // takes off only the completion this controller gave the close button (its click tween keeps its own)
    private void UnbindCloseButton()
    {
        if (CloseButton != null && closeAction != null) CloseButton.onClick.RemoveListener(closeAction);
        closeAction = null;
        closeTutorial = null;
    }

    private Tutorial? closeTutorial;
    private Action? closeAction;

    // made here, not in the binders: a lambda over a parameter would cost its closure on every call, bound or not
    private Action CompletionOf(Tutorial tutorial) => () => CompleteTutorial(tutorial);

    /// <summary>Adds the completion to the target's button click, or else to its inventory cell's click.</summary>
    public bool TryBindTargetCloseHandler(Transform target, Tutorial tutorial)
    {
        var button = target.GetComponent<Button>();
        if (button != null)
        {
            BindTarget(button.onClick, tutorial);
            return true;
        }
        var cell = target.GetComponent<InventoryItemController>();
        if (cell == null) return false;
        BindTarget(cell.onClick, tutorial);
        return true;
    }

    // One completion listener at a time: pointing at the same control again changes nothing; pointing elsewhere takes
    // the old one off its control first. Listeners others added are never touched.
    private void BindTarget(EngineEvent target, Tutorial tutorial)
    {
        if (ReferenceEquals(boundEvent, target) && ReferenceEquals(boundTutorial, tutorial)) return;
        UnbindTarget();
        boundEvent = target;
        boundTutorial = tutorial;
        boundAction = CompletionOf(tutorial);
        target.AddListener(boundAction);
    }

    private void UnbindTarget()
    {
        if (boundEvent != null && boundAction != null) boundEvent.RemoveListener(boundAction);
        boundEvent = null;
        boundTutorial = null;
        boundAction = null;
    }

    /// <summary>
    /// Opens the window once per tutorial: it takes the tutorial's text and target now, and shows (with its sound)
    /// after the target was shown for <see cref="WindowWaitFrames"/> frames, or in the first frame a hidden target
    /// shows again.
    /// </summary>
    public void ShowTutorialWindow(Transform? target, Tutorial tutorial)
    {
        if (target == null || TutorialWindow == null || !isActiveAndEnabled || ReferenceEquals(lastTutorial, tutorial)) return;
        lastTutorial = CurrentTutorial = tutorial;
        if (TutorialWindow.Description != null) TutorialWindow.Description.text = tutorial.Description;
        TutorialWindow.Target = target;
        if (windowRoutine != null) StopCoroutine(windowRoutine);
        windowRoutine = StartCoroutine(WindowAppears(TutorialWindow, target.gameObject));
    }

    private IEnumerator WindowAppears(TutorialWindow window, GameObject target)
    {
        for (int i = 0; i < WindowWaitFrames && target != null && target.activeInHierarchy; i++) yield return null;
        while (target != null && !target.activeInHierarchy) yield return null;
        if (target != null) PlaceWindow(window, target.transform);
        ParticleFXSystemExtensions.Play(static s => s.TutorialWindow);
        WindowShows++;
        window.gameObject.SetActive(true);
        windowRoutine = null;
    }

    /// <summary>Gap between the window and its target, and between the window and the screen's edge.</summary>
    public const float WindowGap = 24f;

    // The window next to its target: above a target in the lower half of the screen, below one in the upper half,
    // centred on it across and kept on the screen.
    private static void PlaceWindow(TutorialWindow window, Transform target)
    {
        if (window.transform is not RectTransform rt || rt.parent is not RectTransform root || target is not RectTransform t) return;
        var bounds = root.rect;
        var size = rt.rect.size;
        t.GetWorldCorners(Corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = root.InverseTransformPoint(Corners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        bool above = (y0 + y1) * 0.5f < bounds.center.y;
        float x = Maths.Clamp((x0 + x1) * 0.5f, bounds.xMin + WindowGap + size.x * 0.5f, bounds.xMax - WindowGap - size.x * 0.5f);
        float y = above ? y1 + WindowGap : y0 - WindowGap - size.y;
        y = Maths.Clamp(y, bounds.yMin + WindowGap, bounds.yMax - WindowGap - size.y);
        var centre = new Vector2(0.5f, 0.5f);
        rt.anchorMin = rt.anchorMax = centre;
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(x - bounds.center.x, y - bounds.center.y);
    }

    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The options' reset: the last shown tutorial is forgotten too, so every window opens again.</summary>
    public void ResetShown()
    {
        lastTutorial = null;
        UnbindCloseButton();
    }
}

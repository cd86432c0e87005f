using Engine;
using Engine.UI;
using Game.Data;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The HUD's movable elements: the registry (the built-in buttons under their ids, the parts below the HUD that carry
/// an id of their own, and elements registered at run time), the positions they were built with, the saved layout
/// applied and written back, the reset, and the snapshot that cancelling edit mode puts back. One belongs to the HUD,
/// which switches edit mode and shows its tool bar (HUDController.Editing.cs).
/// </summary>
public sealed class HudLayoutEditor
{
    public const string DuplicateWarningHead = "HUD layout id '";
    public const string DuplicateWarningTail = "' is duplicated. Keep ids unique.";
    public const string EmptyRuntimeIdWarning = "Runtime HUD element has empty ElementId and was skipped.";

    private readonly HUDController hud;
    private readonly List<UiLayoutEditableElement> hudElements = new(32);
    private readonly HashSet<UiLayoutEditableElement> hudElementSet = new();
    private readonly Dictionary<string, UiLayoutEditableElement> hudElementById = new(32, StringComparer.Ordinal);
    private readonly Dictionary<string, HudElementLayoutData> hudLayoutById = new(32, StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> hudDefaultLayoutById = new(32, StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> hudEditModeSnapshotById = new(32, StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> hudEditModeShortcutSnapshotById = new(16, StringComparer.Ordinal);
    private readonly List<UiLayoutEditableElement> scratch = new();
    private readonly Action<UiLayoutEditableElement> onDragEnded;
    private bool hudEditModeSnapshotCaptured, defaultHudElementsRegistered, hudElementsInitialized, hudLayoutInitialized;

    public HudLayoutEditor(HUDController hud)
    {
        this.hud = hud;
        onDragEnded = KeepOnScreen;
    }

    /// <summary>The registered elements in registration order.</summary>
    public IReadOnlyList<UiLayoutEditableElement> Elements => hudElements;

    public bool IsSnapshotCaptured => hudEditModeSnapshotCaptured;

    public UiLayoutEditableElement? Find(string id) => hudElementById.TryGetValue(id, out var e) && e != null ? e : null;

    /// <summary>The position the element under <paramref name="id"/> had when it was registered.</summary>
    public bool TryGetAuthoredPosition(string id, out Vector2 position) => hudDefaultLayoutById.TryGetValue(id, out position);

    // ---- the registry -----------------------------------------------------------------------------------------

    /// <summary>Registers the built-in buttons once, then the elements below the HUD once (again when forced).</summary>
    public void EnsureHudElementsInitialized(bool forceSceneCacheRefresh)
    {
        EnsureDefaultHudElementsRegistered();
        if (hudElementsInitialized && !forceSceneCacheRefresh) return;
        hudElementsInitialized = true;
        RegisterSceneHudElementsInCache();
    }

    private void EnsureDefaultHudElementsRegistered()
    {
        if (defaultHudElementsRegistered) return;
        defaultHudElementsRegistered = true;
        var rows = HudElementIds.BuiltIn;
        for (int i = 0; i < rows.Count; i++)
        {
            var (id, which) = rows[i];
            var button = which is { } b ? hud.Existing(b) : null;
            if (button == null) continue;
            var element = button.GetComponent<UiLayoutEditableElement>() ?? button.gameObject.AddComponent<UiLayoutEditableElement>();
            element.Initialize(id, false);
            RegisterHudElementInCache(element, id);
        }
    }

    private void RegisterSceneHudElementsInCache()
    {
        scratch.Clear();
        hud.GetComponentsInChildren(true, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var element = scratch[i];
            if (IsShortcut(element) || string.IsNullOrEmpty(element.ElementId)) continue;
            RegisterHudElementInCache(element, element.ElementId);
        }
        scratch.Clear();
    }

    /// <summary>Registers <paramref name="targetObject"/> under <paramref name="elementId"/>; none for a missing object or an empty id.</summary>
    public UiLayoutEditableElement? RegisterRuntimeHudElement(GameObject? targetObject, string? elementId, bool clampInParent)
    {
        if (targetObject == null || string.IsNullOrEmpty(elementId)) return null;
        EnsureHudElementsInitialized(false);
        var element = targetObject.GetComponent<UiLayoutEditableElement>() ?? targetObject.AddComponent<UiLayoutEditableElement>();
        element.Initialize(elementId, clampInParent);
        RegisterHudElementInCache(element, elementId);
        return element;
    }

    /// <summary>Registers an element under its own id (a warning for an empty one); shortcuts are never registered.</summary>
    public void RegisterRuntimeHudElement(UiLayoutEditableElement? element)
    {
        if (element == null || IsShortcut(element)) return;
        EnsureHudElementsInitialized(false);
        if (string.IsNullOrEmpty(element.ElementId))
        {
            Debug.LogWarning(EmptyRuntimeIdWarning);
            return;
        }
        RegisterHudElementInCache(element, element.ElementId);
    }

    private static bool IsShortcut(UiLayoutEditableElement element) => element.GetComponent<HudInventoryShortcutButton>() != null;

    private void RegisterHudElementInCache(UiLayoutEditableElement? element, string? elementId)
    {
        if (element == null || string.IsNullOrEmpty(elementId) || IsShortcut(element)) return;
        if (hudElementById.TryGetValue(elementId, out var known))
        {
            if (known == null) hudElementById.Remove(elementId);
            else if (!ReferenceEquals(known, element))
            {
                Debug.LogWarning(DuplicateWarningHead + elementId + DuplicateWarningTail);
                return;
            }
        }
        if (hudElementSet.Add(element)) hudElements.Add(element);
        hudElementById[elementId] = element;
        element.SetEditModeEnabled(hud.IsHudEditMode);
        element.EndDragEvent.RemoveListener(onDragEnded);
        element.EndDragEvent.AddListener(onDragEnded);
        var rt = element.GetRectTransform();
        if (rt == null || hudDefaultLayoutById.ContainsKey(elementId)) return;
        // a layout group would put a moved element back where it lays its children
        var group = element.GetComponentInParent<LayoutGroup>();
        if (group != null) group.enabled = false;
        hudDefaultLayoutById[elementId] = rt.anchoredPosition;
    }

    // ---- the saved layout -------------------------------------------------------------------------------------

    private static SettingsHud? ProfileHud()
    {
        var gm = GameManager.Instance;
        var settings = gm != null && gm.LocalPlayerProfile != null ? gm.LocalPlayerProfile.Settings : null;
        if (settings == null) return null;
        settings.Hud ??= new SettingsHud();
        settings.Hud.Layout ??= new List<HudElementLayoutData>();
        return settings.Hud;
    }

    /// <summary>Reads the saved layout once per HUD (first entry of an id wins); without a profile it tries again next time.</summary>
    public void EnsureHudLayoutInitialized()
    {
        if (hudLayoutInitialized) return;
        var saved = ProfileHud();
        if (saved == null) return;
        hudLayoutInitialized = true;
        hudLayoutById.Clear();
        foreach (var entry in saved.Layout)
        {
            if (entry == null || string.IsNullOrEmpty(entry.ElementId) || hudLayoutById.ContainsKey(entry.ElementId)) continue;
            hudLayoutById[entry.ElementId] = entry;
        }
    }

    /// <summary>Every registered element at its saved position, else where it was built, then kept inside its bounds.</summary>
    public void ApplyHudLayout()
    {
        EnsureHudElementsInitialized(false);
        EnsureHudLayoutInitialized();
        for (int i = 0; i < hudElements.Count; i++)
        {
            var element = hudElements[i];
            if (element == null || string.IsNullOrEmpty(element.ElementId)) continue;
            var rt = element.GetRectTransform();
            if (rt == null) continue;
            if (hudLayoutById.TryGetValue(element.ElementId, out var saved) && IsFinite(saved.AnchoredPosition)) rt.anchoredPosition = saved.AnchoredPosition;
            else if (hudDefaultLayoutById.TryGetValue(element.ElementId, out var authored)) rt.anchoredPosition = authored;
            element.ClampToParentBounds();
            KeepOnScreen(element);
        }
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);

    /// <summary>Every registered element back where it was built; nothing is saved and the shortcuts stay.</summary>
    public void ResetHudLayoutToDefaultInternal()
    {
        for (int i = 0; i < hudElements.Count; i++)
        {
            var element = hudElements[i];
            if (element == null || !hudDefaultLayoutById.TryGetValue(element.ElementId, out var authored)) continue;
            var rt = element.GetRectTransform();
            if (rt == null) continue;
            rt.anchoredPosition = authored;
            var parent = rt.parent;
            var group = parent != null ? parent.GetComponentInParent<LayoutGroup>() : null;
            if (group != null) group.MarkForRebuild();
            element.ClampToParentBounds();
        }
    }

    /// <summary>
    /// Writes every registered element (in registration order, one entry per id) into the profile's layout, the
    /// shortcuts into the active character's profile, and asks for an ordinary save. Nothing without a profile.
    /// </summary>
    public void SaveHudLayout()
    {
        var saved = ProfileHud();
        if (saved == null) return;
        saved.Layout.Clear();
        hudLayoutById.Clear();
        for (int i = 0; i < hudElements.Count; i++)
        {
            var element = hudElements[i];
            if (element == null || string.IsNullOrEmpty(element.ElementId) || hudLayoutById.ContainsKey(element.ElementId)) continue;
            var rt = element.GetRectTransform();
            if (rt == null) continue;
            var entry = new HudElementLayoutData { ElementId = element.ElementId, AnchoredPosition = rt.anchoredPosition };
            saved.Layout.Add(entry);
            hudLayoutById[entry.ElementId] = entry;
        }
        hudLayoutInitialized = true;
        hud.Shortcuts.SaveHudInventoryShortcuts();
        var gm = GameManager.Instance;
        if (gm != null) gm.AutoSave(false);
    }

    // ---- edit mode ----------------------------------------------------------------------------------------------

    /// <summary>Every registered element and every shortcut takes the edit flag.</summary>
    public void SetEditFlags(bool enabled)
    {
        for (int i = 0; i < hudElements.Count; i++)
            if (hudElements[i] != null) hudElements[i].SetEditModeEnabled(enabled);
        var shortcuts = hud.Shortcuts.Buttons;
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var s = shortcuts[i];
            if (s == null) continue;
            s.SetEditModeEnabled(enabled);
            var element = s.EditableElement;
            if (element != null) element.SetEditModeEnabled(enabled);
        }
    }

    /// <summary>Shows every registered element and its parent object (the ones the frame hides for the player's state too).</summary>
    public void ShowElements()
    {
        for (int i = 0; i < hudElements.Count; i++)
        {
            var element = hudElements[i];
            if (element == null) continue;
            var go = element.gameObject;
            if (!go.activeSelf) go.SetActive(true);
            var parent = go.transform.parent;
            if (parent != null && !parent.gameObject.activeSelf) parent.gameObject.SetActive(true);
        }
    }

    /// <summary>Records where every registered element and every shortcut is now.</summary>
    public void CaptureSnapshot()
    {
        hudEditModeSnapshotById.Clear();
        for (int i = 0; i < hudElements.Count; i++)
        {
            var element = hudElements[i];
            if (element == null || string.IsNullOrEmpty(element.ElementId) || hudEditModeSnapshotById.ContainsKey(element.ElementId)) continue;
            var rt = element.GetRectTransform();
            if (rt != null) hudEditModeSnapshotById[element.ElementId] = rt.anchoredPosition;
        }
        hudEditModeShortcutSnapshotById.Clear();
        var shortcuts = hud.Shortcuts.Buttons;
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var s = shortcuts[i];
            if (s == null) continue;
            string key = s.LayoutId;
            if (string.IsNullOrEmpty(key) || hudEditModeShortcutSnapshotById.ContainsKey(key)) continue;
            if (s.transform is RectTransform rt) hudEditModeShortcutSnapshotById[key] = rt.anchoredPosition;
        }
        hudEditModeSnapshotCaptured = true;
    }

    /// <summary>Puts back the captured positions and clears every deletion mark.</summary>
    public void RestoreSnapshot()
    {
        if (!hudEditModeSnapshotCaptured) return;
        for (int i = 0; i < hudElements.Count; i++)
        {
            var element = hudElements[i];
            if (element == null || !hudEditModeSnapshotById.TryGetValue(element.ElementId, out var position)) continue;
            var rt = element.GetRectTransform();
            if (rt == null) continue;
            rt.anchoredPosition = position;
            element.ClampToParentBounds();
        }
        var shortcuts = hud.Shortcuts.Buttons;
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var s = shortcuts[i];
            if (s == null) continue;
            s.IsPendingDeletion = false;
            if (!hudEditModeShortcutSnapshotById.TryGetValue(s.LayoutId, out var position) || s.transform is not RectTransform rt) continue;
            rt.anchoredPosition = position;
            var element = s.EditableElement;
            if (element != null) element.ClampToParentBounds();
        }
    }

    public void ClearSnapshot()
    {
        hudEditModeSnapshotById.Clear();
        hudEditModeShortcutSnapshotById.Clear();
        hudEditModeSnapshotCaptured = false;
    }

    // ---- on the screen ------------------------------------------------------------------------------------------

    // The built-in buttons are not kept inside their parents (they sit in small groups), so a drag or a saved layout
    // could put one off the screen: it is pulled back inside the HUD's canvas, a whole button on view.
    private void KeepOnScreen(UiLayoutEditableElement element)
    {
        if (element == null || element.clampToParent || hud.canvas == null) return;
        var rt = element.GetRectTransform();
        if (rt == null || hud.canvas.transform is not RectTransform root) return;
        var origin = Vector2.zero;
        Transform? t = rt;
        for (; t != null && !ReferenceEquals(t, root); t = t.parent)
        {
            if (t is not RectTransform step) return;
            origin += UiModule.LocalPivotPosition(step);
        }
        if (t == null) return;
        var r = rt.rect;
        var bounds = root.rect;
        float dx = Overflow(origin.x + r.xMin, origin.x + r.xMax, bounds.xMin, bounds.xMax);
        float dy = Overflow(origin.y + r.yMin, origin.y + r.yMax, bounds.yMin, bounds.yMax);
        if (dx != 0f || dy != 0f) rt.anchoredPosition += new Vector2(dx, dy);
    }

    // The shift that brings [min, max] inside [lo, hi]; one too wide keeps its low edge on the low bound.
    private static float Overflow(float min, float max, float lo, float hi)
    {
        if (min < lo || max - min > hi - lo) return lo - min;
        return max > hi ? hi - max : 0f;
    }
}

using Engine;
using Engine.UI;
using Game.Presentation;
using Game.Shell;

namespace Game.Hud;

// HUD edit mode: the player moves the HUD's buttons and item shortcuts, then saves or cancels. The registry, the saved
// layout and the snapshot live in HudLayoutEditor, the shortcuts in HudInventoryShortcuts; this part switches the mode
// and gives the tool bar's buttons and keys their work.
public sealed partial class HUDController
{
    public const string EditOnlyInGameText = "HUD edit mode is available only in game";

    /// <summary>The edit-mode tool bar (save, cancel, reset), shown exactly while edit mode is on.</summary>
    [NotAuthored] public GameObject? HudEditModeTools;
    /// <summary>The object the item shortcuts live under (its rectangle is their parent).</summary>
    [NotAuthored] public RectTransform? HudShortcutsRoot;
    /// <summary>The area over which an item dropped from the inventory becomes a shortcut.</summary>
    [NotAuthored] public RectTransform? DragDropTarget;
    /// <summary>The templates of a shortcut and of the picture that follows the pointer while an item is dragged.</summary>
    [NotAuthored] public GameObject? HudItemShortcutPrefab, HudItemDragProxyPrefab;

    private HudLayoutEditor? layoutEditor;
    private HudInventoryShortcuts? shortcuts;

    /// <summary>The movable elements, their saved layout and the edit-mode snapshot.</summary>
    public HudLayoutEditor LayoutEditor => layoutEditor ??= new HudLayoutEditor(this);

    /// <summary>The item shortcuts on the HUD.</summary>
    public HudInventoryShortcuts Shortcuts => shortcuts ??= new HudInventoryShortcuts(this);

    /// <summary>The HUD is being laid out by hand: its buttons ignore presses and can be dragged.</summary>
    public bool IsHudEditMode { get; private set; }

    /// <summary>The frame update saw edit mode on in its last frame.</summary>
    [NotAuthored] public bool LastHudEditMode;

    /// <summary>The button of <paramref name="which"/> when the HUD has one (none is made).</summary>
    public Button? Existing(HudButton which) => buttons != null ? buttons[(int)which] : null;

    /// <summary>Every registered element at its saved position, else where it was built; the shortcuts are rebuilt once the player is there.</summary>
    public void ApplyHudLayout()
    {
        LayoutEditor.ApplyHudLayout();
        Shortcuts.hudInventoryShortcutsRestorePending = true;
        Shortcuts.TryRestoreHudInventoryShortcutsWhenReady();
    }

    /// <summary>
    /// Switches edit mode. On: the positions are recorded for a cancel, the item screens close and the camera stops
    /// looking; the frame update pauses the level (left as it is here: every write of the pause restarts the music's
    /// fade). Every element and shortcut takes the flag.
    /// </summary>
    public void SetHudEditMode(bool enabled)
    {
        if (IsHudEditMode == enabled) return;
        LayoutEditor.EnsureHudElementsInitialized(false);
        if (enabled)
        {
            LayoutEditor.CaptureSnapshot();
            IsInventoryOpen = false;
            IsCraftingOpen = false;
            IsHudEditMode = true;
            var level = LevelController.Instance;
            if (level != null && level.ThirdPersonCamera != null) level.ThirdPersonCamera.StopLooking();
        }
        else IsHudEditMode = false;
        LayoutEditor.SetEditFlags(IsHudEditMode);
    }

    /// <summary>The pause menu's button and the edit key: edit mode on or off, only in play on a level.</summary>
    public void ToggleHudEditModeFromPauseMenu()
    {
        var level = LevelController.Instance;
        if (level == null || level.GameStatus != GameStatus.Playing || level.IsWorldMap)
        {
            ShowRefusal(EditOnlyInGameText);
            return;
        }
        ClickSound();
        SetHudEditMode(!IsHudEditMode);
    }

    /// <summary>The tool bar's save: leaves edit mode and writes the layout and the shortcuts.</summary>
    public void ExitHudEditModeAndSave()
    {
        if (!IsHudEditMode) return;
        ClickSound();
        Unpause();
        SetHudEditMode(false);
        LayoutEditor.SaveHudLayout();
        LayoutEditor.ClearSnapshot();
    }

    /// <summary>The tool bar's cancel (and Esc): every element and shortcut back where edit mode found it, marks cleared.</summary>
    public void ExitHudEditMode()
    {
        if (!IsHudEditMode) return;
        Unpause();
        ClickSound();
        LayoutEditor.RestoreSnapshot();
        SetHudEditMode(false);
        LayoutEditor.ClearSnapshot();
    }

    /// <summary>The tool bar's reset: every element back where it was built (saved only by a later save).</summary>
    public void ResetHudLayoutToDefault()
    {
        ClickSound();
        LayoutEditor.ResetHudLayoutToDefaultInternal();
    }

    /// <summary>The same reset without the sound (entering the world map shows the built layout).</summary>
    public void ResetHudLayoutToDefaultInternal() => LayoutEditor.ResetHudLayoutToDefaultInternal();

    public void SaveHudLayout() => LayoutEditor.SaveHudLayout();

    /// <summary>Uses the shortcut's item (see <see cref="HudInventoryShortcuts.TryUseHudInventoryShortcut"/>).</summary>
    public bool TryUseHudInventoryShortcut(HudInventoryShortcutButton? shortcut) => Shortcuts.TryUseHudInventoryShortcut(shortcut);

    /// <summary>An item dragged out of the inventory was let go: over the drop target it becomes a shortcut.</summary>
    public bool TryCreateHudInventoryShortcutFromDrag(UiDragPayload? payload, PointerEvent? eventData)
        => Shortcuts.TryCreateHudInventoryShortcutFromDrag(payload, eventData);

    /// <summary>The first button below <paramref name="root"/> (inactive ones too) whose object is named exactly <paramref name="name"/>.</summary>
    public static Button? FindPauseMenuButton(Transform? root, string? name)
    {
        if (root == null || string.IsNullOrEmpty(name)) return null;
        var found = new List<Button>();
        root.GetComponentsInChildren(true, found);
        for (int i = 0; i < found.Count; i++)
            if (string.Equals(found[i].gameObject.name, name, StringComparison.Ordinal)) return found[i];
        return null;
    }

    /// <summary>The first button below <paramref name="root"/> (inactive ones too) whose first label contains <paramref name="label"/>, ignoring case.</summary>
    public static Button? FindPauseMenuButtonByLabel(Transform? root, string? label)
    {
        if (root == null || string.IsNullOrEmpty(label)) return null;
        var found = new List<Button>();
        root.GetComponentsInChildren(true, found);
        for (int i = 0; i < found.Count; i++)
        {
            var text = found[i].GetComponentInChildren<Label>(true);
            if (text != null && text.PlainText.Contains(label, StringComparison.OrdinalIgnoreCase)) return found[i];
        }
        return null;
    }

    // The level runs on; written only when it is paused, since every write restarts the music's fade.
    private static void Unpause()
    {
        var level = LevelController.Instance;
        if (level != null && level.IsPaused) level.IsPaused = false;
    }

    private static void ClickSound() => ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);

    /// <summary>
    /// One edit-mode frame of the frame update: the tool bar, the HUD and every element shown (the pause menu and the
    /// item screens gone) on the first one; on each, the input taken, the level paused (written only on a change) and
    /// the UI focus cleared.
    /// </summary>
    private void UpdateEditModeFrame(LevelController level)
    {
        Show(HudEditModeTools, IsHudEditMode);
        if (!IsHudEditMode) return;
        if (!LastHudEditMode)
        {
            Show(pauseMenu, false);
            Show(playerHud, true);
            IsInventoryOpen = false;
            IsCraftingOpen = false;
            LayoutEditor.ShowElements();
            LastHudEditMode = true;
        }
        IsInputControlTaken = true;
        if (!level.IsPaused) level.IsPaused = true;
        // a clicked button keeps no focus here: Enter saves, and would press the focused delete toggle too
        if (UiEvents.selected != null) UiEvents.selected = null;
    }

    /// <summary>The edit-mode keys, read while the mode is on: the tool bar's rows of the key table, Esc cancels, the edit key saves.</summary>
    private void PressEditModeKeys()
    {
        var rows = HudKeyTable.Shipped.Bindings;
        for (int i = 0; i < rows.Count && IsHudEditMode; i++)
        {
            var row = rows[i];
            if (!row.IsActive()) continue;
            switch (row.Button)
            {
                case HudButton.Menu: Click(HudButton.EditCancel, mustBeShown: false); break;
                case HudButton.EditHud: Click(HudButton.EditHud, mustBeShown: false); break;
                case HudButton.EditSave: Click(HudButton.EditSave, mustBeShown: false); break;
                case HudButton.EditReset: Click(HudButton.EditReset, mustBeShown: false); break;
            }
        }
    }
}

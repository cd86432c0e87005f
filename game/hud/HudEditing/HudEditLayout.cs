using Engine;
using Engine.UI;

namespace Game.Hud;

/// <summary>
/// The HUD's edit-mode parts, built in code beside the rest of the HUD (<see cref="HudLayout"/>): the edit button
/// top right, the tool bar top centre (Save, Cancel, Reset with their keys), the root the item shortcuts live under
/// (the whole screen, which is also where a dragged item may be dropped), and the templates of a shortcut and of the
/// picture that follows the pointer during an item drag.
/// </summary>
public static class HudEditLayout
{
    public const string HintText = "Drag the buttons and shortcuts to move them";
    private static readonly Color ShortcutColor = new(0.07f, 0.08f, 0.10f, 0.72f);
    private static readonly Color RemoveColor = new(0.72f, 0.16f, 0.14f, 0.95f);

    public static void Build(HUDController hud, RectTransform root, RectTransform play, HudKeyTable keys)
    {
        HudLayout.Button(hud, keys, play, HudButton.EditHud, "Icons/Hud/EditLayout", new Vector2(1, 1), new Vector2(-344, -28), 88);

        // the shortcuts: above the play controls, below the windows
        var shortcuts = SharedUiFactory.Fill(root, "HudShortcuts");
        shortcuts.SetSiblingIndex(play.GetSiblingIndex() + 1);
        hud.HudShortcutsRoot = shortcuts;
        hud.DragDropTarget = shortcuts;
        hud.HudItemShortcutPrefab = Shortcut(root, "HudItemShortcut", withControls: true);
        hud.HudItemDragProxyPrefab = Shortcut(root, "HudItemDragProxy", withControls: false);

        hud.HudEditModeTools = Tools(hud, root, keys);
    }

    // Save, Cancel and Reset in a bar at the top centre, with the hint under them.
    private static GameObject Tools(HUDController hud, RectTransform root, HudKeyTable keys)
    {
        var bar = SharedUiFactory.Rect(root, "HudEditModeTools", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(720, 150));
        SharedUiFactory.Panel(bar, UiStyle.Panel);
        Tool(hud, keys, bar, HudButton.EditSave, "Save", -236f, primary: true);
        Tool(hud, keys, bar, HudButton.EditCancel, "Cancel", 0f, primary: false);
        Tool(hud, keys, bar, HudButton.EditReset, "Reset", 236f, primary: false);
        var hint = SharedUiFactory.Rect(bar, "Hint", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(-32, 40));
        SharedUiFactory.Label(hint, "Text", HintText, UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleCenter);
        bar.gameObject.SetActive(false);
        return bar.gameObject;
    }

    private static void Tool(HUDController hud, HudKeyTable keys, RectTransform bar, HudButton which, string caption, float x, bool primary)
    {
        var rt = SharedUiFactory.Rect(bar, caption, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -20), new Vector2(212, 72));
        var b = SharedUiFactory.Button(rt, caption, primary);
        hud.Bind(which, b.button!);
        // Esc cancels: the pause key's row
        var badge = which == HudButton.EditCancel ? keys.BadgeOf(HudButton.Menu) : keys.BadgeOf(which);
        if (badge != null) HudLayout.Badge(rt, badge);
    }

    // A 128 x 128 template, kept inactive: a dark rounded panel, the item's icon over a strip, and (on the shortcut itself) the
    // number key's badge, the delete toggle shown in edit mode, and the editable element that lets it be dragged.
    private static GameObject Shortcut(RectTransform root, string name, bool withControls)
    {
        var half = new Vector2(0.5f, 0.5f);
        var rt = SharedUiFactory.Rect(root, name, half, half, half, Vector2.zero, HudInventoryShortcuts.Size);
        var back = SharedUiFactory.Panel(rt, ShortcutColor);
        // a light strip under the icon, in the icon's colour (half seen with it while marked for deletion)
        var fillRt = SharedUiFactory.Rect(rt, "Fill", Vector2.zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-28, 6));
        var fill = SharedUiFactory.Panel(fillRt, Color.white, rounded: false);
        fill.raycastTarget = false;
        var iconRt = SharedUiFactory.Fill(rt, "Icon", 18f);
        var icon = iconRt.gameObject.AddComponent<Image>();
        icon.raycastTarget = false;
        var shortcut = rt.gameObject.AddComponent<HudInventoryShortcutButton>();
        shortcut.icon = icon;
        shortcut.fill = fill;
        if (withControls)
        {
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = icon;
            shortcut.button = button;
            rt.gameObject.AddComponent<UiLayoutEditableElement>();

            var badge = SharedUiFactory.Rect(rt, "Badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(-6, 6), new Vector2(36, 32));
            SharedUiFactory.Panel(badge, new Color(0.93f, 0.92f, 0.88f, 0.95f)).raycastTarget = false;
            var key = SharedUiFactory.Label(badge, "Key", "", 24f, new Color(0.08f, 0.08f, 0.1f, 1f), TextAnchor.MiddleCenter, bold: true);
            key.wrap = false;
            key.richText = false;
            shortcut.keyBadge = key;
            badge.gameObject.SetActive(false);

            var remove = SharedUiFactory.Rect(rt, "Remove", new Vector2(1, 1), new Vector2(1, 1), half, new Vector2(-10, -10), new Vector2(48, 48));
            var removeBg = SharedUiFactory.Panel(remove, RemoveColor);
            var removeButton = remove.gameObject.AddComponent<Button>();
            removeButton.targetGraphic = removeBg;
            remove.gameObject.AddComponent<ClickTween>();
            var toggleRt = SharedUiFactory.Fill(remove, "Toggle", 8f);
            var toggle = toggleRt.gameObject.AddComponent<Image>();
            toggle.sprite = IconAtlas.GetSprite("Icons/Hud/Remove");
            toggle.raycastTarget = false;
            shortcut.removeButton = removeButton;
            shortcut.toggleRemove = toggle;
            remove.gameObject.SetActive(false);
        }
        else back.raycastTarget = false;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}

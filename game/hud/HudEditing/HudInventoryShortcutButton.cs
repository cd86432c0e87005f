using Engine;
using Engine.UI;
using Game.Presentation;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// A quick-use button on the HUD for one item of the player's inventory (by instance id, else by template id): a
/// press uses, equips or activates the item (<see cref="HUDController.TryUseHudInventoryShortcut"/>). In HUD edit mode
/// it shows its delete toggle, which marks it for deletion (the icon half transparent, the toggle turned 45°); the mark
/// takes effect when the layout is saved and is cleared by cancelling.
/// </summary>
public sealed class HudInventoryShortcutButton : ScriptBehaviour
{
    public const float MarkedAlpha = 0.5f;
    public const float ToggleAngle = 45f;
    public const float ToggleSeconds = 1f;

    public Image? icon;
    public Image? fill;
    public Button? button;
    public Button? removeButton;
    public Image? toggleRemove;
    /// <summary>The badge naming the number key that presses the shortcut (hidden when it has none).</summary>
    public Label? keyBadge;

    public string ElementId { get; private set; } = "";
    /// <summary>The item's instance id (not the engine object's id, which this hides).</summary>
    public new string InstanceId { get; private set; } = "";
    public string ItemId { get; private set; } = "";
    public bool IsEditModeEnabled { get; private set; }
    public bool IsPendingDeletion { get; set; }

    /// <summary>How often a press reached the HUD's use (for tests).</summary>
    public int Uses { get; private set; }

    // the deletion state the toggle last showed
    private bool wasPendingDeletion;
    private Action? onClick, onDelete;
    private UiLayoutEditableElement? editableElement;
    private string badgeShown = "";

    /// <summary>The editable element on the shortcut's object (its layout id and its drag).</summary>
    public UiLayoutEditableElement? EditableElement
    {
        get
        {
            if (editableElement == null) editableElement = GetComponent<UiLayoutEditableElement>();
            return editableElement;
        }
    }

    /// <summary>The key the layout knows the shortcut by: its editable element's id, else its own.</summary>
    public string LayoutId
    {
        get
        {
            var element = EditableElement;
            return element != null && !string.IsNullOrEmpty(element.ElementId) ? element.ElementId : ElementId;
        }
    }

    protected override void Awake()
    {
        onClick ??= OnClick;
        onDelete ??= OnDelete;
        if (button != null) button.onClick.AddListener(onClick);
        if (removeButton != null) removeButton.onClick.AddListener(onDelete);
    }

    protected override void OnDestroy()
    {
        StopToggleRemoveTween();
        if (button != null && onClick != null) button.onClick.RemoveListener(onClick);
        if (removeButton != null && onDelete != null) removeButton.onClick.RemoveListener(onDelete);
    }

    /// <summary>Stores the ids, shows the icon and tints the icon while pressed.</summary>
    public void Initialize(string elementId, string instanceId, string itemId, Sprite? sprite)
    {
        ElementId = elementId ?? "";
        UpdateItemRefs(instanceId, itemId);
        SetIcon(sprite);
        if (button != null && icon != null) button.targetGraphic = icon;
    }

    /// <summary>The sprite with its aspect kept; the icon is on only with a sprite.</summary>
    public void SetIcon(Sprite? sprite)
    {
        if (icon == null) return;
        icon.sprite = sprite;
        icon.preserveAspect = true;
        icon.enabled = sprite != null;
    }

    public void UpdateItemRefs(string? instanceId, string? itemId)
    {
        InstanceId = instanceId ?? "";
        ItemId = itemId ?? "";
    }

    public void SetEditModeEnabled(bool enabled) => IsEditModeEnabled = enabled;

    /// <summary>The badge's text: the number key of the shortcut, or "" for none.</summary>
    public void SetKeyBadge(string text)
    {
        if (keyBadge == null || string.Equals(text, badgeShown, StringComparison.Ordinal)) return;
        badgeShown = text;
        keyBadge.text = text;
        var holder = keyBadge.transform.parent != null ? keyBadge.transform.parent.gameObject : keyBadge.gameObject;
        holder.SetActive(text.Length > 0);
    }

    /// <summary>A press outside edit mode uses the item.</summary>
    public void OnClick()
    {
        var hud = HUDController.Instance;
        if (hud == null || hud.IsHudEditMode) return;
        Uses++;
        hud.TryUseHudInventoryShortcut(this);
    }

    /// <summary>The delete toggle: marks or unmarks the shortcut.</summary>
    public void OnDelete()
    {
        IsPendingDeletion = !IsPendingDeletion;
        if (removeButton != null && removeButton.GetComponent<ClickTween>() is { } tween) tween.Play();
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
    }

    protected override void LateUpdate()
    {
        float alpha = IsPendingDeletion ? MarkedAlpha : 1f;
        if (icon != null)
        {
            var c = icon.color;
            if (c.a != alpha) icon.color = new Color(c.r, c.g, c.b, alpha);
            if (fill != null)
            {
                var f = new Color(icon.color.r, icon.color.g, icon.color.b, alpha);
                if (fill.color != f) fill.color = f;
            }
        }
        if (IsPendingDeletion != wasPendingDeletion)
        {
            wasPendingDeletion = IsPendingDeletion;
            StopToggleRemoveTween();
            if (toggleRemove != null)
                toggleRemove.transform.TweenRotate(new Vector3(0f, 0f, IsPendingDeletion ? ToggleAngle : 0f), ToggleSeconds)
                    .SetUnscaled().SetEase(Ease.OutElastic).SetGuardId(toggleRemove);
        }
        if (removeButton != null && removeButton.gameObject.activeSelf != IsEditModeEnabled) removeButton.gameObject.SetActive(IsEditModeEnabled);
    }

    protected override void OnDisable()
    {
        StopToggleRemoveTween();
        // the toggle turns again to the state it should show when the button is next shown
        wasPendingDeletion = !IsPendingDeletion;
    }

    public void StopToggleRemoveTween()
    {
        if (toggleRemove != null) toggleRemove.KillGuardedTween();
    }
}

namespace Game.Hud;

/// <summary>
/// The ids of the HUD's movable buttons: the keys of the saved HUD layout. They are registered in this order, each
/// on the HUD button it names; a row without a button on this HUD is skipped.
/// </summary>
public static class HudElementIds
{
    public const string ShortcutPrefix = "inv_shortcut_";
    public const string ShortcutItemFormat = "inv_shortcut_item_{0}_{1}";

    /// <summary>The built-in ids in registration order, with the HUD button each is given to (none: the desktop HUD has no such button).</summary>
    public static readonly IReadOnlyList<(string Id, HudButton? Button)> BuiltIn = new (string, HudButton?)[]
    {
        ("menu_button", HudButton.Menu),
        ("map_button", HudButton.Exit),
        ("inventory_button", HudButton.Inventory),
        ("crafting_button", HudButton.Crafting),
        ("weapon_slot_button", HudButton.WeaponSlot),
        ("weapon_type_button", HudButton.WeaponType),
        ("fire_button", HudButton.Fire),
        ("fire_alt_button", HudButton.FireAlt),
        ("throw_button", HudButton.Throw),
        ("reload_button", HudButton.Reload),
        ("scope_button", HudButton.Scope),
        ("scope_mode_button", HudButton.ScopeMode),
        ("walk_mode_button", HudButton.ToggleWalk),
        ("stealth_button", HudButton.Stealth),
        ("zooming_button", HudButton.ZoomIn),
        ("zoomout_button", HudButton.ZoomOut),
        ("roll_button", HudButton.Roll),
        ("stun_button", HudButton.Stun),
        ("heal_button", HudButton.Heal),
        ("food_button", HudButton.Food),
        ("camera_view_button", HudButton.CameraView),
        ("loot_button", HudButton.Loot),
        // the crafting screen's craft action; the desktop HUD crafts from the screen itself
        ("craft_action_button", null),
    };

    /// <summary>The element id of a shortcut: by the item's instance id, else by its template id and a number.</summary>
    public static string Shortcut(string? instanceId, string? itemId, int sequence)
        => !string.IsNullOrEmpty(instanceId)
            ? ShortcutPrefix + instanceId
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, ShortcutItemFormat, itemId ?? "", sequence);

    /// <summary>The number at the end of a template shortcut's id ("inv_shortcut_item_{template}_{n}"), or -1 for any other id.</summary>
    public static int ShortcutSequenceOf(string? elementId)
    {
        const string head = "inv_shortcut_item_";
        if (elementId == null || !elementId.StartsWith(head, StringComparison.Ordinal)) return -1;
        int cut = elementId.LastIndexOf('_');
        if (cut < head.Length) return -1;
        return int.TryParse(elementId.AsSpan(cut + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n : -1;
    }
}

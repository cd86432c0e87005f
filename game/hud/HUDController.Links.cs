using System.Globalization;
using Engine;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;

namespace Game.Hud;

// Rich-text links clicked on the HUD's panels and the item screens: an item's description, a status effect's
// description, or the crafting window's repair of an item, whoever in the team holds it.
public sealed partial class HUDController
{
    public const string RepairImpossibleText = "This item is broken and can't be repaired";

    /// <summary>The HUD's item description panel, used when the inventory screen has none of its own.</summary>
    [NotAuthored] public NotificationManager? PopupDescription;

    /// <summary>The character links speak of: <see cref="InventoryCharacter"/> when set, else the level's player.</summary>
    public CharacterControl? GetInventoryContextCharacter()
    {
        if (InventoryCharacter != null) return InventoryCharacter;
        var level = LevelController.Instance;
        return level != null ? level.Player : null;
    }

    /// <summary>
    /// A link was clicked: "i:" shows the item's description, read-only, with a way back to the screen it came from
    /// (crafting while that is open, else the inventory); "invr:" opens the crafting window's repair of the item for
    /// its owner, or refuses with "This item is broken and can't be repaired"; "se:" shows the status effect's
    /// description for the context character. Other links do nothing.
    /// </summary>
    public void OpenLink(TextHyperlink link)
    {
        if (link == null) return;
        var info = LinkHelper.ParseLink(link.CurrentLink);
        var context = GetInventoryContextCharacter();
        switch (info.LinkType)
        {
            case LinkType.Item:
            {
                var panel = DescriptionPanel();
                if (panel == null) return;
                UIManagerExtensions.ShowItemDescription(panel, context, info.Id, isPreview: true, ReturnActionForLink());
                break;
            }
            case LinkType.InventoryItemRepair:
                if (TryResolveRepairItem(info.Id, out var owner, out var item) && owner.Inventory != null && owner.Inventory.CanRepair(item))
                {
                    InventoryCharacter = owner;
                    OpenCrafting(new InventoryRequest
                    {
                        Mode = CraftingUIMode.Repair,
                        Owner = owner,
                        TargetItem = item,
                        ShowOnlyTarget = true,
                        ResetCategoryFilterToAll = true,
                        OpenReason = InventoryController.InventoryCloseReason.SwitchToOther,
                        CloseReason = InventoryController.InventoryCloseReason.SwitchedToInventory,
                    });
                }
                else ShowRefusal(RepairImpossibleText);
                break;
            case LinkType.StatusEffect:
            {
                var panel = DescriptionPanel();
                if (panel == null) return;
                UIManagerExtensions.ShowCharacterStatusEffectDescription(panel, context, info.Id, null);
                break;
            }
        }
    }

    /// <summary>
    /// Finds the item of a repair link's payload ("ownerInstance|instanceId" or "instanceId"): first in the named
    /// owner's inventory (a member of the player's team; the context character when none is named or found), then in
    /// the context character's, then in the team members' in order; whoever holds it is the owner.
    /// </summary>
    public bool TryResolveRepairItem(string? payload, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CharacterControl? owner,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out InventoryItem? item)
    {
        owner = null;
        item = null;
        if (string.IsNullOrEmpty(payload)) return false;
        string instanceId = payload;
        CharacterControl? named = null;
        int sep = payload.IndexOf(LinkHelper.RepairOwnerSeparator);
        if (sep > 0 && sep < payload.Length - 1)
        {
            if (int.TryParse(payload.AsSpan(0, sep), NumberStyles.Integer, CultureInfo.InvariantCulture, out int ownerId))
                TryGetCharacterByInstanceId(ownerId, out named);
            instanceId = payload[(sep + 1)..];
        }
        var context = GetInventoryContextCharacter();
        var first = named ?? context;
        if (Holds(first, instanceId, out item))
        {
            owner = first!;
            return true;
        }
        if (context != null && !ReferenceEquals(context, first) && Holds(context, instanceId, out item))
        {
            owner = context;
            return true;
        }
        var level = LevelController.Instance;
        var team = level != null && level.Player != null ? level.Player.Team : null;
        if (team != null)
            foreach (var member in team.Characters)
                if (Holds(member, instanceId, out item))
                {
                    owner = member;
                    return true;
                }
        item = null;
        return false;
    }

    /// <summary>The first member of the level player's team (or the player) whose instance id is <paramref name="instanceId"/>.</summary>
    public bool TryGetCharacterByInstanceId(int instanceId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CharacterControl? character)
    {
        character = null;
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (p == null) return false;
        if (p.Team != null)
            foreach (var member in p.Team.Characters)
                if (member != null && member.InstanceID == instanceId)
                {
                    character = member;
                    return true;
                }
        if (p.InstanceID != instanceId) return false;
        character = p;
        return true;
    }

    /// <summary>Hides the item description panel when it is shown (the frame update does so while no item screen is open).</summary>
    public void HidePopupDescription()
    {
        var panel = PopupDescription;
        if (panel == null || !panel.isOpen) return;
        var controller = panel.Controller;
        if (controller != null) controller.SetVisible(false, 0f);
    }

    private static bool Holds(CharacterControl? character, string instanceId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out InventoryItem? item)
    {
        item = null;
        return character != null && character.Inventory != null && character.Inventory.TryGetItemByInstance(instanceId, out item);
    }

    // The panel the links fill: the crafting window's own while it is open, the inventory screen's, else the HUD's.
    private NotificationManager? DescriptionPanel()
    {
        var crafting = CraftingController.Instance;
        if (IsCraftingOpen && crafting != null && crafting.ItemManager != null) return crafting.ItemManager;
        var inventory = InventoryController.Instance;
        if (inventory != null && inventory.ItemManager != null) return inventory.ItemManager;
        return PopupDescription;
    }

    // Back to the screen the link was opened from: crafting while it is open, else the inventory.
    private Action? ReturnActionForLink()
    {
        var crafting = CraftingController.Instance;
        if (IsCraftingOpen && crafting != null) return crafting.GoBack;
        var inventory = InventoryController.Instance;
        return inventory != null ? inventory.GoBack : null;
    }
}

using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Hud;

// The context buttons: one per kind of object trigger in the player's reach, rebuilt when the pending set changes,
// and the action a pressed trigger runs.
public sealed partial class HUDController
{
    public const string ScrapTitle = "Confirm scrap";

    /// <summary>The live group button of each kind in reach.</summary>
    public readonly Dictionary<GameTriggerType, GameObjectTriggerButtonGroup> GameObjectTriggerButtonGroups = new();
    private readonly Dictionary<GameTriggerType, List<GameObjectTrigger>> gameObjectTriggerGroupsByType = new(8);
    private readonly Dictionary<GameTriggerType, GameObjectTriggerTemplate> gameObjectTriggerTemplatesByType = new(8);
    private readonly List<GameTriggerType> activeGameObjectTriggerTypes = new(8);

    /// <summary>Makes a group button under the container (the built HUD's look, or a bare button).</summary>
    [NotAuthored] public Func<Transform, GameObjectTriggerButtonGroup>? ButtonGameObjectTriggerTemplateGroup;
    /// <summary>Makes a single trigger button under the container.</summary>
    [NotAuthored] public Func<Transform, GameObjectTriggerButton>? ButtonGameObjectTriggerTemplate;

    /// <summary>The kinds in reach, in the order first met.</summary>
    public IReadOnlyList<GameTriggerType> ActiveGameObjectTriggerTypes => activeGameObjectTriggerTypes;

    /// <summary>Rebuilds the context buttons when the player's pending triggers changed (groups are kept when the kinds are the same).</summary>
    public void UpdateGameObjectTriggers()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        var container = ButtonGameObjectTriggersContainer;
        if (p == null || container == null || !p.Fields.PendingGameObjectTriggersIsDirty) return;
        p.Fields.PendingGameObjectTriggersIsDirty = false;
        for (int i = 0; i < activeGameObjectTriggerTypes.Count; i++) gameObjectTriggerGroupsByType[activeGameObjectTriggerTypes[i]].Clear();
        activeGameObjectTriggerTypes.Clear();
        gameObjectTriggerTemplatesByType.Clear();
        var pending = p.Fields.PendingGameObjectTriggers;
        for (int i = 0; i < pending.Count; i++)
        {
            var t = pending[i];
            if (t == null) continue;
            var template = t.GameObjectTriggerTemplate;
            if (template == null || template.TriggerType == GameTriggerType.None) continue;
            var kind = template.TriggerType;
            if (!gameObjectTriggerGroupsByType.TryGetValue(kind, out var list))
                gameObjectTriggerGroupsByType[kind] = list = new List<GameObjectTrigger>(4);
            if (list.Count == 0)
            {
                activeGameObjectTriggerTypes.Add(kind);
                gameObjectTriggerTemplatesByType[kind] = template;
            }
            list.Add(t);
        }
        bool keep = GameObjectTriggerButtonGroups.Count > 0 && activeGameObjectTriggerTypes.Count == GameObjectTriggerButtonGroups.Count;
        for (int i = 0; keep && i < activeGameObjectTriggerTypes.Count; i++)
            keep = GameObjectTriggerButtonGroups.ContainsKey(activeGameObjectTriggerTypes[i]);
        if (!keep) ClearContextButtons();
        if (level!.GameStatus != GameStatus.Playing) return;
        for (int i = 0; i < activeGameObjectTriggerTypes.Count; i++)
        {
            var kind = activeGameObjectTriggerTypes[i];
            if (!GameObjectTriggerButtonGroups.TryGetValue(kind, out var group))
            {
                group = MakeGroupButton(container);
                GameObjectTriggerButtonGroups[kind] = group;
            }
            group.Bind(p, gameObjectTriggerGroupsByType[kind], gameObjectTriggerTemplatesByType[kind]);
        }
    }

    /// <summary>Replaces every context button with one per trigger of the group and a "Back" button.</summary>
    public void ExpandTriggerGroup(CharacterControl character, List<GameObjectTrigger> triggers)
    {
        var container = ButtonGameObjectTriggersContainer;
        if (container == null) return;
        ClearContextButtons();
        for (int i = 0; i < triggers.Count; i++)
        {
            triggers[i].Ping();
            MakeSingleButton(container).Bind(character, triggers[i], triggers);
        }
        MakeSingleButton(container).BindAsBackButton(character, triggers);
    }

    // Every object below the container goes (hidden at once, destroyed at the end of the frame).
    private void ClearContextButtons()
    {
        var container = ButtonGameObjectTriggersContainer;
        GameObjectTriggerButtonGroups.Clear();
        if (container == null) return;
        for (int i = container.childCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).gameObject;
            child.SetActive(false);
            child.transform.SetParent(null, false);
            Destroy(child);
        }
    }

    private GameObjectTriggerButtonGroup MakeGroupButton(Transform container)
    {
        if (ButtonGameObjectTriggerTemplateGroup != null) return ButtonGameObjectTriggerTemplateGroup(container);
        var go = new GameObject("TriggerGroup", typeof(RectTransform));
        go.transform.SetParent(container, false);
        var g = go.AddComponent<GameObjectTriggerButtonGroup>();
        g.Button = go.AddComponent<Button>();
        return g;
    }

    private GameObjectTriggerButton MakeSingleButton(Transform container)
    {
        if (ButtonGameObjectTriggerTemplate != null) return ButtonGameObjectTriggerTemplate(container);
        var go = new GameObject("TriggerButton", typeof(RectTransform));
        go.transform.SetParent(container, false);
        var b = go.AddComponent<GameObjectTriggerButton>();
        b.Button = go.AddComponent<Button>();
        return b;
    }

    /// <summary>
    /// Runs the action of the player's activated trigger: a door leaves the area without the combat question; any
    /// other kind sets its template's game status, then does its kind's work.
    /// </summary>
    public void ButtonGameStatusTrigger()
    {
        if (IsHudEditMode) return;
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        var trigger = p != null ? p.Fields.GameObjectTrigger : null;
        var template = trigger != null ? trigger.GameObjectTriggerTemplate : null;
        if (p == null || trigger == null || template == null) return;
        var kind = template.TriggerType;
        if (kind == GameTriggerType.Door) ButtonExit(false);
        else if (template.GameStatus != GameStatus.None) level!.GameStatus = template.GameStatus;   // None keeps the status
        switch (kind)
        {
            case GameTriggerType.Gossip: p.OpenGossip(); break;
            case GameTriggerType.Cook:
                if (p.IsCrafting) OpenCrafting((Game.Screens.InventoryRequest?)null);
                else OpenCrafting(CookCraftingFilter);
                break;
            case GameTriggerType.Lumber: FireWeapon(); break;
            case GameTriggerType.DoorOpen: p.ToggleDoor(); break;
            case GameTriggerType.Carry: p.ToggleCarry(); break;
            case GameTriggerType.Scrap:
                if (trigger is ScrappableTrigger scrap)
                {
                    var dialogs = UserDialogManager.Instance;
                    if (dialogs != null)
                        dialogs.MsgBoxShow(ScrapQuestion(scrap), ScrapTitle, cancelButton: true, okButton: true, duration: 0f,
                            ok: p.ToggleScrap, cancel: null, hideFX: true, popupFX: true, inputField: false);
                }
                break;
            case GameTriggerType.Sleep: p.ToggleSleep(); break;
            case GameTriggerType.Barter: OpenTargetLoot(p, trigger, ContainerMode.Barter); break;
            case GameTriggerType.Steal: OpenTargetLoot(p, trigger, ContainerMode.Steal); break;
            case GameTriggerType.Enslave: p.ToggleEnslave(); break;
            case GameTriggerType.Place: p.Fields.CraftingDummyPlaced = trigger is not ConstructionDummy dummy || dummy.Place(); break;
            case GameTriggerType.Rest: OpenRestDialog(); break;
        }
    }

    /// <summary>The rest dialog over the inventory (a bed's rest button).</summary>
    public void OpenRestDialog()
    {
        var rest = RestController.Instance;
        var clock = rest != null ? rest.ClockInventoryController : null;
        if (clock != null) clock.ShowRestUIFromWorld();
    }

    /// <summary>"Are you sure you want to scrap " + the recipe product's name + "?".</summary>
    public static string ScrapQuestion(ScrappableTrigger scrap)
        => "Are you sure you want to scrap " + (scrap.ScrapRecipe is { Product: { } product } ? product.DisplayName : "") + "?";

    // The trader's or the victim's loot opens as a container for the player.
    private static void OpenTargetLoot(CharacterControl p, GameObjectTrigger trigger, ContainerMode mode)
    {
        var target = trigger.Target;
        if (target != null && target.Loot != null) target.Loot.OpenContainer(p, mode);
    }

    /// <summary>Opens the crafting window's Craft tab on the classes of <paramref name="categoryFilter"/> (all classes without one) and closes the inventory.</summary>
    public void OpenCrafting(IReadOnlyCollection<ItemClass>? categoryFilter)
        => OpenCrafting(new Game.Screens.InventoryRequest
        {
            Mode = Game.Screens.CraftingUIMode.Craft,
            CategoryFilter = categoryFilter,
            ResetCategoryFilterToAll = categoryFilter == null,
        });
}

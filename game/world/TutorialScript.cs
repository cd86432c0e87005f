using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Screens;

namespace Game.World;

/// <summary>
/// What a tutorial hint shows, run by the hint every frame while it waits: the base shows nothing. It finds the
/// hint's control through the <see cref="TutorialButton"/> marker naming the hint's tutorial.
/// </summary>
public class TutorialScript : EngineObject
{
    public virtual void Execute(TutorialHint hint) { }

    /// <summary>
    /// The first marker of the scene, in the order of the objects' instance ids, whose tutorial is the hint's; none
    /// when the hint has no tutorial or nothing matches.
    /// </summary>
    public static TutorialButton? FindTutorialButton(TutorialHint? hint)
    {
        if (hint == null || hint.Tutorial == null) return null;
        TutorialButton? best = null;
        var all = TutorialButton.All;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.Tutorial == null || b.Tutorial.Id != hint.Tutorial.Id) continue;
            if (best == null || b.InstanceId < best.InstanceId) best = b;
        }
        return best;
    }

    /// <summary>
    /// The hint's control when it is there and shown. A control that is hidden takes the mask off its own tutorial
    /// and the step waits for it; a step with no control at all is skipped (logged), so it never holds up the rest.
    /// </summary>
    protected static TutorialButton? ShownButtonOrHide(TutorialHint hint)
    {
        var button = FindTutorialButton(hint);
        if (button == null)
        {
            Debug.LogWarning($"Tutorial '{hint.Tutorial!.Id}' skipped: no control is marked for it");
            hint.level?.CompleteTutorial(hint.Tutorial);
            return null;
        }
        if (button.gameObject.activeInHierarchy) return button;
        var controller = hint.tutorialController;
        if (controller != null && ReferenceEquals(controller.CurrentTutorial, hint.Tutorial) && controller.IsMaskOn) controller.Hide();
        return null;
    }
}

/// <summary>Masks everything but the hint's button until it is pressed.</summary>
public sealed class MaskButtonScript : TutorialScript
{
    public override void Execute(TutorialHint hint)
    {
        var button = ShownButtonOrHide(hint);
        if (button == null || hint.tutorialController == null) return;
        hint.tutorialController.ShowButton(button.GetComponent<Button>(), hint.Tutorial!);
    }
}

/// <summary>A timed pointer at the hint's button: the window and the tap effect, without the mask.</summary>
public sealed class ShowFXScript : TutorialScript
{
    public float Delay;
    public float Duration;

    public override void Execute(TutorialHint hint)
    {
        var button = ShownButtonOrHide(hint);
        if (button == null || hint.tutorialController == null) return;
        hint.tutorialController.ShowFX(button.transform, hint.Tutorial!, Delay, Duration);
    }
}

/// <summary>
/// Points at an item in the open inventory: the category filter is cleared first, then the list scrolls to the
/// first cell of <see cref="Template"/> and the mask waits for its use. The hint then stays off until its tutorial is
/// completed or reset.
/// </summary>
public sealed class InventoryItemTutorial : TutorialScript
{
    public TemplateBase? Template;
    /// <summary>The item's id, looked up on first use when <see cref="Template"/> is not given.</summary>
    public string? TemplateId;

    public override void Execute(TutorialHint hint)
    {
        if (Template == null && !string.IsNullOrEmpty(TemplateId)) Template = GameTables.FindTemplate<Item>(TemplateId);
        var hud = HUDController.Instance;
        var screen = InventoryController.Instance;
        if (hud == null || screen == null || !screen.IsShown || !hud.IsInventoryOpen || screen.IsContainerMode) return;
        if (Template == null || !Holds(screen, Template.id)) return;
        var categories = screen.ItemCategoryController;
        if (categories != null && categories.Filter.Count > 0)
        {
            categories.SetFilter(new HashSet<ItemClass>(), false);
            return;
        }
        var cell = FirstCell(screen, Template.id);
        if (cell == null || hint.tutorialController == null) return;
        screen.ScrollTo(cell);
        hint.tutorialController.ShowItemUse(cell, hint.Tutorial!);
        hint.gameObject.SetActive(false);
    }

    private static bool Holds(InventoryController screen, string id)
    {
        var inventory = screen.Owner != null ? screen.Owner.Inventory : null;
        if (inventory == null) return false;
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Id == id && items[i].Count > 0) return true;
        return false;
    }

    private static InventoryItemController? FirstCell(InventoryController screen, string id)
    {
        var list = screen.Container;
        if (list == null) return null;
        for (int i = 0; i < list.childCount; i++)
        {
            var cell = list.GetChild(i).GetComponent<InventoryItemController>();
            if (cell != null && cell.gameObject.activeInHierarchy && cell.Item != null && cell.Item.Id == id) return cell;
        }
        return null;
    }
}

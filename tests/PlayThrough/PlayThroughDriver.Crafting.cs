using Engine;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.World;

namespace Hollowmark.PlayThrough;

// The crafting window through the HUD's crafting button and the inventory's REPAIR and SCRAP buttons: a recipe
// crafted, a stack repaired, a stack scrapped, each by clicks on the window's cells and START.
public sealed partial class PlayThroughDriver
{
    /// <summary>The camp's workbench definition (recipes that need a bench look for it).</summary>
    public const string WorkbenchId = "baed55bc-89c6-4b6f-88be-7edc072c9d9c";

    private static CraftingController Crafting => CraftingController.Instance ?? throw new PlayThroughFailure("no crafting window");

    /// <summary>Walks up to the level's workbench; false when there is none or it cannot be reached.</summary>
    public bool WalkToWorkbench()
    {
        var bench = Nearest<PersistentGameObject>(p => p.Template != null && p.Template.id == WorkbenchId);
        if (bench == null)
        {
            Note("no workbench in the level");
            return false;
        }
        Note($"to the workbench at {bench.transform.position}");
        bool there = WalkTo(() => bench.transform.position, 1.3f, 60 * 20);
        StopWalking();
        Frames(10);
        return there;
    }

    /// <summary>The HUD's crafting button (clicked as the mouse would), until the window shows.</summary>
    public void OpenCraftingByButton()
    {
        var button = Hud.Get(HudButton.Crafting).gameObject;
        Require(() => CanClickObject(button), 120, "the HUD's crafting button is not shown");
        Click(button);
        Require(() => Crafting.IsShown && Crafting.IsPopulated, 60, "the crafting button opened no window");
        Frames(5);
        Done("craftingOpen");
    }

    /// <summary>
    /// Clicks the list's cell of the recipe <paramref name="accept"/> takes (waiting for the list to fill), then
    /// START once it is offered, and waits until the window closed and the player's crafting ended. False when the
    /// cell or START never came.
    /// </summary>
    public bool CraftListed(Func<CraftingRecipeController, bool> accept, string what, int frames = 60 * 30)
    {
        var window = Crafting;
        CraftingRecipeController? cell = null;
        if (!Until(() => (cell = window.Cells.FirstOrDefault(accept)) != null && CanClickObject(cell.gameObject), 120))
        {
            Note($"no cell for {what} in the {window.Mode} list ({window.Cells.Count()} cells)");
            return false;
        }
        // a fill that ends selects its pending entry; a click selects it again
        Click(cell!.gameObject);
        var start = window.ButtonCraft?.button;
        if (start == null || !Until(() => CanClickObject(start.gameObject), 120))
        {
            Note($"no START for {what} (can craft {window.CanCraft}, {window.CurrentIngridiens.Count} ingredient cells)");
            return false;
        }
        Note($"START {what}: {window.Iterations} time(s)");
        Click(start.gameObject);
        Require(() => !window.IsShown, 30, "START left the crafting window open");
        var player = Player;
        Require(() => player.IsCrafting, 120, $"the player never started crafting {what}");
        Require(() => !player.IsCrafting && !player.IsCraftStarting && player.Fields.CraftIterations <= 0, frames, $"crafting {what} never ended");
        Frames(20);
        return true;
    }

    /// <summary>Opens the inventory, selects <paramref name="item"/>'s cell and presses the action button <paramref name="pick"/> gives.</summary>
    public bool HandOverFromInventory(InventoryItem item, Func<InventoryController, CaptionButton?> pick, string what)
    {
        if (!OpenInventory()) return false;
        var screen = InventoryController.Instance!;
        if (!screen.Cells.TryGetValue(item.InstanceId, out var cell) || !Until(() => CanClickObject(cell.gameObject), 60))
        {
            Note($"no inventory cell for {what} ({WhyNot(cell?.gameObject)})");
            CloseInventory();
            return false;
        }
        Click(cell.gameObject);
        var button = pick(screen)?.button;
        if (button == null || !Until(() => CanClickObject(button.gameObject), 90))
        {
            Note($"no {what} button ({WhyNot(button?.gameObject)})");
            CloseInventory();
            return false;
        }
        Click(button.gameObject);
        Require(() => Crafting.IsShown && !Hud.IsInventoryOpen, 60, $"{what} did not hand over to the crafting window");
        Frames(5);
        return true;
    }

    /// <summary>
    /// The camp's crafting road: the start room's chest looted for its cloth and scrap, a bandage crafted from the
    /// window the HUD's button opens at the workbench, the worn pistol repaired from the inventory's REPAIR, and the
    /// spare knife scrapped from its SCRAP. Each step is noted; true when all three were made.
    /// </summary>
    public bool CraftAtCamp()
    {
        LootNearestContainer();
        if (!WalkToWorkbench()) return false;
        Require(() => Player.CanCraft, 60 * 10, "the player never got able to craft");
        OpenCraftingByButton();
        var inventory = Inventory;
        int kits = inventory.GetTotalCount(ShippedKind("e93458d4-7165-4dc3-8717-c582a0f922ab"));
        if (!CraftListed(c => c.Recipe is { Product.DisplayName: "Bandage Kit" }, "a bandage kit")) return false;
        if (inventory.GetTotalCount(ShippedKind("e93458d4-7165-4dc3-8717-c582a0f922ab")) != kits + 1) Fail("the bandage kit did not arrive");
        Done("craft");

        var pistol = inventory.Items.FirstOrDefault(i => i.Item is { DisplayName: "9mm Pistol" }) ?? throw new PlayThroughFailure("no pistol");
        Note($"the pistol at {pistol.DurabilityPct}%");
        if (!HandOverFromInventory(pistol, s => s.ButtonRepair, "REPAIR")) return false;
        if (!CraftListed(c => ReferenceEquals(c.InventoryItem, pistol), "the pistol's repair")) return false;
        if (pistol.DurabilityPct < 100f) Fail($"the pistol was not repaired ({pistol.DurabilityPct}%)");
        Done("repair");

        var knife = inventory.Items.FirstOrDefault(i => i.Item is { DisplayName: "Spare Knife" }) ?? throw new PlayThroughFailure("no spare knife");
        if (!HandOverFromInventory(knife, s => s.ButtonScrap, "SCRAP")) return false;
        if (!CraftListed(c => ReferenceEquals(c.InventoryItem, knife), "the knife's scrap")) return false;
        if (inventory.ContainsInstance(knife)) Fail("the knife was not scrapped");
        Done("scrap");
        return true;
    }

    private static Item ShippedKind(string id) => ContentDatabase.ById<Item>(id);
}

using Engine;
using Engine.UI;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Hollowmark.PlayThrough;

namespace Game.Tests.PlayThrough;

/// <summary>
/// An item shortcut on the real main scene, by pointer and keys only: a long press on the first-aid kit in the
/// inventory dragged out of the list and let go over the HUD makes a shortcut (edit mode on), Enter saves it, the game
/// quits; a second runtime on the same data folder finds the shortcut where it was put, and its number key uses the kit.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class HudShortcutRoadTests
{
    [Fact]
    public void An_item_dragged_from_the_inventory_becomes_a_saved_shortcut_that_a_relaunched_game_uses()
    {
        var options = TestOptions.Default;
        options.Seed = 2234;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-shortcut-");
        string instance, template;
        Vector2 placed;
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var driver = new PlayThroughDriver(rt);
            driver.StartToMenu();
            driver.PressPlay();
            var hud = HUDController.Instance!;
            driver.Tap(Key.I, 30);
            Assert.True(hud.IsInventoryOpen, "I did not open the inventory");
            var cell = KitCell();
            instance = cell.Item!.InstanceId;
            template = cell.Item.Id;
            var list = cell.transform.parent;
            int place = cell.transform.GetSiblingIndex();

            // held half a second, then out of the list to the right half of the screen
            var from = rt.Ui.CenterOf(cell);
            var to = new Vector2(Screen.width * 0.75f, Screen.height * 0.5f);
            rt.Input.MouseMove(from);
            rt.Input.MouseDown(0);
            rt.Step(HudFrame);
            rt.StepSeconds(0.6f, HudFrame);
            for (int i = 1; i <= 12; i++)
            {
                rt.Input.MouseMove(Vector2.LerpUnclamped(from, to, i / 12f));
                rt.Step(HudFrame);
            }
            Assert.True(hud.IsHudEditMode, "the drag did not turn edit mode on");
            Assert.False(hud.IsInventoryOpen);
            rt.Input.MouseUp(0);
            driver.Frames(5);
            // the cell is back in its list, seen and hit again
            Assert.Same(list, cell.transform.parent);
            Assert.Equal(place, cell.transform.GetSiblingIndex());
            Assert.Equal((1f, true), (cell.GetComponent<CanvasGroup>()!.alpha, cell.GetComponent<CanvasGroup>()!.blocksRaycasts));

            var shortcut = Assert.Single(hud.Shortcuts.Buttons);
            Assert.Equal(instance, shortcut.InstanceId);
            Assert.Equal(HudElementIds.ShortcutPrefix + instance, shortcut.LayoutId);
            placed = ((RectTransform)shortcut.transform).anchoredPosition;
            Assert.Equal(to, rt.Ui.CenterOf(shortcut), new Vector2Near(2f));

            driver.Tap(Key.Enter, 5);
            Assert.False(hud.IsHudEditMode, "Enter did not save and leave edit mode");
            var saved = Assert.Single(GameManager.Instance!.LocalPlayerProfile!.ActiveProfile!.HudInventoryShortcuts);
            Assert.Equal(instance, saved.InstanceId);
            driver.QuitWithSave();
        }

        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var driver = new PlayThroughDriver(rt);
            driver.StartToMenu();
            driver.PressPlay();
            var hud = HUDController.Instance!;
            var shortcut = Assert.Single(hud.Shortcuts.Buttons);
            Assert.Equal(instance, shortcut.InstanceId);
            Assert.Equal(template, shortcut.ItemId);
            Assert.Equal(placed, ((RectTransform)shortcut.transform).anchoredPosition);
            Assert.True(rt.Ui.IsShown(shortcut), "the restored shortcut is not on the screen");

            var inventory = PlayThroughDriver.Player.Inventory!;
            int before = inventory.GetTotalCount(template);
            driver.Tap(Key.Alpha1, 2);
            Assert.Equal(1, shortcut.Uses);
            Assert.True(driver.Until(() => inventory.GetTotalCount(template) < before, 600), "the shortcut's key did not use the kit");
        }
    }

    private const float HudFrame = 1f / 60f;

    // The first-aid kit's cell in the inventory's list (not its equipment slot).
    private static InventoryItemController KitCell()
    {
        var screen = InventoryController.Instance!;
        var cells = screen.GetComponentsInChildren<InventoryItemController>(false);
        foreach (var c in cells)
            if (c.Item is { IsUsable: true, IsWeapon: false, IsArmor: false } && c.GetComponent<InventoryItemHudDragSource>() != null && c.transform.parent != null
                && c.transform.parent.GetComponent<InventoryItemController>() == null && c.Item.Item!.DisplayName.Contains("First", StringComparison.OrdinalIgnoreCase))
                return c;
        foreach (var c in cells)
            if (c.Item is { IsUsable: true, IsWeapon: false, IsArmor: false } && c.GetComponent<InventoryItemHudDragSource>() != null) return c;
        throw new PlayThroughFailure("no usable item in the inventory's list");
    }

    private sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.x - b.x) <= tolerance && MathF.Abs(a.y - b.y) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}

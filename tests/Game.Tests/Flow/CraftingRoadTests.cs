using Engine;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Hollowmark.PlayThrough;

namespace Game.Tests.Flow;

/// <summary>
/// The crafting window on the real main scene, played through clicks and keys only: at the camp's workbench the
/// HUD's crafting button opens it and a bandage kit is crafted; the inventory's REPAIR repairs the worn pistol and
/// hands back; its SCRAP scraps the spare knife. The inventory holds the results and the HUD's notices say so.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CraftingRoadTests
{
    private const string Cloth = "3adff2c8-85e5-4d71-9180-57f068faa072", Scrap = "893267e4-34e8-4f17-ad6e-ba6f16aff152";

    /// <summary>Every notice title the HUD's stacked list queued or showed, read each frame (plain text).</summary>
    private sealed class NoticeRecorder : ScriptBehaviour
    {
        public readonly HashSet<string> Titles = new(StringComparer.Ordinal);

        protected override void LateUpdate()
        {
            var list = HUDController.Instance?.Notifications;
            if (list == null) return;
            foreach (var m in list.Messages) Titles.Add(Engine.UI.RichText.PlainText(m.Title));
            foreach (var m in list.VisibleMessages) Titles.Add(Engine.UI.RichText.PlainText(m.Title));
        }
    }

    [Fact]
    public void At_the_camp_bench_a_bandage_is_crafted_the_pistol_repaired_and_the_knife_scrapped_through_the_window()
    {
        var options = TestOptions.Default;
        options.Seed = 2234;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-crafting-");
        using var rt = EngineRuntime.CreateHeadless(options);
        var driver = new PlayThroughDriver(rt);
        try
        {
            driver.StartToMenu();
            var notices = new GameObject("Notices").AddComponent<NoticeRecorder>();
            Scenes.KeepAcrossLoads(notices.gameObject);
            driver.PressPlay();
            var inventory = LevelController.Instance!.Player!.Inventory!;
            int logFrom = rt.Log.Lines.Count;
            Assert.True(driver.CraftAtCamp(), string.Join("\n", driver.Trace.TakeLast(30)));

            // what the chest gave (3 cloth, 4 scrap) less the kit's 2 cloth and the repair's 1 cloth and 1 scrap, plus the knife's 2 scrap
            Assert.Equal(0, inventory.GetTotalCount(Cloth));
            Assert.Equal(5, inventory.GetTotalCount(Scrap));
            var pistol = inventory.Items.Single(i => i.Item is { DisplayName: "9mm Pistol" });
            Assert.Equal((1f, 1), (pistol.Durability, pistol.RepairCount));
            Assert.DoesNotContain(inventory.Items, i => i.Item is { DisplayName: "Spare Knife" });
            driver.Frames(60);
            Assert.Contains("Repaired 9mm Pistol", notices.Titles);
            Assert.Contains("Scrapped Spare Knife", notices.Titles);
            Assert.Contains("+1 Bandage Kit", notices.Titles);

            // three opens and closes, each logged; the repair's and scrap's hand-over closed the inventory silently
            var lines = rt.Log.Lines.Skip(logFrom).Select(l => l.Text).ToList();
            Assert.Equal(3, lines.Count(l => l == CraftingController.OpenLog));
            Assert.Equal(3, lines.Count(l => l == CraftingController.CloseLog));
            Assert.Contains(lines, l => l.StartsWith("[ItemViewerAction] Repair click: displayName=9mm Pistol", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("[ItemViewerAction] Scrap click: displayName=Spare Knife", StringComparison.Ordinal));
            Assert.Empty(driver.Stats.Faults);
        }
        finally
        {
            File.WriteAllText(Path.Combine(Path.GetTempPath(), "crafting-road.txt"), string.Join("\n", driver.Trace) + "\n"
                + string.Join("\n", rt.Log.Lines.Select(l => $"{l.Frame} {l.Type} {l.Text}")));
        }
    }
}

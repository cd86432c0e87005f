using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;
using Game.Tests.Data;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>The real main scene played into the generated Bunker level: the player searches the bodies of two shipped raiders.</summary>
[Collection(RuntimeCollection.Name)]
public class LootInBunkerTests
{
    [Fact]
    public void Dead_raiders_hand_over_their_scrip_at_once_and_the_window_lists_the_rest()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = CharactersInBunkerTests.PlayBunker(rt);
        var window = ContainerController.Instance ?? ContainerController.CreateIn(Scenes.Active);   // the main scene builds the item screens
        var player = level.Player!;
        var room = level.EnsureGeneration().Layout!.CurrentDungeon!.AllTiles[0].Placement;
        var raiders = new List<CharacterControl>();
        for (int i = 0; i < 2; i++)
        {
            var at = new Vector3(room.center.x + 1.5f * (i == 0 ? -1 : 1), 0.5f, room.center.z + 1.5f);
            Assert.True(NavMesh.SamplePosition(at, out var hit, 2f, NavMesh.AllAreas));
            raiders.Add(ContentDatabase.ById<CharacterTemplate>(ShippedIds.RaiderKind).Instantiate(hit.position, Quaternion.identity, 1)!);
        }
        Assert.True(rt.StepUntil(() => raiders.All(r => r.Fields.AfterStartCompleted), 60));

        int scrip = player.Inventory!.Items.Where(i => i.IsMoney).Sum(i => i.Count);   // the purse of the start inventory
        foreach (var raider in raiders)
        {
            int carried = raider.Inventory!.Items.Where(i => i.IsMoney).Sum(i => i.Count);
            Assert.True(carried > 0, "a raider carries its purse");
            var corpse = raider.Loot!;
            Assert.False(corpse.gameObject.activeSelf);
            raider.Flags.IsDead = true;
            corpse.gameObject.SetActive(true);
            rt.StepFrames(1);

            corpse.UseEnd(player);
            // the purse, and any scrip the body's own loot drew, comes over at once
            scrip += carried;
            int held = player.Inventory!.Items.Where(i => i.IsMoney).Sum(i => i.Count);
            Assert.True(held >= scrip, $"the player holds {held} scrip, less than the {scrip} the bodies carried");
            scrip = held;
            Assert.True(window.IsShown);
            Assert.Equal("Raider corpse", window.ContainerName!.text);
            rt.StepFrames(1);                                       // the list fills on the HUD's next frame
            var rows = window.ListedItems().Select(i => i.Item!.DisplayName).ToList();
            // what is left is the body's own loot and whatever of its gear may be looted; never the scrip
            Assert.NotEmpty(rows);
            Assert.DoesNotContain(rows, r => r.StartsWith("Scrip", StringComparison.Ordinal));
            Assert.All(corpse.LootTable, i => Assert.False(i.IsMoney));
            window.Close();
        }
    }
}

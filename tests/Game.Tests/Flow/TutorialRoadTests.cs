using Engine;
using Engine.UI;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>
/// The first-run tutorial on the real main scene by keys and clicks: a new character goes through every step, the
/// HUD buttons it pointed at still work afterwards, a second start on the same data folder shows no tutorial, and the
/// options' "Reset tutorials" brings it back.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class TutorialRoadTests
{
    private const string PauseOptions = "HudCanvas/PauseMenu/Window/Options";

    private static TutorialController Controller => TutorialController.Instance!;

    private static void WaitPointing(EngineRuntime rt, string id, bool mask)
    {
        Assert.True(rt.StepUntil(() => Controller.CurrentTutorial?.Id == id && Controller.IsWindowShown && Controller.IsMaskOn == mask, 1200),
            $"step {id} never pointed (now {Controller.CurrentTutorial?.Id}, window {Controller.IsWindowShown}, mask {Controller.IsMaskOn})");
    }

    private static void WaitDone(EngineRuntime rt, LevelController level, string id)
        => Assert.True(rt.StepUntil(() => level.TutorialHash.Contains(id), 120), $"step {id} was not completed");

    private static LevelController Play(EngineRuntime rt, bool create)
    {
        LevelController level;
        if (create) level = MainSceneRoad.StartToMenu(rt, tutorial: true);
        else
        {
            rt.Work.Unlimited = true;
            Scenes.Load(MainSceneBuilder.Name);
            Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu, isPlayerInitialized: true }, 600));
            rt.StepFrames(5);
            level = LevelController.Instance!;
        }
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing && !level.IsLoading, 6000), $"not playing: {level.GameStatus}");
        return level;
    }

    [Fact]
    public void A_new_character_goes_through_the_tutorial_its_buttons_keep_working_a_restart_shows_none_and_reset_brings_it_back()
    {
        var options = TestOptions.Default;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-tutorial-road-");
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var level = Play(rt, create: true);
            var hud = HUDController.Instance!;

            // move and look: a window without the mask; Enter presses its OK
            WaitPointing(rt, "FirstRun.MoveLook", mask: false);
            rt.Input.Tap(Key.Enter);
            WaitDone(rt, level, "FirstRun.MoveLook");

            // the inventory button under the mask: a click in the hole reaches it, a click outside is caught
            WaitPointing(rt, "FirstRun.Inventory", mask: true);
            var inventoryButton = hud.Get(HudButton.Inventory).gameObject;
            Assert.Same(Controller.Unmask, TopGraphicAt(rt, rt.Ui.CenterOf(hud.Get(HudButton.Food).gameObject)));
            rt.Ui.Click(inventoryButton);
            WaitDone(rt, level, "FirstRun.Inventory");
            Assert.True(rt.StepUntil(() => hud.IsInventoryOpen && InventoryController.Instance!.IsShown, 60), "the inventory did not open");
            Assert.False(Controller.IsMaskOn);

            // the bandage kit in the open inventory: Enter uses it (the player starts hurt)
            WaitPointing(rt, "FirstRun.Bandages", mask: true);
            float health = level.Player!.HealthPct;
            var cell = Assert.IsType<InventoryItemController>(Controller.TutorialWindow!.Target!.GetComponent<InventoryItemController>());
            Assert.Equal("e93458d4-7165-4dc3-8717-c582a0f922ab", cell.Item!.Id);
            rt.Input.Tap(Key.Enter);
            WaitDone(rt, level, "FirstRun.Bandages");
            rt.Input.Tap(Key.I);
            Assert.True(rt.StepUntil(() => !hud.IsInventoryOpen, 120), "I did not close the inventory");
            Assert.True(rt.StepUntil(() => level.Player.HealthPct > health, 600), "Enter on the bandage kit did not use it");

            // the heal button by its key
            WaitPointing(rt, "FirstRun.Heal", mask: true);
            int heals = hud.Clicks(HudButton.Heal);
            rt.Input.Tap(Key.H);
            WaitDone(rt, level, "FirstRun.Heal");
            Assert.Equal(heals + 1, hud.Clicks(HudButton.Heal));

            // fire by a click on its button; then Esc skips the loot step (nothing to search is in reach in the start room)
            WaitPointing(rt, "FirstRun.Fire", mask: true);
            rt.Ui.Click(hud.Get(HudButton.Fire).gameObject);
            WaitDone(rt, level, "FirstRun.Fire");
            level.CompleteTutorial(new Game.Data.Tutorial { Id = "FirstRun.Loot" });
            WaitPointing(rt, "FirstRun.Map", mask: true);
            rt.Input.Tap(Key.Escape);
            WaitDone(rt, level, "FirstRun.Map");
            Assert.False(level.IsPaused, "Esc that skipped a step also opened the pause menu");
            Assert.False(Controller.IsMaskOn);

            // the buttons the tutorial pointed at still run their own handlers, by click and by key
            foreach (var which in new[] { HudButton.Inventory, HudButton.Heal, HudButton.Fire })
                Assert.Equal(1, hud.Get(which).onClick.ListenerCount);
            int opened = hud.Clicks(HudButton.Inventory);
            rt.Ui.Click(inventoryButton);
            Assert.True(rt.StepUntil(() => hud.IsInventoryOpen, 60), "the inventory button stopped working after its tutorial");
            Assert.Equal(opened + 1, hud.Clicks(HudButton.Inventory));
            rt.Input.Tap(Key.I);
            Assert.True(rt.StepUntil(() => !hud.IsInventoryOpen, 120));

            var profile = GameManager.Instance!.LocalPlayerProfile!;
            Assert.Equal(7, profile.ActiveProfile!.Tutorials.Count);
            GameManager.Instance.AutoSave(false);
            Assert.True(rt.StepUntil(() => !GameManager.Instance.IsSavePending, 300));
        }
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var level = Play(rt, create: false);
            rt.StepFrames(240);
            Assert.False(Controller.IsWindowShown, $"a done tutorial came back: {Controller.CurrentTutorial?.Id}");
            Assert.False(Controller.IsMaskOn);

            // the pause menu's Options, Reset tutorials: the first step's window opens again
            var hud = HUDController.Instance!;
            hud.Click(HudButton.Menu);
            Assert.True(rt.StepUntil(() => level.IsPaused, 60));
            rt.StepFrames(10);
            rt.Ui.Click(PauseOptions);
            Assert.True(rt.StepUntil(() => OptionsController.Instance is { IsVisible: true }, 120), "the options never opened");
            rt.StepFrames(12);
            rt.Ui.Click(OptionsLayout.ResetTutorialsPath);
            rt.StepFrames(2);
            Assert.Empty(level.TutorialHash);
            rt.Input.Tap(Key.Escape);
            Assert.True(rt.StepUntil(() => !OptionsController.Instance!.gameObject.activeSelf, 120));
            hud.Click(HudButton.Continue, mustBeShown: false);
            Assert.True(rt.StepUntil(() => !level.IsPaused, 60));
            WaitPointing(rt, "FirstRun.MoveLook", mask: false);
        }
    }

    private static Graphic? TopGraphicAt(EngineRuntime rt, Vector2 screenPoint)
    {
        var hits = new List<UiHit>();
        UiEvents.RaycastAll(screenPoint, hits);
        return hits.Count > 0 ? hits[0].graphic : null;
    }
}

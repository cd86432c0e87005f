/*
 * Drives the HUD's context buttons from the player's list of pending triggers to the effect of a
 * press. Tests build triggers from templates, put them in reach with InReach, read the button
 * texts with Captions and run a button with Press. InReach and Press both advance one frame,
 * because the HUD rebuilds its buttons during a frame and not when the list changes. Button
 * indexes are child positions in the container, so they hold only until the next rebuild.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.World;

namespace Game.Tests.Hud;

/// <summary>The context buttons made from the player's pending object triggers, and the actions they run.</summary>
[Collection(RuntimeCollection.Name)]
public class ContextButtonTests
{
    /// <summary>
    /// T picks the component class, while the template carries the kind, the text and the status.
    /// The return type is the base class, so a caller that needs members of T must cast.
    /// </summary>
    private static GameObjectTrigger Trigger<T>(string name, GameObjectTriggerTemplate template) where T : GameObjectTrigger, new()
    {
        var t = new GameObject(name).AddComponent<T>();
        t.GameObjectTriggerTemplate = template;
        return t;
    }

    /// <summary>
    /// Shared by several tests and by several triggers within a test, so it must not be changed by
    /// any of them. Two triggers made from Door are what the HUD puts together as one "Leave"
    /// button.
    /// </summary>
    private static readonly GameObjectTriggerTemplate Door = new() { TriggerType = GameTriggerType.Door, Text = "Leave", GameStatus = GameStatus.Playing };
    private static readonly GameObjectTriggerTemplate Bed = new() { TriggerType = GameTriggerType.Sleep, Text = "Sleep", GameStatus = GameStatus.Playing };

    /// <summary>
    /// Replaces the whole list, so a call without triggers means the player has left them all. The
    /// dirty flag tells the HUD that the list's content changed, and the step lets it react.
    /// </summary>
    private static void InReach(HudLevelFixture f, params GameObjectTrigger[] triggers)
    {
        var pending = f.Player.Fields.PendingGameObjectTriggers;
        pending.Clear();
        pending.AddRange(triggers);
        f.Player.Fields.PendingGameObjectTriggersIsDirty = true;
        f.Step();
    }

    /// <summary>
    /// Reads the labels in child order, inactive ones included.
    /// </summary>
    private static string[] Captions(HudLevelFixture f)
    {
        var c = f.Hud.ButtonGameObjectTriggersContainer!;
        var list = new List<string>();
        for (int i = 0; i < c.childCount; i++) list.Add(c.GetChild(i).GetComponentInChildren<Label>(true)!.text);
        return list.ToArray();
    }

    /// <summary>
    /// Invokes the click event directly, without a pointer, so layout and raycasts play no part
    /// here.
    /// </summary>
    private static void Press(HudLevelFixture f, int index)
    {
        f.Hud.ButtonGameObjectTriggersContainer!.GetChild(index).GetComponent<Button>()!.onClick.Invoke();
        f.Step();
    }

    [Fact]
    public void Two_doors_make_one_group_that_expands_into_each_door_and_back_restores_it()
    {
        using var f = new HudLevelFixture();
        // The group shows the template's text, but its expanded entries show object names, with
        // "(Clone)" cut off: "South door(Clone)" becomes "South door".
        InReach(f, Trigger<GameObjectTrigger>("North door", Door), Trigger<GameObjectTrigger>("South door(Clone)", Door), Trigger<GameObjectTrigger>("Bed", Bed));
        Assert.Equal(["Leave", "Sleep"], Captions(f));
        Press(f, 0);
        Assert.Equal(["North door", "South door", "Back"], Captions(f));
        Press(f, 2);
        f.Step();
        Assert.Equal(["Leave", "Sleep"], Captions(f));
    }

    [Fact]
    public void Leaving_every_trigger_removes_the_buttons_and_outside_play_none_are_made()
    {
        using var f = new HudLevelFixture();
        InReach(f, Trigger<GameObjectTrigger>("A", Door), Trigger<GameObjectTrigger>("B", Door));
        // The group is expanded first, giving two doors and Back, so the emptying is tested on an
        // open group too.
        Press(f, 0);
        Assert.Equal(3, Captions(f).Length);
        InReach(f);
        Assert.Empty(Captions(f));
        // The status is Map only during the frame in which InReach runs. It goes back to Playing
        // without another step, so the captions still show what that frame made.
        f.Level.GameStatus = GameStatus.Map;
        InReach(f, Trigger<GameObjectTrigger>("C", Bed));
        f.Level.GameStatus = GameStatus.Playing;
        Assert.Empty(Captions(f));
    }

    [Fact]
    public void A_single_trigger_runs_its_kinds_action_and_a_door_leaves_even_in_combat()
    {
        using var f = new HudLevelFixture();
        InReach(f, Trigger<SleepTrigger>("Camp bed", Bed));
        f.Player.Health = f.Player.MaxHealth / 2f;   // a sleeper at full health gets up at once
        f.Level.LevelState.IsVictory = true;   // and a bed is used only in a cleared area
        Press(f, 0);
        Assert.IsType<SleepTrigger>(f.Player.Fields.UsableObject);
        // Ends the use of the bed, so the door is pressed by a player who is not occupied.
        f.Player.ClearUse(true);
        f.Level.LevelState.IsVictory = false;
        // A hit at the present time puts the player in combat; the door must still leave at once,
        // without a dialog to confirm.
        f.Player.Timings.lastHit = Time.time;
        using var restarts = new Restarts();
        InReach(f, Trigger<GameObjectTrigger>("Gate", Door));
        Press(f, 0);
        f.Step(3);
        Assert.False(f.Hud.ModalDialog!.isOn);
        Assert.Equal(1, restarts.Count);
    }

    [Fact]
    public void The_scrap_confirmation_names_the_recipes_product()
    {
        using var f = new HudLevelFixture();
        // The question is built from the recipe's product, not from the trigger's name "Wreck" or
        // its text "Scrap".
        var scrap = (ScrappableTrigger)Trigger<ScrappableTrigger>("Wreck", new GameObjectTriggerTemplate { TriggerType = GameTriggerType.Scrap, Text = "Scrap" });
        scrap.ScrapRecipe = new CraftingTemplate { RecipeType = RecipeType.Disassembly, Product = new Item { DisplayName = "Scrap metal" } };
        Assert.Equal("Are you sure you want to scrap Scrap metal?", HUDController.ScrapQuestion(scrap));
    }

    [Theory]
    [InlineData(GameStatus.None, GameStatus.Playing)]        // None leaves the status as it is
    [InlineData(GameStatus.Market, GameStatus.Market)]
    public void A_pressed_trigger_sets_its_templates_status_unless_that_is_none(GameStatus authored, GameStatus after)
    {
        using var f = new HudLevelFixture();
        var template = new GameObjectTriggerTemplate { TriggerType = GameTriggerType.DoorOpen, Text = "Open", GameStatus = authored };
        InReach(f, Trigger<GameObjectTrigger>("Hatch", template));
        // The starting status is checked so that the None row proves it was kept and the Market
        // row proves it was changed by the press.
        Assert.Equal(GameStatus.Playing, f.Level.GameStatus);
        Press(f, 0);
        Assert.Equal(after, f.Level.GameStatus);
    }
}

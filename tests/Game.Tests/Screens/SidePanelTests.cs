/*
 * Plays the inventory screen's side parts through ItemScreensFixture: the behaviour picker, the
 * rest dialog and the property filter bar. Picker, Rest and Clock read the live singletons at the
 * moment of use, so they make sense only while a fixture is running. WithCompanions and Resting
 * bring a test to its starting point, and the test then clicks, types or taps keys and steps
 * frames before it reads the result. The picker is set up for the HUD's InventoryCharacter, so
 * changing that character changes whose modes are shown and set.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Tests.Characters;
using Game.World;

namespace Game.Tests.Screens;

/// <summary>
/// The inventory screen's side parts as a player meets them: the behaviour picker (labels, the team's and a
/// companion's modes, the highlight, the number keys) and the clock's rest dialog (typed and stepped hours, resting or
/// the refusal, Esc, a bed's Rest button).
/// </summary>
[Collection(RuntimeCollection.Name)]
public class SidePanelTests
{
    private static AIBehaviorController Picker => AIBehaviorController.Instance!;

    // an enslaved member of the player's team with its snapshot's mode
    private static CharacterControl Companion(ItemScreensFixture f, string name, AIBehaviorMode mode)
    {
        var c = f.H.W.F.Spawn(CharacterFixture.Npc(name), team: 0, name: name);
        f.Step();
        c.StaticFields.SlaveId = "slave-" + name;
        // The snapshot's Id repeats the SlaveId given above, so both name the same companion.
        // AiBehavior is the value the picker shows and changes.
        c.NPCSnapshot = new NPCSnapshot { Id = "slave-" + name, FirstName = name, AiBehavior = mode };
        return c;
    }

    // the player with a profile that lists its companions, so its own inventory shows the team's picker
    private static ItemScreensFixture WithCompanions(params AIBehaviorMode[] modes)
    {
        var f = new ItemScreensFixture();
        f.Player.CharacterProfile = new CharacterProfile();
        // Companions are named C0, C1 and so on in the order of modes, and the tests index Members
        // in that same order.
        for (int i = 0; i < modes.Length; i++)
        {
            var c = Companion(f, "C" + i, modes[i]);
            f.Player.CharacterProfile.Slaves.Add(c.NPCSnapshot!);
        }
        return f;
    }

    /// <summary>
    /// The names come in button order and not in companion order, so expected lists follow the
    /// picker from Aggressive to Stay.
    /// </summary>
    private static string[] Highlighted() => Picker.Buttons.Where(b => b.IsHighlighted).Select(b => b.CurrentAIBehaviorMode.ToString()).ToArray();

    /// <summary>
    /// Single throws if the mode has no button or has two. The result goes stale when the picker is
    /// rebuilt, so fetch it again after that.
    /// </summary>
    private static AIModeController Button(AIBehaviorMode mode) => Picker.Buttons.Single(b => b.CurrentAIBehaviorMode == mode);

    /// <summary>
    /// Leaves out the player and team members who are not enslaved; the list is built anew per
    /// call.
    /// </summary>
    private static List<CharacterControl> Members(ItemScreensFixture f)
        => f.Player.Team!.Characters.Where(c => c != f.Player && c.IsEnslaved).ToList();

    [Fact]
    public void The_players_inventory_shows_the_team_picker_with_the_six_modes_and_a_companions_shows_its_own()
    {
        using var f = WithCompanions(AIBehaviorMode.Guard);
        f.Open();
        Assert.True(Picker.gameObject.activeInHierarchy);
        Assert.Equal("Team behavior", Picker.Header!.PlainText);
        Assert.Equal(["Aggressive", "Defensive", "Passive", "Guard", "Roam", "Stay"], Picker.Buttons.Select(b => b.Text!.PlainText).ToArray());
        Assert.Equal(["1", "2", "3", "4", "5", "6"], Picker.Buttons.Select(b => b.KeyBadge!.PlainText).ToArray());
        Assert.Equal(["Guard"], Highlighted());

        f.Close();
        // The character is swapped while the inventory is closed, and the next opening sets the
        // picker up for the companion.
        f.H.Hud.InventoryCharacter = Members(f)[0];
        f.Open();
        Assert.Equal("Behavior", Picker.Header!.PlainText);
        Assert.Equal(6, Picker.Buttons.Count);                      // rebuilt, not added to
        // Counting the container's children as well catches old button objects that the Buttons
        // list no longer holds.
        Assert.Equal(6, Picker.Container!.childCount);
    }

    public static TheoryData<AIBehaviorMode[], AIBehaviorMode?, string[], string[]> TeamRows => new()
    {
        // the companions' modes, the button clicked (none) → their modes, the buttons lit
        { [AIBehaviorMode.Defensive, AIBehaviorMode.Defensive], null, ["Defensive", "Defensive"], ["Defensive"] },
        { [AIBehaviorMode.Aggressive, AIBehaviorMode.Guard], null, ["Aggressive", "Guard"], ["Aggressive", "Guard"] },
        { [AIBehaviorMode.Aggressive, AIBehaviorMode.Guard], AIBehaviorMode.Stay, ["Stay", "Stay"], ["Stay"] },
        { [AIBehaviorMode.Roam], AIBehaviorMode.Passive, ["Passive"], ["Passive"] },
    };

    /// <summary>
    /// With companions on Aggressive and Guard and no click, both buttons are lit; clicking Stay
    /// moves both companions to Stay and leaves that one button lit.
    /// </summary>
    [Theory]
    [MemberData(nameof(TeamRows))]
    public void The_team_picker_sets_every_enslaved_member_and_lights_each_mode_any_member_has(AIBehaviorMode[] modes, AIBehaviorMode? click,
        string[] after, string[] lit)
    {
        using var f = WithCompanions(modes);
        var stranger = f.H.W.F.Spawn(CharacterFixture.Npc("Hired"), team: 0, name: "hired");   // on the team, not enslaved
        f.Step();
        // Roam appears in no row's lit column, so the test also fails if this member's mode lights
        // a button.
        stranger.NPCSnapshot = new NPCSnapshot { Id = "hired", AiBehavior = AIBehaviorMode.Roam };
        f.Open();
        // Remembers how many sounds came before the click, so that sounds from opening the screen
        // cannot satisfy the check at the end.
        int clicks = f.Sounds.Count;
        if (click is { } mode) f.Rt.Ui.Click(Button(mode).gameObject);
        f.Step();
        Assert.Equal(after, Members(f).Select(c => c.NPCSnapshot!.AiBehavior.ToString()).ToArray());
        Assert.Equal(AIBehaviorMode.Roam, stranger.NPCSnapshot.AiBehavior);
        Assert.Equal(lit, Highlighted());
        if (click != null) Assert.Contains("ButtonClickAudio", f.Sounds.Skip(clicks));
    }

    [Fact]
    public void A_companions_picker_sets_only_that_companion_and_its_number_key_presses_it_unless_a_dialog_covers_it()
    {
        using var f = WithCompanions(AIBehaviorMode.Defensive, AIBehaviorMode.Defensive);
        var (ada, bram) = (Members(f)[0], Members(f)[1]);
        f.H.Hud.InventoryCharacter = ada;
        f.Open();
        // Key 6 belongs to the sixth button, Stay.
        f.Rt.Input.Tap(Key.Alpha6);
        f.Step(2);
        Assert.Equal(AIBehaviorMode.Stay, ada.NPCSnapshot!.AiBehavior);
        Assert.Equal(AIBehaviorMode.Defensive, bram.NPCSnapshot!.AiBehavior);
        Assert.Equal(["Stay"], Highlighted());

        RestController.Instance!.ClockInventoryController!.ShowRestUI();
        f.Step(20);
        // Key 1 would set Aggressive if it got through, so an unchanged Stay proves the press was
        // blocked.
        f.Rt.Input.Tap(Key.Alpha1);                                 // the rest dialog lies over the picker
        f.Step(2);
        Assert.Equal(AIBehaviorMode.Stay, ada.NPCSnapshot.AiBehavior);
    }

    [Fact]
    public void A_mode_button_rebuilt_away_during_its_click_tween_leaves_no_tween_behind()
    {
        using var f = WithCompanions(AIBehaviorMode.Defensive, AIBehaviorMode.Guard);
        f.Open();
        var stay = Button(AIBehaviorMode.Stay);
        // Calling the handler directly, with no frame stepped in between, lets the next line see
        // the tween while it is still running.
        stay.ClickHandler(stay.Button);
        Assert.True(Tweens.IsTweeningTarget(stay.transform));
        // Kept as a key for asking about tweens once the button itself is gone.
        var old = stay.transform;
        f.H.Hud.InventoryCharacter = Members(f)[1];                  // another character: the picker is set up again
        f.Step(2);
        // The engine's own equality operator reports a destroyed object as null although the C#
        // reference still points to it, so Assert.Null would not do here.
        Assert.True(stay == null);                                   // the old button is gone
        Assert.False(Tweens.IsTweeningTarget(old));
        Assert.DoesNotContain(f.Log.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    // ---- the rest dialog ----------------------------------------------------------------------------------------

    private static RestController Rest => RestController.Instance!;
    private static ClockInventoryController Clock => Rest.ClockInventoryController!;

    /// <summary>
    /// Opens the dialog through the clock's own Rest button, with the world clock at 600 minutes.
    /// The closing assertion makes a failed opening show up here and not in the test's own checks.
    /// The caller disposes the fixture.
    /// </summary>
    private static ItemScreensFixture Resting()
    {
        var f = new ItemScreensFixture();
        f.Player.CharacterProfile = new CharacterProfile();
        f.Player.CharacterProfile.WorldState.TotalTimeInMinutes = 600;
        f.Open();
        f.Rt.Ui.Click(Clock.gameObject.transform.Find("Rest")!.gameObject);
        f.Step(20);
        Assert.True(Clock.IsRestShown);
        return f;
    }

    /// <summary>
    /// Out-of-range numbers go to the nearer end, so 40 gives 12 and -3 gives 1; text that is no
    /// number counts as 1.
    /// </summary>
    [Theory]
    [InlineData("40", 12)]
    [InlineData("12", 12)]
    [InlineData("7", 7)]
    [InlineData("0", 1)]
    [InlineData("-3", 1)]
    [InlineData("ab", 1)]
    public void Typed_hours_are_kept_within_one_to_twelve_and_the_field_shows_them_once_typing_ends(string typed, int hours)
    {
        using var f = Resting();
        var field = Rest.RestNumberField!;
        f.Rt.Ui.Click(field.gameObject);
        // Removes the digit the field already shows, as the typed text would otherwise be added to
        // it.
        f.Rt.Input.Tap(Key.Backspace);
        f.Step();
        f.Rt.Ui.Type(field.gameObject, typed);
        // The hours follow the typing at once, while the text is corrected when editing ends: 40
        // counts as 12 straight away but still reads 40 until the field is left.
        Assert.Equal(hours, Rest.Iterations);
        Assert.Equal(typed, field.text);                            // as typed while typing
        field.DeactivateInputField();
        f.Step();
        Assert.Equal(hours.ToString(System.Globalization.CultureInfo.InvariantCulture), field.text);
    }

    [Theory]
    [InlineData(1, "Minus", 1)]
    [InlineData(2, "Minus", 1)]
    [InlineData(5, "Minus", 4)]
    [InlineData(4, "Plus", 5)]
    [InlineData(12, "Plus", 12)]
    public void The_minus_and_plus_buttons_step_the_hours_within_one_to_twelve_with_a_tick(int start, string button, int hours)
    {
        using var f = Resting();
        Rest.Iterations = start;
        int ticks = f.Sounds.Count(s => s == "Tick");
        f.Rt.Ui.Click(Rest.transform.Find("Window/" + button)!.gameObject);
        Assert.Equal(hours, Rest.Iterations);
        // The tick sounds even when the hours are already at the limit, as in the rows 1 with
        // Minus and 12 with Plus.
        Assert.Equal(ticks + 1, f.Sounds.Count(s => s == "Tick"));
    }

    /// <summary>
    /// Plain int addition would wrap here: 6 + 2147483647 becomes -2147483643, which a clamp would
    /// turn into 1 and not the expected 12.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 12)]
    [InlineData(int.MinValue, 1)]
    public void A_step_of_any_size_lands_within_one_to_twelve(int step, int hours)
    {
        using var f = Resting();
        Rest.Iterations = 6;
        Rest.RestHours(step);
        Assert.Equal(hours, Rest.Iterations);
    }

    [Fact]
    public void Resting_sets_the_rest_end_the_chosen_hours_ahead_and_closes_the_dialog_and_the_inventory()
    {
        using var f = Resting();
        Rest.Iterations = 3;
        f.Rt.Ui.Click(Rest.transform.Find("Window/RestButton")!.gameObject);
        f.Step(20);
        // The rest ends at 600 + 180 = 780 minutes on the world clock.
        Assert.Equal(TimeSpan.FromMinutes(600 + 3 * 60), f.Player.Timings.restStopTime);
        Assert.True(f.Player.IsResting);
        Assert.False(Clock.IsRestShown);
        Assert.False(f.H.Hud.IsInventoryOpen);
        Assert.DoesNotContain(ClockInventoryController.CannotRestText, f.ToastTexts());
    }

    [Fact]
    public void Resting_in_combat_says_you_cannot_rest_now_and_still_closes_both_and_enter_presses_rest()
    {
        using var f = Resting();
        // A hit at the current time counts as being in combat, which makes the rest be refused.
        f.Player.Timings.lastHit = Time.time;                       // in combat
        f.Rt.Ui.Key(Key.Enter);
        f.Step(20);
        Assert.Contains(ClockInventoryController.CannotRestText, f.ToastTexts());
        Assert.False(f.Player.IsResting);
        Assert.False(Clock.IsRestShown);
        Assert.False(f.H.Hud.IsInventoryOpen);
    }

    [Fact]
    public void Esc_closes_the_dialog_first_and_the_inventory_second()
    {
        using var f = Resting();
        // The first Esc goes to the dialog lying on top, and the inventory needs a second one.
        f.Rt.Ui.Key(Key.Escape);
        f.Step(20);
        Assert.False(Clock.IsRestShown);
        Assert.True(f.H.Hud.IsInventoryOpen);
        f.Rt.Ui.Key(Key.Escape);
        f.Step(2);
        Assert.False(f.H.Hud.IsInventoryOpen);
    }

    [Fact]
    public void A_beds_rest_button_opens_the_dialog_over_the_inventory_and_its_cancel_closes_both_and_the_tutorial_mask_blocks_it()
    {
        using var f = new ItemScreensFixture();
        var bed = new GameObject("Bed").AddComponent<RestTrigger>();
        bed.GameObjectTriggerTemplate = Content.Load<GameObjectTriggerTemplate>("Triggers/BedRest");
        // Activating the trigger for the player comes first; the HUD's status button then acts on
        // it and opens the inventory and the dialog together.
        bed.OnActivate(f.Player);
        f.H.Hud.ButtonGameStatusTrigger();
        f.Step(20);
        Assert.True(f.H.Hud.IsInventoryOpen);
        Assert.True(Clock.IsRestShown);
        Assert.Contains("Dialog", f.Sounds);
        // Opened from a bed, the dialog takes the inventory down with it on Cancel, unlike Esc in
        // the test above, where the inventory stays open.
        f.Rt.Ui.Click(Rest.transform.Find("Window/Cancel")!.gameObject);
        f.Step(20);
        Assert.False(Clock.IsRestShown);
        Assert.False(f.H.Hud.IsInventoryOpen);

        // the HUD's tutorial with its mask up
        var tutorial = TutorialController.Instance!;
        tutorial.Mask!.SetActive(true);
        // The same press that opened the dialog before must now do nothing to it, since the mask
        // is active.
        f.H.Hud.ButtonGameStatusTrigger();
        f.Step(20);
        Assert.False(Clock.IsRestShown);
    }

    // ---- the property filter bar --------------------------------------------------------------------------------

    [Fact]
    public void Clicking_the_selected_property_filter_clears_it_and_both_clicks_raise_the_change()
    {
        using var f = new ItemScreensFixture();
        f.Open();
        var bar = f.Inventory.ItemPropertyFilterController!;
        var changes = new List<(ItemPropertyFilterButton? Button, bool Silent)>();
        // Subscribed after opening, so the list holds just the changes raised by the two clicks.
        bar.OnChange.AddListener((b, silent) => changes.Add((b, silent)));
        f.Rt.Ui.Click("ItemScreens/Inventory/Filters/Favorite");
        var favorite = bar.Selected;
        Assert.NotNull(favorite);
        Assert.True(bar.IsFilterActive(favorite));
        f.Rt.Ui.Click("ItemScreens/Inventory/Filters/Favorite");
        Assert.Null(bar.Selected);
        Assert.False(bar.IsFilterActive(favorite));
        // Both events carry the Favorite button, also the one that clears it, so a listener has to
        // look at Selected to tell choosing from clearing.
        Assert.Equal([(favorite, false), (favorite, false)], changes);
    }
}

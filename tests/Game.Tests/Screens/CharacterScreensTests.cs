/*
 * Drives character creation and the character list as a player would, and checks the profile, the
 * live player, the labels and the save file after each step. A scene test creates a headless
 * runtime, calls Start, and then works through the CharacterScreens helpers. Creating, adding,
 * switching, cancelling and deleting reload the scene, so the level controller returned by
 * WaitForMenu or TypeAndCreate must replace the one held before. The duration, summary and
 * neighbour rules are checked directly on static methods, without a runtime.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Screens;
using Game.Shell;
using static Game.Tests.Screens.CharacterScreens;

namespace Game.Tests.Screens;

/// <summary>
/// Character creation, the character list and several saved characters in the real main scene: default names, the
/// body, hair and difficulty choices, the messages, deleting, and two characters that each keep their own game.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CharacterScreensTests
{
    /// <summary>
    /// Gives the runtime a data folder of its own, for tests that read, write or delete the save
    /// file. Passing the same options to a second runtime makes it start from what the first one
    /// saved.
    /// </summary>
    private static EngineOptions Scratch(string prefix)
    {
        var o = TestOptions.Default;
        o.DataDir = Engine.Platform.ScratchFolder.Create(prefix);
        return o;
    }

    /// <summary>
    /// Goes through creation three times in one session. The default name follows the number of
    /// characters, not their names: after "Hero0" is created the next default is "Player 2".
    /// </summary>
    [Fact]
    public void Default_names_count_the_new_character_with_none_one_and_two_saved()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = Start(rt);
        var expected = new[] { "Player 1", "Player 2", "Player 3" };
        for (int saved = 0; saved < expected.Length; saved++)
        {
            Assert.True(Creating);
            Assert.Equal(saved > 0, rt.Ui.Find(Cancel).activeInHierarchy);   // the only character cannot be cancelled
            Assert.Equal(expected[saved], Creation.CharacterName!.text);
            // the whole default is selected: what is typed replaces it
            Assert.Equal(expected[saved], Creation.CharacterName.selectedText);
            level = TypeAndCreate(rt, level, "Hero" + saved);
            Assert.Equal("Hero" + saved, Local.ActiveProfile!.Name);
            // Stops before another click on New, which would add a fourth record and spoil the
            // count below.
            if (saved == expected.Length - 1) break;
            rt.Ui.Click(New);
            level = WaitForMenu(rt, level);
        }
        Assert.Equal(3, Local.CharacterProfiles.Count);
    }

    /// <summary>
    /// Each row gives the number of styles left in the list, the steps taken from the first style,
    /// and the label expected at the end.
    /// </summary>
    public static TheoryData<int, int[], string> HairSteps => new()
    {
        { 3, [-1], "Style 3" },           // back from the first wraps to the last
        { 3, [+1], "Style 2" },
        { 3, [+1, +1, +1], "Style 1" },   // round the three
        { 1, [-1], "Style 1" },           // one style: every step stays on it
        { 1, [+1, +1], "Style 1" },
        { 0, [+1], "?" },                 // none listed: "?", and the profile keeps -1
    };

    [Theory]
    [MemberData(nameof(HairSteps))]
    public void Hair_steps_wrap_round_the_styles_listed(int styles, int[] steps, string label)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Start(rt);
        var c = Creation;
        var labelText = c.HairLabel!;
        // The starting style is not fixed, so the test steps on until the label reads "Style 1".
        // With three styles two steps are enough; the bound of four keeps a broken label from
        // looping for ever.
        Assert.Equal(3, c.HairStyles.Count);   // the survivor's three
        // from the first style
        for (int i = 0; i < 4 && labelText.text != "Style 1"; i++)
        {
            c.SetHairStyle(+1);
            rt.StepFrames(1);
        }
        // Cuts the live list from its end, so the first style, which is the one shown, stays valid
        // unless the list is emptied. With 1 style wanted, the two entries from index 1 on are
        // removed.
        c.HairStyles.RemoveRange(styles, c.HairStyles.Count - styles);
        foreach (int step in steps)
        {
            c.SetHairStyle(step);
            rt.StepFrames(1);
        }
        Assert.Equal(label, labelText.text);
        // With styles listed, the record must agree with what the live player wears, so a step has
        // to reach both.
        if (styles == 0) Assert.Equal(-1, Local.ActiveProfile!.HairStyle);
        else Assert.Equal(LevelController.Instance!.Player!.StaticFields.HairStyle, Local.ActiveProfile!.HairStyle);
        Assert.False(c.HasErrors);
        Assert.True(rt.Ui.IsShown(Create));   // no styles is no reason to refuse a character
    }

    /// <summary>
    /// There are two bodies, so Next and Prev do the same and two clicks lead back to the first.
    /// Each click is still expected to build a new player character, even when the body ends as it
    /// began.
    /// </summary>
    [Theory]
    [InlineData("BodyRow/Next", 1)]
    [InlineData("BodyRow/Prev", 1)]
    [InlineData("BodyRow/Next", 2)]
    public void A_body_step_either_way_toggles_the_body_and_the_player_takes_that_body(string arrow, int clicks)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = Start(rt);
        var profile = Local.ActiveProfile!;
        int before = profile.Gender;
        // The log may already hold a swap from the start, so the check at the end is relative to
        // this count.
        int swaps = Swaps(rt);
        for (int i = 0; i < clicks; i++)
        {
            rt.Ui.Click(Customize + "/" + arrow);
            // A body step replaces the player inside the same level, so the wait is for that level
            // to have a player bound to this profile again, not for a new level controller.
            Assert.True(rt.StepUntil(() => level.isPlayerInitialized && level.Player!.CharacterProfile == profile, 60), "the new body was not bound");
            rt.StepFrames(2);
        }
        // From gender 0, one click gives 1 and the label "Body 2"; two clicks give 0 and "Body 1",
        // since the label counts from one.
        int expected = clicks % 2 == 0 ? before : 1 - before;
        Assert.Equal(expected, profile.Gender);
        Assert.Equal("Body " + (expected + 1), Creation.GenderLabel!.text);
        var player = level.Player!;
        Assert.Same(MainSceneBuilder.PlayerKindFor(expected), player.CharacterTemplate);
        Assert.Equal((Gender)expected, player.StaticFields.Gender);
        Assert.StartsWith("Style ", Creation.HairLabel!.text);   // the new body shows a style of the list
        // The replaced character must have left the team, or two characters not run by the AI
        // would be found here.
        Assert.Single(level.Teams[0].Characters, ch => !ch.IsAI);
        Assert.Equal(swaps + clicks, Swaps(rt));   // a new player character each time
    }

    /// <summary>
    /// Counts the body swaps logged so far in this runtime. A body that the scene was built with
    /// logs none, which is how the tests tell a swap from a direct build.
    /// </summary>
    private static int Swaps(EngineRuntime rt) => rt.Log.Lines.Count(l => l.Text.StartsWith("Player body: ", StringComparison.Ordinal));

    /// <summary>
    /// Follows the body through creation: the first step swaps the player in place, while the
    /// reload after Create has to build the chosen body from the start. The swap count shows which
    /// of the two happened.
    /// </summary>
    [Fact]
    public void A_new_character_starts_in_the_built_body_and_after_a_body_step_the_reload_builds_the_chosen_one_at_once()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = Start(rt);
        var profile = Local.ActiveProfile!;
        // whatever the new record drew, the character starts in the man's body the scene was built with
        Assert.Equal(0, Swaps(rt));
        Assert.Equal((int)Gender.Male, profile.Gender);
        Assert.Same(MainSceneBuilder.PlayerKindFor((int)Gender.Male), level.Player!.CharacterTemplate);
        rt.Ui.Click(Customize + "/BodyRow/Next");
        Assert.True(rt.StepUntil(() => level.isPlayerInitialized, 60));
        Assert.Equal(1, Swaps(rt));
        level = TypeAndCreate(rt, level, "Ann");
        Assert.Same(MainSceneBuilder.PlayerKindFor((int)Gender.Female), level.Player!.CharacterTemplate);
        // The record is the same object after the reload; only the scene around it is new.
        Assert.Same(profile, level.Player.CharacterProfile);
        Assert.Equal(1, Swaps(rt));   // the reload built the woman's body: nothing to swap
    }

    /// <summary>
    /// Looks the toggle up by its object name under the difficulty group, and does so on every
    /// call, so no toggle of an earlier scene is kept.
    /// </summary>
    private static Toggle ToggleOf(string name) => Objects.FindFirst<CharacterCustomizationController>()!.DifficultyGroup!
        .transform.Find(name)!.GetComponent<Toggle>()!;

    /// <summary>
    /// Takes Hardcore three times from Hard: refused by button, refused by Esc, then accepted. The
    /// saved difficulty runs 0, 1, 2 for Normal, Hard and Hardcore, and the description must follow
    /// with 100%, 125% and 140%.
    /// </summary>
    [Fact]
    public void Difficulty_toggles_set_the_difficulty_and_the_permanent_death_warning_asks_first()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Start(rt);
        var profile = Local.ActiveProfile!;
        var description = Creation.DescriptionContainer!;
        Assert.Equal(0, profile.GameDifficulty);
        Assert.True(ToggleOf("Normal").isOn);
        Assert.Contains("100%", description.text);   // the Normal description, its NPC health filled in

        rt.Ui.Click(Difficulty("Hard"));
        Assert.Equal(1, profile.GameDifficulty);
        Assert.Contains("125%", description.text);
        Assert.False(Box.IsOpen);

        // Hardcore asks; refused, Hard stays (its toggle comes back on, no handler runs for Normal)
        rt.Ui.Click(Difficulty("Hardcore"));
        Assert.True(Box.IsOpen);
        Assert.Equal(CharacterCustomizationController.PermanentDeathText, BoxText);
        Assert.Equal("", BoxTitle);
        Assert.True(rt.Ui.IsShown(BoxCancel));
        // The choice is not stored while the question is open; the profile changes only once OK is
        // clicked.
        Assert.Equal(1, profile.GameDifficulty);
        rt.Ui.Click(BoxCancel);
        rt.StepFrames(3);
        Assert.Equal(1, profile.GameDifficulty);
        // All three toggles are checked because a refusal has to restore the earlier choice, not
        // fall back to Normal.
        Assert.True(ToggleOf("Hard").isOn);
        Assert.False(ToggleOf("Hardcore").isOn);
        Assert.False(ToggleOf("Normal").isOn);
        Assert.Contains("125%", description.text);

        // Esc refuses too
        rt.Ui.Click(Difficulty("Hardcore"));
        Assert.True(Box.IsOpen);
        rt.Input.Tap(Key.Escape);
        rt.StepFrames(3);
        Assert.False(Box.IsOpen);
        Assert.Equal(1, profile.GameDifficulty);
        Assert.True(ToggleOf("Hard").isOn && !ToggleOf("Hardcore").isOn);

        // accepted, it is set
        rt.Ui.Click(Difficulty("Hardcore"));
        rt.Ui.Click(BoxOk);
        rt.StepFrames(3);
        Assert.Equal(2, profile.GameDifficulty);
        Assert.True(ToggleOf("Hardcore").isOn);
        Assert.Contains("140%", description.text);
    }

    /// <summary>
    /// Runs one creation from a refused name to an accepted one, and checks the name in the field,
    /// in the profile, on the list and in the player's description.
    /// </summary>
    [Fact]
    public void An_empty_name_is_refused_with_its_message_and_a_typed_name_is_kept_as_typed_and_shown_literally()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = Start(rt);
        var profile = Local.ActiveProfile!;
        // spaces only: refused, nothing else changes
        rt.Input.TypeText("   ");
        rt.StepFrames(1);
        rt.Ui.Click(Create);
        Assert.True(Box.IsOpen);
        Assert.Equal(CharacterCustomizationController.NameRequiredText, BoxText);
        Assert.Equal(CharacterCustomizationController.NameRequiredTitle, BoxTitle);
        Assert.False(rt.Ui.Find(BoxCancel).activeSelf);   // only OK
        // A refused name must leave the record untouched: it is not marked as created and its own
        // name is still empty.
        Assert.False(profile.IsCharacterCreated);
        Assert.Equal("", profile.Name);
        rt.Ui.Click(BoxOk);
        rt.StepFrames(3);
        Assert.Equal(GameStatus.Menu, level.GameStatus);

        // markup and control characters: the control characters are refused, the rest is a name like any other;
        // the field stops at the cap
        rt.Ui.Type(NameField, "");
        // Ctrl is held while A is tapped, with a frame after each step, so the spaces left in the
        // field are selected and the next text replaces them.
        rt.Input.Press(Key.LeftControl);
        rt.StepFrames(1);
        rt.Input.Tap(Key.A);
        rt.StepFrames(1);
        rt.Input.Release(Key.LeftControl);
        rt.StepFrames(1);
        const string typed = "<color=red>Bo\u0007b</color> the Long-Named Wanderer";
        rt.Input.TypeText(typed);
        rt.StepFrames(1);
        // The expected text has the bell character dropped before the cut, so the refused
        // character does not use up room under the cap.
        string kept = "<color=red>Bob</color> the Long-Named Wanderer"[..CharacterCustomizationController.MaxNameLength];
        Assert.Equal(kept, Creation.CharacterName!.text);
        rt.Ui.Key(Key.Enter);   // Enter in the field creates
        level = WaitForMenu(rt, level);
        // The stored name loses trailing spaces, which matters when the cap falls just after a
        // word: a cut at 23 would end in the space after "</color>".
        Assert.Equal(kept.TrimEnd(), Local.ActiveProfile!.Name);
        var shown = rt.Ui.Find(ShownName).GetComponent<Label>()!;
        Assert.Equal(kept.TrimEnd(), shown.PlainText);   // not red: the tags show as typed
        // The label holds the escaped form so that the tags are not taken as markup, while its
        // plain text gives the name back as typed.
        Assert.Equal(RichText.Escape(kept.TrimEnd()), shown.text);
        Assert.StartsWith("Name: " + RichText.Escape(kept.TrimEnd()), level.Player!.GetDescriptionDynamic());
    }

    /// <summary>
    /// Each row gives minutes, days to add and the text. For 3,060 minutes, two whole days leave
    /// 180 minutes, so 3 hours, and the extra day makes it day 3. For 1e12, 694,444,444 days leave
    /// 640 minutes, which is 10 hours 40. Negative and NaN input count as zero, but the extra day
    /// is still added.
    /// </summary>
    public static TheoryData<double, int, string> Durations => new()
    {
        { 90, 0, "Days 0, hours 01, minutes 30" },
        { 2 * 1440 + 180, 1, "Days 3, hours 03, minutes 00" },   // survived 2 days 3 hours: the first day is day 1
        { 59.99, 0, "Days 0, hours 00, minutes 59" },             // parts are whole, never rounded up
        { 1e12, 0, "Days 694,444,444, hours 10, minutes 40" },
        { -5, 0, "Days 0, hours 00, minutes 00" },
        { double.NaN, 1, "Days 1, hours 00, minutes 00" },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Durations_show_hours_minutes_and_whole_days(double minutes, int extraDays, string text)
        => Assert.Equal(text, CharacterSelectionController.FormatDuration(minutes, extraDays));

    /// <summary>
    /// 1,000 minutes are 16 hours 40 on day 1; 3,000 are two days and two hours, shown as day 3.
    /// The time played is kept in seconds, so 5,400 gives 90 minutes, and it gets no extra day.
    /// </summary>
    [Theory]
    [InlineData(false, "Days 1, hours 16, minutes 40")]   // since the last death: 1,000 minutes
    [InlineData(true, "Days 3, hours 02, minutes 00")]    // a permanent death counts the whole world: 3,000 minutes
    public void The_summary_counts_survival_from_the_last_death_or_from_the_start_after_a_permanent_one(bool permanent, string survived)
    {
        var p = new CharacterProfile { IsPermanentDeath = permanent };
        p.WorldState.TotalTimeInMinutes = 3000;
        p.WorldState.DeathTime = 2000;
        p.PlayerStats.TimePlayed = 5400;
        Assert.Equal("Difficulty: Hard\nSurvived: " + survived + "\nPlayed: Days 0, hours 01, minutes 30", CharacterSelectionController.GameMode(p, "Hard"));
    }

    /// <summary>
    /// Each row gives the number of characters, the active one, the index active after the delete,
    /// and the names left. With A, B and C and index 2 active, C goes and index 1, B, becomes
    /// active.
    /// </summary>
    public static TheoryData<int, int, int, string> Deletes => new()
    {
        { 3, 0, 0, "B C" },   // the first: the next one moves up
        { 3, 1, 1, "A C" },   // a middle one: its neighbour after it
        { 3, 2, 1, "A B" },   // the last: the one before it
        { 1, 0, 0, "new" },   // the only one: a fresh character in its place
    };

    [Theory]
    [MemberData(nameof(Deletes))]
    public void Deleting_selects_a_neighbour_or_leaves_one_fresh_character(int count, int active, int index, string left)
    {
        // A new root already holds one character, so the list is replaced with an empty one to
        // leave just those added here.
        var local = new LocalPlayerProfile<CharacterProfile> { CharacterProfiles = new() };
        for (int i = 0; i < count; i++) local.CharacterProfiles.Add(new CharacterProfile { Name = ((char)('A' + i)).ToString(), IsCharacterCreated = true });
        local.ActiveCharacter = active;
        Assert.Equal(index, CharacterSelectionController.DeleteActive(local));
        Assert.Equal(index, local.ActiveCharacter);
        // A record not yet through creation is printed as "new", which tells the fresh replacement
        // from a character that was kept.
        var names = string.Join(" ", local.CharacterProfiles.Select(p => p.IsCharacterCreated ? p.Name : "new"));
        Assert.Equal(left, names);
    }

    /// <summary>
    /// Uses a scratch folder because it deletes and reads the real save file. Ben is created last
    /// and is therefore the active one when the delete is asked for.
    /// </summary>
    [Fact]
    public void Delete_asks_and_its_OK_saves_at_once_and_switches_to_the_neighbour()
    {
        using var rt = EngineRuntime.CreateHeadless(Scratch("hollowmark-delete-"));
        var level = Start(rt);
        level = TypeAndCreate(rt, level, "Ann");
        rt.Ui.Click(New);
        level = WaitForMenu(rt, level);
        level = TypeAndCreate(rt, level, "Ben");
        Assert.True(rt.Ui.IsShown(Prev) && rt.Ui.IsShown(Next));
        var gm = GameManager.Instance!;
        // Lets the save from creation finish first; written later, it could recreate the file and
        // be mistaken for the delete's own save.
        Assert.True(rt.StepUntil(() => !gm.IsSavePending, 300));

        // Cancel keeps both
        rt.Ui.Click(Delete);
        Assert.Equal(CharacterSelectionController.DeleteText, BoxText);
        Assert.Equal(CharacterSelectionController.DeleteTitle, BoxTitle);
        Assert.True(rt.Ui.IsShown(BoxCancel));
        rt.Ui.Click(BoxCancel);
        rt.StepFrames(3);
        Assert.Equal(2, Local.CharacterProfiles.Count);

        // OK deletes Ben: the file already lacks him before the scene reloads onto Ann
        rt.Input.Tap(Key.Delete);
        // The Delete key has to open the same question as the button.
        rt.StepFrames(2);
        Assert.True(Box.IsOpen);
        // With the old file gone, one that exists right after the click must have been written by
        // the delete.
        File.Delete(gm.SaveDataPath);
        rt.Ui.Click(BoxOk);
        Assert.True(File.Exists(gm.SaveDataPath), "the delete was not saved at once");
        var saved = ProfileSaveFormat.Read(File.ReadAllBytes(gm.SaveDataPath));
        Assert.Equal(["Ann"], saved.CharacterProfiles.Select(p => p.Name));
        Assert.Equal(0, saved.ActiveCharacter);
        level = WaitForMenu(rt, level);
        Assert.Equal("Ann", rt.Ui.PlainTextOf(ShownName));
        Assert.False(rt.Ui.Find(Prev).activeSelf);   // one character: no switching

        // deleting the only one leaves a fresh character, who goes through creation
        rt.Ui.Click(Delete);
        rt.Ui.Click(BoxOk);
        level = WaitForMenu(rt, level);
        Assert.True(Creating);
        Assert.Single(Local.CharacterProfiles);
        Assert.False(Local.ActiveProfile!.IsCharacterCreated);
        Assert.False(rt.Ui.IsShown(Cancel));   // nothing to go back to
    }

    /// <summary>
    /// New adds the record before any name is given, so cancelling has to remove it again and not
    /// just close the screen.
    /// </summary>
    [Fact]
    public void Cancel_on_a_new_character_drops_it_and_goes_back_to_the_first()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = Start(rt);
        level = TypeAndCreate(rt, level, "Ann");
        rt.Ui.Click(New);
        level = WaitForMenu(rt, level);
        Assert.Equal(2, Local.CharacterProfiles.Count);
        rt.Input.Tap(Key.Escape);   // the name field lets go of the keys
        rt.StepFrames(2);
        rt.Input.Tap(Key.Escape);   // Esc cancels
        level = WaitForMenu(rt, level);
        Assert.False(Creating);
        Assert.Equal(["Ann"], Local.CharacterProfiles.Select(p => p.Name));
        Assert.Equal("Ann", rt.Ui.PlainTextOf(ShownName));
    }

    /// <summary>
    /// Plays two characters in one session, quits, and starts again on the same data folder. Ben
    /// throws away one item, so the sizes of the two packs show whose state was loaded.
    /// </summary>
    [Fact]
    public void Two_typed_characters_each_play_their_own_game_and_after_a_relaunch_each_is_selected_with_its_own_state_and_one_is_deleted()
    {
        var options = Scratch("hollowmark-two-characters-");
        string annId, benId;
        // The first runtime is disposed before the second is created, so the second session gets
        // its characters from the save file.
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var level = Start(rt);
            level = TypeAndCreate(rt, level, "Ann");
            annId = Local.ActiveProfile!.Id;
            PlayIntoCamp(rt, level);
            Assert.Equal("Ann", level.Player!.CharacterProfile!.Name);
            // Ann was created without touching the difficulty, so she must play with the first
            // setting loaded.
            Assert.Equal(GameDifficultySetting.LoadAll()[0].name, level.Difficulty!.name);
            BackToMenu(rt, level);

            rt.Ui.Click(New);
            level = WaitForMenu(rt, level);
            level = TypeAndCreate(rt, level, "Ben", difficulty: "Hard");
            benId = Local.ActiveProfile!.Id;
            Assert.NotEqual(annId, benId);
            Assert.Contains("Difficulty: Hard", rt.Ui.PlainTextOf(GameMode));
            PlayIntoCamp(rt, level);
            Assert.Equal("Ben", level.Player!.CharacterProfile!.Name);
            Assert.Equal("Hard", level.Difficulty!.name);
            // Ben's pack is his own: a copy of the start items, none of Ann's
            var ann = Local.CharacterProfiles.Single(p => p.Id == annId);
            var ben = Local.CharacterProfiles.Single(p => p.Id == benId);
            // An empty pack would make the check for shared instance ids pass without proving
            // anything.
            Assert.NotEmpty(ben.Inventory);
            Assert.Empty(ann.Inventory.Select(i => i.InstanceId).Intersect(ben.Inventory.Select(i => i.InstanceId)));
            // something only Ben throws away
            var inv = level.Player.Inventory!;
            // Worn items are skipped, so the one deleted comes from the pack and Ben's equipment
            // stays as it was.
            var equipped = ben.Equipment.EquipmentMap.Values.Where(v => v != null).Select(v => v!.InstanceId).ToHashSet();
            inv.Delete(inv.GetAllItems().First(i => !equipped.Contains(i.InstanceId)));
            BackToMenu(rt, level);
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Exit");
            rt.Ui.Click(BoxOk);
            Assert.True(rt.StepUntil(() => rt.QuitRequested, 300), "no quit");
        }

        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var level = Start(rt);
            Assert.Equal("Ben", rt.Ui.PlainTextOf(ShownName));   // the character played last
            int benItems = Local.ActiveProfile!.Inventory.Count;
            rt.Input.Tap(Key.LeftArrow);
            level = WaitForMenu(rt, level);
            Assert.Equal("Ann", rt.Ui.PlainTextOf(ShownName));
            Assert.Contains("Difficulty: Normal", rt.Ui.PlainTextOf(GameMode));
            Assert.Equal(annId, Local.ActiveProfile!.Id);
            // Both began with the same start items and only Ben lost one, so Ann must have exactly
            // one more.
            Assert.Equal(benItems + 1, Local.ActiveProfile.Inventory.Count);
            Assert.Same(Local.ActiveProfile, level.Player!.CharacterProfile);

            rt.Ui.Click(Next);
            level = WaitForMenu(rt, level);
            Assert.Equal("Ben", rt.Ui.PlainTextOf(ShownName));
            Assert.Contains("Difficulty: Hard", rt.Ui.PlainTextOf(GameMode));
            PlayIntoCamp(rt, level);
            Assert.Equal(benId, level.Player!.CharacterProfile!.Id);
            // Entering the camp again must not hand out the start items a second time or restore
            // the one thrown away.
            Assert.Equal(benItems, level.Player.CharacterProfile.Inventory.Count);

            // Ben is deleted: Ann is left, with her own pack
            BackToMenu(rt, level);
            rt.Ui.Click(Delete);
            rt.Ui.Click(BoxOk);
            level = WaitForMenu(rt, level);
            Assert.Equal("Ann", rt.Ui.PlainTextOf(ShownName));
            Assert.Equal([annId], Local.CharacterProfiles.Select(p => p.Id));
            Assert.Equal(benItems + 1, Local.ActiveProfile!.Inventory.Count);
            Assert.DoesNotContain(rt.Log.Lines, l => l.Type is LogType.Exception);
        }
    }

    /// <summary>
    /// Writes a save by hand with two finished characters, one of them with a long name full of
    /// markup, and checks that the list shows both unchanged.
    /// </summary>
    [Fact]
    public void An_older_save_with_several_characters_fills_the_list_with_the_names_as_written()
    {
        var options = Scratch("hollowmark-older-save-");
        const string longName = "<b>A name from before the cap, much longer than 24</b>";
        using var rt = EngineRuntime.CreateHeadless(options);
        var old = new LocalPlayerProfile<CharacterProfile>();
        old.CharacterProfiles[0].Name = "Ash";
        // A new record draws its gender, so it is set here; the woman's body differs from the one
        // the scene is built with and makes the swap certain.
        old.CharacterProfiles[0].Gender = (int)Gender.Female;
        old.CharacterProfiles.Add(new CharacterProfile { Name = longName, Gender = (int)Gender.Male, GameDifficulty = 1 });
        // Both marks are set so that the menu opens on the list instead of sending the characters
        // through creation.
        foreach (var c in old.CharacterProfiles)
        {
            c.IsCharacterCreated = true;
            c.CharacterCustomizationRevision = CharacterCustomizationController.CharacterCustomizationRevision;
        }
        // The file has to be in place before Start loads the main scene and the profile with it.
        File.WriteAllBytes(Path.Combine(options.DataDir!, "player.dat"), ProfileSaveFormat.WriteUtf8(old, 9));

        var level = Start(rt);
        Assert.False(Creating);
        Assert.Equal("Ash", rt.Ui.PlainTextOf(ShownName));
        // the first scene was built before the save was read: Ash's body is swapped in
        Assert.Equal(1, Swaps(rt));
        Assert.Same(MainSceneBuilder.PlayerKindFor((int)Gender.Female), level.Player!.CharacterTemplate);
        rt.Ui.Click(Next);
        level = WaitForMenu(rt, level);
        Assert.Equal(longName, rt.Ui.PlainTextOf(ShownName));   // neither cut nor bold
        Assert.Equal(longName, Local.ActiveProfile!.Name);
        Assert.Contains("Difficulty: Hard", rt.Ui.PlainTextOf(GameMode));
        Assert.Same(MainSceneBuilder.PlayerKindFor((int)Gender.Male), level.Player!.CharacterTemplate);
        // The count stays at one because the reload for the second character builds the man's body
        // directly.
        Assert.Equal(1, Swaps(rt));
    }
}

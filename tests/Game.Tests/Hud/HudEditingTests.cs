/*
 * Drives the HUD's edit mode and item shortcuts through a headless game level with simulated taps,
 * clicks and drags, then checks both the live elements and what reached the player's profile.
 * EditFixture builds the level, lets a test seed the profile, and only then applies the layout, so
 * seeded data behaves like a loaded save. Changes made in edit mode stay provisional until it
 * ends: cancel restores the captured state, while save writes button positions to the settings and
 * shortcuts to the active character. Input takes effect on stepped frames, which is why nearly
 * every tap is followed by a Step before the asserts.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Screens;
using Game.Shell;
using Game.Tests.Characters;
using Game.Tests.Records;

namespace Game.Tests.Hud;

/// <summary>
/// HUD edit mode on the built HUD: the element ids and the saved layout, applying, resetting, cancelling and saving
/// with the snapshot, the edit keys; the item shortcuts' ids, their restore and save per character, their use and the
/// inventory drag's refusals.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class HudEditingTests
{
    /// <summary>
    /// Order matters here: the list is compared as a sequence with HudElementIds.BuiltIn and, less
    /// two ids, with the editor's registered elements. A new button needs its id at the same
    /// position in both places.
    /// </summary>
    private static readonly string[] BuiltInIds =
    [
        "menu_button", "map_button", "inventory_button", "crafting_button", "weapon_slot_button", "weapon_type_button", "fire_button",
        "fire_alt_button", "throw_button", "reload_button", "scope_button", "scope_mode_button", "walk_mode_button", "stealth_button",
        "zooming_button", "zoomout_button", "roll_button", "stun_button", "heal_button", "food_button", "camera_view_button", "loot_button",
        "craft_action_button",
    ];

    // The HUD of a playing level with a saved game, the player as the inventory's character, the layout applied.
    private sealed class EditFixture : IDisposable
    {
        public readonly HudLevelFixture F;
        public readonly LocalPlayerProfile<CharacterProfile> Profile;
        /// <summary>
        /// The three items differ in the property under test: Kit may be used from the inventory,
        /// Junk does not set that flag, and Coins is of the money class, which the HUD drag
        /// refuses.
        /// </summary>
        public readonly Item Kit = new() { id = "00000000-0000-4000-8000-0000000f0001", DisplayName = "Kit", ItemClass = ItemClass.Consumable, StackCount = 5, CanUseFromInventory = true };
        public readonly Item Junk = new() { id = "00000000-0000-4000-8000-0000000f0002", DisplayName = "Junk", ItemClass = ItemClass.Resource, StackCount = 5 };
        public readonly Item Coins = new() { id = "00000000-0000-4000-8000-0000000f0003", DisplayName = "Coins", ItemClass = ItemClass.Money, StackCount = 0 };
        private readonly TablesScope tables;

        /// <summary>
        /// The callback edits the profile before ApplyHudLayout runs, so whatever it puts there is
        /// read as saved data. Changing the profile after construction would not test the restore.
        /// </summary>
        public EditFixture(Action<LocalPlayerProfile<CharacterProfile>>? saved = null)
        {
            F = new HudLevelFixture();
            var defs = F.W.Defs;
            Profile = F.W.F.WithProfile();
            // after the game manager, which loads the shipped tables
            tables = new TablesScope([.. defs.All, Kit, Junk, Coins]);
            saved?.Invoke(Profile);
            // Set before the layout is applied, because the shortcuts belong to a character and
            // the tests expect the player's inventory to be the one in view.
            Hud.InventoryCharacter = F.Player;
            Hud.ApplyHudLayout();
            F.Step();
        }

        public HUDController Hud => F.Hud;
        public LevelController Level() => F.Level;
        public void Step(int frames = 1) => F.Step(frames);
        public Settings Settings => Profile.Settings;
        public CharacterProfile Character => Profile.ActiveProfile!;

        /// <summary>
        /// Expects a registered id: the lookup result is used without a null check, so an unknown
        /// id fails the test at this point.
        /// </summary>
        public RectTransform Rect(string id) => Hud.LayoutEditor.Find(id)!.GetRectTransform()!;

        /// <summary>
        /// The position the element had by design, before any saved layout moved it. Throws with
        /// the id as its message, so a mistyped id can be read from the failure.
        /// </summary>
        public Vector2 Authored(string id) => Hud.LayoutEditor.TryGetAuthoredPosition(id, out var p) ? p : throw new InvalidOperationException(id);

        /// <summary>
        /// Adds a stack and returns the one the inventory holds for that item id after a frame,
        /// since tests need the InstanceId of the held stack. The stack passed in is returned only
        /// when the lookup finds none.
        /// </summary>
        public InventoryItem Give(Item kind, int count)
        {
            var stack = new InventoryItem { Id = kind.id, Count = count };
            F.Player.Inventory!.Add(stack);
            F.Step();
            return F.Player.Inventory.TryGetItemById(kind.id, out var held) ? held : stack;
        }

        public void Dispose()
        {
            // Undone in reverse order of construction: the tables scope was opened on top of the
            // running level, so it closes while that level still exists.
            tables.Dispose();
            F.Dispose();
        }
    }

    [Fact]
    public void The_built_in_ids_go_to_their_buttons_in_order_and_a_save_writes_every_registered_element_once()
    {
        using var f = new EditFixture();
        Assert.Equal(BuiltInIds, HudElementIds.BuiltIn.Select(r => r.Id));
        // the desktop HUD has one fire button and crafts from its screen: no alternate fire, no craft action
        var registered = f.Hud.LayoutEditor.Elements.Select(e => e.ElementId).ToArray();
        // Of the 23 built-in ids, 21 are registered, in the same order as the list.
        Assert.Equal(BuiltInIds.Where(id => id is not ("fire_alt_button" or "craft_action_button")), registered);
        // Entries without a button, or whose button this HUD does not have, are skipped; for the
        // others the editor must point at the very object the HUD uses, not at a copy.
        foreach (var (id, button) in HudElementIds.BuiltIn)
            if (button is { } b && f.Hud.Existing(b) is { } existing) Assert.Same(existing.gameObject, f.Hud.LayoutEditor.Find(id)!.gameObject);

        // Moves one element directly, so the save has a position that differs from the authored
        // one.
        f.Rect("heal_button").anchoredPosition += new Vector2(200, 120);
        f.Hud.SaveHudLayout();
        var layout = f.Settings.Hud.Layout;
        // A sequence comparison, so it fails on a missing entry, a second entry for an id, or a
        // changed order.
        Assert.Equal(registered, layout.Select(e => e.ElementId));
        foreach (var entry in layout) Assert.Equal(f.Rect(entry.ElementId).anchoredPosition, entry.AnchoredPosition);
        Assert.Equal(f.Authored("heal_button") + new Vector2(200, 120), layout.Single(e => e.ElementId == "heal_button").AnchoredPosition);
    }

    [Fact]
    public void A_saved_layout_is_applied_by_its_first_entry_per_id_and_the_next_save_keeps_one_entry_per_id()
    {
        // Each entry after the first is one kind of bad data: a repeated id, a position that is
        // not a number, an id no element has, and an empty id. Loading must get through all of
        // them.
        using var f = new EditFixture(p => p.Settings.Hud = new SettingsHud
        {
            Layout =
            [
                new HudElementLayoutData { ElementId = "heal_button", AnchoredPosition = new Vector2(400, 300) },
                new HudElementLayoutData { ElementId = "heal_button", AnchoredPosition = new Vector2(8, 8) },
                new HudElementLayoutData { ElementId = "fire_button", AnchoredPosition = new Vector2(float.NaN, 0) },
                new HudElementLayoutData { ElementId = "ghost_button", AnchoredPosition = new Vector2(1, 1) },
                new HudElementLayoutData { ElementId = "", AnchoredPosition = new Vector2(2, 2) },
            ],
        });
        // The first heal_button entry wins: 400, 300 is applied and the later 8, 8 is ignored.
        Assert.Equal(new Vector2(400, 300), f.Rect("heal_button").anchoredPosition);
        // One NaN coordinate rejects the whole entry, so the button stays at its authored position
        // instead of getting a position no layout could recover from.
        Assert.Equal(f.Authored("fire_button"), f.Rect("fire_button").anchoredPosition);

        // The save writes from the registered elements, so the repeated, unknown and empty entries
        // disappear from the profile while the applied position is kept.
        f.Hud.SaveHudLayout();
        var ids = f.Settings.Hud.Layout.Select(e => e.ElementId).ToList();
        Assert.Equal(ids.Distinct().Count(), ids.Count);
        Assert.DoesNotContain("ghost_button", ids);
        Assert.Equal(new Vector2(400, 300), f.Settings.Hud.Layout.Single(e => e.ElementId == "heal_button").AnchoredPosition);
    }

    [Fact]
    public void A_profile_without_hud_settings_or_shortcuts_gets_them_at_the_first_apply_and_save()
    {
        // Nulls both containers as an incomplete profile might have them. The constructor's
        // ApplyHudLayout must then create the HUD settings, and the later save the shortcut list.
        using var f = new EditFixture(p =>
        {
            p.Settings.Hud = null!;
            p.ActiveProfile!.HudInventoryShortcuts = null!;
        });
        Assert.NotNull(f.Settings.Hud);
        Assert.Empty(f.Settings.Hud.Layout);
        f.Hud.SaveHudLayout();
        Assert.NotNull(f.Character.HudInventoryShortcuts);
    }

    [Fact]
    public void A_button_saved_off_the_screen_is_put_back_on_it()
    {
        // 5000, 5000 lies far outside the canvas. The check is on the button's centre, so a button
        // that only partly overhangs the edge would still pass.
        using var f = new EditFixture(p => p.Settings.Hud.Layout = [new HudElementLayoutData { ElementId = "menu_button", AnchoredPosition = new Vector2(5000, 5000) }]);
        var canvas = (RectTransform)f.Hud.canvas!.transform;
        Assert.True(UiGeometry.Contains(canvas, f.F.Rt.Ui.CenterOf(f.Hud.Get(HudButton.Menu).gameObject)), "the menu button was left off the screen");
    }

    /// <summary>
    /// The strings are matched by both switches of the test below. "reset then save" lands in the
    /// default branch of the second one, so a new ending added here needs its own case there.
    /// </summary>
    public static TheoryData<string> Endings() => new() { "cancel", "save", "reset then save" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Edit_mode_ends_by_cancel_putting_everything_back_or_by_save_writing_the_moves_and_dropping_marked_shortcuts(string ending)
    {
        using var f = new EditFixture();
        var kit = f.Give(f.Kit, 2);
        // The two shortcuts cover both kinds of binding: keep is tied to one held instance, gone
        // has no instance and is known by its item id only.
        var keep = f.Hud.Shortcuts.CreateOrUpdateHudInventoryShortcut(kit.InstanceId, kit.Id, new Vector2(100, 0), null)!;
        var gone = f.Hud.Shortcuts.CreateOrUpdateHudInventoryShortcut(null, f.Junk.id, new Vector2(-100, 0), null)!;
        // Saved before editing so the profile already lists two shortcuts. Cancel must leave both
        // entries there, and save must bring them down to one.
        f.Hud.SaveHudLayout();
        var heal = f.Rect("heal_button");
        var before = heal.anchoredPosition;

        // Entering edit mode captures the state that cancel returns to, so the positions asserted
        // later are those from before this call.
        f.Hud.SetHudEditMode(true);
        f.Step(2);
        Assert.True(f.Level().IsPaused);
        Assert.True(f.Hud.HudEditModeTools!.activeInHierarchy);
        Assert.True(keep.removeButton!.gameObject.activeSelf, "no delete toggle in edit mode");
        // a button greyed out in play (no kit to heal with) moves all the same
        var from = f.F.Rt.Ui.CenterOf(heal.gameObject);
        f.F.Rt.Ui.Drag(from, from + new Vector2(160, 96));
        // Only the fact of a move is checked, and the new position is read back rather than
        // computed as 160, 96, so the test does not depend on how a drag on the screen converts to
        // canvas units.
        Assert.NotEqual(before, heal.anchoredPosition);
        var moved = heal.anchoredPosition;
        f.F.Rt.Ui.Drag(keep.gameObject, new Vector2(-40, 40));
        // The delete toggle only marks the shortcut. It stays among the buttons until a save
        // removes it, which is what lets cancel bring it back.
        f.F.Rt.Ui.Click(gone.removeButton!.gameObject);
        Assert.True(gone.IsPendingDeletion);

        // Escape cancels, Enter saves and Backspace resets. The step between Backspace and Enter
        // gives each key its own frame, so the reset is done before the save reads the positions.
        switch (ending)
        {
            case "cancel": f.F.Rt.Input.Tap(Key.Escape); break;
            case "save": f.F.Rt.Input.Tap(Key.Enter); break;
            case "reset then save":
                f.F.Rt.Input.Tap(Key.Backspace);
                f.Step();
                f.F.Rt.Input.Tap(Key.Enter);
                break;
        }
        f.Step(2);
        // These hold for all three endings: edit mode is off, the level runs again, the snapshot
        // is released and the tools are hidden. A snapshot left behind could hand stale positions
        // to a later cancel.
        Assert.False(f.Hud.IsHudEditMode);
        Assert.False(f.Level().IsPaused);
        Assert.False(f.Hud.LayoutEditor.IsSnapshotCaptured);
        Assert.False(f.Hud.HudEditModeTools!.activeInHierarchy);
        var saved = f.Character.HudInventoryShortcuts.Select(s => s.ElementId).ToList();
        switch (ending)
        {
            // Cancel restores positions and clears the deletion mark, and the profile keeps the
            // two shortcuts written before editing.
            case "cancel":
                Assert.Equal(before, heal.anchoredPosition);
                Assert.Equal(new Vector2(100, 0), ((RectTransform)keep.transform).anchoredPosition);
                Assert.False(gone.IsPendingDeletion);
                Assert.Equal(2, f.Hud.Shortcuts.Buttons.Count);
                Assert.Equal(2, saved.Count);
                break;
            case "save":
                Assert.Equal(moved, heal.anchoredPosition);
                Assert.Equal(moved, f.Settings.Hud.Layout.Single(e => e.ElementId == "heal_button").AnchoredPosition);
                // The marked shortcut is gone from the screen as well as from the profile, and the
                // entry left in the profile carries the dragged position rather than 100, 0.
                Assert.Equal([keep], f.Hud.Shortcuts.Buttons);
                Assert.Equal([keep.LayoutId], saved);
                Assert.Equal(((RectTransform)keep.transform).anchoredPosition, f.Character.HudInventoryShortcuts[0].AnchoredPosition);
                break;
            default:
                // the reset puts the buttons back (the shortcuts keep their places), the save writes that
                Assert.Equal(before, heal.anchoredPosition);
                Assert.Equal(before, f.Settings.Hud.Layout.Single(e => e.ElementId == "heal_button").AnchoredPosition);
                // The deletion mark outlives the reset, so the junk shortcut is still dropped by
                // the save that follows.
                Assert.Equal([keep.LayoutId], saved);
                break;
        }
    }

    /// <summary>
    /// Counts the fade calls without passing them to the base class, so no real fade runs and the
    /// counts show how often pausing and resuming reached the music.
    /// </summary>
    private sealed class FadeCounter : MusicAudioSource
    {
        public int FadeIns, FadeOuts;
        public override void FadeIn(float duration) => FadeIns++;
        public override void FadeOut(float duration) => FadeOuts++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Edit_mode_pauses_the_level_once_so_the_music_fades_once(bool fromPauseMenu)
    {
        using var f = new EditFixture();
        var music = new GameObject("Music").AddComponent<FadeCounter>();
        // Auto play is turned off so that starting the source by itself cannot add to the counts.
        music.AutoPlay = false;
        if (fromPauseMenu) f.Level().IsPaused = true;
        f.Step();
        // Baselines taken after a step, so the fade caused by opening the pause menu is already
        // counted and drops out of the differences below.
        int ins = music.FadeIns, outs = music.FadeOuts;
        f.Hud.SetHudEditMode(true);
        f.Step(30);
        Assert.True(f.Level().IsPaused);
        // Expected pairs are fade-ins and fade-outs since the baseline. From play, entering edit
        // mode pauses the level and gives 1, 0; from the pause menu the level is already paused
        // and gives 0, 0. The 30 frames would expose a pause repeated every frame.
        Assert.Equal((fromPauseMenu ? 0 : 1, 0), (music.FadeIns - ins, music.FadeOuts - outs));
        f.Hud.ExitHudEditMode();
        f.Step(5);
        // Leaving resumes the level in both cases, so one fade-out is added: 1, 1 from play and 0,
        // 1 from the pause menu.
        Assert.Equal((fromPauseMenu ? 0 : 1, 1), (music.FadeIns - ins, music.FadeOuts - outs));
    }

    [Fact]
    public void The_edit_key_switches_edit_mode_in_play_only_and_presses_nothing_else_while_editing()
    {
        using var f = new EditFixture();
        f.F.Rt.Input.Tap(Key.F6);
        f.Step(2);
        Assert.True(f.Hud.IsHudEditMode);
        // The count is taken while editing, so the tap of H below must leave it unchanged.
        int heals = f.Hud.Clicks(HudButton.Heal);
        f.F.Rt.Input.Tap(Key.H);
        f.Step(2);
        Assert.Equal(heals, f.Hud.Clicks(HudButton.Heal));
        Assert.False(f.Hud.IsInventoryOpen);
        // the edit key again saves and leaves
        f.F.Rt.Input.Tap(Key.F6);
        f.Step(2);
        Assert.False(f.Hud.IsHudEditMode);
        Assert.NotEmpty(f.Settings.Hud.Layout);

        // On the map the level is not in play, so the request is refused with a message and edit
        // mode stays off. The refusal is read from LastRefusal.
        f.Level().GameStatus = GameStatus.Map;
        f.Hud.ToggleHudEditModeFromPauseMenu();
        Assert.False(f.Hud.IsHudEditMode);
        Assert.Equal(HUDController.EditOnlyInGameText, f.Hud.LastRefusal);
    }

    [Fact]
    public void The_pause_menus_edit_button_is_found_by_name_and_by_label_and_turns_edit_mode_on()
    {
        using var f = new EditFixture();
        var menu = f.Hud.pauseMenu!.transform;
        // The lookup by object name respects case: "EditHud" finds the button and "edithud" gives
        // null. A null menu and an empty label also give null instead of throwing, so callers must
        // check the result.
        var byName = HUDController.FindPauseMenuButton(menu, "EditHud");
        Assert.NotNull(byName);
        Assert.Same(byName, HUDController.FindPauseMenuButtonByLabel(menu, "edit hud"));
        Assert.Null(HUDController.FindPauseMenuButton(menu, "edithud"));
        Assert.Null(HUDController.FindPauseMenuButton(null, "EditHud"));
        Assert.Null(HUDController.FindPauseMenuButtonByLabel(menu, ""));

        // Paused first so that the menu is on screen and the button can receive a real click
        // rather than a direct call.
        f.Level().IsPaused = true;
        f.Step(2);
        f.F.Rt.Ui.Click(byName!.gameObject);
        f.Step(2);
        Assert.True(f.Hud.IsHudEditMode);
        // Edit mode hides the pause menu, which would otherwise cover the elements to be dragged.
        Assert.False(f.Hud.pauseMenu.activeInHierarchy);
    }

    [Fact]
    public void Registration_warns_of_a_duplicated_id_and_an_empty_one_and_disables_the_layout_group_above_an_element()
    {
        using var f = new EditFixture();
        var log = f.F.Rt.Log;
        var other = new GameObject("Other", typeof(RectTransform));
        other.transform.SetParent(f.Hud.canvas!.transform, false);
        // An empty id registers nothing and returns null.
        Assert.Null(f.Hud.LayoutEditor.RegisterRuntimeHudElement(other, "", true));
        // A taken id logs one warning and leaves the first holder in place, so the lookup never
        // switches to the newcomer.
        f.Hud.LayoutEditor.RegisterRuntimeHudElement(other, "heal_button", true);
        Assert.Equal(1, log.Count(HudLayoutEditor.DuplicateWarningHead + "heal_button" + HudLayoutEditor.DuplicateWarningTail));
        Assert.NotSame(other, f.Hud.LayoutEditor.Find("heal_button")!.gameObject);

        // The overload that takes a component reads the id from it. None was set here, which leads
        // to a warning of its own.
        var bare = new GameObject("Bare", typeof(RectTransform)).AddComponent<UiLayoutEditableElement>();
        f.Hud.LayoutEditor.RegisterRuntimeHudElement(bare);
        Assert.Equal(1, log.Count(HudLayoutEditor.EmptyRuntimeIdWarning));

        var column = SharedUiFactory.Rect(f.Hud.canvas.transform, "Column", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 400));
        var group = column.gameObject.AddComponent<VerticalLayout>();
        var row = SharedUiFactory.Rect(column, "Row", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(100, 50));
        // Lets the vertical layout place the row once before registration takes it out of the
        // group's control.
        f.Step();
        var element = f.Hud.LayoutEditor.RegisterRuntimeHudElement(row.gameObject, "column_row", true)!;
        // Registration turns the parent's layout group off. Left on, it would move the row back to
        // its slot, undoing any drag or saved position.
        Assert.False(group.enabled);
        row.anchoredPosition += new Vector2(20, -80);
        var put = row.anchoredPosition;
        // Several frames pass so that a layout group still at work would have shown itself by
        // moving the row.
        f.Step(3);
        Assert.Equal(put, row.anchoredPosition);
        Assert.Contains(element, f.Hud.LayoutEditor.Elements);
    }

    // ---- shortcuts ------------------------------------------------------------------------------------------------

    [Fact]
    public void Shortcut_ids_come_from_the_instance_or_the_template_and_a_restore_numbers_on_above_the_highest_saved()
    {
        // Of the four saved entries two survive: the second junk_4 repeats an id, and the last one
        // names neither an instance nor an item. The "gone" entry stays although no such instance
        // is held.
        using var f = new EditFixture(p =>
        {
            var c = p.ActiveProfile!;
            c.HudInventoryShortcuts =
            [
                new HudInventoryShortcutData { ElementId = "inv_shortcut_item_junk_4", ItemId = "junk", AnchoredPosition = new Vector2(10, 20) },
                new HudInventoryShortcutData { ElementId = "inv_shortcut_item_junk_4", ItemId = "junk", AnchoredPosition = new Vector2(30, 40) },
                new HudInventoryShortcutData { ElementId = "inv_shortcut_gone", InstanceId = "gone", ItemId = "junk" },
                new HudInventoryShortcutData { ElementId = "", InstanceId = "", ItemId = "" },
            ];
        });
        var s = f.Hud.Shortcuts;
        Assert.Equal(new[] { "inv_shortcut_item_junk_4", "inv_shortcut_gone" }, s.Buttons.Select(b => b.LayoutId));
        Assert.Equal(1, f.F.Rt.Log.Count(string.Format(HudInventoryShortcuts.DuplicateSavedWarning, "inv_shortcut_item_junk_4")));
        // The first of the repeated entries wins, so the position is 10, 20 and not 30, 40.
        Assert.Equal(new Vector2(10, 20), ((RectTransform)s.Buttons[0].transform).anchoredPosition);

        // a new template shortcut numbers on; the same instance dropped again moves its shortcut
        var made = s.CreateOrUpdateHudInventoryShortcut(null, "rope", new Vector2(0, 0), null)!;
        // The counter runs across all items: the highest saved number is 4, from junk, so the
        // first rope shortcut gets 5. Starting again at 1 could collide with a saved id.
        Assert.Equal("inv_shortcut_item_rope_5", made.LayoutId);
        var kit = f.Give(f.Kit, 1);
        var first = s.CreateOrUpdateHudInventoryShortcut(kit.InstanceId, kit.Id, new Vector2(50, 50), null)!;
        // A shortcut for an instance needs no number, because the instance id already makes its
        // layout id unique.
        Assert.Equal(HudElementIds.ShortcutPrefix + kit.InstanceId, first.LayoutId);
        var again = s.CreateOrUpdateHudInventoryShortcut(kit.InstanceId, kit.Id, new Vector2(-60, 70), null);
        Assert.Same(first, again);
        Assert.Equal(new Vector2(-60, 70), ((RectTransform)first.transform).anchoredPosition);
        Assert.Same(made, s.FindHudInventoryShortcut(null, "rope"));
        // Four buttons: the two restored ones, the rope and the kit. The second drop of the kit
        // moved its button and added none.
        Assert.Equal(4, s.Buttons.Count);
        // Badges show the place in the list counted from one, so index 0 reads 1 and index 3 reads
        // 4.
        Assert.Equal("1", s.Buttons[0].keyBadge!.text);
        Assert.Equal("4", s.Buttons[3].keyBadge!.text);

        // shortcuts are 128 x 128, kept inside their root
        var rt = (RectTransform)made.transform;
        Assert.Equal(HudInventoryShortcuts.Size, rt.sizeDelta);
        // The rope shortcut already exists, so this call moves it. The requested x of 99999 is
        // limited to at most half the root's width.
        s.CreateOrUpdateHudInventoryShortcut(null, "rope", new Vector2(99999, 0), null);
        Assert.True(rt.anchoredPosition.x <= f.Hud.HudShortcutsRoot!.rect.width / 2f);
    }

    [Fact]
    public void Each_character_keeps_its_own_shortcuts()
    {
        // The second character is added before the layout is applied; it begins without shortcuts
        // of its own.
        using var f = new EditFixture(p => p.CharacterProfiles.Add(new CharacterProfile()));
        f.Hud.Shortcuts.CreateOrUpdateHudInventoryShortcut(null, f.Junk.id, new Vector2(0, 0), null);
        // Saving writes to the active character, so it has to come before the switch. The restore
        // after the switch then rebuilds the buttons from the other profile.
        f.Hud.SaveHudLayout();
        f.Profile.ActiveCharacter = 1;
        f.Hud.Shortcuts.RestoreHudInventoryShortcuts();
        Assert.Empty(f.Hud.Shortcuts.Buttons);
        f.Hud.Shortcuts.CreateOrUpdateHudInventoryShortcut(null, f.Kit.id, new Vector2(0, 0), null);
        f.Hud.Shortcuts.CreateOrUpdateHudInventoryShortcut(null, f.Coins.id, new Vector2(0, 0), null);
        f.Hud.SaveHudLayout();
        f.Profile.ActiveCharacter = 0;
        f.Hud.Shortcuts.RestoreHudInventoryShortcuts();
        Assert.Equal(new[] { f.Junk.id }, f.Hud.Shortcuts.Buttons.Select(b => b.ItemId));
        // Returning to the first character must not touch the two shortcuts stored for the second.
        Assert.Equal(2, f.Profile.CharacterProfiles[1].HudInventoryShortcuts.Count);
    }

    /// <summary>
    /// A null toast means the press was not refused. "not usable" counts as a success too, although
    /// such a press leaves the stack as it was.
    /// </summary>
    public static TheoryData<string, bool, string?> UseRows() => new()
    {
        // the case, the result, the toast
        { "kit", true, null },
        { "weapon", true, null },
        { "not usable", true, null },
        { "used up", false, HudInventoryShortcuts.ItemNotFoundText },
        { "broken", false, HudInventoryShortcuts.ItemBrokenText },
        { "cannot use", false, HudInventoryShortcuts.CantDoThatText },
        { "another's inventory", false, HudInventoryShortcuts.ItemNotFoundText },
    };

    [Theory]
    [MemberData(nameof(UseRows))]
    public void A_shortcut_press_uses_equips_or_refuses_with_a_toast_and_logs_the_press(string which, bool used, string? toast)
    {
        using var f = new EditFixture();
        var defs = f.F.W.Defs;
        var inventory = f.F.Player.Inventory!;
        InventoryItem stack = which switch
        {
            "weapon" or "broken" => f.F.W.Held(defs.Blade)!,
            "not usable" => f.Give(f.Junk, 2),
            _ => f.Give(f.Kit, 2),
        };
        // Made while the stack is still held and whole. The switch below then spoils one
        // condition, so each refusal comes from a change after the shortcut was placed.
        var shortcut = f.Hud.Shortcuts.CreateOrUpdateHudInventoryShortcut(stack.InstanceId, stack.Id, Vector2.zero, null)!;
        switch (which)
        {
            case "used up": inventory.RemoveAll(stack); break;
            case "broken": stack.Durability = 0f; break;
            case "cannot use": f.F.Player.StaticFlags.CanUse = false; break;
            // The shortcut keeps pointing at the player's stack, but the inventory in view is now
            // a stranger's, so the item is looked up there and not found.
            case "another's inventory": f.Hud.InventoryCharacter = f.F.W.F.Spawn(CharacterFixture.Npc(), 1); break;
        }
        f.Step();
        int count = stack.Count;

        Assert.Equal(used, f.Hud.TryUseHudInventoryShortcut(shortcut));
        Assert.Equal(toast, f.Hud.LastRefusal);
        var log = f.F.Rt.Log;
        // "ok" only says that a shortcut was given. The line is logged once for refused presses as
        // well, before the outcome is known.
        Assert.Equal(1, log.Count(HudInventoryShortcuts.UseLogHead + "ok instanceId=" + stack.InstanceId + " itemId=" + stack.Id));
        // The second log line appears only if the stack was found. Broken and unusable cases do
        // find it and are refused afterwards, so they log it too.
        Assert.Equal(which is "used up" or "another's inventory" ? 0 : 1,
            log.Lines.Count(l => l.Text.StartsWith("[PlayerAction] UseHudInventoryShortcut item resolved: name=", StringComparison.Ordinal)));
        if (which == "weapon") Assert.Same(stack, inventory.Equipment[EquipmentSlot.Melee_Weapon]);
        if (which == "not usable") Assert.Equal(count, stack.Count);

        // A press without a shortcut returns false and is logged with "null" in place of the ids.
        Assert.False(f.Hud.TryUseHudInventoryShortcut(null));
        Assert.Equal(1, log.Count(HudInventoryShortcuts.UseLogHead + "null instanceId=null itemId=null"));
    }

    [Fact]
    public void A_shortcut_ignores_presses_in_edit_mode_and_its_number_key_presses_it_in_play()
    {
        using var f = new EditFixture();
        var kit = f.Give(f.Kit, 3);
        var shortcut = f.Hud.Shortcuts.CreateOrUpdateHudInventoryShortcut(kit.InstanceId, kit.Id, Vector2.zero, null)!;
        f.Step();
        // The only shortcut carries badge 1, so the 1 key presses it.
        f.F.Rt.Input.Tap(Key.Alpha1);
        f.Step(2);
        Assert.Equal(1, shortcut.Uses);
        f.Hud.SetHudEditMode(true);
        f.Step();
        // Both routes, click and number key, are tried while editing. The count must stay at the
        // single use made in play.
        f.F.Rt.Ui.Click(shortcut.gameObject);
        f.F.Rt.Input.Tap(Key.Alpha1);
        f.Step(2);
        Assert.Equal(1, shortcut.Uses);
    }

    /// <summary>
    /// The first two rows are the allowed baseline. The next three vary the item, and the last four
    /// keep the kit but vary the cell, the screen or the level.
    /// </summary>
    public static TheoryData<string, bool> DragRows() => new()
    {
        { "weapon", true },
        { "kit", true },
        { "armour", false },
        { "ammunition", false },
        { "money", false },
        { "read-only cell", false },
        { "another character's cell", false },
        { "inventory closed", false },
        { "not playing", false },
    };

    [Theory]
    [MemberData(nameof(DragRows))]
    public void The_inventory_drag_is_refused_for_armour_ammunition_money_and_anyone_but_the_player_in_play(string which, bool allowed)
    {
        using var f = new EditFixture();
        var defs = f.F.W.Defs;
        var screen = new GameObject("InventoryScreen").AddComponent<InventoryController>();
        // The last four cases fall to the default and get the kit, which the "kit" row shows to be
        // draggable, so their refusal can only come from the surroundings.
        var stack = which switch
        {
            "weapon" => f.F.W.Held(defs.Pistol)!,
            "armour" => new InventoryItem { Id = defs.Vest.id, Count = 1 },
            "ammunition" => f.F.W.Held(defs.Rounds)!,
            "money" => f.Give(f.Coins, 40),
            _ => f.Give(f.Kit, 1),
        };
        var cell = new GameObject("Cell", typeof(RectTransform)).AddComponent<InventoryItemController>();
        cell.Item = stack;
        cell.character = which == "another character's cell" ? f.F.W.F.Spawn(CharacterFixture.Npc(), 1) : f.F.Player;
        cell.IsReadOnly = which == "read-only cell";
        var source = cell.gameObject.AddComponent<InventoryItemHudDragSource>();
        // The open flag and the screen object are set together: for the closed case the flag is
        // false and the screen is inactive as well.
        f.Hud.IsInventoryOpen = which != "inventory closed";
        if (which == "inventory closed") screen.gameObject.SetActive(false);
        if (which == "not playing") f.Level().GameStatus = GameStatus.Map;

        Assert.Equal(allowed, source.TryBuildPayload(out var payload));
        if (!allowed)
        {
            Assert.Null(payload);
            return;
        }
        // The payload carries the instance id first and the item id second, the same pair a
        // shortcut is created from.
        Assert.Equal((stack.InstanceId, stack.Id), (payload!.PrimaryId, payload.SecondaryId));
    }
}

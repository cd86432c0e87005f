/*
 * Tests how the HUD ties a character to its item screens and how it reports and lists items. An
 * inventory character that is set or invalidated is bound on the next frame, while a team change
 * is rebuilt after a delay, so tests step or wait before they look. The second half runs the
 * sliced list fill, a routine that hands items to a container over several frames, with ListProbe
 * recording what arrives and when. The last tests cover requests that switch between inventory and
 * crafting, and the camera and input toggles.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Game.Tests.Characters;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Hud;

/// <summary>A list screen that records every change it is given, and may cancel a fill after so many.</summary>
public sealed class ListProbe : ScriptBehaviour, IContainerController
{
    public readonly List<(InventoryItem Item, InventoryChangeEvent E, int Count, bool Batch, int Frame)> Changes = new();
    public Game.Hud.CancellationToken? CancelAfter;
    /// <summary>
    /// The default is out of reach, so a probe cancels nothing unless a test sets both this and
    /// CancelAfter.
    /// </summary>
    public int CancelAt = int.MaxValue;

    public void OnChange(InventoryItem item, InventoryChangeEvent e, int count, bool batch)
    {
        // The change is recorded before the cancel, so with CancelAt at 5 the fifth item is still
        // in the list and a sixth would show that the fill went on.
        Changes.Add((item, e, count, batch, Time.frameCount));
        if (Changes.Count >= CancelAt && CancelAfter != null) CancelAfter.Cancel();
    }

    /// <summary>
    /// The rest of the interface is answered with nothing: no current item, no scroll area and four
    /// zero corners.
    /// </summary>
    public InventoryItem? currentItem => null;
    public void ScrollTo(InventoryItem item) { }
    public ScrollRect? ScrollArea => null;
    public RectTransform? ViewPortRect => null;
    public Vector3[] GetViewportCorners() => new Vector3[4];

    /// <summary>
    /// Counts the frames in which at least one item arrived, not the length of the fill: changes in
    /// frames 7, 7 and 8 give 2. Frames spent on skipped items alone are not counted.
    /// </summary>
    public int Frames => Changes.Select(c => c.Frame).Distinct().Count();
}

/// <summary>The player binding, the stacked notices, the team change, the slave bars and the list fill of the HUD.</summary>
[Collection(RuntimeCollection.Name)]
public class HudBindingTests
{
    // the HUD with its screens present: the inventory screen and the behaviour picker
    private static (HudLevelFixture f, InventoryController inventory, AIBehaviorController picker) WithScreens()
    {
        // The screens are attached after the fixture has been built, so the binding has to be
        // invalidated and one frame run before they have a character. The caller owns the fixture
        // and disposes it.
        var f = new HudLevelFixture();
        var inventory = new GameObject("Inventory").AddComponent<InventoryController>();
        var picker = new GameObject("Picker").AddComponent<AIBehaviorController>();
        f.Hud.inventoryController = inventory;
        f.Hud.aIBehaviorController = picker;
        f.Hud.InvalidateSlaveControls();
        f.Step();
        return (f, inventory, picker);
    }

    /// <summary>
    /// Takes a copy, so later notices do not change a list that a test already holds.
    /// </summary>
    private static List<NotificationMessage> Queued(HudLevelFixture f) => f.Hud.Notifications!.Messages.ToList();

    /// <summary>
    /// An empty title means that no notice may appear. {q} stands for the quality colour, which
    /// comes from the level's data and is filled in by the test.
    /// </summary>
    public static TheoryData<string, string, string> NoticeRows() => new()
    {
        // what happened, the title, the description (the item class text)
        { "add 1500 rounds", "<color=#80FF00>+1,500</color> <color=#{q}>Rounds</color>", "Ammo" },
        { "update 3 vests", "<color=#80FF00>+3</color> <color=#{q}>Vest</color>", "Armor" },
        { "remove", "", "" },
        { "delete", "", "" },
        { "clear", "", "" },
        { "full", "<color=#80FF00>Full</color> Pistol", "Weapon" },
        { "built", "Built <color=#80FF00>Blade</color>", "Weapon" },
        { "repaired", "Repaired <color=#80FF00>Pistol</color>", "Weapon" },
        { "scrapped", "Scrapped <color=#80FF00>Vest</color>", "Armor" },
        { "carry reward", "<color=#80FF00>+20 Carry weight</color>", "" },
        { "speed reward", "<color=#80FF00>+5 Crafting speed</color>", "" },
    };

    [Theory]
    [MemberData(nameof(NoticeRows))]
    public void Each_notice_has_its_title_and_the_item_class_as_description(string what, string title, string description)
    {
        using var f = new HudLevelFixture();
        var d = f.W.Defs;
        var hud = f.Hud;
        // Notices may already be queued by the setup, so the count is taken first and only what
        // comes after it is judged.
        int before = hud.Notifications!.Messages.Count;
        switch (what)
        {
            case "add 1500 rounds": hud.OnChange(Stack(d.Rounds, 1500), InventoryChangeEvent.Add, 1500); break;
            case "update 3 vests": hud.OnChange(Stack(d.Vest, 3), InventoryChangeEvent.Update, 3); break;
            case "remove": hud.OnChange(Stack(d.Rounds, 5), InventoryChangeEvent.Remove, 5); break;
            case "delete": hud.OnChange(Stack(d.Rounds, 5), InventoryChangeEvent.Delete, 5); break;
            case "clear": hud.OnChange(new InventoryItem(), InventoryChangeEvent.Clear, 0); break;
            case "full": hud.InventoryFull(Stack(d.Pistol, 1)); break;
            case "built": hud.ItemBuilt(d.Blade); break;
            case "repaired": hud.ItemRepaired(Stack(d.Pistol, 1)); break;
            case "scrapped": hud.ItemScraped(Stack(d.Vest, 1)); break;
            case "carry reward": hud.RewaredExtraCarryWeight(20, "Carry weight"); break;
            case "speed reward": hud.RewaredCraftingSpeed(5, "Crafting speed"); break;
        }
        var added = Queued(f).Skip(before).ToList();
        if (title == "")
        {
            Assert.Empty(added);
            return;
        }
        // Single also fails on a second notice, so one event may not report itself twice.
        var msg = Assert.Single(added);
        Assert.Equal(title.Replace("{q}", f.Level.ItemQualities.Get(0).Color), msg.Title);
        Assert.Equal(description, msg.Description);
    }

    [Fact]
    public void The_item_class_texts_show_underscores_as_blanks()
    {
        Assert.Equal("Created Item", UIManagerExtensions.ItemClassDescription[ItemClass.Created_Item]);
        // Equal counts mean that an item class added to the enum must also get a text.
        Assert.Equal(Enum.GetValues<ItemClass>().Length, HUDController.ItemClassDescription.Count);
    }

    [Fact]
    public void Many_rebinds_leave_one_listener_pair_and_a_picked_up_stack_shows_one_notice()
    {
        var (f, inventory, _) = WithScreens();
        using var _f = f;
        // Each rebind has to drop the old listeners before adding new ones. If they piled up, the
        // single Add below would show several notices.
        for (int i = 0; i < 6; i++)
        {
            f.Hud.InvalidateSlaveControls();
            f.Step();
        }
        int before = f.Hud.Notifications!.Messages.Count;
        f.Player.Inventory!.Add(Stack(f.W.Defs.Vest, 1));
        Assert.Equal(before + 1, f.Hud.Notifications.Messages.Count);
        f.Player.Inventory.Remove(f.W.Defs.Vest, 1);
        Assert.Equal(before + 1, f.Hud.Notifications.Messages.Count);   // taking away shows nothing
    }

    [Fact]
    public void Invalidating_binds_the_same_character_again_on_the_next_frame_only()
    {
        var (f, inventory, picker) = WithScreens();
        using var _f = f;
        // The setup has already bound the screens, so the counters are compared with their present
        // values and not with zero.
        int setups = inventory.Setups, fills = inventory.Populations;
        f.Step(3);
        Assert.Equal(setups, inventory.Setups);                    // a steady binding is not redone
        f.Hud.InvalidateSlaveControls();
        f.Step();
        // The character has not changed, yet the screen must be set up and filled once more:
        // invalidating overrides the check for the same character.
        Assert.Equal((setups + 1, fills + 1), (inventory.Setups, inventory.Populations));
        Assert.Same(f.Player, inventory.Character);
        Assert.Same(f.Player, picker.Character);
        // One more frame proves that the request was used up and does not bind again on every
        // frame.
        f.Step();
        Assert.Equal(setups + 1, inventory.Setups);
    }

    [Fact]
    public void A_slaves_inventory_binds_the_screens_to_it_and_back_while_notices_keep_coming_from_the_player()
    {
        var (f, inventory, picker) = WithScreens();
        using var _f = f;
        var slave = f.W.F.Spawn(CharacterFixture.Npc("Ada"), team: 0, name: "slave");
        f.Step();
        // Setting the character is enough; the HUD notices the difference during the next frame
        // and binds both screens.
        f.Hud.InventoryCharacter = slave;
        f.Step();
        Assert.Same(slave, inventory.Character);
        Assert.Same(slave, picker.Character);
        Assert.True(picker.gameObject.activeSelf);                 // a companion's own picker shows

        int before = f.Hud.Notifications!.Messages.Count;
        // The screens now belong to the slave, but the vest goes into the player's inventory and
        // must still be reported.
        f.Player.Inventory!.Add(Stack(f.W.Defs.Vest, 1));
        Assert.Equal(before + 1, f.Hud.Notifications.Messages.Count);

        f.Hud.InventoryCharacter = null;                            // the screen closed
        f.Step();
        Assert.Same(f.Player, inventory.Character);
        // Null means nobody was chosen, and the HUD replaces it with the player during the frame.
        Assert.Same(f.Player, f.Hud.InventoryCharacter);
        Assert.False(picker.gameObject.activeSelf);                 // the player has no companions
    }

    [Theory]
    [InlineData("player alone", false)]
    [InlineData("player with a companion", true)]
    [InlineData("container mode", false)]
    [InlineData("world map", false)]
    public void The_behaviour_picker_shows_for_the_player_only_with_companions_and_never_beside_a_container_or_on_the_map(string state, bool shown)
    {
        var (f, inventory, picker) = WithScreens();
        using var _f = f;
        f.Player.CharacterProfile = new CharacterProfile();
        // The container and map rows get a companion too. The picker would show for them
        // otherwise, so the container or the map is what hides it.
        if (state != "player alone") f.Player.CharacterProfile.Slaves.Add(new NPCSnapshot { FirstName = "Ada" });
        if (state == "container mode")
        {
            // Container mode needs both a window in the scene and a container on the player.
            new GameObject("Window").AddComponent<ContainerController>();
            f.Player.Fields.Container = new Container(new List<InventoryItem>(), "Crate");
        }
        if (state == "world map") f.Level.GameStatus = GameStatus.Map;
        f.Step();
        Assert.Equal(shown, picker.gameObject.activeSelf);
    }

    [Fact]
    public void A_team_change_rebuilds_the_slave_bars_half_a_second_later()
    {
        using var f = new HudLevelFixture();
        var bars = f.Hud.SlaveContainerController!;
        f.Step();
        // The first rebuild belongs to the setup, so the count is taken after a frame and later
        // checks are relative to it.
        int rebuilds = bars.Rebuilds;
        f.Step(5);
        Assert.Equal(rebuilds, bars.Rebuilds);                      // steady: nothing to do
        var member = f.W.F.Spawn(CharacterFixture.Npc("Ada"), team: 0, name: "member");
        f.Hud.OnTeamStateChange();
        // The flag goes up at once while the rebuild waits: at 0.4 seconds the count is unchanged,
        // at 0.6 it has grown by one and the flag is down.
        Assert.True(f.Hud.IsTeamStateDirty);
        f.W.Wait(0.4f);
        Assert.Equal(rebuilds, bars.Rebuilds);
        f.W.Wait(0.2f);
        Assert.Equal(rebuilds + 1, bars.Rebuilds);
        Assert.False(f.Hud.IsTeamStateDirty);
        Assert.Contains(member, bars.validCharacters);
        // The player is on the same team as the new member but gets no bar.
        Assert.DoesNotContain(f.Player, bars.validCharacters);
        f.Hud.IsInventoryOpen = true;
        f.Step();
        Assert.False(bars.IsShown);                                 // hidden behind the item screens

        // on the world map the saved companions are listed, at most four
        f.Player.CharacterProfile = new CharacterProfile();
        for (int i = 0; i < 6; i++) f.Player.CharacterProfile.Slaves.Add(new NPCSnapshot { FirstName = "S" + i });
        f.Level.GameStatus = GameStatus.Map;
        f.Hud.OnTeamStateChange();
        f.W.Wait(0.6f);
        Assert.Equal(["S0", "S1", "S2", "S3"], bars.Snapshots.Select(s => s.FirstName).ToArray());
        // On the map the column lists snapshots in place of characters, so the live member from
        // before must be gone.
        Assert.Empty(bars.validCharacters);
    }

    // ---- the list fill ----------------------------------------------------------------------------------------

    private static List<InventoryItem> Items(HudLevelFixture f, int n, Func<int, bool>? unlootable = null)
    {
        // Even places hold rounds and odd ones vests, and the stack size is the index plus one.
        // The count therefore identifies an item: index 3 is a stack of 4 vests.
        var list = new List<InventoryItem>(n);
        for (int i = 0; i < n; i++)
        {
            var item = Stack(i % 2 == 0 ? f.W.Defs.Rounds : f.W.Defs.Vest, i + 1);
            if (unlootable != null && unlootable(i)) item.IsLootable = false;
            list.Add(item);
        }
        return list;
    }

    private static ListProbe Probe() => new GameObject("List").AddComponent<ListProbe>();

    private static void StepUntil(HudLevelFixture f, Routine r, int max = 400)
    {
        // The limit turns a routine that never ends into a failed test instead of an endless loop.
        // IsDone is checked afterwards because leaving the loop alone does not prove success.
        for (int i = 0; i < max && r.IsRunning; i++) f.Step();
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_fill_of_500_items_delivers_every_lootable_one_in_order_over_several_frames()
    {
        using var f = new HudLevelFixture();
        // Indexes 3, 10, 17 and so on up to 493 cannot be looted: 71 items, which leaves 429 to
        // deliver.
        var items = Items(f, 500, i => i % 7 == 3);
        var probe = Probe();
        var r = f.Hud.UpdateContainerContentAsync(items, probe, new HashSet<ItemClass>(), new Game.Hud.CancellationToken(), 0f, null);
        items.Clear();                                              // the fill works on its own copy
        StepUntil(f, r);
        // The expected counts come from a fresh list, since the first was emptied. Leaving out
        // index 3 means that a count of 4 must be missing, and the comparison also checks the
        // order.
        var want = Items(f, 500).Where((_, i) => i % 7 != 3).Select(x => x.Count).ToList();
        Assert.Equal(want, probe.Changes.Select(c => c.Count).ToList());
        Assert.All(probe.Changes, c => Assert.True(c.E == InventoryChangeEvent.Add && c.Batch));
        // Shows that the work was spread out; a fill that ran in one go would give a single frame.
        Assert.True(probe.Frames > 5, $"{probe.Frames} frames");
    }

    [Fact]
    public void Unlootable_items_cost_no_slice_time_but_items_left_out_by_the_filter_do()
    {
        using var f = new HudLevelFixture();
        var plain = Probe();
        var unlootable = Probe();
        var filtered = Probe();
        // 100 lootable items; the same with 100 unlootable ones between them; the same with 100 armours filtered out
        var a = f.Hud.UpdateContainerContentAsync(Items(f, 100), plain, null, null, 0f, null);
        // Index 1, 3, 5 and so on cannot be looted, which leaves the same 100 deliveries as in the
        // plain fill.
        var b = f.Hud.UpdateContainerContentAsync(Items(f, 200, i => i % 2 == 1), unlootable, null, null, 0f, null);
        var c = f.Hud.UpdateContainerContentAsync(Items(f, 200), filtered, new HashSet<ItemClass> { ItemClass.Ammo }, null, 0f, null);
        // The three fills run side by side in the same frames, so stepping for the first also
        // moves the other two on. The later calls only finish what is left.
        StepUntil(f, a);
        StepUntil(f, b);
        StepUntil(f, c);
        Assert.Equal(100, plain.Changes.Count);
        Assert.Equal(100, unlootable.Changes.Count);
        Assert.All(filtered.Changes, x => Assert.Equal(ItemClass.Ammo, x.Item.Item!.ItemClass));
        Assert.Equal(100, filtered.Changes.Count);
        // Equal frame counts show that skipping an unlootable item uses up none of a frame's
        // share. The filtered fill also delivers 100 items, but its 100 rejected armours use up
        // shares and stretch it over more frames.
        Assert.Equal(plain.Frames, unlootable.Frames);
        Assert.True(filtered.Frames > plain.Frames + 2, $"filtered {filtered.Frames}, plain {plain.Frames}");
    }

    [Fact]
    public void A_cancelled_fill_delivers_nothing_more_also_within_the_frame_and_the_left_out_items_never()
    {
        using var f = new HudLevelFixture();
        var items = Items(f, 300);
        // The items to leave out are the same objects as in the list, and both sit near the start,
        // so they would have been delivered within the first frames if the fill ignored them.
        var except = new List<InventoryItem> { items[1], items[2] };
        var source = new Game.Hud.CancellationToken();
        var probe = Probe();
        var r = f.Hud.UpdateContainerContentAsync(items, probe, null, source, 0f, except);
        f.Step(2);
        int delivered = probe.Changes.Count;
        // The range proves that the cancel falls in the middle: something has arrived, but not
        // everything.
        Assert.InRange(delivered, 1, 299);
        Assert.DoesNotContain(probe.Changes, c => ReferenceEquals(c.Item, items[1]) || ReferenceEquals(c.Item, items[2]));
        source.Cancel();
        // Twenty more frames give a fill that ignored the cancel time to deliver again. The
        // routine must also count as done, not merely stay silent.
        f.Step(20);
        Assert.Equal(delivered, probe.Changes.Count);
        Assert.True(r.IsDone);

        // cancelled by the list itself at its fifth item: the fifth is the last
        var mid = new Game.Hud.CancellationToken();
        var stopper = Probe();
        stopper.CancelAfter = mid;
        stopper.CancelAt = 5;
        // The token is cancelled from inside OnChange, while a slice is being delivered, so it has
        // to be checked between items and not just once per frame.
        f.Hud.UpdateContainerContentAsync(Items(f, 300), stopper, null, mid, 0f, null);
        f.Step(10);
        Assert.Equal(5, stopper.Changes.Count);
    }

    [Fact]
    public void A_fill_without_items_ends_after_one_frame()
    {
        using var f = new HudLevelFixture();
        // Null is accepted as an empty list. The routine still exists and runs right after the
        // call, so callers can treat it like any other fill.
        var r = f.Hud.UpdateContainerContentAsync(null, Probe(), null, null, 0f, null);
        Assert.True(r.IsRunning);
        f.Step(2);
        Assert.True(r.IsDone);
    }

    // ---- screens and camera handlers --------------------------------------------------------------------------

    [Fact]
    public void Opening_the_inventory_or_crafting_with_a_request_hands_on_the_reasons_and_closes_the_other()
    {
        var (f, inventory, _) = WithScreens();
        using var _f = f;
        var crafting = new GameObject("Crafting").AddComponent<CraftingController>();
        // Crafting is opened first so that opening the inventory has something to close.
        f.Hud.IsCraftingOpen = true;
        f.Hud.OpenInventory(new InventoryRequest
        {
            OpenReason = InventoryController.InventoryCloseReason.SwitchedToInventory,
            CloseReason = InventoryController.InventoryCloseReason.SwitchToOther,
        });
        Assert.True(f.Hud.IsInventoryOpen && !f.Hud.IsCraftingOpen);
        Assert.Equal(InventoryController.InventoryCloseReason.SwitchedToInventory, inventory.nextOpenReason);
        Assert.Equal(InventoryController.InventoryCloseReason.SwitchToOther, inventory.nextCloseReason);
        // The close reason goes to both windows: the inventory keeps it for its own later closing,
        // and crafting gets it as the reason it is closed now.
        Assert.Equal(InventoryController.InventoryCloseReason.SwitchToOther, crafting.nextCloseReason);
        // The inventory needs a request, unlike crafting, which accepts null further down.
        Assert.Throws<ArgumentNullException>(() => f.Hud.OpenInventory(null!));

        var request = new InventoryRequest
        {
            Mode = CraftingUIMode.Scrap,
            OpenReason = InventoryController.InventoryCloseReason.SwitchToOther,
            CloseReason = InventoryController.InventoryCloseReason.SwitchedToInventory,
        };
        // Here the two reasons differ in their use: crafting takes both as they are, while the
        // inventory that is being closed receives the open reason.
        f.Hud.OpenCrafting(request);
        Assert.True(!f.Hud.IsInventoryOpen && f.Hud.IsCraftingOpen);
        Assert.Equal(InventoryController.InventoryCloseReason.SwitchToOther, inventory.nextCloseReason);   // the open reason closes the inventory
        Assert.Equal(InventoryController.InventoryCloseReason.SwitchToOther, crafting.nextOpenReason);
        Assert.Equal(InventoryController.InventoryCloseReason.SwitchedToInventory, crafting.nextCloseReason);
        Assert.Equal(CraftingUIMode.Scrap, crafting.Mode);
        // No other inventory character was chosen, so the player is the owner crafting works for.
        Assert.Same(f.Player, crafting.GetCurrentOwner());
        // The cast gives null a type, so the call goes to the overload that takes a request.
        f.Hud.OpenCrafting((InventoryRequest?)null);                // no request: the window keeps its last
        Assert.Equal(CraftingUIMode.Scrap, crafting.Mode);
    }

    [Fact]
    public void The_auto_follow_and_input_toggles_flip_their_flags()
    {
        using var f = new HudLevelFixture();
        var profile = f.Player.CharacterProfile = new CharacterProfile { CameraAutoFollow = false };
        f.Hud.cameraAutoButton = new GameObject("Auto", typeof(RectTransform)).AddComponent<Image>();
        // A look that is not zero makes the straightening visible; it is set again before the
        // second toggle, which must leave it alone.
        f.Player.Fields.lookRotation = new Vector3(10f, 20f, 0f);
        f.Hud.ToggleCameraAutoFollow(null);
        // If a game manager has an active profile, the toggle is checked on that one, otherwise on
        // the profile given to the player above.
        if (GameManager.Instance is { LocalPlayerProfile.ActiveProfile: { } active }) profile = active;
        Assert.True(profile.CameraAutoFollow);
        Assert.Equal(Vector3.zero, f.Player.Fields.lookRotation);   // turned on: the look is straightened
        Assert.Equal(Color.white, f.Hud.cameraAutoButton.color);
        f.Player.Fields.lookRotation = new Vector3(10f, 20f, 0f);
        f.Hud.ToggleCameraAutoFollow(null);
        Assert.False(profile.CameraAutoFollow);
        Assert.Equal(new Vector3(10f, 20f, 0f), f.Player.Fields.lookRotation);
        // The button's tint shows the state: white when following is on, half grey when it is off.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), f.Hud.cameraAutoButton.color);

        f.Hud.ToggleDisableCharcterControls(null);
        Assert.True(f.Player.Flags.IsInputDisabled);
        f.Hud.ToggleDisableCharcterControls(null);
        Assert.False(f.Player.Flags.IsInputDisabled);
        // Nothing is asserted afterwards, so this step checks just that the call runs without an
        // exception.
        f.Hud.ToggleAutoFire(null);                                 // the tween only
    }
}

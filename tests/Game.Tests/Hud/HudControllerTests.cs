/*
 * Exercises the HUD by building a HudLevelFixture, changing player or level state, letting frames
 * run with Step, StepSeconds or Wait, and reading back buttons, texts and bars. Handler tests call
 * the HUD's methods directly, since those act at once, while readouts need a frame before they
 * follow a change. The show table is split over three members that must agree: the state names,
 * InState which builds each state, and Expected whose columns follow Probed. Exits are observed
 * through Restarts, which listens to the log, and the key theory takes its cases from HudKeyRows,
 * which opens and closes a runtime of its own. Each fixture is disposed by the test that uses it.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Tests.Hud;

/// <summary>The HUD's frame update over player states, its readouts, its handlers and the keys that press its buttons.</summary>
[Collection(RuntimeCollection.Name)]
public class HudControllerTests
{
    /// <summary>
    /// The order here is the column order of the rows in Expected. A button added here needs a
    /// value in each row: with a row too short, the failure message, which is built even when the
    /// check passes, indexes past its end and throws.
    /// </summary>
    private static readonly HudButton[] Probed =
        [HudButton.Fire, HudButton.Reload, HudButton.Throw, HudButton.WeaponType, HudButton.WeaponSlot, HudButton.Loot, HudButton.Exit, HudButton.ToggleWalk, HudButton.Scope];

    // the player states the show table is read over
    public static TheoryData<string> States() => new() { "armed", "dead", "permanently dead", "using", "world map", "reloading by one", "reloading", "no thrown weapon", "empty clip", "no weapon", "resting", "scoped" };

    /// <summary>
    /// Builds a fixture in the named state and runs one frame; the caller owns the result and
    /// disposes it. "armed", "empty clip" and "no thrown weapon" have no case because the
    /// constructor arguments already make them. A misspelt name passes through here as "armed" and
    /// is only caught by the throw in Expected.
    /// </summary>
    private static HudLevelFixture InState(string state)
    {
        // Five charges, not zero, stand for the empty clip: its row differs from "armed" only in
        // showing Reload.
        var f = new HudLevelFixture(charges: state == "empty clip" ? 5 : 10, bombs: state != "no thrown weapon");
        var p = f.Player;
        switch (state)
        {
            case "dead": p.IsDead = true; break;
            case "permanently dead": p.CharacterProfile = new CharacterProfile { IsPermanentDeath = true }; break;
            case "using": p.Fields.CraftingTemplate = new CraftingTemplate(); break;
            case "world map": f.Level.GameStatus = GameStatus.Map; break;
            case "reloading by one":
                p.Weapon!.Config.ReloadConfig.ReloadByOne = true;
                p.Weapon.IsReloading = true;
                break;
            case "reloading": p.Weapon!.IsReloading = true; break;
            case "no weapon": p.Weapon = null; break;
            case "resting":
                p.CharacterProfile = new CharacterProfile();
                // The stop time lies 60 minutes ahead on the profile's own world clock, so the
                // rest is still running when the frame is stepped. The profile has to be assigned
                // first because that clock is read from it.
                p.Timings.restStopTime = TimeSpan.FromMinutes(p.CharacterProfile.WorldState.TotalTimeInMinutes + 60);
                break;
            case "scoped":
                p.Weapon!.Config.HasScope = true;
                p.Weapon.Config.ScopeFOVs = [40f, 20f];
                p.Weapon.IsScopeActiveAndNotReloading = true;
                break;
        }
        // The HUD takes the state in during its frame update, so without this step the buttons
        // would still show the fixture's starting state.
        f.Step();
        return f;
    }

    // What the rules of the frame update ask, written out per state: Fire, Reload, Throw, WeaponType, WeaponSlot, Loot, Exit, ToggleWalk, Scope.
    private static bool[] Expected(string state) => state switch
    {
        "armed" => [true, false, true, true, true, false, true, true, false],
        "empty clip" => [true, true, true, true, true, false, true, true, false],
        "dead" => [false, false, false, false, false, false, true, false, false],
        "permanently dead" => [false, false, false, false, false, false, true, false, false],   // the action area goes
        "using" => [true, false, false, false, false, false, true, true, false],
        "world map" => [false, false, false, false, false, false, false, false, false],
        "reloading by one" => [true, false, true, true, true, false, true, true, false],
        "reloading" => [true, false, false, true, true, false, true, true, false],
        "no thrown weapon" => [true, false, false, true, true, false, true, true, false],
        "no weapon" => [false, false, true, true, true, false, true, true, false],       // the throw stays: it needs no held weapon
        "resting" => [true, false, false, true, true, false, true, true, false],
        "scoped" => [true, false, false, true, true, false, true, true, true],          // the scope hides the throw
        _ => throw new ArgumentException(state),
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_frame_update_shows_each_control_by_the_players_state(string state)
    {
        using var f = InState(state);
        var want = Expected(state);
        var got = Probed.Select(f.Shown).ToArray();
        // The message lists each button with the value got and the value wanted, so a failing row
        // names the wrong button without a debugger.
        Assert.True(want.SequenceEqual(got), state + ": " + string.Join(", ", Probed.Select((b, i) => $"{b} {got[i]} (want {want[i]})")));
        bool mapEnabled = f.Hud.Get(HudButton.Exit).interactable;
        // Shown and enabled are separate rules for Exit: the dead, the permanently dead and the
        // resting still see the button, as their rows say, but cannot press it. On the world map
        // it is neither shown nor enabled.
        Assert.Equal(state is "armed" or "empty clip" or "using" or "reloading by one" or "reloading" or "no thrown weapon" or "no weapon" or "scoped", mapEnabled);
        // the inventory button is disabled for the dead, the permanently dead and the resting
        Assert.Equal(state is not ("dead" or "permanently dead" or "resting"), f.Hud.Get(HudButton.Inventory).interactable);
        // The zoom controls follow the same state as the Scope column, the last one in each row.
        Assert.Equal(state == "scoped", f.Hud.ZoomLayout!.activeSelf);
    }

    /// <summary>
    /// The text is read straight after construction, so the fixture must already have filled the
    /// readout. The reserve part is checked with 60 rounds and with none, where it has to read 0
    /// and not vanish.
    /// </summary>
    [Theory]
    [InlineData(10, 60, true, "10 / <size=75%><voffset=0.25em>60")]
    [InlineData(10, 0, false, "10 / <size=75%><voffset=0.25em>0")]
    public void The_ammunition_reads_loaded_and_reserve(int charges, int rounds, bool equip, string text)
    {
        using var f = new HudLevelFixture(charges, rounds, equip);
        Assert.Equal(text, f.Hud.Ammo!.text);
        // The charges are changed on the item in the secondary slot and not on the weapon control,
        // which shows that the readout follows the inventory item after one frame.
        f.Player.Inventory!.Equipment[EquipmentSlot.Secondary_Weapon]!.Charges = 7;
        f.Step();
        Assert.StartsWith("7 / ", f.Hud.Ammo.text);
    }

    [Fact]
    public void A_melee_weapon_reads_infinite_and_an_empty_gun_blinks_until_ammunition_arrives()
    {
        using var f = new HudLevelFixture(charges: 0, rounds: 1);
        var p = f.Player;
        var rounds = p.Inventory!.Equipment[EquipmentSlot.Ammo]!;
        // One round was asked for so that an ammunition item sits in the slot. Emptying that item
        // keeps a reference which can be refilled below, without equipping anything new.
        rounds.Count = 0;
        Assert.False(p.Weapon!.HasAnyAmmo);
        // Alphas are rounded to two decimals and gathered in a set, so only distinct values count.
        // More than three within twelve frames means a gradual fade; a plain on and off toggle
        // would give two and fail.
        var alphas = new HashSet<float>();
        for (int i = 0; i < 12; i++)
        {
            f.Step();
            alphas.Add(MathF.Round(f.Hud.Ammo!.color.a, 2));
        }
        Assert.True(alphas.Count > 3, "the readout did not blink: " + string.Join(",", alphas));
        rounds.Count = 30;
        f.Step();
        // One frame after the refill the colour must be exactly the default, with no faded alpha
        // left over from the blink.
        Assert.Equal(HUDController.ColorDefault, f.Hud.Ammo!.color);
        f.W.Select(EquipmentSlot.Melee_Weapon);
        f.Step();
        Assert.Equal(HUDController.InfiniteAmmo, f.Hud.Ammo.text);
    }

    /// <summary>
    /// With 62.5 percent health the bar shows 0.62, where rounding halves upwards would give 0.63;
    /// 63.5 goes to 0.64. At 0.4 percent the bar reads 0 although some health is left.
    /// </summary>
    [Theory]
    [InlineData(62.5f, 62)]   // halves to even
    [InlineData(63.5f, 64)]
    [InlineData(0.4f, 0)]
    public void The_health_bar_rounds_halves_to_even(float pct, int shown)
    {
        using var f = new HudLevelFixture();
        f.Player.Health = f.Player.MaxHealth * pct / 100f;
        f.Step();
        Assert.Equal(shown / 100f, f.Hud.HPBar!.value, 4);
    }

    [Fact]
    public void A_death_that_brings_the_end_screen_at_once_takes_the_bars_away_and_a_revive_brings_them_back()
    {
        using var f = new HudLevelFixture();
        f.Player.Health = f.Player.MaxHealth * 0.8f;
        f.Step();
        Assert.True(f.Hud.HPBar!.gameObject.activeInHierarchy);
        // This baseline proves the bar was visible and at 0.8 before the death, so the hidden bar
        // below is a real change and 0.8 is the stale value it must not keep showing.
        Assert.Equal(0.8f, f.Hud.HPBar.value, 4);
        // the body is found dead and the round ends in the same frame: the HUD's frame update stops at the status
        f.Player.Health = 0f;
        f.Player.Flags.IsDead = true;
        // Health, death flag and status all change before the single step, so no playing frame
        // ever sees the dead player. Hiding the bars therefore cannot rely on the part of the
        // update that runs only during play.
        f.Level.GameStatus = GameStatus.EndScreen;
        f.Step();
        Assert.False(f.Hud.HPBar.gameObject.activeInHierarchy, "the health bar stays on the end screen with the health from before the death");
        Assert.False(f.Hud.EnergyBar!.gameObject.activeInHierarchy);
        f.Player.Flags.IsDead = false;
        f.Player.Health = f.Player.MaxHealth;
        // The status goes back to Playing along with the flag and the health, and one frame must
        // then both show the bar and refresh it to full.
        f.Level.GameStatus = GameStatus.Playing;
        f.Step();
        Assert.True(f.Hud.HPBar.gameObject.activeInHierarchy);
        Assert.Equal(1f, f.Hud.HPBar.value, 4);
    }

    [Fact]
    public void The_blur_reaches_one_within_a_tenth_of_a_second_and_zero_within_four_tenths()
    {
        using var f = new HudLevelFixture();
        var post = new GameObject("Post").AddComponent<Game.Presentation.MobilePostProcessing>();
        // The blur is read from the component hung on the level's third person camera, so a camera
        // is made when the fixture has none.
        f.Level.ThirdPersonCamera = f.Level.ThirdPersonCamera ?? new GameObject("Cam").AddComponent<Game.Presentation.ThirdPersonCamera>();
        f.Level.ThirdPersonCamera.MobilePostProcessing = post;
        f.Hud.IsInventoryOpen = true;
        // A tenth of a second in steps of a sixtieth is about six frames, by which time the amount
        // must have reached exactly 1.
        f.Rt.StepSeconds(0.1f, 1f / 60f);
        Assert.Equal(1f, post.BlurAmount);
        Assert.True(post.Blur);
        Assert.True(f.Hud.IsInputControlTaken);
        f.Hud.IsInventoryOpen = false;
        // The fade out is sampled twice: after 0.3 seconds the effect must still be on, and after
        // 0.42 in all it must be off. Switching it off as soon as the inventory closes would cut
        // the fade short.
        f.Rt.StepSeconds(0.3f, 1f / 60f);
        Assert.True(post.Blur, "off before the amount reached 0");
        f.Rt.StepSeconds(0.12f, 1f / 60f);
        Assert.Equal(0f, post.BlurAmount);
        Assert.False(post.Blur);
    }

    [Fact]
    public void The_clock_shows_three_seconds_after_the_start_hides_two_later_and_a_new_show_cancels_the_hide()
    {
        using var f = new HudLevelFixture();
        // Starting the level now puts the clock inside its three second opening. The times below
        // run from here: 3.1 the hide is waiting, 4.1 the inventory opens, 5.6 the old hide time
        // of about 5 has passed.
        f.Level.LevelState.StartTime = Time.time;
        f.Level.LevelState.Clock = new TimeSpan(7, 5, 0);
        f.Step();
        Assert.True(f.Hud.ClockObject!.activeSelf);
        Assert.Equal("07:05", f.Hud.Clock!.text);
        f.Rt.StepSeconds(3.1f, 1f / 60f);
        Assert.True(f.Hud.ClockObject.activeSelf, "hidden without the delay");
        Assert.True(f.Hud.ClockHideDelay);
        f.Rt.StepSeconds(1f, 1f / 60f);
        // the inventory shows it again: the waiting hide is cancelled, so it stays past the old hide time
        f.Hud.IsInventoryOpen = true;
        f.Step();
        Assert.False(f.Hud.ClockHideDelay);
        // The clock must still be up at about 5.6 seconds; a hide that was only postponed in name
        // would have fired near 5.
        f.Rt.StepSeconds(1.5f, 1f / 60f);
        Assert.True(f.Hud.ClockObject.activeSelf);
        f.Hud.IsInventoryOpen = false;
        // Closing the inventory starts a fresh two second wait, so 2.1 seconds are enough. The
        // hide time is compared with unscaled time, as the failure message prints it.
        f.Rt.StepSeconds(2.1f, 1f / 60f);
        Assert.False(f.Hud.ClockObject.activeSelf, $"still shown: hide at {f.Hud.ClockHideAt}, now {Time.unscaledTime}, visible {f.Hud.ClockVisible}, resting {f.Player.IsResting}, sleeping {f.Player.IsSleeping}");
    }

    [Fact]
    public void Death_closes_the_screens_and_pausing_with_the_inventory_open_keeps_the_pause_menu_hidden()
    {
        using var f = new HudLevelFixture();
        f.Hud.IsInventoryOpen = true;
        f.Level.IsPaused = true;
        f.Step();
        // While the inventory covers the screen, a pause hides the player's HUD but must not bring
        // up the pause menu on top of it.
        Assert.False(f.Hud.pauseMenu!.activeSelf);
        Assert.False(f.Hud.playerHud!.activeSelf);
        f.Level.IsPaused = false;
        f.Player.IsDead = true;
        f.Step(2);
        Assert.False(f.Hud.IsInventoryOpen);
        Assert.False(f.Hud.IsCraftingOpen);
        f.Player.IsDead = false;
        f.Level.IsPaused = true;
        // The same pause with the screens closed does show the menu, which proves that the
        // inventory was what held it back above.
        f.Step();
        Assert.True(f.Hud.pauseMenu.activeSelf);
    }

    [Fact]
    public void Fire_while_using_cancels_the_use_blocks_presses_for_half_a_second_then_queues_the_shots()
    {
        using var f = new HudLevelFixture();
        var p = f.Player;
        p.Fields.CraftingTemplate = new CraftingTemplate();
        // The calls are compared with a count taken beforehand, because the fixture may have
        // cleared a use already while it was set up.
        int cleared = p.ClearUseCount.Calls;
        f.Hud.FireWeapon();
        Assert.Equal(cleared + 1, p.ClearUseCount.Calls);
        Assert.Equal(0, p.Fields.ManualFireShots);
        // No time has passed since the first press, so this one falls inside the half second block
        // and queues nothing.
        f.Hud.FireWeapon();
        Assert.Equal(0, p.Fields.ManualFireShots);
        f.W.Wait(0.5f);
        f.Hud.FireWeapon();
        // The press after the wait queues as many shots as the weapon's config asks for, not a
        // fixed one.
        Assert.Equal(p.Weapon!.Config.ManualFireShots, p.Fields.ManualFireShots);
    }

    /// <summary>
    /// The fixture's player starts at full health. A null NextUseItem and a zero AiUseItem show
    /// that the refusal came before any use was queued.
    /// </summary>
    [Fact]
    public void Heal_and_food_at_full_health_refuse_and_use_nothing()
    {
        using var f = new HudLevelFixture();
        foreach (var b in new[] { HudButton.Heal, HudButton.Food })
        {
            f.Hud.Click(b);
            Assert.Equal(HUDController.FullHealthText, f.Hud.LastRefusal);
        }
        Assert.Null(f.Player.Fields.NextUseItem);
        Assert.Equal(0f, f.Player.Timings.AiUseItem);
    }

    /// <summary>
    /// The mode is an index into ScopeFOVs, here 0 to 2, starting from 0. Steps 1, -1, 1 go 0, 1,
    /// 0, 1, and five steps up stop at 2 instead of wrapping as weapon switching does.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, 2)]   // beyond the last step stays on the last
    [InlineData(new[] { -1, -1 }, 0)]
    [InlineData(new[] { 1, -1, 1 }, 1)]
    public void Zoom_stays_within_the_weapons_steps(int[] steps, int mode)
    {
        using var f = new HudLevelFixture();
        var w = f.Player.Weapon!;
        w.Config.ScopeFOVs = [40f, 30f, 20f];
        foreach (var s in steps) f.Hud.ButtonZoom(s);
        Assert.Equal(mode, w.ScopeFOVMode);
        w.Config.ScopeFOVs = [];
        f.Hud.ButtonZoom(1);   // no steps: left alone rather than clamped to an empty range
        Assert.Equal(mode, w.ScopeFOVMode);
    }

    /// <summary>
    /// The new index is from plus step, wrapped into 0 to 3: 1 + 6 = 7 gives 3, and 2 - 9 = -7
    /// gives 1. The C# remainder keeps the sign, -7 % 4 being -3, so a negative result needs the
    /// length added.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 3)]   // -1 from the first wraps to the last
    [InlineData(3, 1, 0)]
    [InlineData(1, 6, 3)]
    [InlineData(2, -9, 1)]
    public void Weapon_switching_wraps_both_ways(int from, int step, int to)
    {
        using var f = new HudLevelFixture();
        // The expected indices above hold only for four weapons, so a change to the fixture fails
        // here first and not in a puzzling wrap result.
        Assert.Equal(4, f.Player.Weapons.Length);
        f.Player.Fields.Weapon = from;
        f.Hud.OnSwitchWeapon(step);
        Assert.Equal(to, f.Player.Fields.Weapon);
        f.Player.Weapons = Array.Empty<Game.Combat.WeaponControl>();
        f.Hud.OnSwitchWeapon(1);   // no weapons: nothing (no division by zero)
        Assert.Equal(to, f.Player.Fields.Weapon);
    }

    [Fact]
    public void The_slot_button_goes_main_to_secondary_unequipped_and_back_and_a_second_press_within_half_a_second_does_nothing()
    {
        using var f = new HudLevelFixture();
        var p = f.Player;
        p.CurrentWeaponSlot = (int)EquipmentSlot.Main_Weapon;
        // Setting the last switch ten seconds before zero ends the half second wait without
        // stepping frames.
        p.Timings.weaponSwitchTimeUnscaled = -10f;
        f.Hud.OnSwitchWeaponSlot();
        Assert.Equal((int)EquipmentSlot.Secondary_Weapon, p.CurrentWeaponSlot);
        // Marking a switch as having just happened makes the next press fall inside the wait, so
        // the slot must stay on the secondary weapon.
        p.Timings.weaponSwitchTimeUnscaled = Time.unscaledTime;
        f.Hud.OnSwitchWeaponSlot();
        Assert.Equal((int)EquipmentSlot.Secondary_Weapon, p.CurrentWeaponSlot);
        // The wait is cleared again so that the type button is judged by itself, whatever the
        // press before left behind.
        p.Timings.weaponSwitchTimeUnscaled = -10f;
        f.Hud.OnSwitchWeaponType();
        Assert.Equal((int)EquipmentSlot.Melee_Weapon, p.CurrentWeaponSlot);
    }

    [Fact]
    public void Exit_in_combat_asks_twice_opened_it_leaves_once_on_confirm_and_cancel_does_nothing()
    {
        using var f = new HudLevelFixture();
        var p = f.Player;
        // A hit at the current time is what puts the player in combat, and combat is what makes
        // the exit ask first.
        p.Timings.lastHit = Time.time;
        Assert.True(p.IsInCombat);
        f.Hud.ButtonExit(true);
        var dialog = f.Hud.ModalDialog!;
        Assert.True(dialog.isOn);
        Assert.Equal(HUDController.InCombatText + HUDController.PrematureExitWarning, dialog.windowDescription);
        Assert.Equal(MessageIds.Combat, f.Hud.DialogId);
        dialog.onCancel.Invoke();
        Assert.False(dialog.isOn);
        Assert.NotEqual(GameStatus.ExitWorld, f.Level.GameStatus);
        // The exit is requested twice with the dialog open. Were the confirm handler added on each
        // request, one confirm would leave twice, which the count of one rules out.
        f.Hud.ButtonExit(true);
        f.Hud.ButtonExit(true);
        // Counting begins only now, so the restart is tied to the confirm and not to the requests
        // before it.
        using var restarts = new Restarts();
        dialog.onConfirm.Invoke();
        Assert.Equal(1, restarts.Count);
        // Confirming an exit from combat costs the character's life, as the warning in the dialog
        // goes with.
        Assert.True(p.IsDead);
    }

    [Fact]
    public void Exit_while_reloading_stops_the_reload_then_leaves_on_a_later_frame()
    {
        using var f = new HudLevelFixture();
        var w = f.Player.Weapon!;
        w.IsReloading = true;
        using var restarts = new Restarts();
        f.Hud.ButtonExit(true);
        Assert.True(f.Hud.IsExiting);
        f.Hud.ButtonExit(true);   // a second press does not start a second routine
        // The exit runs as a routine over several frames: the flag is up as soon as the button is
        // pressed, and four frames leave room for stopping the reload and then leaving. The single
        // restart covers both presses.
        f.Step(4);
        Assert.False(w.IsReloading);
        Assert.Equal(1, restarts.Count);
        Assert.False(f.Hud.IsExiting);
    }

    [Theory]
    [InlineData("shot")]
    [InlineData("heal")]
    public void Exit_from_the_pause_menu_during_an_action_leaves_though_the_time_stands_still(string action)
    {
        using var f = new HudLevelFixture();
        var p = f.Player;
        if (action == "shot") p.Timings.lastFire = Time.time;   // a shot this frame: attacking for a quarter second of game time
        else
        {
            // the heal animation on its layer: with the time stopped it never plays out, so a cancel cannot end it
            p.Animator!.Play("UseLayer.Heal", p.UseLayer);
            f.Step();
        }
        // The time scale is global to the runtime, so it is kept here and restored in the finally
        // block even when an assertion fails.
        float scale = Time.timeScale;
        try
        {
            Time.timeScale = 0f;
            f.Level.IsPaused = true;
            // This is checked after time has stopped, to prove that the action is still in
            // progress when the exit is pressed.
            Assert.True(action == "shot" ? p.IsAttacking : p.IsUsing);
            using var restarts = new Restarts();
            f.Hud.ButtonExit(false);
            // Frames go on while game time stands still, so an exit that waited on game time for
            // the action to end would never finish and the count would stay at zero.
            f.Step(6);
            Assert.Equal(1, restarts.Count);
            Assert.False(f.Hud.IsExiting);
        }
        finally
        {
            Time.timeScale = scale;
        }
    }

    /// <summary>
    /// CraftIterations holds what is left, so the number shown is total minus left plus one: with 3
    /// left of 3 it reads 1/3, with 1 left it reads 3/3.
    /// </summary>
    [Fact]
    public void The_action_text_counts_crafting_iterations()
    {
        using var f = new HudLevelFixture();
        var p = f.Player;
        p.Fields.CraftingTemplate = new CraftingTemplate { RecipeType = RecipeType.Product, Product = new Item { DisplayName = "Bandage" } };
        p.Fields.CraftIterationsTotal = 3;
        var seen = new List<string>();
        for (int left = 3; left >= 1; left--)
        {
            p.Fields.CraftIterations = left;
            seen.Add(HUDController.GetActionDescription(p));
        }
        Assert.Equal(["Crafting: Bandage - 1/3", "Crafting: Bandage - 2/3", "Crafting: Bandage - 3/3"], seen);
        // A single iteration drops the counter altogether, and with no template the text is empty
        // and not null.
        p.Fields.CraftIterationsTotal = 1;
        Assert.Equal("Crafting: Bandage", HUDController.GetActionDescription(p));
        p.Fields.CraftingTemplate = null;
        Assert.Equal("", HUDController.GetActionDescription(p));
    }

    [Fact]
    public void A_steady_hud_frame_allocates_nothing()
    {
        using var f = new HudLevelFixture(charges: 0, rounds: 1);
        f.Player.Inventory!.Equipment[EquipmentSlot.Ammo]!.Count = 0;   // the readout blinks
        f.Level.LevelState.StartTime = Time.time;                      // the clock shows
        f.Level.LevelState.Clock = new TimeSpan(9, 41, 0);
        // These frames and the direct update after them let first-use allocations, such as cached
        // texts, happen before counting starts.
        f.Step(3);
        f.Hud.UpdateFrame(f.Level);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The HUD's updates are called directly and not through Step, so allocations made by the
        // rest of the frame are not counted. The counter covers the current thread alone.
        for (int i = 0; i < 200; i++)
        {
            f.Hud.UpdateQuickControls(f.Level);
            f.Hud.UpdateFrame(f.Level);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The allocation figure is already taken, so this check cannot disturb it; it confirms
        // that the clock was shown, so its readout was part of what was measured.
        Assert.True(f.Hud.ClockObject!.activeSelf);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_joystick_step_runs_at_most_once_a_frame()
    {
        using var f = new HudLevelFixture();
        f.Rt.Input.Pad.connected = true;
        // The trigger stays down for the whole test. Repeated calls in one frame and another after
        // the step must add up to one click, so holding it does not fire again either.
        f.Rt.Input.Pad.buttons[(int)PadButton.RightTrigger] = true;
        int before = f.Hud.Clicks(HudButton.Fire);
        f.Hud.UpdateJoystick();
        f.Hud.UpdateJoystick();
        f.Step();
        f.Hud.UpdateJoystick();
        Assert.Equal(before + 1, f.Hud.Clicks(HudButton.Fire));
    }

    // Every badged button: its key runs the same handler as a click on it, and nothing while it is hidden.
    public static TheoryData<HudButton> BadgedButtons()
    {
        var data = new TheoryData<HudButton>();
        // A button may have several key rows. The set lets it in once, which avoids duplicate
        // theory cases, and the test then looks up a badged row for it.
        var seen = new HashSet<HudButton>();
        foreach (var row in Game.Tests.Hud.HudKeyRows.Load())
        {
            // the edit tool bar's keys answer only in edit mode (HudEditingTests)
            if (row.Button is HudButton.EditSave or HudButton.EditReset) continue;
            if (!string.IsNullOrEmpty(row.Badge) && seen.Add(row.Button)) data.Add(row.Button);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadgedButtons))]
    public void A_badged_buttons_key_and_a_click_on_it_run_the_same_handler_and_its_badge_names_the_key(HudButton which)
    {
        using var f = new HudLevelFixture(charges: 5);
        f.Hud.enabled = false;   // no frame update: the buttons stay as set here
        var table = HudKeyTable.Shipped;
        var row = table.Bindings.First(r => r.Button == which && r.Badge != null);
        var button = f.Hud.Get(which);
        var badge = button.transform.Find("Badge");
        Assert.NotNull(badge);
        Assert.Equal(row.Badge, badge!.GetComponentInChildren<Label>(true)!.PlainText);
        // shown by hand for the press (the frame update may hide it again after)
        Stop(f);
        button.gameObject.SetActive(true);
        button.interactable = true;
        // Clicks only grows, so each of the three parts takes a new count first and checks the
        // difference.
        int before = f.Hud.Clicks(which);
        Press(f, row);
        Assert.True(f.Hud.Clicks(which) == before + 1, $"{which}: the key ran {f.Hud.Clicks(which) - before} handlers");
        // The handler just run may have paused the game or opened a screen or dialog, which could
        // swallow the click, so play is restored and the button shown again.
        Stop(f);
        button.gameObject.SetActive(true);
        button.interactable = true;
        before = f.Hud.Clicks(which);
        f.Rt.Ui.Click(button.gameObject);
        f.Step();
        Assert.True(f.Hud.Clicks(which) == before + 1, $"{which}: the click ran {f.Hud.Clicks(which) - before} handlers");
        Stop(f);
        // Only visibility changes for this last part; interactable stays true, so a key that does
        // nothing is due to the button being hidden.
        button.gameObject.SetActive(false);
        before = f.Hud.Clicks(which);
        Press(f, row);
        Assert.Equal(before, f.Hud.Clicks(which));
    }

    // back to play: no pause, no screen
    private static void Stop(HudLevelFixture f)
    {
        // The dialog is checked for null because it need not exist; closing it matters as an open
        // one would carry over into the next press.
        f.Level.IsPaused = false;
        f.Hud.IsInventoryOpen = false;
        f.Hud.IsCraftingOpen = false;
        if (f.Hud.ModalDialog != null) f.Hud.ModalDialog.CloseWindow();
    }

    // one press of the row's key (or mouse button) and one frame; a held row is let go after that frame
    private static void Press(HudLevelFixture f, HudKeyBinding row)
    {
        // The pointer goes to the middle of the screen so that rows bound to a mouse button press
        // at the same known place each time.
        var mouse = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        f.Rt.Input.MouseMove(mouse);
        // A row without a key is a mouse row, and the release below must make the same choice or
        // the input would stay down.
        if (row.Key != Key.None) f.Rt.Input.Press(row.Key);
        else f.Rt.Input.MouseDown(row.Mouse);
        f.Step();
        if (row.Key != Key.None) f.Rt.Input.Release(row.Key);
        else f.Rt.Input.MouseUp(row.Mouse);
        // The second frame lets the release be seen, so the next press starts from an input that
        // is up.
        f.Step();
    }
}

/// <summary>Counts the level's restarts (its "Restart Level" log line) while it lives.</summary>
internal sealed class Restarts : IDisposable
{
    /// <summary>
    /// The capture is registered with the shared log hub until Dispose, so an instance belongs in a
    /// using; left registered, it would go on collecting lines from later tests.
    /// </summary>
    private readonly LogCapture log = new();

    public Restarts() => LogHub.AddSink(log);

    /// <summary>
    /// Counted afresh on each read by exact text. If the level's log line is reworded, the count
    /// stays at 0 and the exit tests fail although the exit works.
    /// </summary>
    public int Count => log.Lines.Count(l => l.Text == "Restart Level");

    public void Dispose() => LogHub.RemoveSink(log);
}

/// <summary>The shipped key rows, read outside a runtime for the theory's data.</summary>
internal static class HudKeyRows
{
    /// <summary>
    /// Theory data is gathered outside any test's fixture, so a runtime is opened just for this
    /// read. ToList copies the rows before that runtime is disposed on return, so the caller does
    /// not enumerate the table afterwards.
    /// </summary>
    public static List<HudKeyBinding> Load()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        return HudKeyTable.Shipped.Bindings.ToList();
    }
}

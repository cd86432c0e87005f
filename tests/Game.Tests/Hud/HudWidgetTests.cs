/*
 * Drives the HUD's small widgets through simulated input, game state and frames, and checks what
 * the player would see or set off. Each test owns a fixture that is disposed when the test ends,
 * and most first build their widget with one of the private helpers, while the dot test takes the
 * one already on the HUD. Input or state then changes, frames are advanced with Step or Seconds,
 * and only after that are the results read, because the widgets react as frames run. The press and
 * click helpers return arrays that their event handlers keep writing to, so a test can read the
 * same array again after each action.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Shell;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Hud;

/// <summary>
/// The press-and-hold button, the cooldown fill and the input-button listener on a bare canvas; the item counter and
/// the crosshair dot on the built HUD.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class HudWidgetTests
{
    /// <summary>
    /// The handlers capture the returned array, so it stays live: index 0 counts short presses, 1
    /// long presses and 2 hold reports. The Image gives the rect a graphic for the pointer to hit.
    /// </summary>
    private static (ButtonHold hold, int[] counts) HoldButton(HudFixture f, float longPress)
    {
        var rt = Game.Hud.SharedUiFactory.Rect(f.Canvas.transform, "Hold", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 200));
        rt.gameObject.AddComponent<Image>();
        var hold = rt.gameObject.AddComponent<ButtonHold>();
        hold.LongPressDuration = longPress;
        var counts = new int[3];
        hold.OnShortPress.AddListener(() => counts[0]++);
        hold.OnLongPress.AddListener(() => counts[1]++);
        hold.OnHold.AddListener(() => counts[2]++);
        return (hold, counts);
    }

    [Theory]
    [InlineData(0.2f, 1, 0)]   // a tap shorter than the long press: one short press after release
    [InlineData(0.6f, 0, 1)]   // a hold past it: one long press at the threshold, nothing on release
    public void A_hold_raises_a_short_or_a_long_press_once(float seconds, int shortPresses, int longPresses)
    {
        using var f = new HudFixture();
        var (hold, counts) = HoldButton(f, 0.5f);
        f.Rt.Ui.Hold(hold.gameObject, seconds);
        f.Step(5);
        Assert.Equal(shortPresses, counts[0]);
        Assert.Equal(longPresses, counts[1]);
        Assert.True(counts[2] > 0, "no hold reported while pressed");
        Assert.Equal(0f, hold.startPressTime);   // the press is forgotten once reported
    }

    /// <summary>
    /// The rows at 0.45 s and 0.55 s lie 0.05 s either side of the 0.5 s threshold, which leaves
    /// room for time moving in whole frames.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.45f, 1, 0)]   // released just before the threshold: short
    [InlineData(0.5f, 0.55f, 0, 1)]   // just after it: long, once
    [InlineData(0f, 0.2f, 0, 0)]      // no long-press time: neither, and no division by zero
    [InlineData(0f, 1f, 0, 0)]
    public void A_hold_at_the_edges_of_its_long_press_time(float longPress, float seconds, int shortPresses, int longPresses)
    {
        using var f = new HudFixture();
        var (hold, counts) = HoldButton(f, longPress);
        f.Rt.Ui.Hold(hold.gameObject, seconds);
        f.Step(5);
        Assert.Equal((shortPresses, longPresses), (counts[0], counts[1]));
        // Float division by zero does not throw: 0/0 gives NaN and 0.2/0 gives infinity. The value
        // itself has to be checked, and IsFinite rules out both.
        Assert.True(float.IsFinite(hold.LongPressDurationPct));
    }

    [Fact]
    public void The_long_press_fires_at_its_threshold_while_still_held()
    {
        using var f = new HudFixture();
        var (hold, counts) = HoldButton(f, 0.5f);
        // The mouse is moved and pressed step by step here, since the test has to look at the
        // button while it is still down.
        f.Rt.Input.MouseMove(f.Rt.Ui.Reachable(hold.gameObject));
        f.Rt.Input.MouseDown(0);
        f.Seconds(0.4f);
        Assert.Equal(0, counts[1]);
        // 0.4 s of a 0.5 s threshold is about 0.8; the range allows for frame rounding.
        Assert.InRange(hold.LongPressDurationPct, 0.7f, 0.95f);
        // The total is now 0.55 s, just past the threshold, and the mouse is still down, so the
        // long press cannot come from a release.
        f.Seconds(0.15f);
        Assert.Equal(1, counts[1]);
        // Held on to about 1.05 s, more than twice the threshold: a long press that repeated would
        // count 2 by now, and a release wrongly taken for a tap would raise the short count.
        f.Seconds(0.5f);
        f.Rt.Input.MouseUp(0);
        f.Step(3);
        Assert.Equal((0, 1), (counts[0], counts[1]));
    }

    private static UICooldownEffect Cooldown(HudFixture f)
    {
        var go = new GameObject("Cooldown", typeof(RectTransform));
        go.transform.SetParent(f.Canvas.transform, false);
        var fill = go.AddComponent<Image>();
        var maskGo = new GameObject("Mask", typeof(RectTransform));
        maskGo.transform.SetParent(go.transform, false);
        var mask = maskGo.AddComponent<Image>();
        // A colour of its own, so that a test can tell when the mask has gone back to it after the
        // cooldown's tint.
        mask.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        // The object is inactive while the effect is added and wired, so that start-up work tied
        // to activation finds both images already set. Adding the effect to an active object would
        // start it with neither.
        go.SetActive(false);
        var c = go.AddComponent<UICooldownEffect>();
        c.cooldown = fill;
        c.ImageMask = mask;
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void A_cooldown_fills_over_its_duration_and_a_near_equal_end_changes_nothing()
    {
        using var f = new HudFixture();
        var c = Cooldown(f);
        Assert.True(c.HasImageMask);
        float now = Time.time;
        c.SetCooldown(now, now + 1f);
        f.Seconds(0.5f);
        Assert.True(c.IsOnCooldown);
        Assert.InRange(c.Fill, 0.4f, 0.6f);
        // While cooling, the mask wears the effect's own tint; the last assert of this test
        // expects the colour the mask was built with.
        Assert.Equal(c.ImageMaskColor, c.ImageMask!.color);
        // an end within 0.1 s of the running one is the same cooldown
        c.SetCooldown(Time.time, now + 1.05f);
        // The new end is only 0.05 s from the running one, so the call is ignored and the end
        // stays at now + 1, not now + 1.05.
        Assert.Equal(now + 1f, c.EndTime);
        // 0.5 s and 0.6 s make 1.1 s, which is past the end at 1 s.
        f.Seconds(0.6f);
        Assert.False(c.IsOnCooldown);
        Assert.Equal(1f, c.Fill);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), c.ImageMask.color);
    }

    [Fact]
    public void A_cooldown_whose_start_lies_after_its_end_fills_no_further_than_full_and_one_already_over_is_full()
    {
        using var f = new HudFixture();
        var c = Cooldown(f);
        float now = Time.time;
        c.SetCooldown(now + 5f, now + 1f);                          // reversed: the shortest duration, but still cooling for 1 s
        f.Step(10);
        // Being on cooldown depends on the end time, which is still ahead after ten frames, while
        // the fill has already reached its cap. Full and cooling are therefore expected together.
        Assert.True(c.IsOnCooldown);
        Assert.Equal(1f, c.Fill);
        c.SetCooldown(now - 3f, now - 1f);                          // over already
        f.Step(2);
        Assert.False(c.IsOnCooldown);
        Assert.Equal(1f, c.Fill);
    }

    /// <summary>
    /// The value is clamped to 0..1, so -0.5 gives 0 and 3 gives 1. The last column tells whether
    /// the mask keeps the cooldown tint, which it does for a fill below 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, true)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(3f, 1f, false)]
    public void An_absolute_value_is_clamped_and_stays_until_a_cooldown_starts(float value, float fill, bool notReady)
    {
        using var f = new HudFixture();
        var c = Cooldown(f);
        c.SetValue(value);
        f.Step(3);
        Assert.Equal(fill, c.Fill);
        Assert.Equal(notReady, c.ImageMask!.color == c.ImageMaskColor);
        // A timed cooldown takes over from the fixed value. Three frames into 1 s the fill must be
        // under 0.2, so in the rows that stood at 0.5 or 1 it has to have dropped.
        c.SetCooldown(Time.time, Time.time + 1f);
        f.Step(3);
        Assert.False(c.IsAbsolute);
        Assert.True(c.Fill < 0.2f);
    }

    // ---- the input-button listener ------------------------------------------------------------------------------

    private static (ButtonInputEventListner listener, int[] clicks) Listener(HudFixture f, ButtonInputEvent e, bool ignoreRayCast = false)
    {
        var rt = SharedUiFactory.Rect(f.Canvas.transform, "Ok", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 100));
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = rt.gameObject.AddComponent<Image>();
        var clicks = new int[1];
        button.onClick.AddListener(() => clicks[0]++);
        var listener = rt.gameObject.AddComponent<ButtonInputEventListner>();
        listener.Event = e;
        listener.IgnoreRayCast = ignoreRayCast;
        // The bindings come from the project's own Input.json, so the tests press the keys the
        // game really maps to these button names. The step after it lets the listener run once
        // with its settings before a key goes down.
        f.Rt.Input.UseBindings(InputBindings.Parse(File.ReadAllText(Game.Tests.Characters.BunkerWalkFixture.ContentPath("Project", "Input.json"))));
        f.Step();
        return (listener, clicks);
    }

    [Theory]
    [InlineData(ButtonInputEvent.Submit, 1)]   // a single press: once, however long the key is held
    [InlineData(ButtonInputEvent.Cancel, 1)]
    [InlineData(ButtonInputEvent.Jump, 10)]    // held: every frame
    public void A_named_input_button_clicks_the_button_once_per_press_or_every_frame_it_is_held(ButtonInputEvent e, int clicks)
    {
        using var f = new HudFixture();
        var (listener, count) = Listener(f, e);
        Assert.Equal(e is ButtonInputEvent.Submit or ButtonInputEvent.Cancel, listener.IsSinglePress);
        // These keys have to agree with the loaded bindings; if a button is bound to another key
        // there, its row gets no clicks until this switch follows.
        var key = e switch { ButtonInputEvent.Submit => Key.Enter, ButtonInputEvent.Cancel => Key.Escape, _ => Key.Space };
        f.Rt.Input.Press(key);
        // Ten frames with the key down give Jump its 10 clicks, one a frame, and Submit or Cancel
        // just 1. The two frames after the release must add none.
        f.Step(10);
        f.Rt.Input.Release(key);
        f.Step(2);
        Assert.Equal(clicks, count[0]);
    }

    [Fact]
    public void A_covered_or_hidden_button_is_not_clicked_unless_the_listener_ignores_the_hit_test()
    {
        using var f = new HudFixture();
        var (listener, count) = Listener(f, ButtonInputEvent.Submit);
        // Anchors from (0,0) to (1,1) with no extra size stretch the cover over the whole canvas.
        // It is added after the button, so it lies on top and takes the hit.
        var cover = SharedUiFactory.Rect(f.Canvas.transform, "Cover", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        cover.gameObject.AddComponent<Image>();
        f.Rt.Ui.Key(Key.Enter);
        Assert.Equal(0, count[0]);
        // The cover stays in place, so the click that follows can only come from skipping the hit
        // test.
        listener.IgnoreRayCast = true;
        f.Rt.Ui.Key(Key.Enter);
        Assert.Equal(1, count[0]);
        // Skipping the hit test does not extend to a hidden button: the flag is still on, yet the
        // count stays at 1.
        listener.gameObject.SetActive(false);
        f.Rt.Ui.Key(Key.Enter);
        Assert.Equal(1, count[0]);
    }

    [Fact]
    public void The_restart_button_without_a_level_only_warns()
    {
        using var f = new HudFixture();
        var (listener, _) = Listener(f, ButtonInputEvent.Submit);
        // An exception would fail the test here, so reaching the assert also shows that the call
        // returns normally.
        listener.ButtonRestartLevel();
        Assert.True(f.Rt.Log.Contains(ButtonInputEventListner.NoLevelWarning));
    }

    // ---- the item counter and the crosshair dot -----------------------------------------------------------------

    private static ItemCounter Counter(HudLevelFixture f)
    {
        var rt = SharedUiFactory.Rect(f.Hud.canvas!.transform, "Counter", Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(60, 40));
        var bg = rt.gameObject.AddComponent<Image>();
        var labelRt = SharedUiFactory.Fill(rt, "Text");
        var label = labelRt.gameObject.AddComponent<Label>();
        var counter = rt.gameObject.AddComponent<ItemCounter>();
        counter.countText = label;
        counter.BackGroundImage = bg;
        return counter;
    }

    public static TheoryData<string, int, string, bool> CounterRows => new()
    {
        // what is counted, how many the player holds → the label, shown
        { "slot", 250, "99", true },
        { "slot", 99, "99", true },
        { "slot", 7, "7", true },
        { "slot", 0, "", false },
        { "empty slot", 0, "", false },
        { "instance", 12, "12", true },
        { "unknown instance, known kind", 30, "30", true },
        { "unknown kind", 0, "", false },
    };

    [Theory]
    [MemberData(nameof(CounterRows))]
    public void The_counter_shows_the_count_up_to_99_and_hides_with_its_background_at_zero(string what, int held, string text, bool shown)
    {
        // No starting rounds, so the number held is exactly what the row adds; the default fixture
        // would already bring 60.
        using var f = new HudLevelFixture(rounds: 0);
        var d = f.W.Defs;
        var stack = Stack(d.Rounds, held);
        if (what != "empty slot" && what != "unknown kind")
        {
            f.Player.Inventory!.Add(stack);
            // The stack is looked up by kind in the inventory, so the slot holds the very object
            // the inventory keeps. In the row with 0 held this equips an empty stack, a different
            // case from the empty slot.
            if (what == "slot") f.Player.Inventory.Equipment[EquipmentSlot.Ammo] = f.Player.Inventory.Items.First(i => i.Id == d.Rounds.id);
        }
        var counter = Counter(f);
        switch (what)
        {
            case "slot": case "empty slot": counter.EquipmentSlot = EquipmentSlot.Ammo; break;
            case "instance":
                counter.Mode = ItemCounter.CounterMode.InventoryItem;
                counter.ItemInstanceId = f.Player.Inventory!.Items.First(i => i.Id == d.Rounds.id).InstanceId;
                break;
            // The instance id matches nothing, so the counter falls back to the kind in ItemId and
            // finds the 30 rounds.
            case "unknown instance, known kind":
                counter.Mode = ItemCounter.CounterMode.InventoryItem;
                counter.ItemInstanceId = "no-such-stack";
                counter.ItemId = d.Rounds.id;
                break;
            case "unknown kind":
                counter.Mode = ItemCounter.CounterMode.InventoryItem;
                counter.ItemId = "00000000-0000-4000-8000-00000000dead";
                break;
        }
        f.Step();
        // Only the label is capped: with 250 held it reads "99" while Count is still 250.
        Assert.Equal(Math.Max(held, 0), counter.Count);
        Assert.Equal(shown, counter.countText!.enabled);
        Assert.Equal(shown, counter.BackGroundImage!.enabled);
        if (shown) Assert.Equal(text, counter.countText.PlainText);
    }

    [Fact]
    public void The_counter_follows_the_stack_and_the_heal_button_counts_the_first_aid_slot()
    {
        using var f = new HudLevelFixture();
        var counter = Counter(f);
        counter.EquipmentSlot = EquipmentSlot.Ammo;
        f.Step();
        Assert.Equal("60", counter.countText!.PlainText);
        // The count is changed on the stack itself, with no inventory call to announce it, so the
        // label can be right one frame later only if the counter reads the stack again.
        f.Player.Inventory!.Equipment[EquipmentSlot.Ammo]!.Count = 3;
        f.Step();
        Assert.Equal("3", counter.countText.PlainText);
        // The true includes inactive children, so the counter is found even while it is hidden.
        var heal = f.Hud.Get(HudButton.Heal).GetComponentInChildren<ItemCounter>(true);
        Assert.NotNull(heal);
        Assert.Equal(EquipmentSlot.FirstAid, heal!.EquipmentSlot);
    }

    public static TheoryData<int, Color?> DotColours => new()
    {
        { 0, new Color(1f, 1f, 1f, 1f) },
        { 1, new Color(0f, 0f, 0f, 1f) },
        { 2, new Color(1f, 0f, 0f, 1f) },
        { 3, new Color(0f, 1f, 0f, 1f) },
        { 9, null },    // an option the table does not know: the colour stays
        { -1, null },
    };

    [Theory]
    [MemberData(nameof(DotColours))]
    public void The_dot_takes_the_chosen_crosshair_colour_hides_while_aiming_by_hand_and_comes_back(int option, Color? colour)
    {
        using var f = new HudLevelFixture();
        f.W.F.WithProfile().Settings.Gameplay.CrosshairColor = option;
        var dot = f.Hud.CrossHairDot!;
        // Read before the steps that apply the option, so for options 9 and -1 it is the colour
        // that must survive.
        var before = dot.Image!.color;
        f.Step(20);
        Assert.True(dot.Crosshair!.IsVisible);
        Assert.Equal(colour ?? before, dot.Image.color);
        // Aiming by hand must hide the dot both in the crosshair's own state and on screen, and
        // clearing the flag must bring it back in the same colour.
        f.Player.Flags.ManualAim = true;
        f.Step(20);
        Assert.False(dot.Crosshair.IsVisible);
        Assert.False(f.Rt.Ui.IsShown(dot.gameObject));
        f.Player.Flags.ManualAim = false;
        f.Step(20);
        Assert.True(dot.Crosshair.IsVisible);
        Assert.Equal(colour ?? before, dot.Image.color);
    }
}

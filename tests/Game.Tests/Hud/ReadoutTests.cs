/*
 * Checks the HUD readouts against a level in play: the map clock, money counter, crosshair,
 * movement pad and target bar. Playing supplies a stepped level with a player and profile; tests
 * then change player or level state, step, and read what the widgets show. Where a frame would
 * overwrite the values under test, they call the widget's update method directly instead.
 * Time-based readouts are sampled frame by frame to check the path as well as the end.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Tests.Hud;

[Collection(RuntimeCollection.Name)]
public class ReadoutTests
{
    /// <summary>
    /// The profile and the Playing status are set before the step, so the first frame the HUD sees
    /// is already one of normal play. The caller disposes the fixture.
    /// </summary>
    private static HudLevelFixture Playing()
    {
        var f = new HudLevelFixture();
        f.W.F.WithProfile();
        f.Level.GameStatus = GameStatus.Playing;
        f.Step();
        return f;
    }

    [Fact]
    public void The_hud_places_the_combat_and_speech_text_renderers_once()
    {
        using var f = Playing();
        // A second build over the same HUD must reuse the renderers already in the scene, so each
        // search below finds one.
        HudLayout.Build(f.Hud);                                                   // built again: the scene keeps one of each
        var combats = new List<CombatTextRendererParticleSystem>();
        Objects.FindAll(true, combats);
        Assert.Single(combats);
        var chats = new List<ChatTextRendererParticleSystem>();
        Objects.FindAll(true, chats);
        var chat = Assert.Single(chats);
        Assert.NotNull(chat.TextRendererParticleSystem);
        var combat = CombatTextRendererParticleSystem.Instance!;
        Assert.NotNull(combat.TextRendererParticleSysteStaticText);
        Assert.NotNull(combat.TextRendererParticleSystemNormal);
        Assert.NotNull(combat.TextRendererParticleSystemCritical);
    }

    // ---- map clock

    public static TheoryData<string, int, int, bool, bool, int, string> ClockTexts => new()
    {
        { "both parts zero-padded, then the health", 7, 5, true, false, 98, "07:05 98%" },
        { "two digits", 23, 45, true, false, 100, "23:45 100%" },
        { "a dead player", 7, 5, true, true, 0, "07:05 DEAD" },
        { "no player: only the time", 0, 0, false, false, 0, "00:00" },
    };

    /// <summary>
    /// The unnamed first argument only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClockTexts))]
    public void The_map_clock_shows_the_padded_time_and_the_health_or_DEAD(string _, int h, int m, bool player, bool dead, int health, string text)
    {
        using var f = Playing();
        var map = f.Hud.MapClock!;
        // Feeds the inputs directly and reads the text without a step, since a frame would write
        // the level's own time and health over them.
        map.UpdateClockAndHealthText(h, m, player, dead, health);
        Assert.Equal(text, map.Clock!.text);
    }

    /// <summary>
    /// 98.5 and 99.5 both lie halfway and go to the even neighbours 98 and 100. Rounding halves up
    /// would turn 98.5 into 99, and truncating would turn 99.5 into 99.
    /// </summary>
    [Theory]
    [InlineData(98.5f, "98%")]
    [InlineData(99.5f, "100%")]
    [InlineData(70.4f, "70%")]
    public void The_map_clock_rounds_the_players_health_halves_to_even(float health, string shown)
    {
        using var f = Playing();
        f.Level.LevelState.Clock = new TimeSpan(7, 5, 0);
        f.Player.Health = health;
        f.Step();
        // The leading space pins the whole number, so extra digits before it would fail the check.
        Assert.EndsWith(" " + shown, f.Hud.MapClock!.Clock!.text);
        // Death replaces the percentage, although the health value is left as it was.
        f.Player.IsDead = true;
        f.Step();
        Assert.Equal("07:05 DEAD", f.Hud.MapClock.Clock.text);
    }

    /// <summary>
    /// The clock skips its work when its inputs match the last ones, and this covers both sides of
    /// that: no change may be missed, and no unchanged call may allocate.
    /// </summary>
    [Fact]
    public void Every_change_of_an_input_rewrites_the_clock_and_an_unchanged_one_writes_nothing()
    {
        using var f = Playing();
        var map = f.Hud.MapClock!;
        // inputs that mix into similar hashes must still each show
        (int h, int m, bool p, bool d, int hp)[] seq = [(1, 2, true, false, 3), (2, 1, true, false, 3), (1, 2, true, false, 3), (1, 2, false, false, 3), (1, 2, true, true, 3)];
        string[] want = ["01:02 3%", "02:01 3%", "01:02 3%", "01:02", "01:02 DEAD"];
        for (int i = 0; i < seq.Length; i++)
        {
            map.UpdateClockAndHealthText(seq[i].h, seq[i].m, seq[i].p, seq[i].d, seq[i].hp);
            Assert.Equal(want[i], map.Clock!.text);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These inputs equal the last entry of seq, so the text is already current and every call
        // should take the early way out. A rebuilt string would show up as allocated bytes.
        for (int i = 0; i < 50; i++) map.UpdateClockAndHealthText(1, 2, true, true, 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---- money

    [Fact]
    public void Money_eases_over_two_real_seconds_to_the_new_amount_raising_one_change()
    {
        using var f = Playing();
        var counter = f.Hud.MoneyCounter!;
        int held = f.Player.Inventory!.Items.Count;
        // Several frames of reading the amount run before the check, so a stack added by any of
        // them would be counted.
        f.Step(5);
        Assert.Equal(held, f.Player.Inventory.Items.Count);                       // reading the amount adds no empty stack
        Assert.Equal("<sprite index= 0> 0", counter.Money!.text);
        f.Player.Money!.Count = 100;
        // Three seconds outlast the two-second count, so the next change starts from a settled
        // 100.
        f.W.F.Rt.StepSeconds(3f, 1f / 60f);
        Assert.Equal(100, counter.currentMoney);
        Assert.Equal("<sprite index= 0> 100", counter.Money!.text);
        int changes = 0;
        // Subscribed only after the first count, so the listener sees just the change from 100 to
        // 1,100.
        counter.OnMoneyChange.AddListener(() => changes++);

        f.Player.Money!.Count = 1100;
        var seen = new List<int>();
        float start = Time.unscaledTime;
        // Samples the shown amount once a frame for 2.2 s of unscaled time, a little longer than
        // the count should take.
        while (Time.unscaledTime - start < 2.2f)
        {
            f.Step();
            seen.Add(counter.ShownAmount);
        }
        Assert.Equal(1, changes);
        Assert.Equal(1100, counter.currentMoney);
        Assert.Equal("<sprite index= 0> 1,100", counter.Money.text);
        Assert.Contains(seen, v => v > 200 && v < 1000);                            // it passes through amounts between
        Assert.Equal(seen.OrderBy(v => v), seen);                                   // and never goes back
        // The index of the first sample at the final amount is the number of frames it took.
        // Dividing by 60 turns it into seconds.
        int reached = seen.IndexOf(1100);
        Assert.InRange(reached / 60f, 1.9f, 2.05f);                                 // about two seconds of real time
        // The easing curve is symmetric, so half of the time gives half of the way.
        Assert.Equal(0.5f, MoneyCounter.Smoothstep(0.5f));
    }

    /// <summary>
    /// A count never changes its goal on the way. currentMoney moves only when a count ends, and
    /// the difference to the new amount then starts the next count.
    /// </summary>
    [Fact]
    public void A_change_during_a_count_is_picked_up_after_it_and_a_reenabled_counter_shows_the_amount_at_once()
    {
        using var f = Playing();
        var counter = f.Hud.MoneyCounter!;
        f.Player.Money!.Count = 500;
        var seen = new List<(int shown, int counted)>();
        // 330 frames are 5.5 s at 60 a second, enough for two counts of 2 s each. The amount
        // changes after half a second, well inside the first.
        for (int i = 0; i < 330; i++)
        {
            if (i == 30) f.Player.Money.Count = 700;                              // mid count
            f.Step();
            seen.Add((counter.ShownAmount, counter.currentMoney));
        }
        // The first frame whose settled amount is 500 marks the end of the first count. Everything
        // before it has to stay within 0 and 500.
        int at500 = seen.FindIndex(s => s.counted == 500);
        Assert.True(at500 > 100, $"counted to 500 at frame {at500}");            // the first count ran to its end
        Assert.Equal(500, seen[at500].shown);
        Assert.All(seen.Take(at500), s => Assert.InRange(s.shown, 0, 500));      // never toward 700 before that
        Assert.Equal(seen.Select(s => s.shown).OrderBy(v => v), seen.Select(s => s.shown));
        Assert.Equal((700, 700), seen[^1]);

        // Switching the object off and on must not replay the count: one step later the text is
        // already at 700.
        counter.gameObject.SetActive(false);
        f.Step();
        counter.gameObject.SetActive(true);
        f.Step();
        Assert.Equal("<sprite index= 0> 700", counter.Money!.text);
    }

    // ---- crosshair

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_crosshair_shows_for_a_quarter_second_after_each_hit_while_aiming_through_a_scope_with_the_option_on(bool option, bool shows)
    {
        using var f = Playing();
        GameManager.Instance!.LocalPlayerProfile!.Settings.Gameplay.CrosshairDamageFeedback = option;
        var cross = f.Hud.CrosshairController!;
        f.Player.Weapon!.isScopeActive = true;
        // The first round is a normal hit and the second a critical one, so the second also shows
        // that the crosshair can appear again after hiding.
        for (int hit = 0; hit < 2; hit++)
        {
            // A hit is made of two parts: the time it was dealt, which starts the quarter second,
            // and the flag that marks it as not yet shown.
            f.Player.Timings.lastDamageDone = Time.time;
            f.Player.Flags.DamageFeedback = true;
            f.Player.Flags.DamageFeedbackCritical = hit == 1;
            f.Step();
            Assert.Equal(shows, cross.Crosshair!.IsVisible == true);
            // With the option off, nothing consumes the flag and it stays set.
            Assert.Equal(!shows, f.Player.Flags.DamageFeedback);                 // a shown hit is taken
            if (shows)
            {
                Assert.Equal(hit == 1, cross.CrosshairAnimator!.GetBool(CrosshairController.CriticalFlag));
                // The animator needs one more frame to move into the state that the hit triggered.
                f.Step();
                Assert.True(cross.CrosshairAnimator.GetCurrentStateInfo(0).IsName("Hit"));
            }
            // 0.3 s is just past the quarter second, so the crosshair must be gone before the next
            // hit.
            f.W.F.Rt.StepSeconds(0.3f, 1f / 60f);
            Assert.False(cross.Crosshair!.IsVisible == true);
        }
        f.Player.Weapon.isScopeActive = false;                                    // not aiming: a hit shows nothing
        f.Player.Timings.lastDamageDone = Time.time;
        f.Step();
        Assert.False(cross.Crosshair!.IsVisible == true);
    }

    // ---- movement pad

    [Fact]
    public void The_pad_snaps_to_the_move_fingers_start_and_slides_back_at_2000_units_a_second()
    {
        using var f = Playing();
        var pad = f.Hud.MovementPad!;
        pad.enabled = false;                                                      // its late step runs below, over what the test sets
        var p = f.Player;
        var anchor = pad.AnchorDummyPosition!;
        var start = new Vector2(300f, 250f);
        // The move vector has length 5, so it scales down to (0.6, 0.8), and the knob's reach of
        // 100 units puts it at (60, 80).
        void Moving()
        {
            p.ControllerInput.MoveStartPosition = start;
            p.MoveVector = new Vector3(3f, 0f, 4f);                               // longer than 1: scaled down
            p.Fields.steeringTarget = p.transform.position + Vector3.forward * 2f;
        }
        void Released() => p.MoveVector = Vector3.zero;
        // The order matters: the frame runs first, then the test sets its state, then the pad
        // updates. Setting the state before the step would let the frame's own input handling
        // replace it.
        void Late(Action state)
        {
            f.Step();
            state();
            pad.UpdatePad();
        }

        Late(Moving);
        // Converts the finger's start position into the anchor's space, which is where the pad's
        // anchored position is measured.
        var local = anchor.InverseTransformPoint(new Vector3(start.x, start.y, anchor.position.z));
        Assert.True(Vector2.Distance(new Vector2(local.x, local.y), Pos(pad)) < 1e-3f, $"{Pos(pad)}");
        Assert.True(Vector2.Distance(new Vector2(60f, 80f), pad.PadCenter!.anchoredPosition) < 1e-3f, $"{pad.PadCenter.anchoredPosition}");
        // The conversion itself does not limit the length: x and z are multiplied by 100 and the
        // height of 9 is ignored.
        Assert.Equal(new Vector2(300f, 400f), pad.MovevectorToScreen(new Vector3(3f, 9f, 4f)));

        float before = Pos(pad).magnitude;
        Late(Released);
        // The pad moves straight toward its resting place, so the loss in distance equals the path
        // of one frame, about 33 units at 60 frames a second.
        Assert.Equal(Time.unscaledDeltaTime * 2000f, before - Pos(pad).magnitude, 2);
        // Sixty more frames are ample to arrive, and the exact zero shows that the pad stops there
        // without overshooting.
        for (int i = 0; i < 60; i++) Late(Released);
        Assert.Equal(Vector2.zero, Pos(pad));
        Assert.Equal(Vector2.zero, pad.PadCenter.anchoredPosition);
    }

    /// <summary>
    /// The pad's offset from its resting place, which is zero when it is at home.
    /// </summary>
    private static Vector2 Pos(MovementPad pad) => ((RectTransform)pad.transform).anchoredPosition;

    [Fact]
    public void The_pad_is_hidden_on_the_desktop_and_shown_with_touch()
    {
        using var f = Playing();
        var group = f.Hud.MovementPad!.GetComponent<CanvasGroup>()!;
        f.Step();
        // The expected alpha is worked out from IsTouchInUse, so the test holds on machines with
        // and without touch.
        Assert.Equal(MovementPad.IsTouchInUse ? 1f : 0f, group.alpha);
        GameManager.ForceUseTouch = true;
        // ForceUseTouch is static, so it is reset even when the assert fails and cannot leak into
        // later tests.
        try
        {
            f.Step();
            Assert.Equal(1f, group.alpha);
        }
        finally { GameManager.ForceUseTouch = false; }
        f.Step();
        Assert.Equal(MovementPad.IsTouchInUse ? 1f : 0f, group.alpha);
    }

    // ---- target bar

    [Fact]
    public void The_target_bar_shows_the_aimed_characters_escaped_name_and_health_and_keeps_it_while_hidden()
    {
        using var f = Playing();
        var bar = f.Hud.TargetBar!;
        // The name contains markup on purpose. If it reached the label unescaped, the tags would
        // be taken as formatting and vanish from the plain text checked below.
        var raider = f.W.F.Spawn(new CharacterTemplate { DisplayName = "<b>Rex</b>", Health = new RangedFloat(80, 80) }, team: 1, name: "Rex");
        f.Step(2);
        // Maximum and current health are set after the spawn has settled: 60 of 80 gives the 75%,
        // and 20 of 80 later gives 0.25.
        raider.MaxHealth = 80f;
        raider.Health = 60f;
        f.Player.Target = raider;
        f.Step();
        Assert.True(bar.UIElementController!.IsVisible);
        Assert.Equal("<b>Rex</b>", f.Rt.Ui.PlainTextOf(bar.Text!));
        Assert.Equal("75%", bar.ProgressBar!.label!.text);

        f.Player.Target = null;
        raider.Health = 20f;
        f.Step();
        Assert.False(bar.UIElementController.IsVisible);
        // Losing the target hides the bar but keeps the reference, which is why the value can go
        // on changing unseen.
        Assert.Same(raider, bar.target);
        Assert.Equal(0.25f, bar.ProgressBar.value, 3);                           // still follows while hidden

        // With the option off, even a valid target must not bring the bar back.
        GameManager.Instance!.LocalPlayerProfile!.Settings.Gameplay.TargetHealthBar = false;
        f.Player.Target = raider;
        f.Step();
        Assert.False(bar.UIElementController.IsVisible);
    }

    [Fact]
    public void A_weapons_aim_ray_hit_replaces_the_target_unless_a_live_target_is_kept_in_combat_over_a_dead_hit()
    {
        using var f = Playing();
        var bar = f.Hud.TargetBar!;
        var a = f.W.F.Spawn(new CharacterTemplate { DisplayName = "Ash" }, team: 1, name: "Ash");
        var b = f.W.F.Spawn(new CharacterTemplate { DisplayName = "Bo" }, team: 1, name: "Bo");
        f.Step(2);
        var gun = f.Player.Weapon!;
        f.Player.Target = a;
        gun.IsManualAimRayCastHit = true;
        gun.ManualAimRayCastHitTarget = b;
        // Updates the readouts without running a frame, so the aim results set by hand above are
        // the ones it reads.
        f.Hud.UpdateReadouts(f.Level, f.Player);
        Assert.Same(b, bar.target);

        // Now the ray hits a dead character while the player's own target is alive. A hit stamped
        // with the current time puts the player in combat, and that combination keeps the target.
        b.IsDead = true;
        f.Player.Timings.lastHit = Time.time;                                     // in combat
        Assert.True(f.Player.IsInCombat);
        f.Hud.UpdateReadouts(f.Level, f.Player);
        Assert.Same(a, bar.target);

        // Without a player there is nobody to aim, so the bar hides instead of keeping its last
        // state.
        f.Level.Player = null;
        f.Step();
        Assert.False(bar.UIElementController!.IsVisible);
    }
}

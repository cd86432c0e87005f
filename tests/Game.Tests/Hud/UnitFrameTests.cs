/*
 * Checks the frame that floats over a character and the combat numbers and words it spawns. Each
 * test builds a UnitFrameFixture with a camera, a player and a raider, calls OnShow,
 * ShowCombatTextNumber or ShowCombatText on a frame, and reads the result from the frame, from its
 * bar's property block or from the spawn lists of the three text renderers. Spawns can be read
 * right after the call, while fading, turning and hiding happen in the frame's late step and need
 * a stepped frame first.
 */
using Engine;
using Game.Hud;

namespace Game.Tests.Hud;

[Collection(RuntimeCollection.Name)]
public class UnitFrameTests
{
    private static string Texts(UnitFrameFixture f) => string.Join(" ", f.AllSpawns().Select(s => s.Text));

    /// <summary>
    /// The raider's frame is listed among the level's loose scene objects and the player's is not,
    /// which is the difference in lifetime that the test pins down.
    /// </summary>
    [Fact]
    public void A_frame_from_the_template_is_hidden_bound_and_goes_with_the_level_except_the_players()
    {
        using var f = new UnitFrameFixture();
        var frame = f.Raider.UnitFrameBehavior!;
        Assert.Same(f.Raider, frame.Target);
        Assert.False(frame.IsShown);
        Assert.Equal("Raider", frame.TextRenderer!.text);
        Assert.Equal(new Vector3(2f, 0.5f, 1f), frame.BarRenderer!.transform.localScale);
        Assert.Contains(frame.gameObject, f.Level.UnparantedSceneGameObjects);
        Assert.DoesNotContain(f.Player.UnitFrame!, f.Level.UnparantedSceneGameObjects);
    }

    public static TheoryData<float, bool, float> AlphaOverTime => new()
    {
        // seconds after the show, shown, bar alpha
        { 0.5f, true, 1f },
        { 2.9f, true, 1f },
        { 3.5f, true, 0.5f },
        { 4.5f, true, 0f },
        { 5.2f, false, 0f },
    };

    /// <summary>
    /// The bar is opaque for 3 s, fades until 4 s, and the frame hides at 5 s. At 3.5 s half of the
    /// fade is done, so alpha is 0.5; at 4.5 s the bar is already invisible while the frame still
    /// counts as shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(AlphaOverTime))]
    public void A_shown_frame_keeps_its_bar_then_fades_over_a_second_and_hides_after_five(float after, bool shown, float alpha)
    {
        using var f = new UnitFrameFixture();
        var frame = f.Raider.UnitFrameBehavior!;
        f.Raider.Health = f.Raider.MaxHealth * 0.4f;
        Assert.True(frame.OnShow(true));
        float at = Time.time;
        f.F.WaitGame(after);
        f.Step();   // the frame's late step at (about) that time
        Assert.Equal(shown, frame.IsShown);
        if (!shown) return;
        // The extra step makes the real time slightly later than the table's. The exact check
        // therefore asks BarAlpha for the measured time, and the table value is compared to one
        // decimal only: an alpha of 0.48 still rounds to 0.5.
        float elapsed = Time.time - at;
        Assert.Equal(frame.BarAlpha(elapsed), Bar(frame, UnitFrame3DBehavior.TotalAlphaProperty), 4);
        Assert.Equal(alpha, Bar(frame, UnitFrame3DBehavior.TotalAlphaProperty), 1);
        Assert.Equal(0.4f, Bar(frame, UnitFrame3DBehavior.FillProperty), 3);
        Assert.Equal(1f, Bar(frame, UnitFrame3DBehavior.FillMaxProperty));
    }

    /// <summary>
    /// Reads a value the frame set on its renderer through a property block. The HasProperty check
    /// comes first because a property that was never set could otherwise pass for a real 0, and 0
    /// is an expected alpha.
    /// </summary>
    private static float Bar(UnitFrame3DBehavior frame, string property)
    {
        var block = new MaterialPropertyBlock();
        frame.BarRenderer!.GetPropertyBlock(block);
        Assert.True(block.HasProperty(property), property);
        return block.GetFloat(property);
    }

    [Fact]
    public void The_frame_floats_over_the_body_facing_away_from_the_camera_and_keeps_its_facing_seen_from_straight_above()
    {
        using var f = new UnitFrameFixture();
        var frame = f.Raider.UnitFrameBehavior!;
        frame.OnShow(true);
        f.Step(30);
        var t = frame.transform;
        Assert.Equal(f.Raider.BoundsCenter.y + 0.75f, t.position.y, 2);
        var away = f.Raider.transform.position - f.View.transform.position;
        // Height is dropped because the frame turns about the vertical only. A dot product above
        // 0.999 allows an error of about 2.5 degrees.
        away.y = 0f;
        Assert.True(Vector3.Dot(t.forward, away.normalized) > 0.999f, $"faces {t.forward}");
        var before = t.rotation;

        // From straight above, the horizontal direction from camera to target has no length, so no
        // facing can be derived from it. The frame must keep its last rotation instead of turning
        // or producing NaN.
        f.View.transform.SetPositionAndRotation(f.Raider.transform.position + Vector3.up * 12f, Quaternion.LookRotation(Vector3.down, Vector3.forward));
        f.Step(3);
        Assert.True(frame.IsShown);
        Assert.False(float.IsNaN(t.rotation.x) || float.IsNaN(t.position.x));
        Assert.True(Quaternion.Angle(before, t.rotation) < 0.5f, $"turned by {Quaternion.Angle(before, t.rotation)}");
    }

    [Fact]
    public void A_shown_frame_shows_its_name_when_asked_and_a_steady_frame_allocates_nothing()
    {
        using var f = new UnitFrameFixture();
        var frame = f.Raider.UnitFrameBehavior!;
        frame.ShowTextRenderer = true;
        frame.OnShow(true);
        f.Step(3);
        Assert.True(frame.TextRenderer!.enabled);
        // One call before the measurement takes any first-use allocation out of the count; the
        // next hundred together must allocate nothing on this thread.
        frame.UpdateManaged();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) frame.UpdateManaged();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_dead_targets_frame_hides_at_the_next_late_step_the_players_never_shows_and_a_hulks_refuses()
    {
        using var f = new UnitFrameFixture();
        var frame = f.Raider.UnitFrameBehavior!;
        frame.OnShow(true);
        f.Step();
        Assert.True(frame.IsShown);
        f.Raider.IsDead = true;
        // Setting IsDead does not hide the frame by itself; the late step reads it.
        f.Step();
        Assert.False(frame.IsShown);

        var own = f.Player.UnitFrameBehavior!;
        // True means only that the request was accepted. The player's own frame is hidden again by
        // the following late step.
        Assert.True(own.OnShow(true));
        f.Step();
        Assert.False(own.IsShown);

        // The raider is revived first, so that the refusal can come only from the hulk flag.
        // Unlike a dead target, a hulk is turned down by OnShow itself.
        f.Raider.IsDead = false;
        f.Raider.Flags.IsHulk = true;
        Assert.False(frame.OnShow(true));
        Assert.False(frame.IsShown);

        // This frame was never bound to a character, so OnShow has no target and must refuse
        // without failing.
        var loose = new GameObject("Loose").AddComponent<UnitFrame3DBehavior>();
        Assert.False(loose.OnShow(true));
        Assert.False(loose.IsShown);
    }

    public static TheoryData<string, float, bool, string, string> Numbers => new()
    {
        // case, value, critical, source -> target ("P" player, "R" raider, "C" companion), shown ("" = none), colour
        { "0.4 rounds to nothing", -0.4f, false, "P>R", "" },
        { "0.5 rounds to 0 (halves to even)", -0.5f, false, "P>R", "" },
        { "1.5 rounds to 2", -1.5f, false, "P>R", "-2 white size 1" },
        { "the rounded value spawns, never -12.6", -12.6f, false, "P>R", "-13 white size 1" },
        { "a critical one is twice the size, from the critical renderer", -20f, true, "P>R", "-20 white size 2 critical" },
        { "damage on the player is red", -7f, false, "R>P", "-7 red size 1" },
        { "healing on the player is green", 12f, false, "R>P", "12 green size 1" },
        { "the player not involved: nothing", -9f, false, "C>R", "" },
    };

    /// <summary>
    /// The first and third letters of a case name source and target, and the number goes through
    /// the target's frame. For -12.6 from player to raider the text is the rounded -13, white and
    /// at size 1; when rounding gives 0, nothing is spawned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_combat_number_shows_only_when_the_player_is_involved_rounded_and_coloured(string _, float value, bool critical, string who, string shown)
    {
        using var f = new UnitFrameFixture();
        var companion = f.F.Spawn(Game.Tests.Combat.CombatFixture.Kind(f.F.Survivors, name: "Ann"), 0, new Vector3(1, 0, 3), 0f, "Ann");
        CharacterOf(f, companion, who[0], out var source);
        CharacterOf(f, companion, who[2], out var target);
        var frame = target.UnitFrameBehavior!;

        frame.ShowCombatTextNumber(value, source, target, ValueDisplayCategory.Damage, critical);

        var spawns = f.AllSpawns();
        if (shown.Length == 0)
        {
            Assert.Empty(spawns);
            return;
        }
        var s = Assert.Single(spawns);
        string colour = s.color == Color.red ? "red" : s.color == Color.green ? "green" : s.color == Color.white ? "white" : s.color.ToString();
        // The word "critical" is added when the critical renderer holds the spawn, so the expected
        // line also fixes which renderer was used.
        string line = $"{s.Text} {colour} size {s.startSize}" + (f.Critical.Spawns.Count > 0 ? " critical" : "");
        Assert.Equal(shown, line);
        Assert.True(s.isNumber);
        Assert.Equal(target.transform.position + Vector3.up, s.position);
        // A number over another character brings up that character's frame, while one over the
        // player leaves the player's frame hidden.
        Assert.Equal(target != f.Player, frame.IsShown);
    }

    private static void CharacterOf(UnitFrameFixture f, Game.Characters.CharacterControl companion, char c, out Game.Characters.CharacterControl who)
        => who = c switch { 'P' => f.Player, 'R' => f.Raider, _ => companion };

    /// <summary>
    /// The option is applied where text is spawned, after the frame has been shown and the request
    /// stored, so both calls still count in RecentCombatTexts.
    /// </summary>
    [Fact]
    public void With_the_option_off_the_frame_still_shows_but_no_number_or_word_appears()
    {
        using var f = new UnitFrameFixture();
        f.Profile.Settings.Gameplay.CombatText = false;
        var frame = f.Raider.UnitFrameBehavior!;
        frame.ShowCombatTextNumber(-30f, f.Player, f.Raider, ValueDisplayCategory.Damage, true);
        frame.ShowCombatText("KO", f.Player, f.Raider);
        Assert.True(frame.IsShown);
        Assert.Empty(f.AllSpawns());
        Assert.Equal(2, frame.RecentCombatTexts.Count);   // the requests are still kept
    }

    /// <summary>
    /// The larger size needs an active scope and a crosshair together. With both, the size is 4 and
    /// the height 0.75 m; without the crosshair the size falls back to the usual critical 2.
    /// </summary>
    [Fact]
    public void A_critical_hit_through_a_scope_sight_is_four_times_the_size_and_three_quarters_of_a_metre_up()
    {
        using var f = new UnitFrameFixture();
        var gun = new GameObject("Gun").AddComponent<Game.Combat.WeaponControl>();
        gun.isScopeActive = true;
        gun.Crosshair = new GameObject("Crosshair");
        f.Player.Weapon = gun;
        f.Raider.UnitFrameBehavior!.ShowCombatTextNumber(-40f, f.Player, f.Raider, ValueDisplayCategory.Damage, true);
        var s = Assert.Single(f.Critical.Spawns);
        Assert.Equal((4f, f.Raider.transform.position + Vector3.up * 0.75f), (s.startSize, s.position));

        gun.Crosshair = null;   // a scope without a crosshair: the normal critical size
        f.Raider.UnitFrameBehavior!.ShowCombatTextNumber(-40f, f.Player, f.Raider, ValueDisplayCategory.Damage, true);
        Assert.Equal(2f, f.Critical.Spawns[^1].startSize);
    }

    [Fact]
    public void A_combat_word_is_yellow_from_the_normal_renderer_or_stays_in_place_from_the_static_one()
    {
        using var f = new UnitFrameFixture();
        var frame = f.Raider.UnitFrameBehavior!;
        // With no colour or duration given, the word is yellow and lasts as long as the normal
        // renderer's own setting.
        frame.ShowCombatText("KD", f.Player, f.Raider);
        var kd = Assert.Single(f.Normal.Spawns);
        Assert.Equal(("KD", new Color(1f, 0.92156863f, 0.015686275f, 1f), 1f), (kd.Text, kd.color, kd.startSize));
        Assert.Equal(f.Normal.duration, kd.duration);

        frame.ShowCombatText("KO", f.Player, f.Raider, Color.red, staticText: true, upOffset: 2f, duration: 3f);
        var ko = Assert.Single(f.Static.Spawns);
        Assert.Equal(("KO", Color.red, 3f, f.Raider.transform.position + Vector3.up * 2f), (ko.Text, ko.color, ko.duration, ko.position));
        Assert.Equal(Color.red, frame.CombatTextColor);

        // With no source and the raider as target, the player is on neither side, so the total
        // stays at one normal and one static spawn.
        frame.ShowCombatText("KO", null, f.Raider);                 // the player not involved
        Assert.Equal(2, f.AllSpawns().Count);
    }

    /// <summary>
    /// The raider stands ahead of the player, so turning the camera to look back puts it out of
    /// view. Unlike the switched-off option, this also keeps the frame itself hidden.
    /// </summary>
    [Fact]
    public void A_number_over_a_target_off_screen_shows_nothing()
    {
        using var f = new UnitFrameFixture();
        f.View.transform.rotation = Quaternion.LookRotation(Vector3.back);
        f.Step();
        f.Raider.UnitFrameBehavior!.ShowCombatTextNumber(-10f, f.Player, f.Raider, ValueDisplayCategory.Damage, false);
        Assert.Empty(f.AllSpawns());
        Assert.False(f.Raider.UnitFrameBehavior!.IsShown);
    }

    public static TheoryData<ValueDisplayCategory, string> Colours => new()
    {
        // damage on the player, damage on another, healing on the player, healing on another
        { ValueDisplayCategory.None, "white white white white" },
        { ValueDisplayCategory.Damage, "red white green white" },
        { ValueDisplayCategory.Power, "power power power power" },
        { ValueDisplayCategory.DamageFromSpell, "red yellow green cyan" },
        { ValueDisplayCategory.Rage, "rage rage rage rage" },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void The_colour_of_a_number_follows_its_category_its_sign_and_whether_the_player_is_hit(ValueDisplayCategory category, string expected)
    {
        // Names a colour by exact comparison. An unexpected one comes back as its raw values, so a
        // failing case shows what was returned.
        string Name(float v, bool player)
        {
            Assert.True(UnitFrame3DBehavior.TryNumberColor(category, v, player, out var c));
            if (c == Color.white) return "white";
            if (c == Color.red) return "red";
            if (c == Color.green) return "green";
            if (c == Color.cyan) return "cyan";
            if (c == new Color(1f, 0.92156863f, 0.015686275f, 1f)) return "yellow";
            if (c == new Color(1f, 0.4f, 0f, 1f)) return "power";
            if (c == new Color(1f, 0.2f, 1f, 1f)) return "rage";
            return c.ToString();
        }
        // The order matches the table: -5 stands for damage and 5 for healing, each on the player
        // and then on another. DamageFromSpell thus reads red, yellow, green, cyan.
        Assert.Equal(expected, $"{Name(-5f, true)} {Name(-5f, false)} {Name(5f, true)} {Name(5f, false)}");
    }

    [Fact]
    public void An_unknown_category_keeps_the_last_colour()
    {
        using var f = new UnitFrameFixture();
        var frame = f.Raider.UnitFrameBehavior!;
        frame.ShowCombatTextNumber(-5f, f.Player, f.Raider, ValueDisplayCategory.DamageFromSpell, false);
        // The value 9 is cast to a category with no colour of its own. The number still spawns, in
        // the yellow left by the spell hit before it.
        frame.ShowCombatTextNumber(-5f, f.Player, f.Raider, (ValueDisplayCategory)9, false);
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), f.Normal.Spawns[^1].color);
    }

    /// <summary>
    /// Each row after the first changes one part of the id, so a part left out of the comparison
    /// would make its row fail.
    /// </summary>
    public static TheoryData<int, int, int, bool> Ids => new()
    {
        { 5, 2, 9, true },
        { 6, 2, 9, false },
        { 5, 3, 9, false },
        { 5, 2, 8, false },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Combat_text_ids_are_equal_exactly_when_frame_id_and_target_are(int frame, int id, int target, bool equal)
    {
        var a = new CombatTextId(5, 2, 9);
        var b = new CombatTextId(frame, id, target);
        Assert.Equal(equal, a == b);
        Assert.Equal(equal, a.Equals(b));
        // The set looks up by hash code before it calls Equals, so this also requires equal ids to
        // have equal hash codes.
        var set = new HashSet<CombatTextId> { a };
        Assert.Equal(equal, set.Contains(b));
    }
}

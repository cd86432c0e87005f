/*
 * Checks one character's per-frame update, first as a whole and then through single steps:
 * animator time scale, animation info, unit frame and team state. The usual path through a test is
 * to spawn into a CharacterFixture, step some frames, change the state under test, call the update
 * method directly and assert on what it left behind. Changing state after the stepping makes the
 * direct call the one that meets it. The last test measures memory instead of state and so needs
 * its own warm-up.
 */
using Engine;
using Engine.Animation;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

/// <summary>
/// These tests write static engine state such as Time.timeScale. xUnit runs the classes of one
/// collection one after another, so sharing the collection keeps another runtime test from changing
/// that state midway.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CharacterUpdateTests
{
    /// <summary>
    /// Step names are matched as text, in order and separated by single spaces. Head is the part
    /// that runs even for the dead; Vitals runs only for the living, so a dead row is Head followed
    /// by OnDeath.
    /// </summary>
    private const string Head = "UpdateUnitFrame UpdateAudioListener UpdateAnimatorTimescale UpdateAnimationInfo";
    private const string Vitals = "UpdateFieldsCache UpdateHealth UpdatePower UpdateState";

    /// <summary>
    /// Columns are the row's name, dead, AIUpdate, game status, team and expected trace. The two
    /// playing rows differ only in UpdateAI against UpdatePlayer. On the map, team and control
    /// decide the tail: an NPC of team 1 stops at UpdateOnWorldMap, a team 0 NPC adds
    /// AIControl.UpdateManaged, and the player also gets UpdateSpellCast before it.
    /// </summary>
    public static TheoryData<string, bool, bool, GameStatus, int, string> Traces => new()
    {
        {
            "a living NPC", false, true, GameStatus.Playing, 1,
            $"{Head} {Vitals} AIControl.UpdateManaged AIControl.UpdateTarget UpdateTeamState AIControl.UpdateAggroStatus "
            + "UpdateCharacter UpdateCurrentArmor UpdateCurrentHairStyle UpdateWeapon AIControl.UpdateAI UpdateRotation"
        },
        {
            "the living player", false, false, GameStatus.Playing, 0,
            $"{Head} {Vitals} AIControl.UpdateManaged AIControl.UpdateTarget UpdateTeamState AIControl.UpdateAggroStatus "
            + "UpdateCharacter UpdateCurrentArmor UpdateCurrentHairStyle UpdateWeapon UpdatePlayer UpdateRotation"
        },
        { "a dead NPC", true, true, GameStatus.Playing, 1, $"{Head} OnDeath" },
        { "a dead character on the world map", true, true, GameStatus.Map, 0, $"{Head} OnDeath" },
        { "an NPC on the world map", false, true, GameStatus.Map, 1, $"{Head} {Vitals} UpdateOnWorldMap" },
        { "a team member on the world map", false, true, GameStatus.Map, 0, $"{Head} {Vitals} UpdateOnWorldMap AIControl.UpdateManaged" },
        { "the player on the world map", false, false, GameStatus.Map, 0, $"{Head} {Vitals} UpdateOnWorldMap AIControl.UpdateSpellCast AIControl.UpdateManaged" },
    };

    [Theory]
    [MemberData(nameof(Traces))]
    public void A_frame_runs_its_steps_in_order_and_stops_after_death_handling_or_the_world_map_step(
        string _, bool dead, bool ai, GameStatus status, int team, string expected)
    {
        using var f = new CharacterFixture();
        // The AIControl sits on a child object of the body. The trace expects its steps for the
        // player too, so both kinds of character are given one.
        var c = f.Spawn(new CharacterTemplate { AIUpdate = ai }, team, body => new GameObject("Brain").AddComponent<AIControl>().transform.SetParent(body.transform));
        f.Step(2);
        f.Level!.GameStatus = status;
        c.Flags.IsDead = dead;
        // Any value other than -1 would do: it has to differ from the reset value, or the last
        // assertion would pass without a reset.
        c.ControllerInput.LookFinger = 3;
        var steps = new List<string>();
        // Attached after the two stepped frames, so the list holds the steps of the single direct
        // call below and nothing earlier.
        c.UpdateStepObserver = steps.Add;

        c.UpdateManaged();

        Assert.Equal(expected, string.Join(" ", steps));
        if (status == GameStatus.Map && !dead) Assert.Equal(-1, c.ControllerInput.LookFinger);   // the world map drops all input
    }

    /// <summary>
    /// The character is moved twice to tell three moments apart. An update before play leaves the
    /// flag unset, the first update in play stores (1, 0, 2), and the update at (5, 0, 5) must not
    /// overwrite it.
    /// </summary>
    [Fact]
    public void The_first_frame_in_play_records_the_spawn_position_once()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        f.Step(2);
        c.transform.position = new Vector3(1, 0, 2);
        c.UpdateManaged();
        Assert.False(c.Flags.IsIntialized);                      // not playing yet

        f.Level!.GameStatus = GameStatus.Playing;
        c.UpdateManaged();
        c.transform.position = new Vector3(5, 0, 5);
        c.UpdateManaged();
        Assert.True(c.Flags.IsIntialized);
        Assert.Equal(new Vector3(1, 0, 2), c.Fields.spawnPosition);
    }

    /// <summary>
    /// The switch rows bracket the time limit: 0.5 seconds ago still counts as fresh, 1.5 seconds
    /// ago does not. Unscaled mode with speed 1 lets the animator run on while the time scale is 0,
    /// whereas Normal with speed 0 holds it still.
    /// </summary>
    public static TheoryData<string, bool, float?, bool, AnimatorUpdateMode, float> Timescales => new()
    {
        // who, time paused, seconds of real time since a weapon switch (none: never), base layer mid-transition → mode, speed
        { "npc", true, 0.5f, false, AnimatorUpdateMode.Normal, 1f },
        { "player", false, null, false, AnimatorUpdateMode.Normal, 1f },
        { "player", true, null, false, AnimatorUpdateMode.Normal, 0f },
        { "player", true, 0.5f, false, AnimatorUpdateMode.Unscaled, 1f },
        { "player", true, 1.5f, false, AnimatorUpdateMode.Normal, 0f },
        { "player", true, null, true, AnimatorUpdateMode.Unscaled, 1f },
    };

    [Theory]
    [MemberData(nameof(Timescales))]
    public void Only_the_players_animator_stops_in_paused_time_unless_a_weapon_switch_is_fresh_or_the_base_layer_is_blending(
        string who, bool paused, float? sinceSwitch, bool blending, AnimatorUpdateMode mode, float speed)
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(who == "player" ? Player : Npc(), team: who == "player" ? 0 : 1);
        f.Step(90);
        if (blending)
        {
            c.Animator!.SetTrigger("Roll");
            f.Step();
            // Guards the row itself: if the trigger started no transition, the test would be
            // checking the plain paused case under the wrong name.
            Assert.True(c.Animator.IsInTransition(0));
        }
        // Back-dates the switch on the unscaled clock, which goes on running in paused time. A
        // null leaves the field as the spawn left it.
        if (sinceSwitch is float ago) c.Timings.weaponSwitchTimeUnscaled = Time.unscaledTime - ago;
        // Paused only now, because the frames above, including the one that starts the blend, need
        // running time.
        Time.timeScale = paused ? 0f : 1f;

        c.UpdateAnimatorTimescale();

        Assert.Equal((mode, speed), (c.Animator!.updateMode, c.Animator.speed));
    }

    [Fact]
    public void The_animation_info_keeps_the_base_layers_tag_and_time_and_sets_the_templates_speed_once()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(new CharacterTemplate { AnimationSpeedScale = 1.25f });
        f.Step(2);
        c.UpdateAnimationInfo();
        Assert.Equal(CharacterControl.TagNonRootMotion, c.Fields.AnimationStateTagHash);   // the locomotion state
        Assert.InRange(c.Fields.AnimationStateNormalizedTime, 0f, 1f);
        Assert.Equal(1.25f, c.Animator!.GetFloat("AnimationSpeedScale"));

        // A value written by hand stands in for a later change by other code. If the second call
        // wrote the template's 1.25 again, the 3 would be lost.
        c.Animator.SetFloat("AnimationSpeedScale", 3f);
        c.UpdateAnimationInfo();
        Assert.Equal(3f, c.Animator.GetFloat("AnimationSpeedScale"));
    }

    /// <summary>
    /// Team 0 follows the friend option and other teams the enemy option, whether or not AI drives
    /// the character. The name needs both AIUpdate and team 0, so the player gets a bar but no
    /// name. The two options are set to opposite values in each row, so reading the wrong one gives
    /// the wrong bar.
    /// </summary>
    public static TheoryData<string, bool, int, bool, bool, bool, bool> Frames => new()
    {
        // who, AIUpdate, team, friend bars option, enemy bars option → name shown in green and asked to show, bar on
        { "the player", false, 0, true, false, false, true },
        { "the player, friend bars off", false, 0, false, true, false, false },
        { "a team member", true, 0, true, false, true, true },
        { "a team member, friend bars off", true, 0, false, true, true, false },
        { "an enemy", true, 1, true, false, false, false },
        { "an enemy, enemy bars on", true, 1, false, true, false, true },
        { "input-driven on team 2", false, 2, false, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_followers_frame_shows_its_name_in_green_and_bars_follow_the_friend_or_enemy_option(
        string _, bool ai, int team, bool friendBars, bool enemyBars, bool named, bool bar)
    {
        using var f = new CharacterFixture();
        var profile = f.WithProfile();
        profile.Settings.Gameplay.FriendHealthBars = friendBars;
        profile.Settings.Gameplay.EnemyHealthBars = enemyBars;
        var c = f.Spawn(new CharacterTemplate { AIUpdate = ai }, team);
        f.Step(2);
        var frame = new GameObject("Frame").AddComponent<UnitFrame3DBehavior>();
        frame.Setup(c, f.Level, false);
        // The text and, below, the bar start at the opposite of the expected value, so the test
        // passes only if UpdateUnitFrame really writes them.
        frame.ShowTextRenderer = !named;
        frame.BarRenderer = new GameObject("Bar").AddComponent<MeshRenderer>();
        frame.BarRenderer.enabled = !bar;
        c.UnitFrameBehavior = frame;

        c.UpdateUnitFrame();

        Assert.Equal(named, frame.ShowTextRenderer);
        Assert.Equal(named, frame.IsShown);
        if (named) Assert.Equal(new Color(0f, 1f, 0f, 0.75f), frame.TextColor);
        Assert.Equal(bar, frame.BarRenderer.enabled);
    }

    /// <summary>
    /// Team 1 has a leader and a follower and must leave the HUD alone; a later member of team 0
    /// must mark it dirty. The census in Teams[n].Update has to run before UpdateTeamState, since
    /// it raises the change flag which that step handles and clears.
    /// </summary>
    [Fact]
    public void A_team_change_moves_the_anchor_to_the_leader_and_tells_the_hud_only_for_the_players_team()
    {
        using var f = new CharacterFixture();
        var hud = new GameObject("HUD").AddComponent<HUDController>();
        var boss = Npc("Boss");
        boss.TeamLeader = true;
        var leader = f.Spawn(boss, team: 1, name: "boss");
        var follower = f.Spawn(Npc(), team: 1, name: "follower");
        f.Step(2);
        Assert.False(follower.Anchor.Target is CharacterControl);          // no team yet: its own start
        f.Level!.Teams[1].Update();                                       // the census sets the team and flags the change

        follower.UpdateTeamState();
        leader.UpdateTeamState();

        Assert.Same(leader, follower.Anchor.Target);
        // A follower keeps to a quarter of the leader's range of 60, so 15.
        Assert.Equal(60f * 0.25f, follower.Anchor.Range);
        Assert.False(leader.Anchor.Target is CharacterControl);            // the leader anchors at its own start
        Assert.Equal(60f, leader.Anchor.Range);
        Assert.False(follower.Flags.IsTeamStateChanged);
        Assert.False(hud.IsTeamStateDirty);

        // Spawned only after the HUD was seen clean, so the dirty mark can come only from team 0.
        var member = f.Spawn(Npc(), team: 0, name: "member");
        f.Step();
        f.Level.Teams[0].Update();
        member.UpdateTeamState();
        Assert.True(hud.IsTeamStateDirty);
    }

    /// <summary>
    /// The 20 frames and one direct call come first so that one-time costs, such as filling caches,
    /// fall before the first reading. The counter covers this thread alone, and a single allocation
    /// in any of the 100 updates makes the difference nonzero.
    /// </summary>
    [Fact]
    public void Updating_a_character_allocates_nothing_in_steady_play()
    {
        using var f = new CharacterFixture();
        f.WithProfile().Settings.Gameplay.EnemyHealthBars = true;
        var c = f.Spawn(Npc(), parts: body => new GameObject("Brain").AddComponent<AIControl>().transform.SetParent(body.transform));
        var frame = new GameObject("Frame").AddComponent<UnitFrame3DBehavior>();
        frame.BarRenderer = frame.gameObject.AddComponent<MeshRenderer>();
        c.UnitFrameBehavior = frame;
        f.Level!.GameStatus = GameStatus.Playing;
        f.Step(20);
        c.UpdateManaged();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) c.UpdateManaged();
        // The second reading is taken while the arguments are evaluated, so whatever Assert.Equal
        // allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

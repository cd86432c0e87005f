/*
 * Exercises how travel on the world map is interrupted by an encounter and how it then goes on or
 * leads into a level. An encounter becomes pending through CheckForceEncounter, through
 * OnEncounterCollision, or by setting ForcedEncounter and IsForceEncounter by hand. Stepped frames
 * then bring up the dialog or enter the area, which shows as a change of GameStatus. The timing
 * rests on two marks the tests overwrite: lastEncounter on the unscaled real-time clock and
 * lastDay in game days. Frames also refresh the marker's place, so Travel comes before Place, and
 * Place directly before the roll.
 */
using Engine;
using Game.AI;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// Random travel encounters, the pending encounter and its dialog, avoiding it, live areas met on the way, the death
/// skip, travel speed and the clock, and the enter and menu buttons while an encounter is pending or a level clears.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class MapEncounterTests
{
    /// <summary>
    /// Key of an area in ContentDatabase whose encounter list is known to yield characters. Kind
    /// borrows that list and combines it with a rate of its own.
    /// </summary>
    private const string Hideout = "64f005f5-4999-4f94-baf1-ae2d2675bd10";

    /// <summary>
    /// With withCharacters false the list is empty, so a roll can succeed and still produce nobody.
    /// </summary>
    private static AreaTemplate Kind(float rate, bool withCharacters = true) => new()
    {
        Name = "Test road",
        NormalEncounterRate = rate,
        Encounters = withCharacters ? ContentDatabase.ById<AreaTemplate>(Hideout).Encounters : [],
    };

    /// <summary>Starts the marker toward a far point and lets it get going.</summary>
    private static void Travel(MapFixture f)
    {
        Assert.True(f.Map.MoveCursor(new Vector3(0.6f, 0f, 0.4f)));
        // The agent needs some frames to pick up speed. The velocity check guards the
        // precondition, since a marker at rest would make a roll fail for the wrong reason.
        f.Step(20);
        Assert.NotEqual(Vector3.zero, f.Agent.velocity);
    }

    // the place the marker is in, set just before a roll (the marker's own lookup sets it every frame)
    private static void Place(MapFixture f, AreaDangerLevel danger, AreaTemplate kind, bool home = false)
    {
        f.Level.CurrentZone = new ZoneTemplate { Name = "Test zone", DangerLevel = danger };
        f.Level.CurrentArea = kind;
        f.Level.Area = home ? f.Marker("Home") : null;
        if (home) f.Marker("Home").Location = new Location { LocationType = LocationType.Home };
        // Opens both gates: -1 lies before any real time, and a last day of 0 against a total of
        // 1.0 leaves a full day, far above the 0.04 needed.
        f.Map.lastEncounter = -1f;
        f.Map.lastDay = 0;
        f.Level.LevelState.TotalDays = 1.0;
    }

    /// <summary>
    /// A rate of 1 puts the threshold for the draw at 0 and a rate of 0 puts it at 1, so the
    /// outcome hangs on the named condition and not on luck.
    /// </summary>
    public static TheoryData<string, AreaDangerLevel, bool, bool, float, bool> Rolls => new()
    {
        // case, zone danger, moving, at home, encounter rate, rolls
        { "a normal zone never rolls", AreaDangerLevel.Normal, true, false, 1f, false },
        { "a warning zone while moving", AreaDangerLevel.Warning, true, false, 1f, true },
        { "a danger zone while moving", AreaDangerLevel.Danger, true, false, 1f, true },
        { "standing still never rolls", AreaDangerLevel.Warning, false, false, 1f, false },
        { "never at home", AreaDangerLevel.Danger, true, true, 1f, false },
        { "a rate of 0 never meets anyone", AreaDangerLevel.Warning, true, false, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void Random_encounters_roll_only_while_moving_through_a_dangerous_zone_outside_home(
        string situation, AreaDangerLevel danger, bool moving, bool home, float rate, bool rolls)
    {
        using var f = new MapFixture();
        if (moving) Travel(f);
        Place(f, danger, Kind(rate), home);
        // Called directly after Place, with no frame between, because the marker's own lookup
        // would replace the zone and area just set.
        f.Map.CheckForceEncounter();
        Assert.True(rolls == f.Map.IsForceEncounter, situation);
        if (!rolls) return;
        Assert.True(f.Map.ForcedEncounter.IsRandom);
        Assert.True(f.Player.Flags.IsEncounter);
        Assert.True(f.Agent.isStopped);
    }

    [Fact]
    public void A_roll_comes_at_most_once_per_0_04_game_days_and_not_before_the_real_time_gate()
    {
        using var f = new MapFixture();
        Travel(f);
        Place(f, AreaDangerLevel.Warning, Kind(1f));
        f.Map.CheckForceEncounter();
        Assert.True(f.Map.IsForceEncounter);

        // Undoes the first encounter by hand: the flag is cleared, the agent released, and five
        // frames let the marker move again.
        f.Map.IsForceEncounter = false;
        f.Agent.isStopped = false;
        f.Step(5);
        Place(f, AreaDangerLevel.Warning, Kind(1f));
        // Must follow Place, which resets lastDay to 0. From 1.0, a total of 1.039 is only 0.039
        // days on and is refused, while 1.041 satisfies the day rule.
        f.Map.lastDay = 1.0;
        f.Level.LevelState.TotalDays = 1.039;
        f.Map.CheckForceEncounter();
        Assert.False(f.Map.IsForceEncounter);
        f.Level.LevelState.TotalDays = 1.041;
        f.Map.lastEncounter = Time.unscaledTime + 5f;   // the real-time gate holds even when the day allows
        f.Map.CheckForceEncounter();
        Assert.False(f.Map.IsForceEncounter);
        // This lies more than 0.04 past both 1.0 and 1.041, so the day rule is met whether or not
        // the refused check moved lastDay.
        f.Level.LevelState.TotalDays = 1.082;
        f.Map.lastEncounter = -1f;
        f.Map.CheckForceEncounter();
        Assert.True(f.Map.IsForceEncounter);
    }

    [Theory]
    [InlineData(0.0001f, true)]
    [InlineData(-0.0001f, false)]
    public void An_encounter_happens_when_the_draw_exceeds_one_less_the_area_s_rate(float margin, bool rolls)
    {
        using var f = new MapFixture();
        Travel(f);
        // Seeding twice with the same number makes the check draw the value v read here. Were v
        // 0.3, a margin of 0.0001 gives a rate of 0.7001 and a threshold of 0.2999, which v
        // exceeds; the negative margin gives 0.3001, which it does not. Travel comes earlier so
        // that its frames cannot use up the seeded draw.
        Rng.Seed(99);
        float v = Rng.Value;
        Place(f, AreaDangerLevel.Warning, Kind(1f - v + margin));
        Rng.Seed(99);
        f.Map.CheckForceEncounter();
        Assert.Equal(rolls, f.Map.IsForceEncounter);
    }

    [Fact]
    public void An_encounter_without_characters_does_not_stop_travel()
    {
        using var f = new MapFixture();
        Travel(f);
        // The rate of 1 lets the roll through, so what keeps the marker moving here is the empty
        // encounter list.
        Place(f, AreaDangerLevel.Warning, Kind(1f, withCharacters: false));
        f.Map.CheckForceEncounter();
        Assert.False(f.Map.IsForceEncounter);
        Assert.False(f.Agent.isStopped);
        Assert.False(f.Player.Flags.IsEncounter);
    }

    public static TheoryData<string, bool, bool, float, bool, string?> Dialogs => new()
    {
        // case, skippable, with characters, safe rate, random, dialog title (none: entered at once)
        { "a random skippable encounter that passes the safe roll", true, true, 1f, true, "Random encounter" },
        { "a met skippable encounter", true, true, 1f, false, "Encounter" },
        { "failing the safe roll", true, true, -1f, true, null },
        { "not skippable", false, true, 1f, true, null },
        { "without characters", true, false, 1f, true, null },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_second_after_it_comes_due_an_encounter_offers_its_dialog_or_is_entered(
        string situation, bool skippable, bool characters, float safe, bool random, string? title)
    {
        using var f = new MapFixture();
        // Safe rates of 1 and -1 settle the safe roll either way, so no seed is needed.
        f.Level.Difficulty = new GameDifficultySetting { SafeEcnounterRate = safe };
        var encounter = characters ? f.Draw(Hideout) : EncounterInstance.None;
        encounter.IsSkippable = skippable;
        encounter.IsRandom = random;
        // Capitals are used on purpose: the dialog must lower them to fit the description into its
        // question.
        encounter.Description = "Three Raiders And A Dog";
        f.Map.ForcedEncounter = encounter;
        f.Map.IsForceEncounter = true;
        f.Map.lastEncounter = Time.unscaledTime;
        f.Step(30);   // half a second: nothing yet
        Assert.Empty(f.Dialogs);
        Assert.Equal(GameStatus.Map, f.Level.GameStatus);
        // Brings the total to 70 frames at 60 a second, just past the one-second delay counted
        // from lastEncounter.
        f.Step(40);

        if (title == null)
        {
            Assert.True(f.Level.GameStatus == GameStatus.MapToWorldTransition, situation);
            Assert.Empty(f.Dialogs);
            return;
        }
        var shown = Assert.Single(f.Dialogs);
        Assert.Equal(("Do you want to encounter three raiders and a dog?", title), (shown.Text, shown.Title));
        Assert.Equal(GameStatus.Map, f.Level.GameStatus);
        Assert.True(f.Map.NeedResume);
        // Accepting goes straight to the level transition, without another frame being stepped.
        shown.Ok();
        Assert.Equal(GameStatus.MapToWorldTransition, f.Level.GameStatus);
    }

    [Fact]
    public void Cancelling_the_dialog_fades_the_live_area_and_resumes_toward_the_saved_cursor()
    {
        using var f = new MapFixture();
        f.Level.Difficulty = new GameDifficultySetting { SafeEcnounterRate = 1f };
        var patrol = f.Marker("RaiderPatrol");
        patrol.GenerateEncounter();
        Assert.True(patrol.Encounter.HasCharacters);
        var goal = new Vector3(0.6f, 0f, 0.4f);
        Assert.True(f.Map.MoveCursor(goal));
        f.Step(5);

        var encounter = patrol.Encounter;
        encounter.IsSkippable = true;
        // The changed encounter is handed back to the area before the collision, so that the area
        // offers a skippable one.
        patrol.SetEncounter(encounter);
        f.Map.OnEncounterCollision(patrol);
        Assert.True(f.Map.IsForceEncounter);
        Assert.True(f.Player.Flags.IsEncounter);
        f.Step(70);
        Assert.True(f.Agent.isStopped);
        var shown = Assert.Single(f.Dialogs);
        Assert.Equal("Encounter", shown.Title);

        // Set right before cancelling, because the frames stepped above let the marker's lookup
        // choose the area, and the fade is expected on this one.
        f.Level.Area = patrol;
        float before = Time.unscaledTime;
        shown.Cancel();
        Assert.False(f.Map.IsForceEncounter);
        Assert.False(f.Player.Flags.IsEncounter);
        Assert.Equal(FadeState.FadingOut, patrol.FadingState);
        // Cancelling moves the gate one to two seconds into the future, which keeps the next
        // encounter from following at once.
        Assert.InRange(f.Map.lastEncounter - before, 1f, 2f);
        Assert.False(f.Map.NeedResume);
        Assert.False(f.Agent.isStopped);
        Assert.True((f.Agent.destination - goal).magnitude < 0.1f, $"{f.Agent.destination}");
    }

    [Fact]
    public void A_live_area_authored_on_the_map_draws_its_encounter_when_met_so_its_level_has_characters()
    {
        using var f = new MapFixture();
        var patrol = f.Marker("RaiderPatrol");
        Assert.False(patrol.IsEncounterGenerated);   // nothing drew it before the marker ran into it
        f.Map.OnEncounterCollision(patrol);
        Assert.True(f.Map.IsForceEncounter);
        // Meeting the area has to draw its encounter and pass it on to the pending encounter and
        // to the level's current one. The level is populated from the last, so a draw that stayed
        // on the marker would not be enough.
        Assert.True(patrol.Encounter.HasCharacters);
        Assert.True(f.Map.ForcedEncounter.HasCharacters);
        Assert.True(f.Level.CurrentEncounter.HasCharacters, "the level would be built without anybody in it");
    }

    [Fact]
    public void A_live_area_is_not_met_while_an_encounter_is_pending_or_at_home()
    {
        using var f = new MapFixture();
        var patrol = f.Marker("RaiderPatrol");
        patrol.GenerateEncounter();
        f.Player.Flags.IsEncounter = true;
        f.Map.OnEncounterCollision(patrol);
        Assert.False(f.Map.IsForceEncounter);
        // The flag is cleared before the second attempt, so that refusal can only come from the
        // home location.
        f.Player.Flags.IsEncounter = false;
        patrol.Location = new Location { LocationType = LocationType.Home };
        f.Map.OnEncounterCollision(patrol);
        Assert.False(f.Map.IsForceEncounter);
    }

    [Fact]
    public void The_clock_jumps_8_to_12_hours_once_on_the_first_update_after_a_death_or_for_a_new_character()
    {
        using var f = new MapFixture();
        // MapFixture starts with the skip already taken, so it has to be re-armed here before the
        // first step.
        f.Level.worldState!.IsDeathTimeForwarded = false;
        double before = f.Level.worldState.TotalTimeInMinutes;
        f.Step();
        double jump = f.Level.worldState.TotalTimeInMinutes - before;
        // The bounds are 479 and 721 minutes, the 8 to 12 hours with a minute of slack on each
        // side.
        Assert.InRange(jump, 8 * 60 - 1, 12 * 60 + 1);
        Assert.True(f.Level.worldState.IsDeathTimeForwarded);
        double after = f.Level.worldState.TotalTimeInMinutes;
        f.Step(10);
        // Ten more frames may add only ordinary running time, and 5 minutes is far below the
        // smallest skip of 480.
        Assert.True(f.Level.worldState.TotalTimeInMinutes - after < 5, "the skip came twice");
    }

    public static TheoryData<string, bool, bool, float, float> Speeds => new()
    {
        // case, may run, moving, agent speed (x travel speed), fast-forward (x 1 or the travel scale)
        { "moving, may run", true, true, 1f, 10f },
        { "moving, may not run", false, true, 0.5f, 10f },
        { "standing", true, false, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Travel_is_halved_without_running_and_the_clock_runs_faster_while_the_marker_moves(
        string situation, bool mayRun, bool moving, float speed, float fastForward)
    {
        using var f = new MapFixture();
        // a character in good health that may run, unless it must walk
        var c = (Game.Characters.CharacterControl)f.Player;
        // Sets up the running conditions together, with health at 50 of 100, so that WalkMode
        // alone decides between full and half speed.
        c.StaticFlags.CanGoFrenzy = true;
        c.StaticFields.MaxHealth = 100f;
        c.StaticFields.Health = 50f;
        c.StaticFlags.WalkMode = !mayRun;
        if (moving) Travel(f);
        else f.Step(20);
        var times = LevelController.Config.GameTimeConfig;
        Assert.Equal(speed * times.TravelSpeed, f.Agent.speed, 4);
        Assert.True(Math.Abs(f.Level.LevelState.FastforwardTime - fastForward) < 0.01f, $"{situation}: {f.Level.LevelState.FastforwardTime}");
        // Leaving the map status must bring the clock back to normal speed within one frame, even
        // for a marker that was moving.
        f.Level.GameStatus = GameStatus.Menu;
        f.Step();
        Assert.Equal(1f, f.Level.LevelState.FastforwardTime);
    }

    [Fact]
    public void The_buttons_are_refused_while_an_encounter_is_pending_and_enter_while_the_old_level_clears()
    {
        using var f = new MapFixture();
        f.Map.IsForceEncounter = true;
        f.Map.ButtonEnter(null);
        f.Map.ButtonMenu(null);
        Assert.Equal(GameStatus.Map, f.Level.GameStatus);

        f.Map.IsForceEncounter = false;
        // Clearing blocks only the enter button, and the refused press is not remembered:
        // AreaEnterPending stays false. The menu button still works in this state.
        f.Level.LevelState.IsClearing = true;
        f.Map.ButtonEnter(null);
        Assert.Equal(GameStatus.Map, f.Level.GameStatus);
        Assert.False(f.Level.LevelState.AreaEnterPending);

        f.Map.ButtonMenu(null);
        Assert.Equal(GameStatus.MapMenuTransition, f.Level.GameStatus);
    }

    [Fact]
    public void An_encounter_that_comes_due_while_the_old_level_clears_is_entered_in_the_first_frame_after()
    {
        using var f = new MapFixture();
        f.Level.LevelState.IsClearing = true;
        // Unlike the enter button, a direct AreaEnter during clearing is stored in
        // AreaEnterPending and carried out later.
        f.Map.AreaEnter();
        Assert.True(f.Level.LevelState.AreaEnterPending);
        Assert.Equal(GameStatus.Map, f.Level.GameStatus);

        // pending encounter inside its first second: the remembered request is honoured once clearing ends
        f.Map.ForcedEncounter = f.Draw(Hideout);
        f.Map.IsForceEncounter = true;
        // Placing the mark ten seconds ahead keeps the encounter's own timer from firing, so the
        // entry after clearing can only come from the remembered request.
        f.Map.lastEncounter = Time.unscaledTime + 10f;
        f.Step(3);
        Assert.Equal(GameStatus.Map, f.Level.GameStatus);
        f.Level.LevelState.IsClearing = false;
        f.Step();
        Assert.Equal(GameStatus.MapToWorldTransition, f.Level.GameStatus);
        Assert.False(f.Level.LevelState.AreaEnterPending);
    }
}

/*
 * Exercises SleepTrigger through the stages of a use: whether the bed may be used, the walk to it,
 * the arrival and the release. Setup gives a wounded player in a cleared area, so a test changes
 * only the condition it is about. BeforeUse links the user to the bed and sends it there, UseEnd
 * ends the walk, and the bed's own frame update decides whether the user has arrived. The caller
 * disposes the fixture that Setup returns.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class SleepTriggerTests
{
    /// <summary>
    /// healthPct is written straight to Health and equals a percentage only because MaxHealth is
    /// 100.
    /// </summary>
    private static (TriggerFixture F, CharacterControl Player, SleepTrigger Bed, ToastLog Toasts) Setup(bool victory = true, float healthPct = 60f)
    {
        var f = new TriggerFixture();
        var toasts = new ToastLog();
        f.Level.LevelState.IsVictory = victory;
        var player = f.Spawn(true, name: "Player");
        player.MaxHealth = 100f;
        player.Health = healthPct;
        var bed = f.Trigger<SleepTrigger>(new Vector3(3, 0, 0), name: "Bed");
        return (f, player, bed, toasts);
    }

    /// <summary>
    /// The second row breaks both conditions and expects the safety toast, which fixes the order of
    /// the checks. The last row shows that a single missing point of health is enough.
    /// </summary>
    public static TheoryData<bool, float, bool, string> Uses => new()
    {
        // area cleared, health %, may use, the toast
        { false, 60f, false, SleepTrigger.NotSafeText },
        { false, 100f, false, SleepTrigger.NotSafeText },
        { true, 100f, false, SleepTrigger.FullHealthText },
        { true, 99f, true, "" },
    };

    [Theory, MemberData(nameof(Uses))]
    public void A_bed_refuses_outside_a_cleared_area_first_then_at_full_health(bool victory, float health, bool allowed, string toast)
    {
        var (f, player, bed, toasts) = Setup(victory, health);
        using var _ = f;
        Assert.Equal(allowed, bed.CanUse(player));
        if (toast != "") Assert.Equal(1, toasts.Count(toast));
        // Counts both refusals together so that a second toast is caught as well: one toast gives
        // 1 - 1 = 0, but both at once would give 2 - 1 = 1 and fail.
        Assert.Equal(0, toasts.Count(SleepTrigger.NotSafeText) + toasts.Count(SleepTrigger.FullHealthText) - (toast == "" ? 0 : 1));
        // Asking whether the bed may be used must not send the player walking to it.
        Assert.Null(player.POI);
    }

    [Fact]
    public void A_bed_is_offered_only_to_a_wounded_character_that_is_not_resting()
    {
        var (f, player, bed, _) = Setup();
        using var __ = f;
        Assert.True(bed.CanInteract(player));
        player.Health = 100f;
        Assert.False(bed.CanInteract(player));
    }

    [Fact]
    public void Using_a_bed_holds_the_sleep_speed_up_for_5_seconds_and_walks_the_user_there()
    {
        var (f, player, bed, _) = Setup();
        using var __ = f;
        bed.BeforeUse(player);
        // SleepTime is a point on the game clock, not a duration; no frame runs in between, so
        // Time.time is still the value BeforeUse saw.
        Assert.Equal(Time.time + 5f, player.SleepTime, 3);
        Assert.Same(bed.gameObject, player.POI);
        Assert.Same(player, bed.CurrentUser);

        bed.UseEnd(player);
        Assert.Null(player.POI);
    }

    /// <summary>
    /// The limit is 0.3: a user at 0.25 gains the bed and one at 0.35 loses it, unless it already
    /// lies down, when the distance no longer counts.
    /// </summary>
    public static TheoryData<float, bool, bool> Arrivals => new()
    {
        // distance from the bed, already lying in it, the bed is the sleep trigger after a frame
        { 0.25f, false, true },
        { 0.35f, false, false },
        { 0.35f, true, true },
    };

    /// <summary>A bed whose frame the test runs by itself.</summary>
    private sealed class TestBed : SleepTrigger
    {
        /// <summary>
        /// Runs the bed's update alone, so nothing else moves the player between placing it and the
        /// check.
        /// </summary>
        public void Frame() => Update();
    }

    [Theory, MemberData(nameof(Arrivals))]
    public void A_user_within_0_3_has_arrived_and_one_farther_away_loses_the_bed_unless_it_lies_down(float distance, bool lying, bool arrived)
    {
        var (f, player, _, _) = Setup();
        using var __ = f;
        var bed = f.Trigger<TestBed>(new Vector3(-3, 0, 0), name: "Cot");
        player.Fields.UsableObject = bed;
        bed.CurrentUser = player;
        // Two of the rows start in the state opposite to the expected one: at 0.25 the field is
        // null and must be set, at 0.35 it holds the bed and must be cleared. Only the lying user
        // starts and ends with the bed.
        player.Fields.SleepTrigger = distance > SleepTrigger.ArrivalDistance ? bed : null;   // one farther away had the bed
        // IsLayingDown follows from the tag of the current animation state, so setting the hash is
        // enough to make the player lie.
        player.Fields.AnimationStateTagHash = lying ? CharacterControl.TagKO : 0;
        player.transform.position = bed.transform.position + new Vector3(0f, 0f, distance);
        bed.Frame();
        Assert.Equal(lying, player.IsLayingDown);
        Assert.Equal(arrived, player.Fields.SleepTrigger == bed);
    }

    [Fact]
    public void A_cleared_use_lets_the_user_go()
    {
        var (f, player, bed, _) = Setup();
        using var __ = f;
        // BeforeUse sets the bed's side of the link; the player's side is set by hand here. The
        // first step shows that a user whose link stands is kept, so the later null comes from
        // ClearUse.
        player.Fields.UsableObject = bed;
        bed.BeforeUse(player);
        f.Characters.Step();
        Assert.Same(player, bed.CurrentUser);
        player.ClearUse(true);
        f.Characters.Step();
        Assert.Null(bed.CurrentUser);
    }

    [Fact]
    public void The_sleeper_lies_0_2_above_the_bed_along_the_world_up_however_the_bed_is_turned()
    {
        var (f, _, bed, _) = Setup();
        using var __ = f;
        // The tilt of 30 degrees turns the bed's own up axis away from the world's. An offset
        // along that axis would shift the position sideways, while here only the height changes,
        // 0.5 + 0.2 = 0.7.
        bed.transform.SetPositionAndRotation(new Vector3(1f, 0.5f, 2f), Quaternion.Euler(0f, 90f, 30f));
        Assert.Equal(new Vector3(1f, 0.7f, 2f), bed.SleepPosition);
    }
}

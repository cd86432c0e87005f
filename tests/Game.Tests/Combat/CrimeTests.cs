/*
 * Checks how bystanders answer a crime or a noise, and how the surprise and alarm timers of one
 * character combine. The crime cases place an offender, surround it with semi-hostile bystanders
 * from Witness, call TriggerCrime and read the outcome back through Toward. The offender has to
 * exist first, because Witness enters the new character in the offender's ObjectsList. Time stamps
 * are compared with the fixture's clock, which the timer case moves on with explicit steps.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>Crimes seen by witnesses, noise that surprises, and the alarm timers.</summary>
[Collection(RuntimeCollection.Name)]
public class CrimeTests
{
    // A semi-hostile witness with a brain on its own team, facing +z turned by yaw, known to the offender.
    private static CharacterControl Witness(CombatFixture f, CharacterControl offender, int team, Vector3 at, float yaw = 0f, int maxWarnings = 0)
    {
        var kind = Kind(f.Wildlife, name: "Witness " + team);
        kind.MaxWarnings = maxWarnings;
        var w = f.Spawn(kind, team, at, yaw);
        // The spawned character may come without a brain; the one added here needs its link back
        // to the character set by hand.
        if (w.AiControl == null)
        {
            w.AiControl = w.gameObject.AddComponent<AIControl>();
            w.AiControl.CharacterControl = w;
        }
        w.AiControl.LineOfSightOverride = _ => true;   // a clear line unless a case says otherwise
        offender.ObjectsList[w.InstanceID] = w;
        return w;
    }

    /// <summary>
    /// Reads from the witness towards the offender. Members of one team can still differ: a later
    /// case expects one witness of team 2 to be hostile while others of team 2 stay semi-hostile.
    /// </summary>
    private static UnitRelation Toward(CombatFixture f, CharacterControl w, CharacterControl offender) => f.Factions.GetTeamRelation(w, offender);

    [Fact]
    public void A_crime_reads_as_noticed_when_any_witness_turned_hostile_even_if_a_later_one_was_only_warned()
    {
        using var f = new CombatFixture();
        var thief = f.Player();
        var hostile = Witness(f, thief, 2, new Vector3(0f, 0f, 3f), 180f, maxWarnings: 1);
        var warned = Witness(f, thief, 3, new Vector3(2f, 0f, 3f), 180f, maxWarnings: 5);
        // Guards the premise of the case: with the order reversed, a result simply overwritten by
        // the last witness would still come out true.
        Assert.True(hostile.InstanceID < warned.InstanceID);   // the warned one is handled last

        // The same crime meets a limit of 1 and a limit of 5, so the first witness turns hostile
        // and the second only gets a warning and a surprise.
        Assert.True(thief.TriggerCrime(10f, 1f, 0, null, 1));
        Assert.Equal(UnitRelation.Hostle, Toward(f, hostile, thief));
        Assert.Equal(UnitRelation.SemiHostile, Toward(f, warned, thief));
        Assert.True(warned.Timings.surpriseTime > f.Now, "the warned witness is surprised");
        Assert.Equal(f.Now, hostile.Timings.lastAlert);
    }

    [Theory]
    [InlineData(3f, true, true)]    // inside the minimum range no sight is needed
    [InlineData(1f, true, false)]   // beyond it a witness behind the thief does not see it
    [InlineData(3f, false, false)]  // nobody notices without line of sight
    public void A_witness_behind_the_thief_notices_within_the_minimum_range_but_never_without_line_of_sight(float minRange, bool lineOfSight, bool noticed)
    {
        using var f = new CombatFixture();
        var thief = f.Player();
        var w = Witness(f, thief, 2, new Vector3(0f, 0f, 2f));   // facing away from the thief
        w.AiControl!.LineOfSightOverride = _ => lineOfSight;
        // The witness stands 2 units off, inside the outer range of 10 in each row; 2 is under a
        // minimum range of 3 but over one of 1.
        Assert.Equal(noticed, thief.TriggerCrime(10f, minRange, 0, null, 0));
        Assert.Equal(noticed ? UnitRelation.Hostle : UnitRelation.SemiHostile, Toward(f, w, thief));
    }

    [Fact]
    public void A_warning_count_of_zero_turns_every_qualifying_witness_hostile_and_skips_the_rest()
    {
        using var f = new CombatFixture();
        var thief = f.Player();
        var a = Witness(f, thief, 2, new Vector3(0f, 0f, 3f), 180f);
        var b = Witness(f, thief, 3, new Vector3(-2f, 0f, 3f), 180f);
        // From here each witness fails one condition: 30 units is beyond the range of 10, the next
        // has the wrong gender for the filter, and the last is still knocked out for 5 seconds.
        var far = Witness(f, thief, 2, new Vector3(0f, 0f, 30f), 180f);
        var male = Witness(f, thief, 2, new Vector3(1f, 0f, 3f), 180f);
        male.StaticFields.Gender = Gender.Male;
        var ko = Witness(f, thief, 2, new Vector3(3f, 0f, 3f), 180f);
        ko.Timings.koTime = f.Now + 5f;

        Assert.True(thief.TriggerCrime(10f, 1f, 0, new HashSet<Gender> { Gender.Female }, 0));
        Assert.Equal(new[] { UnitRelation.Hostle, UnitRelation.Hostle, UnitRelation.SemiHostile, UnitRelation.SemiHostile, UnitRelation.SemiHostile },
            new[] { a, b, far, male, ko }.Select(w => Toward(f, w, thief)));
        // The first two are hostile by now and the other three still fail their condition, so
        // nobody is left to notice.
        Assert.False(thief.TriggerCrime(10f, 1f, 0, new HashSet<Gender> { Gender.Female }, 0), "a hostile witness is no longer semi-hostile");
    }

    [Fact]
    public void Noise_surprises_a_listener_later_by_its_squared_distance_and_alerts_everyone_in_range()
    {
        using var f = new CombatFixture();
        var source = f.Spawn(Kind(f.Survivors, name: "Noisy"), 1);
        source.AiControl ??= source.gameObject.AddComponent<AIControl>();
        source.AiControl.CharacterControl = source;
        var listener = Witness(f, source, 2, new Vector3(0f, 0f, 10f), 180f);
        var hostile = f.Spawn(Kind(f.Raiders), 3, new Vector3(0f, 0f, -4f));
        // Both stand within the alarm range of 20, at 10 and 4 units, and must be in the list
        // before the call.
        source.AiControl.Characters.AddRange(new[] { listener, hostile });

        source.AlarmCharacters(20f, 1f);

        float delay = listener.Timings.surpriseDelay - f.Now;
        Assert.InRange(delay, 100f * 0.05f, 100f * 0.1f);   // 10 units: squared distance x 0.05 to 0.1
        Assert.Same(source.gameObject, listener.Fields.attraction.gameObject);
        Assert.Equal(0f, hostile.Timings.surpriseTime);   // a hostile listener is not surprised, only alerted
        Assert.Equal((f.Now, f.Now), (listener.Timings.lastAlert, hostile.Timings.lastAlert));
    }

    [Fact]
    public void An_alarm_keeps_its_start_is_never_shortened_and_ends_a_surprise()
    {
        using var f = new CombatFixture();
        var c = f.Spawn(Kind(f.Survivors), 1);
        c.SetSurprised(0f, 10f, f.Player(new Vector3(3f, 0f, 0f)).gameObject, 5f);
        float t0 = f.Now;
        c.SetAlarm(1f, 10f, default, 3f, 0f);
        // The end counts from the delayed start: 1 + 10 gives 11 seconds after t0. The running
        // surprise is reset to 0.
        Assert.Equal((t0 + 1f, t0 + 11f, 0f), (c.Timings.alarmDelay, c.Timings.alarmTime, c.Timings.surpriseTime));
        f.StepSeconds(2f);
        // At t0 + 2 this alarm would end at t0 + 5, earlier than t0 + 11, so neither time moves.
        c.SetAlarm(1f, 2f, default, 3f, 0f);
        Assert.Equal((t0 + 1f, t0 + 11f), (c.Timings.alarmDelay, c.Timings.alarmTime));
        // This one ends 0.5 + 20 seconds from now, at about t0 + 22.5, so the end moves out while
        // the start stays at t0 + 1.
        c.SetAlarm(0.5f, 20f, default, 3f, 0f);
        Assert.Equal(t0 + 1f, c.Timings.alarmDelay);
        Assert.Equal(f.Now + 20.5f, c.Timings.alarmTime, 3);
    }
}

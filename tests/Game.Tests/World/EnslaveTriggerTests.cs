/*
 * Checks how an enslave trigger takes a surrendered raider and how it parts with a slave. A test
 * builds a Scene, calls the trigger's Use, UseEnd or Ping directly, and reads the outcome from the
 * raider, the player's profile and the recorded message box. UseEnd has two paths: a candidate
 * that still meets the condition is taken at once, while for a slave a question is put up and
 * nothing changes until its Ok callback runs.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Tests.Shell;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because they read the
/// static Time.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class EnslaveTriggerTests
{
    /// <summary>A player with a profile, a surrendering raider named Ash carrying an enslave trigger, and a recorded message box.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TriggerFixture F = new();
        public readonly CharacterControl Player;
        public readonly CharacterControl Raider;
        public readonly EnslaveTrigger Trigger;
        public readonly RecordingMessageBox Box;

        /// <summary>
        /// Leaving the argument out gives a Generic area, while passing null explicitly gives a
        /// level with no current area at all.
        /// </summary>
        public Scene(LocationType? place = LocationType.Generic)
        {
            F.Level.CurrentArea = place is { } p ? new AreaTemplate { LocationType = p } : null;
            F.Level.PersistentGameObjectsRoot = new GameObject("Persistent objects").transform;
            Box = new GameObject("Box").AddComponent<RecordingMessageBox>();
            Player = F.Spawn(true, name: "Player");
            // Slaves are listed in the profile, so the player needs one before anybody can be
            // taken.
            Player.CharacterProfile = new CharacterProfile();
            Raider = F.Spawn(false, new Vector3(1, 0, 0), "Raider", new CharacterTemplate { DisplayName = "Raider", CanBeEnslaved = true });
            Raider.StaticFields.FirstName = "Ash";
            Raider.Flags.IsSurrendered = true;
            Trigger = Raider.gameObject.AddComponent<EnslaveTrigger>();
            // The condition is attached by hand, so CanActivate and the recheck in UseEnd have
            // something to ask.
            Trigger.GameObjectTriggerTemplate = new GameObjectTriggerTemplate { TriggerType = GameTriggerType.Enslave, Conditions = { new EnslaveTriggerCondition() } };
            F.Characters.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_candidate_reads_plus_and_a_slave_minus_its_name_and_a_trigger_without_a_character_its_object_name()
    {
        using var s = new Scene();
        Assert.Equal("+ Raider", Engine.UI.RichText.PlainText(s.Trigger.GetDisplayName()));
        // Once taken, the raider is shown by its first name and no longer by its template's name.
        s.Trigger.UseEnd(s.Player);
        Assert.True(s.Raider.IsEnslaved);
        Assert.Equal("- Ash", Engine.UI.RichText.PlainText(s.Trigger.GetDisplayName()));

        // With no character on the object the name falls back to the object's own, less its clone
        // suffix: "Post(Clone)" reads "Post".
        var bare = s.F.Trigger<EnslaveTrigger>(name: "Post(Clone)");
        Assert.Null(bare.Target);
        Assert.Equal("Post", bare.GetDisplayName());
    }

    [Fact]
    public void Each_ping_holds_the_slaves_fire_on_the_candidate_for_8_to_10_seconds()
    {
        using var s = new Scene();
        var holds = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            s.Trigger.Ping();
            Assert.Equal(Time.time, s.Trigger.PingTime);
            // The hold is measured before the step moves the clock on, so it is the full length
            // drawn by this ping.
            holds.Add(s.Raider.Timings.EnslavePingTime - Time.time);
            s.F.Characters.Step();
        }
        Assert.All(holds, h => Assert.InRange(h, 8f, 10f));
        // A fixed hold would give a spread of 0, while 40 draws from a range 2 seconds wide should
        // spread well past 0.5.
        Assert.True(holds.Max() - holds.Min() > 0.5f, "the hold is drawn, not fixed");
    }

    [Fact]
    public void Taking_a_candidate_is_immediate_at_the_end_of_the_meeting_and_asks_nothing()
    {
        using var s = new Scene();
        s.Trigger.Use(s.Player);
        // Use only holds the raider in place for the length of the meeting. It is UseEnd that
        // enslaves it.
        Assert.Equal(Time.time + EnslaveTrigger.UseTime, s.Raider.Fields.ParalyzedMovementTime, 3);
        s.Trigger.UseEnd(s.Player);
        Assert.True(s.Raider.IsEnslaved);
        Assert.Single(s.Player.CharacterProfile!.Slaves);
        Assert.Empty(s.Box.Calls);
    }

    public static TheoryData<string> FailedRechecks => new() { "died", "recovered", "four slaves" };

    [Theory, MemberData(nameof(FailedRechecks))]
    public void The_enslave_condition_is_asked_again_at_the_end_of_the_use_and_a_failure_takes_nothing(string change)
    {
        using var s = new Scene();
        // The trigger must be usable at first, so that the later refusal can only come from the
        // change made in between.
        Assert.True(s.Trigger.CanActivate(s.Player));
        s.Trigger.Use(s.Player);
        switch (change)
        {
            case "died": s.Raider.Flags.IsDead = true; break;
            case "recovered": s.Raider.Flags.IsSurrendered = false; break;
            // "four slaves" lands in the default branch, and so would any new name added to
            // FailedRechecks without a case of its own.
            default: for (int i = 0; i < 4; i++) s.Player.CharacterProfile!.Slaves.Add(new NPCSnapshot()); break;
        }
        s.Trigger.UseEnd(s.Player);
        Assert.False(s.Raider.IsEnslaved);
        Assert.Equal(1, s.Raider.StaticFields.Team);
        Assert.Empty(s.Box.Calls);
    }

    /// <summary>
    /// The null row stands for a level without a current area, which gets the same wording as a
    /// Generic one.
    /// </summary>
    public static TheoryData<LocationType?, string, string> Partings => new()
    {
        // where, the question, its title
        { LocationType.Home, "Do you want to leave Ash?", "Leave" },
        { LocationType.City, "Do you want to leave Ash?", "Leave" },
        { LocationType.Generic, "Do you want to dismiss Ash?", "Dismiss" },
        { null, "Do you want to dismiss Ash?", "Dismiss" },
    };

    [Theory, MemberData(nameof(Partings))]
    public void Parting_asks_first_with_leave_at_home_or_in_a_city_and_dismiss_elsewhere_and_cancel_keeps_the_slave(LocationType? place, string text, string title)
    {
        using var s = new Scene(place);
        // The raider is enslaved directly, so UseEnd meets a slave and asks its question.
        s.Player.AddSlave(s.Raider);
        s.Trigger.UseEnd(s.Player);
        Assert.Equal(text, Engine.UI.RichText.PlainText(s.Box.Text));   // as shown: the name is escaped
        Assert.Equal(title, s.Box.Title);
        Assert.True(s.Box.OkButton && s.Box.CancelButton && s.Box.PopupFX && !s.Box.InputField);
        Assert.Equal(0f, s.Box.Duration);
        Assert.Equal("", s.Box.OkText);

        // Cancel may be null, as doing nothing also keeps the slave. Ok is then run from the same
        // recorded question, and only that frees it.
        s.Box.Cancel?.Invoke();
        Assert.True(s.Raider.IsEnslaved);
        s.Box.Ok!.Invoke();
        Assert.False(s.Raider.IsEnslaved);
        Assert.Empty(s.Player.CharacterProfile!.Slaves);
    }

    [Fact]
    public void The_enslave_button_starts_using_the_activated_enslave_trigger_and_a_second_press_stops_it()
    {
        using var s = new Scene();
        s.Trigger.OnActivate(s.Player);
        // The return value tells whether a use is now running: true after the first press, false
        // after the second has cleared UsableObject.
        Assert.True(s.Player.ToggleEnslave());
        Assert.Same(s.Trigger, s.Player.Fields.UsableObject);
        Assert.False(s.Player.ToggleEnslave());
        Assert.Null(s.Player.Fields.UsableObject);
    }
}

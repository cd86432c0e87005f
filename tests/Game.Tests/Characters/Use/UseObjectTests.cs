using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Game.Tests.Characters.Use;

[Collection(RuntimeCollection.Name)]
public class UseObjectTests
{
    // kind, duration, infinite, upper, refuse → started, option (-1: untouched), window
    public static TheoryData<string, float, bool, bool, bool, bool, int, float> Uses => new()
    {
        { "timed upper", 2f, false, true, false, true, 3, 2f },
        { "timed lower", 2f, false, false, false, true, 2, 2f },
        { "instant upper", 0f, false, true, false, true, 1, 0.5f },
        { "instant lower", 0f, false, false, false, true, 0, 0.5f },
        { "short lower", 0.2f, false, false, false, true, 2, 0.5f },
        { "infinite", 600000f, true, true, false, true, -1, 600000f },
        { "refusing", 2f, false, true, true, false, -1, 0f },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void Using_an_object_opens_its_window_and_picks_the_option_by_duration_and_height(
        string kind, float duration, bool infinite, bool upper, bool refuse, bool started, int option, float window)
    {
        using var f = new UseFixture();
        var p = f.Player;
        p.Fields.AnimatorOption = -1;
        var obj = FakeUsable.At(new Vector3(0f, f.BodyHeight + (upper ? 0.5f : -1.5f), 1f), u => { u.Duration = duration; u.Infinite = infinite; u.Refuse = refuse; }, kind);
        float now = f.Now;

        Assert.Equal(started, p.UseObject(obj));
        Assert.Equal(option, p.Fields.AnimatorOption);
        if (!started)
        {
            Assert.Null(p.Fields.UsableObject);
            Assert.Equal(0, obj.BeforeUses);
            return;
        }
        Assert.Same(obj, p.Fields.UsableObject);
        Assert.Equal(UseType.Object, p.Fields.UseType);
        Assert.Equal(1, obj.BeforeUses);
        Assert.Equal(window, p.Timings.useEndTime - p.Timings.useStartTime, 3);
        Assert.Equal(now, p.Timings.useStartTime);
        if (!infinite) Assert.Equal(upper, p.Fields.UpperUse);
    }

    [Fact]
    public void The_object_in_use_and_a_crafting_character_are_refused()
    {
        using var f = new UseFixture();
        var p = f.Player;
        var obj = FakeUsable.At(new Vector3(0, 0, 1), u => u.Duration = 2f);
        Assert.True(p.UseObject(obj));
        Assert.False(p.UseObject(obj));
        Assert.Equal(1, obj.BeforeUses);
        Assert.False(p.UseObject(null));

        p.ClearUse(true);
        p.Fields.CraftingTemplate = new CraftingTemplate();
        Assert.True(p.IsCrafting);
        Assert.False(p.UseObject(FakeUsable.At(new Vector3(0, 0, 1))));
    }

    [Fact]
    public void The_use_animation_makes_the_object_act_then_end_and_be_let_go()
    {
        using var f = new UseFixture();
        var p = f.Player;
        var obj = FakeUsable.At(new Vector3(0, 0, 1), u => u.Duration = 2f);
        p.UseObject(obj);
        p.EventUse();
        Assert.Equal(1, obj.Uses);
        Assert.Equal(f.Now, p.Timings.useEventTime);
        p.EventUseEnd();
        Assert.Equal(1, obj.UseEnds);
        Assert.Null(p.Fields.UsableObject);
        Assert.Equal((0f, 0f, 0f), (p.Timings.useStartTime, p.Timings.useEndTime, p.Timings.useEventTime));
        p.EventUseEnd();
        Assert.Equal(1, obj.UseEnds);
    }

    [Theory]
    [InlineData(false, 0)]   // a timed use aborted never reaches its end
    [InlineData(true, 1)]    // an infinite one ends properly
    public void Clearing_a_use_ends_only_an_infinite_one_and_frees_the_object(bool infinite, int ends)
    {
        using var f = new UseFixture();
        var p = f.Player;
        var obj = FakeUsable.At(new Vector3(0, 0, 1), u => { u.Duration = 2f; u.Infinite = infinite; });
        obj.CurrentUser = p;
        p.UseObject(obj);
        p.ClearUse(false);
        Assert.Equal(ends, obj.UseEnds);
        Assert.Null(obj.CurrentUser);
        Assert.Null(p.Fields.UsableObject);
        Assert.Equal(0f, p.Timings.useEndTime);
    }

    [Fact]
    public void A_requested_use_starts_through_the_objects_trigger_in_the_state_update()
    {
        using var f = new UseFixture();
        var p = f.Player;
        var obj = FakeUsable.At(new Vector3(0, 0, 1), u => u.Duration = 2f);
        Assert.True(p.SetPendingUsableObject(obj));
        f.Step(2);
        Assert.Null(p.Fields.UsableObject);   // nothing asked yet

        Assert.True(p.LootAction(obj));
        Assert.True(p.Flags.UseEvent);
        f.Step(2);
        Assert.Same(obj, p.Fields.UsableObject);
        Assert.Same(p, obj.CurrentUser);
        Assert.False(p.Flags.UseEvent);
    }

    // held at, offered at, held gone, held collider off → the offer wins
    public static TheoryData<string, float, float, bool, bool, bool> Offers => new()
    {
        { "nearer offer wins", 2f, 1f, false, false, true },
        { "farther offer loses", 1f, 2f, false, false, false },
        { "equal distance keeps the held one", 1f, 1f, false, false, false },
        { "a gone held object is dropped", 1f, 2f, true, false, true },
        { "a held object whose collider is off is replaced", 1f, 2f, false, true, true },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_nearer_live_offer_is_the_pending_object(string rule, float held, float offered, bool heldGone, bool colliderOff, bool wins)
    {
        using var f = new UseFixture();
        var p = f.Player;
        var first = FakeUsable.At<ColliderUsable>(new Vector3(0, 0, held), name: rule);
        Assert.True(p.SetPendingUsableObject(first));
        Assert.True(p.SetPendingUsableObject(first));   // already pending
        if (heldGone) EngineObject.DestroyImmediate(first.gameObject);
        if (colliderOff) first.Collider!.enabled = false;
        var second = FakeUsable.At(new Vector3(0, 0, offered));
        Assert.Equal(wins, p.SetPendingUsableObject(second));
        if (wins) Assert.Same(second, p.Fields.PendingUsableObject);
        else Assert.Same(first, p.Fields.PendingUsableObject);
    }

    [Fact]
    public void No_offer_is_taken_before_the_level_is_generated()
    {
        using var f = new UseFixture();
        f.T.Level.Generation = new Game.Tests.Flow.ScriptedGeneration();
        Assert.False(f.Player.SetPendingUsableObject(FakeUsable.At(new Vector3(0, 0, 1))));
        Assert.Null(f.Player.Fields.PendingUsableObject);
    }

    // a fake usable with an enabled collider of its own
    private sealed class ColliderUsable : FakeUsable, IGameObjectTransformWithCollder
    {
        public Collider? Collider => GetComponent<SphereCollider>() ?? gameObject.AddComponent<SphereCollider>();
    }

    // where, distance hint, touching → passes
    public static TheoryData<string, Vector3, bool, bool, bool> Arrivals => new()
    {
        { "not touching", new Vector3(0, 0, 0.5f), false, false, false },
        { "plain usable", new Vector3(0, 0, 5f), false, true, true },
        { "hinted loot seen from behind passes at once", new Vector3(0, 0, -5f), true, true, true },
        { "hinted loot in front within reach", new Vector3(0, 1f, 0.9f), true, true, true },
        { "hinted loot in front out of reach off the mesh (not walkable)", new Vector3(0, 1f, 5f), true, true, true },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void The_loot_arrival_test(string rule, Vector3 at, bool hint, bool touching, bool passes)
    {
        using var f = new UseFixture();
        var p = f.Player;
        var loot = FakeUsable.At<FakeLoot>(at, u => { u.Touching = touching; u.Loot = new LootTemplate { DistanceHint = hint }; }, rule);
        Assert.Equal(passes, p.LootAction(loot));
        Assert.Equal(passes, p.Flags.UseEvent);
    }

    // trigger stood in, using the matching kind → what each toggle leaves in use
    [Fact]
    public void The_trigger_toggles_use_only_their_kind_and_end_only_their_use()
    {
        using var f = new UseFixture();
        var p = f.Player;
        p.Health = p.MaxHealth / 2f;
        f.T.Level.LevelState.IsVictory = true;   // a bed is only used in a cleared area
        var bed = Kind<SleepTrigger>();
        var crate = Kind<LiftableTrigger>();
        var scrap = Kind<ScrappableTrigger>();
        var door = Kind<DoorTrigger>();

        // not using: each toggle starts only its own kind
        p.Fields.GameObjectTrigger = crate;
        p.ToggleSleep();
        p.ToggleScrap();
        Assert.False(p.ToggleDoor());
        Assert.Null(p.Fields.UsableObject);
        p.ToggleCarry();
        Assert.Same(crate, p.Fields.UsableObject);

        // using: carry clears any use; sleep and scrap end only their own
        p.ToggleSleep();
        p.ToggleScrap();
        Assert.Same(crate, p.Fields.UsableObject);
        p.ToggleCarry();
        Assert.Null(p.Fields.UsableObject);

        p.Fields.GameObjectTrigger = bed;
        p.ToggleSleep();
        Assert.Same(bed, p.Fields.UsableObject);
        Assert.True(p.IsSleeping);
        p.ToggleSleep();
        Assert.Null(p.Fields.UsableObject);

        p.Fields.GameObjectTrigger = scrap;
        p.ToggleScrap();
        Assert.Same(scrap, p.Fields.UsableObject);
        p.ToggleScrap();
        Assert.Null(p.Fields.UsableObject);

        f.StepSeconds(1f);
        p.Fields.GameObjectTrigger = door;
        Assert.True(p.ToggleDoor());
        Assert.Same(door, p.Fields.UsableObject);
        Assert.False(p.ToggleDoor());   // while using the door toggle only clears
        Assert.Null(p.Fields.UsableObject);
    }

    private static T Kind<T>() where T : GameObjectTrigger, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    [Fact]
    public void Waiting_for_a_use_to_finish_runs_the_action_unless_its_flag_is_cleared()
    {
        using var f = new UseFixture();
        var p = f.Player;
        int runs = 0;
        p.UseObject(FakeUsable.At(new Vector3(0, 0, 1), u => u.Duration = 1f));
        p.StartCoroutine(p.WaitUseFinish(() => runs++));
        f.Step(10);
        Assert.True(p.Fields.IsWaitingForUseFinish);
        Assert.Equal(0, runs);
        p.ClearUse(true);
        f.StepSeconds(1f);
        Assert.Equal(1, runs);
        Assert.False(p.Fields.IsWaitingForUseFinish);

        p.UseObject(FakeUsable.At(new Vector3(0, 0, 1), u => u.Duration = 1f));
        p.StartCoroutine(p.WaitUseFinish(() => runs++));
        f.Step(2);
        p.Fields.IsWaitingForUseFinish = false;
        p.ClearUse(true);
        f.StepSeconds(1f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void An_action_that_fails_is_logged_and_leaves_no_use_open()
    {
        using var f = new UseFixture();
        var p = f.Player;
        var obj = FakeUsable.At(new Vector3(0, 0, 1), u => { u.Duration = 1f; u.Infinite = true; });
        p.StartCoroutine(p.WaitUseFinish(() =>
        {
            p.UseObject(obj);
            throw new InvalidOperationException("broken action");
        }));
        f.Step(3);
        Assert.Null(p.Fields.UsableObject);
        Assert.False(p.Fields.IsWaitingForUseFinish);
        Assert.Contains(f.Toasts.Log.Lines, l => l.Type == LogType.Error && l.Text.Contains("broken action", StringComparison.Ordinal));
    }

    // start, end, dead → progress
    public static TheoryData<float, float, bool, float> Progress => new()
    {
        { -1f, 1f, false, 50f },
        { -3f, -1f, false, 150f },   // past its window, not clamped
        { -1f, 1f, true, 0f },
        { 0f, 0f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Use_progress_is_a_percentage_of_the_window(float start, float end, bool dead, float expected)
    {
        using var f = new UseFixture();
        var p = f.Player;
        f.StepSeconds(4f);
        float now = f.Now;
        p.Timings.useStartTime = now + start;
        p.Timings.useEndTime = now + end;
        p.IsDead = dead;
        Assert.Equal(expected, p.UseProgress, 2);
    }

    [Fact]
    public void A_use_logs_the_player_action_with_the_trigger_type_or_the_object_name()
    {
        using var f = new UseFixture();
        var p = f.Player;
        var door = Kind<DoorTrigger>();
        door.GameObjectTriggerTemplate = new GameObjectTriggerTemplate { TriggerType = GameTriggerType.DoorOpen };
        p.UseObject(door);
        p.ClearUse(true);
        f.StepSeconds(1f);
        p.UseObject(FakeUsable.At(new Vector3(0, 0, 1), name: "Crate"));
        var lines = f.Toasts.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[PlayerAction] UseObject", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "[PlayerAction] UseObject: DoorOpen, object: DoorTrigger", "[PlayerAction] UseObject: Crate, object: Crate" }, lines);
    }
}

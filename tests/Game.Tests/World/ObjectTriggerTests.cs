/*
 * Checks how a GameObjectTrigger decides who may activate it, how it is offered to and withdrawn
 * from a player, where its hint hangs, and how it takes and frees its user. The tests build a
 * TriggerFixture, spawn characters and create triggers whose template and rules are filled in
 * through a setup callback. They then call CanActivate, SetPendingGameObjectTrigger or the
 * OnEnter, OnStay, OnActivate and OnExit methods directly, so the order of contacts is fixed by
 * the test. The results are read from the trigger's User and from the character's Fields, where
 * the pending list and current trigger live.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.World;
using static Game.Tests.World.TriggerFixture;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class ObjectTriggerTests
{
    /// <summary>A condition with a fixed answer that counts how often it was asked.</summary>
    private sealed class Fixed(bool answer) : GameObjectTriggerCondition
    {
        /// <summary>
        /// Tells a condition that was skipped (0) from one that was asked and answered false (1).
        /// </summary>
        public int Asked;

        public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger)
        {
            Asked++;
            return answer;
        }
    }

    /// <summary>
    /// Conditions keep their argument order, which matters because All stops at the first false
    /// one.
    /// </summary>
    private static GameObjectTriggerTemplate Template(GameObjectTriggerConditionType type, params GameObjectTriggerCondition[] conditions)
    {
        var t = new GameObjectTriggerTemplate { ConditionType = type };
        t.Conditions.AddRange(conditions);
        return t;
    }

    /// <summary>
    /// With All, the answers true, false, true give false and counts 1, 1, 0: the third condition
    /// is never reached. With Any, true, false, false is settled by the first answer, yet the
    /// counts are 1, 1, 1. An empty list passes in both modes, unlike LINQ's Any, which is false
    /// for an empty sequence.
    /// </summary>
    public static TheoryData<GameObjectTriggerConditionType, bool[], bool, int[]> Combinations => new()
    {
        // how they combine, the answers in order, the result, how often each was asked
        { GameObjectTriggerConditionType.All, new[] { true, false, true }, false, new[] { 1, 1, 0 } },
        { GameObjectTriggerConditionType.All, new[] { true, true }, true, new[] { 1, 1 } },
        { GameObjectTriggerConditionType.All, new bool[0], true, new int[0] },
        { GameObjectTriggerConditionType.Any, new[] { true, false, false }, true, new[] { 1, 1, 1 } },
        { GameObjectTriggerConditionType.Any, new[] { false, false }, false, new[] { 1, 1 } },
        { GameObjectTriggerConditionType.Any, new bool[0], true, new int[0] },
    };

    [Theory, MemberData(nameof(Combinations))]
    public void All_stops_at_the_first_false_and_Any_asks_every_condition(GameObjectTriggerConditionType type, bool[] answers, bool result, int[] asked)
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        // ToArray fixes the instances. A lazy Select would build new Fixed objects on each
        // enumeration, and the counters read at the end would not be those of the conditions in
        // the template.
        var conditions = answers.Select(a => new Fixed(a)).ToArray();
        var t = f.Trigger<GameObjectTrigger>(setup: x => x.GameObjectTriggerTemplate = Template(type, conditions));
        // Called once only, since a second call would raise the counts compared below.
        Assert.Equal(result, t.CanActivate(player));
        Assert.Equal(asked, conditions.Select(c => c.Asked));
    }

    [Fact]
    public void A_trigger_is_offered_once_staying_answers_true_only_after_the_adding_call_and_the_order_of_offers_is_kept()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        // The names run against the order of offers, so a pending list sorted by name would fail
        // the check below.
        var second = f.Trigger<GameObjectTrigger>(name: "Second");
        var first = f.Trigger<GameObjectTrigger>(name: "First");
        // Cleared first, so the flag found set below must come from the offering call.
        player.Fields.PendingGameObjectTriggersIsDirty = false;

        // The adding call returns false although the trigger is now in the list; true means it was
        // already pending when the call came.
        Assert.False(second.SetPendingGameObjectTrigger(player));
        Assert.True(player.Fields.PendingGameObjectTriggersIsDirty);
        Assert.True(second.SetPendingGameObjectTrigger(player));
        Assert.False(first.SetPendingGameObjectTrigger(player));
        Assert.True(first.SetPendingGameObjectTrigger(player));
        Assert.Equal(new[] { "Second", "First" }, player.Fields.PendingGameObjectTriggers.Select(t => t.name));

        // a trigger that stops qualifying is withdrawn
        player.Flags.IsDead = true;
        player.Fields.PendingGameObjectTriggersIsDirty = false;
        // False is also the answer when a trigger is withdrawn, so the dirty flag and the list are
        // what show the removal. "First" stays listed although the player is dead, because a
        // trigger is re-examined only when its own method is called.
        Assert.False(second.SetPendingGameObjectTrigger(player));
        Assert.True(player.Fields.PendingGameObjectTriggersIsDirty);
        Assert.Equal(new[] { "First" }, player.Fields.PendingGameObjectTriggers.Select(t => t.name));
    }

    [Fact]
    public void Nothing_is_offered_before_the_level_is_generated_or_while_not_playing()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        var t = f.Trigger<GameObjectTrigger>();
        f.Level.GameStatus = Game.Shell.GameStatus.Market;
        Assert.False(t.SetPendingGameObjectTrigger(player));
        Assert.Empty(player.Fields.PendingGameObjectTriggers);
        // Playing is restored so that the swapped generation alone can be what blocks the second
        // offer.
        f.Level.GameStatus = Game.Shell.GameStatus.Playing;
        f.Level.Generation = new Game.Tests.Flow.ScriptedGeneration();
        Assert.False(t.SetPendingGameObjectTrigger(player));
        Assert.Empty(player.Fields.PendingGameObjectTriggers);
    }

    /// <summary>
    /// A trigger directly behind passes in third person. In first person 30 degrees passes and 120
    /// fails; the exact limit between them is not pinned here.
    /// </summary>
    public static TheoryData<bool, float, bool> Facings => new()
    {
        // first person, where the trigger is around the player (degrees from its forward), whether it may be activated
        { false, 180f, true },
        { true, 30f, true },
        { true, 120f, false },
    };

    [Theory, MemberData(nameof(Facings))]
    public void Only_a_first_person_player_must_face_a_trigger_that_needs_facing(bool firstPerson, float bearing, bool may)
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        // Turns the player's forward about the vertical axis and goes 2 units from the head, so
        // distance and height stay equal and only the bearing varies between rows.
        var at = player.HeadPosition + Quaternion.Euler(0, bearing, 0) * player.transform.forward * 2f;
        var t = f.Trigger<GameObjectTrigger>(at, setup: x => x.GameObjectTriggerTemplate = new GameObjectTriggerTemplate { NeedFacing = true });
        player.Flags.FirstPerson = firstPerson;
        Assert.Equal(may, t.CanActivate(player));
    }

    /// <summary>
    /// A Door hint starts at the user and leans 0.5 towards the trigger, giving x = 0.5 at its own
    /// height. A Gossip hint starts at the trigger and leans 0.5 back towards the user, giving x =
    /// 4 - 0.5 = 3.5. Steal and Lumber hang straight above the user without a lean.
    /// </summary>
    public static TheoryData<GameTriggerType, float, float, float> Anchors => new()
    {
        // type, expected anchor x, y, z for a user at the origin and a trigger at (4, 0, 0)
        { GameTriggerType.Door, 0.5f, 1.5f, 0f },
        { GameTriggerType.Carry, 0.5f, 1.25f, 0f },
        { GameTriggerType.Sleep, 0.5f, 0.75f, 0f },
        { GameTriggerType.Gossip, 3.5f, 2f, 0f },
        { GameTriggerType.Trade, 3.5f, 2f, 0f },
        { GameTriggerType.Steal, 0f, 2.3f, 0f },
        { GameTriggerType.Lumber, 0f, 2.3f, 0f },
    };

    [Theory, MemberData(nameof(Anchors))]
    public void Hints_hang_over_the_user_or_the_trigger_by_type(GameTriggerType type, float x, float y, float z)
    {
        var anchor = GameObjectTrigger.HintAnchor(type, Vector3.zero, new Vector3(4, 0, 0));
        // Compared by distance, so float rounding in the lean does not fail the row.
        Assert.True((anchor - new Vector3(x, y, z)).magnitude < 1e-5f, anchor.ToString());
        // a user standing on the trigger gets no lean
        Assert.Equal(new Vector3(0, 1.5f, 0), GameObjectTrigger.HintAnchor(GameTriggerType.Door, Vector3.zero, new Vector3(0.000001f, 0, 0)));
    }

    [Fact]
    public void Only_the_users_own_exit_frees_its_status_effect_pending_entry_and_current_trigger()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true, name: "Player");
        var npc = f.Spawn(false, new Vector3(2, 0, 0), name: "Npc");
        var effect = new CharacterStatusEffect { id = "00000000-0000-4000-8000-00000010d001" };
        var template = new GameObjectTriggerTemplate { StatusEffect = effect, CraftAnimationOptionOverride = CraftAnimation.Kneeling };
        var t = f.Trigger<GameObjectTrigger>(new Vector3(1, 0, 0), setup: x => { x.GameObjectTriggerTemplate = template; x.AITrigger = true; });

        // Entering applies the template's status effect. The stay and activate calls below then
        // put the trigger in the pending list and make it the player's current one, so that the
        // exit has all three to undo.
        t.OnEnter(player);
        Assert.True(player.HasStatusEffect(effect));
        Assert.Equal(CraftAnimation.Kneeling, player.Fields.StatusEffects[effect].CraftAnimationOptionOverride);
        Assert.Equal(0f, player.Fields.StatusEffects[effect].Duration);
        t.OnStay(player);
        t.OnActivate(player);
        Assert.True(t.IsActive);

        // a dead character that never became the user leaves: the user keeps everything
        npc.Flags.IsDead = true;
        // The NPC never entered, so its exit must not run the clean-up that belongs to the player.
        t.OnExit(npc);
        Assert.True(player.HasStatusEffect(effect));
        Assert.Contains(t, player.Fields.PendingGameObjectTriggers);
        Assert.Same(t, player.Fields.GameObjectTrigger);

        // The same call made for the actual user removes the effect, the pending entry and the
        // current trigger, and clears User.
        t.OnExit(player);
        Assert.False(player.HasStatusEffect(effect));
        Assert.Empty(player.Fields.PendingGameObjectTriggers);
        Assert.Null(player.Fields.GameObjectTrigger);
        Assert.Null(t.User);
    }

    [Fact]
    public void A_quest_completed_while_the_player_is_inside_releases_it_and_the_trigger_takes_no_user_again()
    {
        using var f = new TriggerFixture();
        // An active profile is needed because the completed quest's id is looked up in its Quests
        // below.
        var saved = f.Characters.WithProfile();
        var profile = saved.ActiveProfile!;
        var player = f.Spawn(true);
        var effect = new CharacterStatusEffect { id = "00000000-0000-4000-8000-00000010d002" };
        var quest = new Quest { Id = "q-bunker" };
        var t = f.Trigger<GameObjectTrigger>(setup: x => { x.Quest = quest; x.GameObjectTriggerTemplate = new GameObjectTriggerTemplate { StatusEffect = effect }; });

        t.OnEnter(player);
        t.OnStay(player);
        Assert.Contains(t, player.Fields.PendingGameObjectTriggers);
        f.Level.CompleteQuest(quest);
        Assert.Contains("q-bunker", profile.Quests);
        // The release is checked after another stay call, with no OnExit: a player still standing
        // inside must not keep the effect or the offer.
        t.OnStay(player);
        Assert.False(player.HasStatusEffect(effect));
        Assert.Empty(player.Fields.PendingGameObjectTriggers);
        // Entering anew must not bring the effect back, since the quest remains completed.
        t.OnEnter(player);
        Assert.Null(t.User);
        Assert.False(player.HasStatusEffect(effect));
    }

    /// <summary>
    /// The setup sets the trigger's own AllowCombatUse to false and the template's to true. With
    /// OverrideCombatUse set, the template's value wins by the time the fixture returns the
    /// trigger.
    /// </summary>
    [Fact]
    public void A_template_that_overrides_combat_use_replaces_the_triggers_own_rule_at_start()
    {
        using var f = new TriggerFixture();
        var t = f.Trigger<GameObjectTrigger>(setup: x =>
        {
            x.AllowCombatUse = false;
            x.GameObjectTriggerTemplate = new GameObjectTriggerTemplate { OverrideCombatUse = true, AllowCombatUse = true };
        });
        Assert.True(t.AllowCombatUse);
        Assert.Same(t.GetComponent<Engine.Physics.SphereCollider>(), t.Collider);
    }
}

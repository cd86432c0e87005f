/*
 * Tests behaviour-tree tasks by running each in a real tree for one tick and comparing the result.
 * Tick gives the tasks a shared source variable, builds the tree, binds it to the character and
 * returns the tree's last result. SpellFixture supplies casters, victims, the clock and the spell
 * system, and has to be disposed after each test. A successful CastSpell only puts the spell's id
 * into the character's SpellTriggers. The cast itself follows when the brain's UpdateSpellCast
 * works through them, as the last test shows.
 */
using Engine;
using Engine.Trees;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Tests.Combat;

namespace Game.Tests.AI;

/// <summary>The game's behaviour-tree tasks: the conditions on a character or its target, the spell-known sequence and the cast request.</summary>
[Collection(RuntimeCollection.Name)]
public class SpellTaskTests
{
    /// <summary>A child that records that it ran.</summary>
    private sealed class SpellTaskProbe : TreeTask
    {
        public int Runs;

        public override TaskResult OnUpdate()
        {
            Runs++;
            return TaskResult.Success;
        }
    }

    // A tree whose root is the task, its "source" bound to the character as the brain binds it, ticked once.
    private static TaskResult Tick(CharacterControl c, TreeTask root, out BehaviorTree tree)
    {
        // The same variable object goes to the tasks and to the asset. Binding finds it by its
        // name, so that the tasks can reach the character.
        var source = new SharedCreatureBehavior { Name = SharedCreatureBehavior.SourceName };
        BindSource(root, source);
        var go = new GameObject("Tree");
        go.transform.SetParent(c.transform.parent, false);
        tree = go.AddComponent<BehaviorTree>();
        tree.asset = new BehaviorTreeAsset(root, source);
        // Must come before Tick, because until then the source holds no character for the tasks to
        // read.
        AIControl.BindBehaviorTree(c, tree);
        tree.Tick();
        // The result is null until a tick has finished, so a tree that produced none fails here
        // with an exception.
        return tree.LastResult!.Value;
    }

    private static TaskResult Tick(CharacterControl c, TreeTask root) => Tick(c, root, out _);

    /// <summary>
    /// Walks the tree from the root. IsSpellKnown has its own case because it carries a source
    /// field and children, and its children are still visited by the check below. Tasks of neither
    /// kind, such as the probe, are left as they are.
    /// </summary>
    private static void BindSource(TreeTask task, SharedCreatureBehavior source)
    {
        switch (task)
        {
            case CreatureTask t:
                t.obj = source;
                break;
            case IsSpellKnown k:
                k.obj = source;
                break;
        }
        if (task is ParentTask p)
            foreach (var child in p.children) BindSource(child, source);
    }

    /// <summary>
    /// The value is fixed at 5. Equal accepts 5.0005 but not 5.002, so its tolerance lies between
    /// those offsets, and LessOrEqual refuses 5.002 as well. A comparison outside the enum fails
    /// instead of throwing.
    /// </summary>
    [Theory]
    // the comparison, the measured distance, the result
    [InlineData(Comparasion.Equal, 5f, true)]
    [InlineData(Comparasion.Equal, 5.0005f, true)]
    [InlineData(Comparasion.Equal, 5.002f, false)]
    [InlineData(Comparasion.GreaterOrEqual, 5f, true)]
    [InlineData(Comparasion.GreaterOrEqual, 4.99f, false)]
    [InlineData(Comparasion.LessOrEqual, 5.002f, false)]
    [InlineData((Comparasion)7, 5f, false)]
    public void Distance_compares_the_metres_to_the_target_with_its_value(Comparasion comparasion, float metres, bool holds)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        c.Target = s.Victim(new Vector3(0f, 0f, metres));

        Assert.Equal(holds ? TaskResult.Success : TaskResult.Failure, Tick(c, new Distance { Comparasion = comparasion, Value = 5f }));
    }

    /// <summary>
    /// The same threshold means different things for the two tasks. Half health is measured as 50,
    /// so "at most 0.5" fails, while half power is measured as 0.5, so "at least 50" fails.
    /// </summary>
    [Theory]
    // health or power, percent or absolute, comparison, value, the result at half of both (100 health, 100 power)
    [InlineData("hp", ComparasionValue.Percent, Comparasion.LessOrEqual, 50f, true)]
    [InlineData("hp", ComparasionValue.Percent, Comparasion.GreaterOrEqual, 50f, true)]
    [InlineData("hp", ComparasionValue.Percent, Comparasion.LessOrEqual, 0.5f, false)]
    [InlineData("hp", ComparasionValue.Absolute, Comparasion.Equal, 50f, true)]
    [InlineData("power", ComparasionValue.Percent, Comparasion.LessOrEqual, 50f, true)]   // a fraction: 0.5
    [InlineData("power", ComparasionValue.Percent, Comparasion.GreaterOrEqual, 50f, false)]
    [InlineData("power", ComparasionValue.Percent, Comparasion.Equal, 0.5f, true)]
    [InlineData("power", ComparasionValue.Absolute, Comparasion.GreaterOrEqual, 50f, true)]
    public void Health_is_measured_in_percent_and_power_as_a_fraction(string what, ComparasionValue measure, Comparasion comparasion, float value, bool holds)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var t = s.Victim(new Vector3(0f, 0f, 2f));
        t.StaticFields.Health = 50f;
        t.StaticFields.MaxEnergy = 100f;
        t.StaticFields.Energy = 50f;
        c.Target = t;
        // Self is not set on either task, so both read the target and not the caster.
        TreeTask task = what == "hp"
            ? new HpValue { ComparasionValue = measure, Comparasion = comparasion, Value = value }
            : new PowerValue { ComparasionValue = measure, Comparasion = comparasion, Value = value };

        Assert.Equal(holds ? TaskResult.Success : TaskResult.Failure, Tick(c, task));
    }

    [Fact]
    public void Conditions_on_the_target_fail_without_one_but_the_knock_down_test_succeeds()
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        // Any real measurement would satisfy "at least 0", so those failures can only come from
        // the missing target. The knock-down test succeeds for either wanted state, and the last
        // case shows that Self needs no target.
        var cases = new (TreeTask Task, TaskResult Result)[]
        {
            (new Distance { Comparasion = Comparasion.GreaterOrEqual, Value = 0f }, TaskResult.Failure),
            (new HpValue { Comparasion = Comparasion.GreaterOrEqual, Value = 0f }, TaskResult.Failure),
            (new PowerValue { Comparasion = Comparasion.GreaterOrEqual, Value = 0f }, TaskResult.Failure),
            (new IsEvading(), TaskResult.Failure),
            (new IsKnockedDown { Is_KnockedDown = true }, TaskResult.Success),
            (new IsKnockedDown { Is_KnockedDown = false }, TaskResult.Success),
            (new HpValue { Self = true, Comparasion = Comparasion.GreaterOrEqual, Value = 100f }, TaskResult.Success),
        };
        // The caster is reused, but each case gets a new tree, so no result carries over.
        foreach (var (task, result) in cases) Assert.Equal(result, Tick(c, task));
    }

    [Theory]
    // whether the character has its AI behaviour component, whether its brain evades, the result of the test on itself
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Evading_on_itself_is_the_brains_word_through_the_ai_behaviour(bool withBehavior, bool evading, bool holds)
    {
        using var s = new SpellFixture();
        var c = s.F.Npc(1, Vector3.zero);
        // Removing the component makes the test fail even while the evade time below is still
        // running.
        if (!withBehavior) c.ai = null;
        // Evading lasts until this time, so five seconds ahead means it is going on during the
        // tick.
        if (evading) c.Timings.evadeTime = s.F.Now + 5f;

        Assert.Equal(holds ? TaskResult.Success : TaskResult.Failure, Tick(c, new IsEvading { Self = true }));
    }

    [Theory]
    // the wanted state, whether the target lies down, the result
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void The_knock_down_test_on_a_target_compares_its_lying_down(bool wanted, bool down, bool holds)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var t = s.Victim(new Vector3(0f, 0f, 2f));
        // Lying down is also a time limit: the target counts as down while koTime is in the
        // future.
        if (down) t.Timings.koTime = s.F.Now + 5f;
        c.Target = t;

        Assert.Equal(holds ? TaskResult.Success : TaskResult.Failure, Tick(c, new IsKnockedDown { Is_KnockedDown = wanted }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_spell_fails_its_sequence_before_any_child_runs(bool known)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        // Teaching is the only difference between the two cases, so it alone decides whether the
        // child runs.
        if (known) SpellFixture.Teach(c, new SpellDescriptor { Id = (int)SpellId.Gnaw });
        var probe = new SpellTaskProbe();
        var root = new IsSpellKnown { Spell = SpellId.Gnaw };
        root.children.Add(probe);

        var result = Tick(c, root, out var tree);

        Assert.Equal(known ? TaskResult.Success : TaskResult.Failure, result);
        // The count is read from the child under the tree's RootTask, the instance that the tree
        // actually ran, and not from the local probe.
        Assert.Equal(known ? 1 : 0, ((SpellTaskProbe)((ParentTask)tree.RootTask!).children[0]).Runs);
    }

    // A caster that knows a free melee blow with no range limit, and a target two metres ahead.
    private static (SpellFixture S, CharacterControl C, SpellDescriptor Spell) Ready(Action<SpellDescriptor>? configure = null)
    {
        // The fixture is handed out undisposed; each caller takes it over with its own using
        // declaration.
        var s = new SpellFixture();
        var c = s.Caster();
        c.Target = s.Victim(new Vector3(0f, 0f, 2f));
        // Cost and cooldown stay unset, so the spell passes its checks until a test spoils one of
        // them.
        var spell = SpellFixture.Teach(c, new SpellDescriptor { Id = (int)SpellId.Melee, Duration = 0.5f, Behavior = new RecordingSpellBehavior() });
        configure?.Invoke(spell);
        return (s, c, spell);
    }

    /// <summary>
    /// A cast entry must exist and be due before the request is made; 0.5 s ahead is too early. A
    /// stop entry works the other way: it blocks only once its time has passed, so 0 still lets the
    /// request through and -0.1 does not.
    /// </summary>
    [Theory]
    // the cast trigger's entry (seconds from now; null: none), the stop trigger's entry, whether an AI behaviour is there, the result
    [InlineData("cast", null, true, false)]
    [InlineData("cast", -1000f, true, true)]                          // due from 0: at once
    [InlineData("cast", 0.5f, true, false)]
    [InlineData("stop", 0f, true, true)]                              // due exactly now: does not block yet
    [InlineData("stop", -0.1f, true, false)]
    [InlineData("stop", 0.5f, true, true)]
    [InlineData("cast", -1000f, false, false)]                        // no component: an empty table
    [InlineData("stop", -0.1f, false, true)]
    public void The_trigger_entries_gate_the_request(string trigger, float? entryFromNow, bool withBehavior, bool requests)
    {
        var (s, c, _) = Ready();
        using var _s = s;
        if (!withBehavior) c.ai = null;
        var task = new CastSpell { Spell = SpellId.Melee };
        // Only one trigger is set per case, so the other cannot influence the result.
        if (trigger == "cast") task.AiSpellCastTrigger = SpellId.PowerAttack;
        else task.AiSpellStopTrigger = SpellId.Gnaw;
        if (entryFromNow is float d && withBehavior)
        {
            // The -1000 entry marks an absolute time of 0; other values are offsets from the
            // current time, so 0.5 becomes half a second from now.
            float at = d <= -1000f ? 0f : s.F.Now + d;
            c.ai!.AiSpellTriggersSet[trigger == "cast" ? SpellId.PowerAttack : SpellId.Gnaw] = new AISpellData(at);
        }

        var result = Tick(c, task);

        Assert.Equal(requests ? TaskResult.Success : TaskResult.Failure, result);
        // The result and the queued id must agree: a refused request leaves nothing behind for the
        // spell step.
        Assert.Equal(requests, c.SpellTriggers.Contains((int)SpellId.Melee));
    }

    [Theory]
    // what spoils the cast
    [InlineData("nothing", true)]
    [InlineData("unknown", false)]
    [InlineData("cost", false)]
    [InlineData("cooldown", false)]
    [InlineData("range", false)]
    [InlineData("behaviour", false)]
    [InlineData("cast bar", false)]
    [InlineData("no target but facing", false)]
    public void Each_check_of_the_cast_request_can_refuse_it(string spoil, bool requests)
    {
        var (s, c, spell) = Ready();
        using var _s = s;
        // RequiresNotCasting is on in all cases but matters only when the cast bar case starts
        // another spell. The "nothing" case matches no branch and shows that the setup would
        // otherwise succeed.
        var task = new CastSpell { Spell = SpellId.Melee, RequiresNotCasting = true };
        var behavior = (RecordingSpellBehavior)spell.Behavior!;
        switch (spoil)
        {
            case "unknown": c.SpellsCache.Clear(); break;
            case "cost": spell.Cost = 500f; break;
            case "cooldown":
                spell.Cooldown = 10f;
                // The cooldown length is set on the spell first, because this call starts the
                // cooldown from the descriptor.
                s.Spells.SetSpellCooldown(c, spell);
                break;
            // The target stands 2 m away, beyond a reach of 1.
            case "range": behavior.Reach = 1f; break;
            // Fails from the other side: the target at 2 m is nearer than the minimum of 3.
            case "behaviour": spell.Behavior = new SpecialChargeBehavior { MinDistance = 3f }; break;
            case "cast bar":
                // A different spell with a visible bar and five seconds' duration is still being
                // cast when the task is ticked.
                var bar = new SpellDescriptor { Id = 99, CastBarVisible = true, Duration = 5f, Behavior = new AcceptingSpellBehavior() };
                s.Spells.Cast(c, bar);
                break;
            case "no target but facing":
                // Without a target there is no direction to compare, so the facing requirement
                // cannot be met.
                c.Target = null;
                task.RequiresFacing = true;
                break;
        }

        Assert.Equal(requests ? TaskResult.Success : TaskResult.Failure, Tick(c, task));
    }

    [Theory]
    // degrees off the character's forward to the target (level, to the side), whether facing is met
    [InlineData(0f, true)]
    [InlineData(89f, true)]
    [InlineData(90f, false)]
    [InlineData(135f, false)]
    public void A_facing_requirement_fails_from_ninety_degrees(float degrees, bool facing)
    {
        var (s, c, _) = Ready();
        using var _s = s;
        float r = degrees * Maths.Deg2Rad;
        // Places the target 3 m away on a circle round the origin: 0 degrees is straight ahead on
        // z, and 90 degrees is at x = 3.
        c.Target!.transform.position = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 3f;

        Assert.Equal(facing ? TaskResult.Success : TaskResult.Failure, Tick(c, new CastSpell { Spell = SpellId.Melee, RequiresFacing = true }));
        // A successful first tick leaves its request queued, so it is removed to let the second
        // tick start from the same state.
        c.SpellTriggers.Clear();
        // RequiresNotFacing is the exact complement, so one of the two requests succeeds at each
        // angle, including 90 degrees itself.
        Assert.Equal(facing ? TaskResult.Failure : TaskResult.Success, Tick(c, new CastSpell { Spell = SpellId.Melee, RequiresNotFacing = true }));
    }

    [Fact]
    public void Two_successful_requests_before_the_spell_step_cast_once()
    {
        var (s, c, spell) = Ready();
        using var _s = s;
        // A sequence reaches its second child only after the first succeeds, so an overall Success
        // means that both requests were accepted.
        var root = new Sequence(new CastSpell { Spell = SpellId.Melee }, new CastSpell { Spell = SpellId.Melee });
        var brain = BrainFixture.Brain(c);

        Assert.Equal(TaskResult.Success, Tick(c, root));
        Assert.Single(c.SpellTriggers);
        // Stands in for the spell step: it carries out the queued id and empties the queue. The
        // queue held the id once, so the behaviour executes once despite two requests.
        brain.UpdateSpellCast();

        Assert.Equal(1, ((RecordingSpellBehavior)spell.Behavior!).Count("Execute"));
        Assert.Empty(c.SpellTriggers);
    }
}

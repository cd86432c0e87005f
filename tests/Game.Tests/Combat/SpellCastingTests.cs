/*
 * Checks how the spell system starts, pays for, ticks, ends and cancels casts, and what it then
 * puts into the caster's AI spell table. Each test builds its own SpellFixture, takes a caster
 * from it, casts through s.Spells and moves time on by stepping. Outcomes are read from the steps
 * a RecordingSpellBehavior noted, from the SpellCasts list, or from the caster's pools and trigger
 * table. Where chance matters, the draws are pinned or seeded through the Rolls source before the
 * cast, so the expected counts are fixed numbers.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;

namespace Game.Tests.Combat;

/// <summary>Starting, resolving, ticking and cancelling casts, their costs and cooldowns, and the combo notices.</summary>
[Collection(RuntimeCollection.Name)]
public class SpellCastingTests
{
    /// <summary>
    /// A fresh recorder is made for each descriptor that brings no behaviour of its own, so the
    /// counts of two spells in one test do not mix. Cost, cooldown, cast time and the flags stay at
    /// their defaults until a test sets them.
    /// </summary>
    private static SpellDescriptor Spell(int id, SpellBehaviorBase? behavior = null, float duration = 1f) => new()
    {
        Id = id, Name = "Spell " + id, Duration = duration, Behavior = behavior ?? new RecordingSpellBehavior(),
    };

    /// <summary>
    /// Works for spells whose behaviour is a RecordingSpellBehavior, as Spell gives by default;
    /// another kind makes the cast throw.
    /// </summary>
    private static RecordingSpellBehavior Rec(SpellDescriptor s) => (RecordingSpellBehavior)s.Behavior!;

    /// <summary>
    /// Every row comes to a price of 30 (30 × 1 or 20 × 1.5), and energy sits just under it or
    /// exactly on it. Exactly 30 is enough, so the check is "at least", and it looks at the price
    /// after the factor: 29.9 would cover the bare cost of 20 but is refused.
    /// </summary>
    [Theory]
    // cost, the caster's energy-cost factor, energy, cast
    [InlineData(30f, 1f, 29f, false)]
    [InlineData(30f, 1f, 30f, true)]
    [InlineData(20f, 1.5f, 29.9f, false)]
    [InlineData(20f, 1.5f, 30f, true)]
    public void An_energy_cost_is_checked_and_paid_after_the_casters_factor(float cost, float factor, float energy, bool cast)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var spell = Spell(50);
        spell.Cost = cost;
        c.Modifiers.EnergyCost = factor;
        c.StaticFields.Energy = energy;

        s.Spells.Cast(c, spell);

        Assert.Equal(cast, Rec(spell).Count("Execute") == 1);
        // The literal 30 is the price after the factor, valid for these rows alone; a new row with
        // another product needs another number here. No time passes between the cast and this
        // line, so regeneration does not blur the result, and a refused cast must leave the pool
        // untouched.
        Assert.Equal(cast ? energy - 30f : energy, c.Energy, 3);
        Assert.Equal(cast, s.Spells.IsCasting(c, out _));
    }

    [Fact]
    public void A_health_cost_is_the_casters_own_hit()
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var spell = Spell(51);
        spell.Cost = 15f;
        spell.PowerType = SpellPowerType.Health;

        s.Spells.Cast(c, spell);

        // The cost of 15 comes out of the health pool, 100 − 15 = 85, instead of out of energy.
        Assert.Equal(85f, c.Health, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cooldown_starts_at_the_cast_or_with_an_animation_cast_at_the_event(bool animationCast)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var spell = Spell(52);
        spell.Cooldown = 5f;
        spell.Cost = 10f;
        spell.AnimationCast = animationCast;
        float castAt = s.F.Now;
        s.Spells.Cast(c, spell);
        // Both sides are negated: a plain cast is already cooling down and has paid (100 − 10 =
        // 90), while an animation cast is still ready with its energy whole, as its cost and
        // cooldown wait for OnCast.
        Assert.Equal(!animationCast, !s.Spells.IsSpellReady(c, spell));
        Assert.Equal(animationCast ? 100f : 90f, c.Energy, 3);

        // Time must pass here, or castAt and eventAt would be equal and the start time could not
        // tell the two rows apart.
        s.Step(20);
        // The parameter is set to the spell's id by hand so that the reset to 0 by OnCast can be
        // seen below.
        c.Animator!.SetInteger(CharacterControl.SpellParameter, 52);
        float eventAt = s.F.Now;
        s.Spells.OnCast(c, spell);

        Assert.Equal(animationCast ? eventAt : castAt, s.Spells.GetSpellCooldown(c, spell).StartTime, 4);
        Assert.False(s.Spells.IsSpellReady(c, spell));
        Assert.Equal(0, c.Animator.GetInteger(CharacterControl.SpellParameter));
        Assert.Equal(1, Rec(spell).Count("Event"));
        Assert.True(c.Energy < 91f);                                   // paid once either way (and regenerating since)
        s.Spells.Cast(c, spell);
        Assert.Equal(1, Rec(spell).Count("Execute"));                 // still cooling down
    }

    /// <summary>
    /// The first spell lasts 2 seconds in all rows and is still running when the second is cast.
    /// Blocking therefore hangs on CastTime and not on Duration: with a cast time of 0 the running
    /// cast lets the second through, and with 2 an aura still gets past.
    /// </summary>
    [Theory]
    // the running spell's cast time, whether the second spell is an aura, whether the second starts
    [InlineData(2f, false, false)]
    [InlineData(2f, true, true)]
    [InlineData(0f, false, true)]                                      // a running cast without a cast time does not block
    public void A_cast_with_a_cast_time_blocks_others_but_auras(float castTime, bool aura, bool starts)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var first = Spell(60, duration: 2f);
        first.CastTime = castTime;
        var second = Spell(61);
        second.Aura = aura;
        s.Spells.Cast(c, first);
        s.Step(10);

        s.Spells.Cast(c, second);

        Assert.Equal(starts ? 1 : 0, Rec(second).Count("Execute"));
    }

    /// <summary>
    /// Counted from the first cast, the repeat comes at 0.5 s, so the end is at 1.0 s if the first
    /// is kept and at 1.5 s if it is replaced. The checks fall a little after 1.1 s, where just the
    /// kept cast has finished, and after 1.7 s, where both rows must show one "Cast" step and not
    /// two.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_recast_replaces_the_running_cast_while_a_plain_repeat_keeps_the_first(bool allowRecast)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var spell = Spell(70, duration: 1f);
        spell.AllowRecast = allowRecast;
        s.Spells.Cast(c, spell);
        float firstEnd = s.Spells.SpellCasts[0].CastEndTime;
        s.F.StepSeconds(0.5f);
        s.Spells.Cast(c, spell);
        // No step lies between the cast and this line, so Now is still the time of the recast and
        // the sum is its end for a duration of 1.
        float secondEnd = s.F.Now + 1f;
        s.Step();

        var running = Assert.Single(s.Spells.SpellCasts);
        Assert.Equal(allowRecast ? secondEnd : firstEnd, running.CastEndTime, 3);
        s.F.StepSeconds(0.6f);                                         // past the first end
        Assert.Equal(allowRecast ? 0 : 1, Rec(spell).Count("Cast"));
        s.F.StepSeconds(0.6f);
        Assert.Equal(1, Rec(spell).Count("Cast"));
    }

    [Theory]
    // whether the cancel is asked for in the frame the cast ends, the step that runs
    [InlineData(false, "Cast")]
    [InlineData(true, "Cancel")]
    public void A_cancel_asked_for_in_the_ending_frame_wins(bool stop, string step)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var spell = Spell(71, duration: 0.5f);
        s.Spells.Cast(c, spell);
        // The loop below stops as soon as one more frame would reach this end, which makes the
        // next step the ending one. Up to there nothing but "Execute" may have been recorded.
        float end = s.Spells.SpellCasts[0].CastEndTime;
        while (s.F.Now + CharacterFixtureFrame < end) s.Step();
        Assert.Empty(Rec(spell).Calls.Skip(1));

        // The spell is not cast on the caster, so the request names no target. It is made before
        // the step that would finish the cast, so both the cancel and the normal end are due in
        // that same step.
        if (stop) s.Spells.StopCast(c, null, (SpellId)71);
        s.Step();

        Assert.Equal(new[] { "Execute", step }, Rec(spell).Calls);
        Assert.Empty(s.Spells.SpellCasts);
        Assert.Empty(s.Spells.CancelSpellCasts);
    }

    /// <summary>
    /// The loop that walks up to a cast's end needs the length of one step; a value unlike the one
    /// s.Step() really moves by would make it stop too early or run past the end.
    /// </summary>
    private const float CharacterFixtureFrame = Game.Tests.Characters.CharacterFixture.Frame;

    [Fact]
    public void A_stop_cancels_at_the_next_late_update_and_the_effect_leaves_at_the_next_pass()
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        // Lasts 30 seconds, far longer than the few frames stepped here, so running out cannot be
        // what removes it.
        var ward = new EffectDescriptor { Id = (SpellId)72, TypeId = EffectId.ModifyHealth, Value = 0f, Duration = 30f };
        var spell = Spell(72, new ApplySpellEffectBehavior(), duration: 10f);
        spell.Self = true;
        spell.Effect = ward;
        s.Spells.Cast(c, spell);
        s.Step();
        Assert.Single(s.F.Effects.Effects);

        s.Spells.StopCast(c, null, (SpellId)72);                       // names no target: not this cast on the caster
        s.Step();
        Assert.Single(s.Spells.SpellCasts);
        s.Spells.StopCast(c, c, (SpellId)72);
        s.Step();
        Assert.Empty(s.Spells.SpellCasts);
        Assert.Single(s.F.Effects.Effects);                            // marked, still held until the pass

        // The effects pass is called by hand: the step above ended the cast but left the marked
        // effect in the list.
        s.F.Effects.UpdateManaged(new List<CharacterControl> { c }, false, 0);
        Assert.Empty(s.F.Effects.Effects);
    }

    /// <summary>
    /// With a duration of 5 and an interval of 1 the ticks fall at about 0, 1, 2, 3 and 4 seconds,
    /// which makes five; a sixth would be due when the cast is already ending. Running for 5.5
    /// seconds takes the cast past its end, so "Cast" must be the last call.
    /// </summary>
    [Fact]
    public void A_ticking_self_spell_ticks_at_once_then_about_every_second_and_ends_with_its_cast_step()
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var spell = Spell(73, duration: 5f);
        spell.Self = true;
        spell.TickInterval = 1f;
        float t0 = s.F.Now;
        s.Spells.Cast(c, spell);

        s.F.StepSeconds(5.5f);

        var calls = Rec(spell).Calls;
        Assert.Equal("Execute", calls[0]);
        Assert.Equal("Cast", calls[^1]);
        // The recorder writes a tick as "Tick@" and the time, so the first five characters are cut
        // off and the start time is taken away. Parsing uses the invariant culture, so a machine
        // with a decimal comma reads the same number.
        var ticks = calls.Where(x => x.StartsWith("Tick@")).Select(x => float.Parse(x[5..], System.Globalization.CultureInfo.InvariantCulture) - t0).ToList();
        Assert.Equal(5, ticks.Count);
        Assert.InRange(ticks[0], 0f, 0.02f);
        // A tick lands on a frame and can come slightly late, hence the wider room above one
        // second than below it.
        for (int i = 1; i < ticks.Count; i++) Assert.InRange(ticks[i] - ticks[i - 1], 0.99f, 1.05f);
        Assert.Single(calls, "Cast");
    }

    [Fact]
    public void Random_tick_intervals_are_drawn_from_the_range()
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var spell = Spell(74, duration: 3f);
        spell.RandomTickInterval = true;
        spell.TickRangeInterval = new RangedFloat(0.5f, 1.5f);
        // The first two values repeat the range and the rest are the draws. They put the ticks at
        // 0, 0.5, 2.0 and 2.5 seconds, and the run stops at 2.7, before the spell's end at 3.
        s.Rolls.Pin(0.5f, 1.5f, 0.5f, 1.5f, 0.5f);
        s.Spells.Cast(c, spell);

        s.F.StepSeconds(2.7f);

        Assert.Equal(4, Rec(spell).Calls.Count(x => x.StartsWith("Tick@")));   // at once, +0.5, +1.5, +0.5
    }

    /// <summary>
    /// Of the ten draws 0.1, 0.29 and 0.05 lie below 0.3, which gives three offers; the draw of
    /// exactly 0.3 does not count. The last row draws 0.1 throughout, which would win each time, so
    /// its 0 comes from the spell not being cast on the caster.
    /// </summary>
    [Theory]
    // whether the melee spell works on the caster, whether it knows the power attack, the draws, power attacks offered
    [InlineData(true, true, new[] { 0.1f, 0.5f, 0.29f, 0.3f, 0.9f, 0.05f, 0.6f, 0.4f, 0.8f, 0.95f }, 3)]
    [InlineData(true, false, new[] { 0.1f, 0.5f, 0.29f, 0.3f, 0.9f, 0.05f, 0.6f, 0.4f, 0.8f, 0.95f }, 0)]
    [InlineData(false, true, new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f }, 0)]
    public void A_melee_blow_on_the_caster_offers_the_power_attack_with_a_three_in_ten_chance(bool self, bool knowsPowerAttack, float[] draws, int offered)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var melee = SpellFixture.Teach(c, Spell((int)SpellId.Melee, new AcceptingSpellBehavior(), duration: 0f));
        melee.Self = self;
        if (knowsPowerAttack) SpellFixture.Teach(c, Spell((int)SpellId.PowerAttack));
        s.Rolls.Pin(0f, 1f, draws);
        var table = c.ai!.AiSpellTriggersSet;
        int count = 0;
        for (int i = 0; i < 10; i++)
        {
            // The table is rebuilt for each blow with a melee entry as a marker. On a self cast
            // the marker must be gone even when the draw loses or the power attack is unknown, so
            // clearing does not depend on the offer.
            table.Clear();
            table[SpellId.Melee] = new AISpellData(0f);
            s.Spells.Cast(c, melee);
            Assert.Equal(!self, table.ContainsKey(SpellId.Melee));    // only a cast on the caster reaches the notice
            if (table.TryGetValue(SpellId.PowerAttack, out var due))
            {
                Assert.Equal(0f, due.NextExecutionTime);
                count++;
            }
            s.Step();
        }
        Assert.Equal(offered, count);
    }

    /// <summary>
    /// The mean for 100 blows is 30 with a standard deviation of about 4.6, so 20 to 40 is roughly
    /// two deviations either way. Another seed or an extra draw per cast changes the count and may
    /// leave that range.
    /// </summary>
    [Fact]
    public void Seeded_melee_blows_offer_the_power_attack_about_three_times_in_ten()
    {
        using var s = new SpellFixture();
        s.Spells.Rolls = new SeededRolls(39);
        var c = s.Caster();
        var melee = SpellFixture.Teach(c, Spell((int)SpellId.Melee, new AcceptingSpellBehavior(), duration: 0f));
        melee.Self = true;
        SpellFixture.Teach(c, Spell((int)SpellId.PowerAttack));
        int count = 0;
        for (int i = 0; i < 100; i++)
        {
            c.ai!.AiSpellTriggersSet.Clear();
            s.Spells.Cast(c, melee);
            // Read straight after the cast with no step between, so the offer has to be made
            // inside Cast itself.
            if (c.ai.AiSpellTriggersSet.ContainsKey(SpellId.PowerAttack)) count++;
        }
        Assert.InRange(count, 20, 40);
    }

    [Theory]
    [InlineData(false, 0.6f)]
    [InlineData(true, 0.3f)]                                           // halved for the player
    public void A_gnaw_clears_the_table_and_offers_the_melee_blow_shortly_after(bool player, float delay)
    {
        using var s = new SpellFixture();
        var c = player ? s.F.Player() : s.Caster();
        AIBehavior.For(c);
        var gnaw = SpellFixture.Teach(c, Spell((int)SpellId.Gnaw, new AcceptingSpellBehavior(), duration: 0f));
        gnaw.Self = true;
        SpellFixture.Teach(c, Spell((int)SpellId.Melee));
        var table = c.ai!.AiSpellTriggersSet;
        // An unrelated entry that the gnaw has to remove: Assert.Single below fails if it survives
        // beside the melee blow.
        table[SpellId.Charge] = new AISpellData(0f);
        // One draw of 0.6 from the range 0.3 to 1 is the delay in seconds; the player's row
        // expects 0.6 / 2 = 0.3.
        s.Rolls.Pin(0.3f, 1f, 0.6f);

        s.Spells.Cast(c, gnaw);

        var only = Assert.Single(table);
        Assert.Equal(SpellId.Melee, only.Key);
        Assert.Equal(s.F.Now + delay, only.Value.NextExecutionTime, 3);
    }

    [Fact]
    public void A_character_without_an_ai_behaviour_is_cast_for_and_left_alone_by_the_notices()
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        c.ai = null;
        var melee = SpellFixture.Teach(c, Spell((int)SpellId.Melee, duration: 0.2f));
        melee.Self = true;
        SpellFixture.Teach(c, Spell((int)SpellId.PowerAttack));
        // A draw of 0 would win the power attack chance, and both spells are known, so the missing
        // AI behaviour is the one thing that keeps the notice from acting. The cast must still run
        // through to its end without throwing.
        s.Rolls.Pin(0f, 1f, 0f);

        s.Spells.Cast(c, melee);
        s.F.StepSeconds(0.3f);

        Assert.Equal(new[] { "Execute", "Cast" }, Rec(melee).Calls);
    }

    /// <summary>
    /// With 10 of 30 energy, 20 are missing, and at 10 a second that takes 2 seconds. Sprinting
    /// stops the regeneration, and missing rage or health is not waited for, so those rows give
    /// positive infinity; a pool that covers the cost gives the present time.
    /// </summary>
    [Theory]
    // power type, cost, the pool (energy, rage or health), sprinting, seconds from now (null: never; NaN: 0 itself)
    [InlineData(SpellPowerType.Energy, 30f, 10f, false, 2f)]
    [InlineData(SpellPowerType.Energy, 30f, 40f, false, 0f)]
    [InlineData(SpellPowerType.Energy, 30f, 10f, true, null)]
    [InlineData(SpellPowerType.Rage, 30f, 40f, false, 0f)]
    [InlineData(SpellPowerType.Rage, 30f, 10f, false, null)]
    [InlineData(SpellPowerType.Health, 30f, 40f, false, 0f)]
    [InlineData(SpellPowerType.Health, 30f, 10f, false, null)]
    public void The_time_for_power_is_a_time_or_never(SpellPowerType type, float cost, float pool, bool sprinting, float? fromNow)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var spell = Spell(80);
        spell.Cost = cost;
        spell.PowerType = type;
        c.StaticFields.MaxRage = 100f;
        c.StaticFields.Energy = c.StaticFields.Rage = pool;
        c.StaticFields.Health = pool;
        if (sprinting)
        {
            c.StaticFlags.CanSprint = true;
            c.Flags.Frenzy = true;
            c.MoveVector = Vector3.forward;
            c.Timings.fireTime = -10f;
            c.Timings.sprintTime = s.F.Now + 10f;
            c.Timings.sprintBlockedTime = -1f;
            // Guards the setup: if these flags and times stopped adding up to a sprint, the row
            // would fail here and not with a puzzling time below.
            Assert.True(c.IsSprinting);
        }

        float at = s.Spells.GetTimeForPower(c, spell);

        if (fromNow is float d) Assert.Equal(s.F.Now + d, at, 3);
        else Assert.True(float.IsPositiveInfinity(at));
        // A free spell gives 0 itself and not the present time, whatever the pool or the sprint.
        spell.Cost = 0f;
        Assert.Equal(0f, s.Spells.GetTimeForPower(c, spell));
    }

    [Fact]
    public void Casting_and_the_late_update_allocate_nothing()
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var ticking = Spell(90, new AcceptingSpellBehavior(), duration: 100f);
        ticking.TickInterval = 0.01f;
        ticking.Self = true;
        var quick = Spell(91, new AcceptingSpellBehavior(), duration: 0f);
        s.Spells.Cast(c, ticking);
        s.Spells.Cast(c, Spell(92, new AcceptingSpellBehavior(), duration: 100f));
        // Warm-up: the same calls run a few times first, so that lists growing and code running
        // for the first time do not count as allocations of the measured loop.
        for (int i = 0; i < 5; i++)
        {
            s.Spells.Cast(c, quick);
            s.Spells.StopCast(c, c, (SpellId)92);
            s.Spells.Resolve();
        }
        // Cast before the first reading because making the descriptor and its behaviour allocates.
        s.Spells.Cast(c, Spell(92, new AcceptingSpellBehavior(), duration: 100f));

        // The counter covers the current thread alone, so work on other threads does not disturb
        // it. The difference is taken before the asserts, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            s.Spells.Cast(c, quick);
            // No cast has this id, so the path of a stop request that finds nothing is measured
            // too.
            s.Spells.StopCast(c, null, (SpellId)93);
            s.Spells.Resolve();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The ticking spell and spell 92 are left; the quick casts of duration 0 must not pile up.
        Assert.Equal(2, s.Spells.SpellCasts.Count);
    }
}

/*
 * Checks how the effects manager turns applied effects into health changes, modifiers, statuses
 * and costs. Each test builds a Scene, describes effects with Effect(), gives them to Apply and
 * then moves time by hand. FullPass runs the manager once and only then steps the clock by
 * PassInterval, so successive calls run at 0 s, 1 s, 2 s and so on. The expected numbers rest on
 * that order: an effect of 2.5 s is met by the passes at 0, 1 and 2 s and is over at the pass of 3
 * s. The theories feed stacking, cost and modifier cases through the same path.
 */
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other. That matters here
/// because SpellManager.Instance is static, and the cost test counts the cancel requests in it
/// exactly.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class EffectTests
{
    /// <summary>A poisoner (team 1) and its victim (team 2), hostile to each other, handed to the effects as one list.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly CombatFixture F = new();
        public readonly CharacterControl Source, Target;
        public readonly List<CharacterControl> Characters = new();

        public Scene()
        {
            // The source stands 5 units from the target and is turned 180 degrees to face it. Both
            // start at 100 health, which the absolute health values in the tests rely on.
            Source = F.Spawn(Still(F.Raiders), 1, new Vector3(0f, 0f, 5f), 180f, "Source");
            Target = F.Spawn(Still(F.Survivors), 2, default, 0f, "Target");
            Characters.Add(Source);
            Characters.Add(Target);
            // This call leaves the first full pass still to come, so a FullPass made right after
            // the constructor ticks at once, with no second to wait for.
            Effects.UpdateManaged(Characters, true, 0);     // hand the list over, as the teams do each frame
        }

        /// <summary>A kind that does not regenerate, so every health change is the effects'.</summary>
        public static CharacterTemplate Still(UnitFaction faction)
        {
            var kind = Kind(faction);
            kind.HealthRegeneration = 0f;
            return kind;
        }

        public EffectsManager Effects => F.Effects;

        /// <summary>A full pass now (the clock moved a second since the last), then a second of game time.</summary>
        public void FullPass()
        {
            // The pass must come before the step: it sees the clock as it stood when the effect
            // was applied, so a fresh effect is first met at age 0 and n calls cover the ages 0 to
            // n - 1 seconds. Swapping the two lines would shift the health lists and end times
            // that the tests expect by one pass.
            Effects.UpdateManaged(Characters, false, 0);
            F.StepSeconds(EffectsManager.PassInterval);
        }

        public EffectValue[] Applied(CharacterControl c)
        {
            // GetEffects fills the buffer and returns how many entries it holds, so Take cuts off
            // the unused tail. The buffer limits the result to 16 entries; the stacking cases need
            // three at most.
            var buffer = new EffectValue[16];
            return buffer.Take(Effects.GetEffects(c, buffer, null)).ToArray();
        }

        public void Dispose() => F.Dispose();
    }

    // A health rule's value is the health it gives per tick: negative values hurt.
    private static EffectDescriptor Effect(EffectId type, float value = 1f, float duration = 10f, int stackCount = 0,
        EffectStackType stackType = EffectStackType.Unique, SpellId id = SpellId.None)
        => new() { TypeId = type, Value = value, Duration = duration, StackCount = stackCount, StackType = stackType, Id = id };

    /// <summary>
    /// Ticks follow elapsed time and not the number of calls: 150 calls over 2.5 s give full passes
    /// at 0, 1 and 2 s. Three ticks of -1 take the health from 100 to 97. The duration of 100 s
    /// keeps the effect's own end out of the result.
    /// </summary>
    [Fact]
    public void Frames_between_full_passes_hand_over_the_lists_and_run_nothing()
    {
        using var s = new Scene();
        s.Effects.Apply(Effect(EffectId.ModifyHealth, -1f, 100f), s.Source, s.Target, 0f, false);
        for (int frame = 0; frame < 150; frame++)   // 2.5 s
        {
            s.Effects.UpdateManaged(s.Characters, false, 0);
            s.F.StepSeconds(CharacterFixture_Frame);
        }
        Assert.Equal(3, s.Effects.TickCount);
        Assert.Equal(97f, s.Target.Health, 3);
    }

    /// <summary>
    /// Length of one simulated frame in seconds; 150 of them make the 2.5 s of the test above, so a
    /// frame is 1/60 s.
    /// </summary>
    private const float CharacterFixture_Frame = Game.Tests.Characters.CharacterFixture.Frame;

    [Fact]
    public void Modifiers_are_rebuilt_from_the_base_each_pass_so_an_effect_acts_once_and_its_end_restores_the_base()
    {
        using var s = new Scene();
        // A base other than 1 tells the outcomes apart: 0.8 × 0.5 = 0.4 while the effect holds and
        // 0.8 after it. If a pass multiplied the previous result instead of the base, the next
        // value would be 0.2.
        s.Target.BaseModifiers.SpeedRatio = 0.8f;
        // Passing true as the last argument makes Apply change the modifiers at once, so 0.4 can
        // be read below before a pass has run.
        s.Effects.Apply(Effect(EffectId.SpeedRatio, 0.5f, 2.5f), s.Source, s.Target, 0f, true);
        Assert.Equal(0.4f, s.Target.Modifiers.SpeedRatio, 5);      // immediate: at once
        for (int i = 0; i < 3; i++)
        {
            s.FullPass();
            Assert.Equal(0.4f, s.Target.Modifiers.SpeedRatio, 5);
        }
        // The fourth pass runs at 3 s, past the 2.5 s duration: the entry is dropped and the
        // rebuilt modifier is the bare base.
        s.FullPass();
        Assert.Equal(0.8f, s.Target.Modifiers.SpeedRatio, 5);
        Assert.Empty(s.Effects.Effects);
    }

    /// <summary>
    /// With one stack allowed, a second application renews the entry instead of adding one. The
    /// daze applied at 0 s would end at 4 s; applied again at 2 s it ends at 6 s, and the entry now
    /// names the second raider as its source. The default Unique type does not keep the two sources
    /// apart.
    /// </summary>
    [Fact]
    public void A_unique_effect_of_one_stack_applied_again_refreshes_the_value_on_the_target()
    {
        using var s = new Scene();
        var other = s.F.Spawn(Kind(s.F.Raiders), 1, new Vector3(3f, 0f, 0f));
        var daze = Effect(EffectId.Dazed, duration: 4f, stackCount: 1, id: SpellId.SpecialStun);
        s.Effects.Apply(daze, s.Source, s.Target, 0f, false);
        s.F.StepSeconds(2f);
        var again = s.Effects.Apply(daze, other, s.Target, 0f, false);

        var only = Assert.Single(s.Effects.Effects);
        Assert.Same(other, only.Source);
        Assert.Equal(again.EndTime, only.EndTime);
        Assert.Equal(s.F.Now + 4f, only.EndTime, 4);
    }

    /// <summary>
    /// In the per-source case { 2, 1 } the first source ends up with a group of 2 and the second
    /// with a group of 1. The second applied last, so its group ends later and is listed first,
    /// giving { 1, 2 }. A stack count of 0 turns grouping off, and each entry then reports 0
    /// stacks.
    /// </summary>
    public static TheoryData<string, EffectStackType, int, int[], int[]> Groups => new()
    {
        // case, stack type, stack count, applications per source (two sources, the first first) → stacks of each entry
        // the pass applied, latest ending first
        { "three of one source, two allowed: one group of 2", EffectStackType.Unique, 2, new[] { 3, 0 }, new[] { 2 } },
        { "unique: two sources share one group", EffectStackType.Unique, 5, new[] { 1, 1 }, new[] { 2 } },
        { "per source: two sources make two groups", EffectStackType.UniquePerSource, 5, new[] { 2, 1 }, new[] { 1, 2 } },
        { "no stacking: each value alone", EffectStackType.Unique, 0, new[] { 2, 1 }, new[] { 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Stacks_group_per_target_or_per_target_and_source_up_to_the_stack_count(string _, EffectStackType type, int count,
        int[] applications, int[] stacks)
    {
        using var s = new Scene();
        var second = s.F.Spawn(Scene.Still(s.F.Raiders), 1, new Vector3(3f, 0f, 0f));
        var poison = Effect(EffectId.Poisoned, -1f, 10f, count, type);
        var sources = new[] { s.Source, second };
        float latest = 0f;
        // The first source makes all its applications before the second begins. The 0.1 s step
        // gives each application an end time of its own, so the order of the entries is definite
        // and latest holds the end of the last application.
        for (int k = 0; k < 2; k++)
            for (int i = 0; i < applications[k]; i++)
            {
                latest = s.Effects.Apply(poison, sources[k], s.Target, 0f, false).EndTime;
                s.F.StepSeconds(0.1f);
            }
        s.FullPass();

        var applied = s.Applied(s.Target);
        Assert.Equal(stacks, applied.Select(e => e.Stacks));
        if (count > 0 && type == EffectStackType.Unique) Assert.Equal(latest, applied[0].EndTime);   // the group lasts as long as its latest
        // An ungrouped entry reports 0 stacks but still ticks once, hence the floor of 1. Three
        // ungrouped entries cost 3 health and a group of 2 costs 2; in the case of three
        // applications with two allowed, the surplus one adds no damage.
        float lost = stacks.Sum(n => Math.Max(n, 1) * 1f);
        Assert.Equal(100f - lost, s.Target.Health, 3);
    }

    /// <summary>
    /// The first two passes leave the health alone, the third (at 2 s) takes 1, and the sixth (at 5
    /// s) takes 1 again. The interval therefore delays the first tick as well as the later ones.
    /// </summary>
    [Fact]
    public void A_tick_interval_of_3_ticks_on_every_third_full_pass()
    {
        using var s = new Scene();
        var effect = Effect(EffectId.ModifyHealth, -1f, 100f);
        effect.TickInterval = 3f;
        s.Effects.Apply(effect, s.Source, s.Target, 0f, false);
        var health = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            s.FullPass();
            health.Add(s.Target.Health);
        }
        Assert.Equal(new[] { 100f, 100f, 99f, 99f, 99f, 98f }, health);
    }

    /// <summary>
    /// The passes at 0, 1 and 2 s find the effect still running and leave the health at 100. The
    /// pass at 3 s is the first one past the 2.5 s end: it applies the -10 and drops the effect, so
    /// the fifth pass has nothing left to repeat.
    /// </summary>
    [Fact]
    public void An_effect_that_acts_at_its_end_does_nothing_while_it_lasts_then_acts_once()
    {
        using var s = new Scene();
        var effect = Effect(EffectId.ModifyHealth, -10f, 2.5f);
        effect.TriggerUpdateOnEnd = true;
        s.Effects.Apply(effect, s.Source, s.Target, 0f, false);
        var health = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            s.FullPass();
            health.Add(s.Target.Health);
        }
        Assert.Equal(new[] { 100f, 100f, 100f, 90f, 90f }, health);
        Assert.Empty(s.Effects.Effects);
    }

    /// <summary>
    /// The cost of 5 is paid whole or not at all: rage 12 leaves 7, while energy 4 stays at 4. In
    /// each row the other pool holds an amount that would give the opposite outcome, so reading the
    /// wrong pool fails the case.
    /// </summary>
    public static TheoryData<string, EffectPowerType, float, float, bool, float> Costs => new()
    {
        // case, pool named, energy, rage → still on, what is left of the named pool after the pass
        { "energy 4 cannot pay 5: the cast stops", EffectPowerType.Energy, 4f, 50f, false, 4f },
        { "energy 5 pays", EffectPowerType.Energy, 5f, 0f, true, 0f },
        { "rage pays for a rage effect whatever the energy", EffectPowerType.Rage, 0f, 12f, true, 7f },
        { "no rage stops a rage effect however much energy", EffectPowerType.Rage, 50f, 4f, false, 4f },
    };

    [Theory]
    [MemberData(nameof(Costs))]
    public void An_effect_with_a_cost_ends_and_stops_its_cast_when_its_source_cannot_pay_from_the_pool_it_names(string _, EffectPowerType pool,
        float energy, float rage, bool kept, float left)
    {
        using var s = new Scene();
        var channel = Effect(EffectId.SpeedRatio, 0.5f, 100f, id: SpellId.SpecialStun);
        channel.CostPerTick = 5;
        channel.PowerType = pool;
        s.Source.StaticFields.MaxEnergy = 100f;
        s.Source.StaticFields.MaxRage = 100f;
        s.Source.StaticFields.Energy = energy;
        s.Source.StaticFields.Rage = rage;
        s.Effects.Apply(channel, s.Source, s.Target, 0f, false);
        // The manager is called directly because FullPass would also step the clock, and the
        // cancel request has to be read before that step lets the spell manager deal with it.
        s.Effects.UpdateManaged(s.Characters, false, 0);
        // the cancel request waits for the spell manager's late update
        var stops = SpellManager.Instance!.CancelSpellCasts;
        Assert.Equal(kept ? 0 : 1, stops.Count);
        // The entry carries the spell, the source and the target, which together single out the
        // cast to stop.
        if (!kept) Assert.Contains(new SpellCastEntry((int)SpellId.SpecialStun, s.Source.InstanceID, s.Target.InstanceID), stops);
        s.F.StepSeconds(EffectsManager.PassInterval);

        // The one pass above charges the source once, so exactly 5 energy is enough to keep the
        // effect and leaves 0.
        Assert.Equal(kept, s.Effects.Effects.Count == 1);
        Assert.Equal(left, pool == EffectPowerType.Energy ? s.Source.StaticFields.Energy : s.Source.StaticFields.Rage);
    }

    /// <summary>
    /// Poison and soak lie on the dying target and must go. The poison that the target cast on the
    /// source stays, because a death clears effects by the character they act on and not by their
    /// caster. The poison's value is positive, so it does no damage that could disturb the scene.
    /// </summary>
    [Fact]
    public void A_death_drops_every_effect_on_the_character_at_the_next_pass_and_takes_off_only_the_statuses_the_manager_added()
    {
        using var s = new Scene();
        var poisoned = new CharacterStatusEffect { id = "00000000-0000-4000-8000-00000029e001", DisplayName = "Poisoned" };
        var wet = new CharacterStatusEffect { id = "00000000-0000-4000-8000-00000029e002", DisplayName = "Wet" };
        var poison = Effect(EffectId.Poisoned, 1f, 100f, 5);
        poison.StatusEffect = poisoned;
        var soak = Effect(EffectId.SpeedRatio, 0.9f, 100f);
        soak.StatusEffect = wet;
        // The target already has wet when soak brings the same status, so the manager is not the
        // one who added it and leaves it in place when soak is dropped.
        s.Target.TryAddStatusEffect(wet, new CharacterStatusEffectDescription());   // got elsewhere
        s.Effects.Apply(poison, s.Source, s.Target, 0f, false);
        s.Effects.Apply(soak, s.Source, s.Target, 0f, false);
        s.Effects.Apply(poison, s.Target, s.Source, 0f, false);
        s.FullPass();
        Assert.True(s.Target.HasStatusEffect(poisoned));
        Assert.True(s.Effects.IsStatusEffectApplied(s.Target, poisoned));

        // The death is reported by hand while the target's health is untouched; the pass that
        // follows does the clearing.
        s.Effects.RemoveEffectsOnDeath(s.Target);
        s.FullPass();
        Assert.Equal(new[] { s.Source }, s.Effects.Effects.Select(e => e.Target));
        Assert.False(s.Target.HasStatusEffect(poisoned));
        Assert.True(s.Target.HasStatusEffect(wet));
        Assert.False(s.Effects.IsStatusEffectApplied(s.Target, poisoned));
    }

    /// <summary>
    /// The stun applied at 0 s ends at 3 s, which is what first holds. The refresh at 1 s moves the
    /// end to 4 s, and the pass at 1 s carries it over to the status. The last pass runs at 3 s, so
    /// a status still tied to the first end would be gone by then.
    /// </summary>
    [Fact]
    public void A_refreshed_effect_moves_the_end_time_its_status_reports()
    {
        using var s = new Scene();
        var stunned = new CharacterStatusEffect { id = "00000000-0000-4000-8000-00000029e003", DisplayName = "Stunned" };
        var stun = Effect(EffectId.Stunned, duration: 3f, stackCount: 1);
        stun.StatusEffect = stunned;
        s.Effects.Apply(stun, s.Source, s.Target, 0f, false);
        s.FullPass();
        Assert.True(s.Effects.TryGetStatusEffectEndTime(s.Target, stunned, out float first));
        float refreshed = s.Effects.Apply(stun, s.Source, s.Target, 0f, false).EndTime;
        s.FullPass();
        Assert.True(s.Effects.TryGetStatusEffectEndTime(s.Target, stunned, out float second));
        Assert.True(second > first);
        Assert.Equal(refreshed, second);
        s.FullPass();
        s.FullPass();
        Assert.True(s.Target.HasStatusEffect(stunned));   // the first end has passed; the refreshed one has not
    }

    // Rule rows: (rule, value, applications of a stack-2 effect) → modifier field and the factor it gets.
    public static TheoryData<EffectId, float, int, string, float> Rules => new()
    {
        { EffectId.Poisoned, 2f, 2, nameof(UnitModifiers.HealRatio), 0.8f },
        { EffectId.Poisoned, 2f, 2, nameof(UnitModifiers.SpeedRatio), 0.9f },
        { EffectId.Poisoned, 2f, 2, nameof(UnitModifiers.DamageRatio), 1.04f },
        { EffectId.Poisoned, 2f, 2, nameof(UnitModifiers.EnergyRate), 0.96f },
        { EffectId.Poisoned, 2f, 2, nameof(UnitModifiers.DamageMultiplier), 0.96f },
        { EffectId.PowerUp, 0f, 1, nameof(UnitModifiers.EnergyRate), 1.5f },
        { EffectId.PowerUp, 0f, 1, nameof(UnitModifiers.MoveSpeedRatio), 1.25f },
        { EffectId.PowerUp, 0f, 1, nameof(UnitModifiers.DamageRatio), 1.05f },
        { EffectId.PowerUp, 0f, 1, nameof(UnitModifiers.DamageMultiplier), 1.25f },
        { EffectId.PowerUp, 0f, 2, nameof(UnitModifiers.SizeRatio), 1.2f },
        { EffectId.Stealth, 0.75f, 1, nameof(UnitModifiers.StealthRatio), 0.75f },
        { EffectId.Berserk, 1.2f, 1, nameof(UnitModifiers.SizeRatio), 1.1f },
        { EffectId.ModCraftSpeed, 1.5f, 2, nameof(UnitModifiers.CraftRatio), 3f },     // × v: 1.5 × 2 stacks, not squared
        { EffectId.SpecialSellBuyPriceReward, 0f, 1, nameof(UnitModifiers.BuyPriceModifier), 0.9f },
    };

    /// <summary>
    /// The rows name fields of UnitModifiers that are read by reflection, so one body serves the
    /// whole table. GetField finds public fields and not properties: turning one into a property
    /// would still compile through nameof, but GetField would return null and the row would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_rule_multiplies_its_modifiers_of_the_base(EffectId rule, float value, int applications, string field, float factor)
    {
        using var s = new Scene();
        var effect = Effect(rule, value, 100f, 2);
        for (int i = 0; i < applications; i++) s.Effects.Apply(effect, s.Source, s.Target, 0f, false);
        var info = typeof(UnitModifiers).GetField(field)!;
        // The expectation is the base times the row's factor, so a row does not assume a base of
        // 1.
        float baseValue = (float)info.GetValue(s.Target.BaseModifiers)!;
        s.FullPass();
        Assert.Equal(baseValue * factor, (float)info.GetValue(s.Target.Modifiers)!, 4);
    }

    /// <summary>
    /// In the first pass two stacks of -2 take 4, leaving 96. The second pass takes those 4 again
    /// plus 3 and 5, leaving 84. Bleed and burn share type, source and target, but with a stack
    /// count of 0 neither replaces the other.
    /// </summary>
    [Fact]
    public void Two_poison_stacks_tick_twice_the_value_and_two_effects_of_one_source_both_tick_in_one_pass()
    {
        using var s = new Scene();
        var poison = Effect(EffectId.Poisoned, -2f, 100f, 5);
        s.Effects.Apply(poison, s.Source, s.Target, 0f, false);
        s.Effects.Apply(poison, s.Source, s.Target, 0f, false);
        s.FullPass();
        Assert.Equal(96f, s.Target.Health, 3);

        var bleed = Effect(EffectId.ModifyHealth, -3f, 100f);
        var burn = Effect(EffectId.ModifyHealth, -5f, 100f);
        s.Effects.Apply(bleed, s.Source, s.Target, 0f, false);
        s.Effects.Apply(burn, s.Source, s.Target, 0f, false);
        s.FullPass();
        Assert.Equal(96f - 4f - 3f - 5f, s.Target.Health, 3);
    }

    /// <summary>
    /// The capacity is the value times the stacks: 10 × 2 = 20. The reward has no source, which
    /// Apply accepts. The fourth pass, at 3 s, is past the 2.5 s duration and brings the capacity
    /// back to 0.
    /// </summary>
    [Fact]
    public void The_carry_weight_reward_grows_with_its_stacks_and_goes_with_its_effect()
    {
        using var s = new Scene();
        var reward = Effect(EffectId.ModCarryWeigth, 10f, 2.5f, 3);
        s.Effects.Apply(reward, null, s.Target, 0f, false);
        s.Effects.Apply(reward, null, s.Target, 0f, false);
        s.FullPass();
        Assert.Equal(20f, s.Target.Fields.ExtraCarryWeightCapacity);
        s.FullPass();
        s.FullPass();
        s.FullPass();
        Assert.Equal(0f, s.Target.Fields.ExtraCarryWeightCapacity);
    }

    [Fact]
    public void A_self_applied_poison_hurts_and_a_tick_without_a_source_lands_after_logging_the_error()
    {
        using var s = new Scene();
        // The tick without a source logs an error that this test expects, so errors must not fail
        // it. The damage is still dealt, and the logged team 2 is the victim's.
        s.F.Rt.Log.FailOnErrors = false;
        s.Effects.Apply(Effect(EffectId.ModifyHealth, -5f, 100f), s.Source, s.Source, 0f, false);
        s.Effects.Apply(Effect(EffectId.ModifyHealth, -4f, 100f), null, s.Target, 0f, false);
        s.FullPass();
        Assert.Equal(95f, s.Source.Health, 3);
        Assert.Equal(96f, s.Target.Health, 3);
        Assert.True(s.F.Rt.Log.Contains("ApplyDamage Source == null TargetTeam=2"));
    }

    [Fact]
    public void Removals_by_effect_by_system_id_and_by_value_take_effect_at_the_next_pass()
    {
        using var s = new Scene();
        var a = Effect(EffectId.SpeedRatio, 0.5f, 100f);
        // The manager looks up its own effects by spell id; an id it does not know gives null and
        // not an exception.
        var poison = s.Effects.GetEffectById(SpellId.Poison)!;
        Assert.NotNull(poison);
        Assert.Null(s.Effects.GetEffectById((SpellId)12345));
        s.Effects.Apply(a, s.Source, s.Target, 0f, false);
        s.Effects.Apply(SpellId.Poison, s.Source, s.Target, 0f);
        var kept = s.Effects.Apply(Effect(EffectId.Dazed, duration: 100f), s.Target, s.Source, 0f, false);

        s.Effects.RemoveEffect(a, s.Source, s.Target);
        s.Effects.RemoveSystemSpellEffect(SpellId.Poison, s.Source, s.Target);
        // Two removals have been requested, yet the entries stay until the next pass, so the count
        // is still 3. That pass leaves only the daze, which sits on the source.
        Assert.Equal(3, s.Effects.Effects.Count);
        s.FullPass();
        Assert.True(s.Effects.HasEffect(s.Source, EffectId.Dazed, out var found));
        Assert.Equal(kept.EndTime, found.EndTime);
        Assert.Single(s.Effects.Effects);
        // The value returned by HasEffect is enough to identify its entry for removal. After that,
        // the lookup returns false and hands back an empty value.
        s.Effects.RemoveEffectValue(found);
        s.FullPass();
        Assert.Empty(s.Effects.Effects);
        Assert.False(s.Effects.HasEffect(s.Source, EffectId.Dazed, out var none));
        Assert.True(none.IsEmpty);
    }

    [Fact]
    public void Decay_takes_a_wave_of_the_maximum_health_and_regeneration_gives_energy_rage_and_health()
    {
        using var s = new Scene();
        // The pins fix the random rolls, so the wave has the middle value 0.05 and the swing 0.1
        // that the expectation below uses.
        s.F.Rolls.Pin(0.045f, 0.055f, 0.05f, 0.05f).Pin(0.01f, 0.1f, 0.1f, 0.1f);
        s.Effects.Apply(Effect(EffectId.Decay, 0f, 1.5f), s.Source, s.Target, 0f, false);
        // Read before FullPass, because the pass runs at this time and the clock moves on
        // afterwards; read later, the sine would be taken a second off. The clamp means that a
        // negative point of the wave costs no health.
        float t = s.F.Now;
        s.FullPass();
        float lost = 100f * Math.Clamp(0.05f + 0.1f * MathF.Sin(2f * t), 0f, 1f);
        Assert.Equal(100f - lost, s.Target.Health, 3);

        s.Source.StaticFields.MaxEnergy = 100f;
        s.Source.StaticFields.Energy = 0f;
        s.Source.StaticFields.MaxRage = 100f;
        s.Source.StaticFields.Health = 50f;
        // One pass gives 25 energy and 15 rage, and the effect's value of 3 goes to health: 50
        // becomes 53. The decay of 1.5 s is still running, but it acts on the target and leaves
        // these numbers alone.
        s.Effects.Apply(Effect(EffectId.Regeneration, 3f, 1.5f), s.Source, s.Source, 0f, false);
        s.FullPass();
        Assert.Equal((25f, 15f, 53f), (s.Source.StaticFields.Energy, s.Source.StaticFields.Rage, s.Source.Health));
    }
}

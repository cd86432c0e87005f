using Engine;
using Game.Characters;

namespace Game.Combat;

// The pass: rebuild the modifiers, drop what ended, sort, mirror the statuses, merge the stacks, apply the rules.
public sealed partial class EffectsManager
{
    /// <summary>
    /// Hands over <paramref name="characters"/> (when given; each team's list is kept among the lists a pass rebuilds)
    /// and runs a pass: a full pass (<paramref name="onlyModifiers"/> false) at most once per second of game time, an
    /// immediate pass (modifiers only, for the character whose instance id is <paramref name="targetObject"/>) at once.
    /// No pass runs before a list was handed over.
    /// </summary>
    public void UpdateManaged(List<CharacterControl>? characters, bool onlyModifiers, int targetObject)
    {
        if (characters != null)
        {
            CurrentObjects = characters;
            if (!allObjects.Contains(characters)) allObjects.Add(characters);
        }
        if (allObjects.Count == 0 || passing) return;
        float now = Time.time;
        if (!onlyModifiers)
        {
            if (now < effectsTick) return;
            TickCount++;
            effectsTick = now + PassInterval;
        }
        passing = true;
        try
        {
            Pass(onlyModifiers, targetObject, now);
        }
        finally
        {
            passing = false;
        }
    }

    private void Pass(bool onlyModifiers, int targetObject, float now)
    {
        ResetModifiers(onlyModifiers, targetObject);
        if (Effects.Count == 0)
        {
            RemoveEffects.Clear();
            DeadTargets.Clear();
            UpdateEffects.Clear();
            SynchroniseStatuses(now);
            return;
        }
        Filter(onlyModifiers, now);
        RemoveEffects.Clear();
        DeadTargets.Clear();
        (Effects, EffectsNext) = (EffectsNext, Effects);
        EffectsNext.Clear();
        SortEffects(Effects);
        SynchroniseStatuses(now);
        Group(onlyModifiers, targetObject);
    }

    // Step 3: the characters of the handed-over lists (only the target in an immediate pass) get their base modifiers
    // back; the carry-weight bonus, a field of the character that only effects set, goes back to 0 with them.
    private void ResetModifiers(bool onlyModifiers, int targetObject)
    {
        for (int l = 0; l < allObjects.Count; l++)
        {
            var list = allObjects[l];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null || (onlyModifiers && c.InstanceID != targetObject)) continue;
                c.UpdateModifiers();
                c.Fields.ExtraCarryWeightCapacity = 0f;
            }
        }
    }

    // Step 5: the survivors go to EffectsNext. An ended value of an effect that acts at its end runs its rule now; an
    // immediate pass leaves such a value for the next full pass, whose rule may change health (immediate passes never do).
    private void Filter(bool onlyModifiers, float now)
    {
        for (int i = 0; i < Effects.Count; i++)
        {
            var v = Effects[i];
            var effect = v.Effect;
            var target = v.Target;
            if (effect == null || target == null) continue;
            bool ended = v.EndTime > 0f && now > v.EndTime;
            if (ended && effect.TriggerUpdateOnEnd)
            {
                if (onlyModifiers)
                {
                    EffectsNext.Add(v);
                    continue;
                }
                UpdateEffect(v, false, true);
                continue;
            }
            if (ended || DeadTargets.Contains(target.InstanceID)) continue;
            if (effect.CostPerTick > 0 && v.Source != null && Pool(v.Source, effect.PowerType) < effect.CostPerTick)
            {
                var spells = SpellManager.Instance;
                if (spells != null) spells.StopCast(v.Source, target, effect.Id);
                continue;
            }
            if (effect.OnlyOutCombat && target.IsInCombat) continue;
            if (RemoveEffects.Contains(v.GetInstanceId())) continue;
            EffectsNext.Add(v);
        }
    }

    // Step 8: values acting alone run their rule as they come; values of one key merge into a group (the first, latest
    // ending, stands for it) whose rule runs once after the walk with the group's stack count.
    private void Group(bool onlyModifiers, int targetObject)
    {
        UpdateEffects.Clear();
        EffectStacks.Clear();
        stackOrder.Clear();
        for (int i = 0; i < Effects.Count; i++)
        {
            var v = Effects[i];
            var effect = v.Effect!;
            if (effect.StackCount <= 0)
            {
                v.Stacks = 0;
                UpdateEffects.Add(v);
                if (!onlyModifiers || v.Target!.InstanceID == targetObject) UpdateEffect(v, onlyModifiers, false);
                continue;
            }
            int sourceId = effect.StackType == EffectStackType.UniquePerSource && v.Source != null ? v.Source.InstanceID : 0;
            var key = new EffectKey(sourceId, v.Target!.InstanceID, (int)effect.TypeId, (int)effect.Id);
            if (EffectStacks.TryGetValue(key, out var group))
            {
                if (group.Stacks < effect.StackCount) group.Stacks++;
                EffectStacks[key] = group;
                continue;
            }
            v.Stacks = 1;
            EffectStacks[key] = v;
            stackOrder.Add(key);
        }
        for (int i = 0; i < stackOrder.Count; i++)
        {
            var group = EffectStacks[stackOrder[i]];
            UpdateEffects.Add(group);
            if (!onlyModifiers || group.Target!.InstanceID == targetObject) UpdateEffect(group, onlyModifiers, false);
        }
    }

    // An insertion sort: stable, allocation-free, and quick on a list that was sorted one pass ago.
    private static void SortEffects(List<EffectValue> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var v = list[i];
            int j = i - 1;
            while (j >= 0 && EffectValueComparer.Compare(list[j], v) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = v;
        }
    }

    private static float Pool(CharacterControl source, EffectPowerType type) => type switch
    {
        EffectPowerType.Rage => source.StaticFields.Rage,
        EffectPowerType.Health => source.StaticFields.Health,
        _ => source.StaticFields.Energy,
    };
}

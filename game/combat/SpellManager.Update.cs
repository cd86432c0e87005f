namespace Game.Combat;

// The late update: resolve the running casts (cancel, keep, end), then tick the kept ones.
public sealed partial class SpellManager
{
    protected override void LateUpdate() => Resolve();

    /// <summary>
    /// Both phases of the frame's resolution. First every running cast is cancelled (its cancel step runs and its
    /// effect is marked for removal), kept while it runs, or ended (its cast step runs). Then the kept casts return to
    /// the running list, only the first per spell, source and target, and those with a tick due tick. A cast whose
    /// caster is gone is dropped without a step.
    /// </summary>
    public void Resolve()
    {
        float now = Now;
        // Casts started from a step (a behaviour casting again) are appended and resolved in the same loop.
        for (int i = 0; i < SpellCasts.Count; i++)
        {
            var c = SpellCasts[i];
            if (c.Source == null) continue;
            var behavior = c.Spell.Behavior;
            if (CancelSpellCasts.Contains(Entry(c)))
            {
                if (behavior != null) behavior.ExecuteOnCancel(c.Spell, c.Source, c.CastId);
                var effects = Effects;
                if (effects != null) effects.RemoveEffect(c.Spell.Effect, c.Source, c.Target);
            }
            else if (now < c.CastEndTime) NextSpellCasts.Add(c);
            else if (behavior != null) behavior.ExecuteOnCast(c.Spell, c.Source, c.CastId);
        }
        CancelSpellCasts.Clear();
        SpellCasts.Clear();
        SpellCastCache.Clear();

        for (int i = 0; i < NextSpellCasts.Count; i++)
        {
            var c = NextSpellCasts[i];
            var entry = Entry(c);
            if (SpellCastCache.ContainsKey(entry)) continue;
            var spell = c.Spell;
            bool due = now > c.LastTick && (spell.TickInterval > 0f || spell.RandomTickInterval);
            if (due) c = c with { LastTick = now + TickInterval(spell) };
            SpellCastCache[entry] = c;
            SpellCasts.Add(c);
            if (due && spell.Behavior != null) spell.Behavior.ExecuteOnTick(spell, c.Source, c.CastId);
        }
        NextSpellCasts.Clear();
    }

    private float TickInterval(SpellDescriptor spell)
        => spell.RandomTickInterval ? Rolls.Range(spell.TickRangeInterval.minValue, spell.TickRangeInterval.maxValue) : spell.TickInterval;
}

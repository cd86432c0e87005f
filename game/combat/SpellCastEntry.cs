namespace Game.Combat;

/// <summary>A cast by spell, caster instance id and target instance id (0 for none): the key of cancel requests.</summary>
public readonly record struct SpellCastEntry(int SpellId, int Source, int Target);

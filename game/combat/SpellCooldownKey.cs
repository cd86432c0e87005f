namespace Game.Combat;

/// <summary>Whose cooldown of which spell: the caster's instance id, a category (always 0) and the spell's id.</summary>
public readonly record struct SpellCooldownKey(int SourceId, int CategoryId, int SpellId);

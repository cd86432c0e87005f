namespace Game.Combat;

/// <summary>A spell's cooldown for one caster: when it started and when it ends, in scaled game time; (0, 0) for none.</summary>
public readonly record struct SpellCooldown(float StartTime, float EndTime);

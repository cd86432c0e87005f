using Game.Characters;

namespace Game.Combat;

/// <summary>
/// A running cast: its id (the frame of the cast), spell, start and end times, caster, target (the caster for a spell
/// that works on itself, else none) and the time at or after which its next tick may run (0 at the start).
/// </summary>
public readonly record struct SpellCastInfo(int CastId, int SpellId, float CastTimeStart, float CastEndTime, SpellDescriptor Spell,
    CharacterControl Source, CharacterControl? Target, float LastTick);

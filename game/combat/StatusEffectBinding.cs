using Game.Characters;
using Game.Data;

namespace Game.Combat;

/// <summary>A status shown on a character because of its effects: the character (by instance id) and the status.</summary>
public readonly struct StatusEffectBindingKey : IEquatable<StatusEffectBindingKey>
{
    public readonly int TargetInstanceId;
    public readonly CharacterStatusEffect StatusEffect;

    public StatusEffectBindingKey(int targetInstanceId, CharacterStatusEffect statusEffect)
    {
        TargetInstanceId = targetInstanceId;
        StatusEffect = statusEffect;
    }

    public bool Equals(StatusEffectBindingKey other) => TargetInstanceId == other.TargetInstanceId && ReferenceEquals(StatusEffect, other.StatusEffect);

    public override bool Equals(object? obj) => obj is StatusEffectBindingKey other && Equals(other);

    public override int GetHashCode() => Engine.StableHash.Combine(TargetInstanceId, Engine.StableHash.Of(StatusEffect.id));
}

/// <summary>
/// The state of one binding: the character, the status, whether the effect manager put the status on the character
/// (<see cref="IsOwned"/>; only then does it take it off), and when the effect behind it ends.
/// </summary>
public struct StatusEffectBindingState
{
    public CharacterControl? Target;
    public CharacterStatusEffect? StatusEffect;
    public bool IsOwned;
    public float EndTime;
}

namespace Game.Combat;

/// <summary>A look an effect or spell raises on a character each pass (its material triggers). The numbers are fixed: content stores them.</summary>
public enum CharacterControlTrigger
{
    None = 0,
    Poisoned = 1,
    Shielded = 2,
    Electrified = 3,
    Frozen = 4,
}

using Game.Characters;

namespace Game.Shell;

/// <summary>A difficulty the profile can pick by index.</summary>
public sealed class GameDifficultySetting
{
    public string Name = "";
    public float EnemyDamageScale = 1f;

    /// <summary>Scales the chance that stealing fails.</summary>
    public float StealModifier = 1f;

    /// <summary>Scales a character's health when it starts.</summary>
    public float UnitHealthScale = 1f;

    /// <summary>Scales the character's health and maximum health by <see cref="UnitHealthScale"/>.</summary>
    public void Apply(CharacterControl character)
    {
        character.Health *= UnitHealthScale;
        character.MaxHealth *= UnitHealthScale;
    }
}

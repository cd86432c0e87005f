using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// A character's derived stats. Only the total-health stat is computed yet: (base maximum health + the enslaved
/// bonus) × 1.05 for a male character that is not the player × the level's maximum-health modifier; the chest
/// armour's bonus does not apply yet, and every other stat reads 0.
/// </summary>
public static class StatManager
{
    public static float GetStat(CharacterControl? character, StatId stat)
    {
        if (character == null || stat != StatId.TotalHealth) return 0f;
        ref var f = ref character.StaticFields;
        float male = f.Gender == Gender.Male && !character.IsPlayer ? 1.05f : 1f;
        var level = LevelController.Instance;
        float modifier = level != null ? level.MaxHealthModifier : 1f;
        return (f.BaseMaxHealth + f.EnslavedHealthBonus) * male * modifier;
    }

    /// <summary>Recomputes the derived stats: the maximum health becomes the total-health stat.</summary>
    public static void ResetStats(CharacterControl? character)
    {
        if (character == null) return;
        character.StaticFields.MaxHealth = GetStat(character, StatId.TotalHealth);
    }
}

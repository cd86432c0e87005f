using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// A character's stats that depend on several sources: total health (value blocks, chest armour, weather), critical
/// chance and energy regeneration. Every other stat reads 0. The rules keep no state, so they are static and need no
/// scene object.
/// </summary>
public static class StatManager
{
    /// <summary>Energy a character regains per second standing in neutral weather; sprinting takes as much away.</summary>
    public const float BaseEnergyRegeneration = 10f;

    /// <summary>A male character that is not the player has this much more health.</summary>
    public const float MaleHealthFactor = 1.05f;

    /// <summary>The energy every character holds when full (a roll spends 35, and 10 a second come back).</summary>
    public const float MaxEnergy = 100f;

    /// <summary>The stat <paramref name="statId"/> of <paramref name="entity"/>; 0 without a character or for a stat without a rule.</summary>
    public static float GetStat(CharacterControl? entity, StatId statId)
    {
        if (entity == null) return 0f;
        var level = LevelController.Instance;
        switch (statId)
        {
            case StatId.TotalHealth:
            {
                ref var f = ref entity.StaticFields;
                float male = f.Gender == Gender.Male && !entity.IsPlayer ? MaleHealthFactor : 1f;
                float total = (f.BaseMaxHealth + f.EnslavedHealthBonus) * male * (level != null ? level.MaxHealthModifier : 1f);
                return total + ChestArmorBonus(entity);
            }
            case StatId.Crit:
                return MathExtensions.Round((level != null ? level.CritModifier : 1f) * entity.StaticFields.CritChance, 2);
            case StatId.EnergyRegeneration:
                return BaseEnergyRegeneration * (level != null ? level.EnergyRegenModifier : 1f) - (entity.IsSprinting ? BaseEnergyRegeneration : 0f);
            default:
                return 0f;
        }
    }

    /// <summary>
    /// Maximum health and health both become the total-health stat; the energy is full at <see cref="MaxEnergy"/>
    /// (nothing else gives a character its maximum energy, and at 0 it could never roll).
    /// </summary>
    public static void ResetStats(CharacterControl? character)
    {
        if (character == null) return;
        float total = GetStat(character, StatId.TotalHealth);
        character.StaticFields.MaxHealth = total;
        character.StaticFields.Health = total;
        character.StaticFields.MaxEnergy = MaxEnergy;
        character.StaticFields.Energy = MaxEnergy;
    }

    /// <summary>The kind's highest drawn health plus 2 per level above the first.</summary>
    public static float GetHPForLevel(CharacterControl? entity)
    {
        if (entity == null || entity.CharacterTemplate == null) return 0f;
        return entity.CharacterTemplate.Health.maxValue + 2f * Math.Max(entity.Stats.Level - 1, 0);
    }

    // The health bonus of the armour item in the chest slot; 0 when the slot holds no armour.
    private static float ChestArmorBonus(CharacterControl entity)
    {
        var item = entity.Inventory != null ? entity.Inventory.Equipment[EquipmentSlot.Chest] : null;
        if (item == null || item.Armor is not { } armor) return 0f;
        return armor.GetHpBonus(item);
    }
}

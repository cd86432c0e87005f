using Engine.Audio;
using System.Text;

namespace Game.Data;

/// <summary>A wearable item with protection per damage type.</summary>
public class Armor : Item
{
    /// <summary>Durability lost per point of damage taken.</summary>
    public float DurabilityPerDamage = 0.0001f;

    public ArmorConfig Config = new();

    /// <summary>The armour's sounds.</summary>
    public ArmorFXConfig FXConfig = new();

    public bool ImmuneFlame;

    /// <summary>The impact effect of a hit on the wearer; <see cref="Presentation.ParticleFXType.None"/> shows the carrier's flesh effect.</summary>
    public Presentation.ParticleFXType DamageFX;
    public ArmorResistanceMap Resistances = new();

    /// <summary>Sum of the resistances plus 1.25 × the sum of the thresholds.</summary>
    public float TotalScore
    {
        get
        {
            float resistance = 0f, threshold = 0f;
            foreach (var r in Resistances.Entries)
            {
                if (r == null) continue;
                resistance += r.DamageResitance;
                threshold += r.DamageThreshold;
            }
            return resistance + 1.25f * threshold;
        }
    }

    /// <summary>10 HP per quality grade of the item, never negative; 0 without an item.</summary>
    public int GetHpBonus(InventoryItem? item) => item == null ? 0 : Math.Max(0, 10 * item.Quality);

    public override string GetDescriptionDynamic(InventoryItem? item)
    {
        var sb = new StringBuilder();
        foreach (var r in Resistances.Entries)
        {
            if (r == null || (r.DamageResitance <= 0f && r.DamageThreshold <= 0f)) continue;
            sb.Append(r.Type.ToString()).Append(" - Resistance: <color=").Append(Green).Append('>').Append(Num(r.DamageResitance))
              .Append("%</color> Threshold: <color=").Append(Green).Append('>').Append(Num(r.DamageThreshold)).Append("</color>\n");
        }
        int hp = GetHpBonus(item);
        if (hp > 0) sb.Append("Extra HP: <color=").Append(Green).Append(">+").Append(Inv(hp)).Append("</color>\n");
        var c = Config;
        if (c.AntiCrit > 0f)
            sb.Append("Anti crit chance: <color=").Append(Green).Append('>').Append(Whole(c.AntiCrit)).Append("%</color>\n");
        if (c.AntiCritRoll > 0f)
            sb.Append("Anti crit roll: <color=").Append(Green).Append('>').Append(Whole(c.AntiCritRoll)).Append("</color>\n");
        if (c.AntiCritDamage > 0f)
            sb.Append("Reduces crit damage by: <color=").Append(Green).Append('>')
              .Append(Whole((1f - c.AntiCritDamage) * 100f)).Append("%</color>\n");
        if (c.AntiStun > 0f)
            sb.Append("Anti stun chance: <color=").Append(Green).Append('>').Append(Whole(c.AntiStun)).Append("%</color>\n");
        AppendItemLines(sb, item);
        return sb.ToString();
    }
}

public sealed class ArmorConfig
{
    public float ArmorTier;

    /// <summary>Percent less critical chance against the wearer.</summary>
    public float AntiCrit;

    public float AntiCritRoll;

    /// <summary>Fraction of critical damage kept.</summary>
    public float AntiCritDamage;

    /// <summary>Percent less stun chance.</summary>
    public float AntiStun;

    public float HeadDamageModifier = 2f;
}

/// <summary>Protection against one damage type (a value: a hit's look-up makes no object).</summary>
public struct Resistances
{
    /// <summary>Percent of the damage resisted.</summary>
    public float DamageResitance;

    /// <summary>Damage ignored per hit.</summary>
    public float DamageThreshold;
}

/// <summary>One entry of an <see cref="ArmorResistanceMap"/>.</summary>
public sealed class ArmorResistance
{
    public DamageType Type;
    public float DamageResitance;
    public float DamageThreshold;
}

/// <summary>
/// Protection per damage type, kept in authored order (tooltips list it in that order):
/// <c>{"Entries": [{"Type": "Physical", "DamageResitance": 10, "DamageThreshold": 2}]}</c>.
/// </summary>
public sealed class ArmorResistanceMap
{
    public List<ArmorResistance> Entries = new();

    /// <summary>The first entry of the type; false when there is none.</summary>
    public bool TryGetValue(DamageType type, out Resistances resistances)
    {
        foreach (var e in Entries)
        {
            if (e != null && e.Type == type)
            {
                resistances = new Resistances { DamageResitance = e.DamageResitance, DamageThreshold = e.DamageThreshold };
                return true;
            }
        }
        resistances = default;
        return false;
    }
}

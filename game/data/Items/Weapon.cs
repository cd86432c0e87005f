using System.Globalization;
using System.Text;
using Engine;

namespace Game.Data;

/// <summary>An item that is held and fired, swung or thrown.</summary>
public class Weapon : Item
{
    public bool IgnoreGroundCollision;

    /// <summary>Durability lost per thousand shots.</summary>
    public float DurabilityPerThousandShots = 1f;

    public bool RequireAmmo;

    /// <summary>Rounds in a full clip.</summary>
    public int Clip;

    /// <summary>The compatible ammunition.</summary>
    public List<Item> Ammo = new();

    /// <summary>How threatening a wielder looks to NPCs.</summary>
    public float ThreatModifier = 1f;

    /// <summary>A tool rather than a weapon: no tooltip.</summary>
    public bool IsToolWeapon;

    public WeaponConfig Config = new();
    public bool Throwable;

    /// <summary>
    /// Average damage per second: (damage min + damage max + penetration) × 0.5 × bullets per shot ÷ shot delay.
    /// 0 for a weapon without a shot delay, which has no firing rate to speak of.
    /// </summary>
    public float DPS
    {
        get
        {
            var c = Config;
            if (!(c.ShotDelay > 0f)) return 0f;
            return (c.Damage.minValue + c.Damage.maxValue + c.ArmorPenetration) * 0.5f * c.BulletsPerShot * (1000f / c.ShotDelay) / 1000f;
        }
    }

    public override void OnValidate()
    {
        base.OnValidate();
        if (Config.Range.Min == 0f && Config.Range.Max == 0f) Debug.LogError("Range is not set " + AssetName);
        if (Config.Damage.minValue == 0f && Config.Damage.maxValue == 0f) Debug.LogError("Damage is not set " + AssetName);
    }

    public override string GetDescriptionDynamic(InventoryItem? item)
    {
        if (IsToolWeapon) return "";
        var c = Config;
        float s = item != null ? QualityOf(item).StatModifier : 1f;
        var sb = new StringBuilder();
        sb.Append("Damage: <color=").Append(Green).Append('>').Append(Num(s * c.Damage.minValue)).Append('-').Append(Num(s * c.Damage.maxValue))
          .Append(" (").Append(c.DamageType.ToString()).Append(")</color> ")
          .Append("Range: <color=").Append(Green).Append('>').Append(Num(c.Range.Min)).Append('-').Append(Num(c.Range.Max)).Append("</color>\n");
        // Without a shot delay there is no rate: the line is left out rather than showing "Infinity".
        if (c.ShotDelay > 0f && float.IsFinite(c.ShotDelay))
        {
            sb.Append("DPS: <color=").Append(Green).Append('>').Append((s * DPS).ToString("F1", CultureInfo.InvariantCulture))
              .Append("</color> RPM: <color=").Append(Green).Append('>').Append((60f / c.ShotDelay).ToString("F0", CultureInfo.InvariantCulture))
              .Append("</color>\n");
        }
        if (c.BonusStunChance > 0f) sb.Append("Extra stun chance: <color=").Append(Green).Append('>').Append(Num(c.BonusStunChance)).Append("%</color>\n");
        if (c.BonusCritChance > 0f) sb.Append("Extra crit chance: <color=").Append(Green).Append('>').Append(Num(c.BonusCritChance)).Append("%</color>\n");
        if (c.BonusCritRoll > 0f) sb.Append("Extra crit roll: <color=").Append(Green).Append('>').Append(Num(c.BonusCritRoll)).Append("</color>\n");
        if (c.BonusCritDamage > 1f)
            sb.Append("Increases crit damage by: <color=").Append(Green).Append('>').Append(Num(c.BonusCritDamage * 100f)).Append("%</color>\n");
        if (c.ArmorPenetration > 0f)
            sb.Append("Armor penetration (Resistance): <color=").Append(Green).Append('>').Append(Num(c.ArmorPenetration)).Append("%</color>\n");
        if (c.ArmorPiercing > 0f)
            sb.Append("Armor piercing (Threshold): <color=").Append(Green).Append('>').Append(Num(c.ArmorPiercing * 100f)).Append("%</color>\n");
        if (RequireAmmo && Clip > 0)
        {
            sb.Append("Clip: <color=").Append(Green).Append('>').Append(Inv(Clip)).Append("</color>\n");
            foreach (var ammo in Ammo)
            {
                if (ammo == null) continue;
                sb.Append("Ammo: <b><link=\"i:").Append(ammo.id).Append("\">[").Append(ammo.DisplayName).Append("]</link></b>\n");
            }
        }
        AppendItemLines(sb, item);
        return sb.ToString();
    }
}
